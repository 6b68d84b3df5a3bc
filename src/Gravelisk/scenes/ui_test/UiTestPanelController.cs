using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;

namespace Orvandel.Gravelisk.Scenes.UiTest;

/// <summary>The interface test's yes/no panel: "Yes" answers 1, anything else (the back key too) 0; every answer closes it.</summary>
public sealed class UiTestPanelController : OptionPanelControllerBase
{
    public const string YesId = "Yes";

    protected override bool CheckSceneState(SceneState? currentState) => true;

    protected override bool OnOptionSelectedEvent(UIButtonController sender, out int result)
    {
        result = DoesButtonMatchId(sender, YesId, StringComparison.OrdinalIgnoreCase) ? 1 : 0;
        return true;
    }

    protected override bool OnBackButtonPressed() => true;
}
