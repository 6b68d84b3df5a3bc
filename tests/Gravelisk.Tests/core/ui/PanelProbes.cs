/*
 * Builds a small options panel on a UiFramework canvas whose decisions a test sets beforehand and
 * whose questions it reads afterwards. PanelRig creates the buttons first, then the panel with an
 * Animator on the same node, and gathers what OnSelectionDoneEvent reports. ProbePanel answers the
 * base class's overridable calls from plain properties, noting the scene states and button ids it
 * was asked about.
 */
using System.Numerics;
using Engine.Animation;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;

namespace Gravelisk.Tests.Core.UI;

/// <summary>A panel whose answers are set by the test: a result per button id, closing or not, and whether the back key counts.</summary>
internal sealed class ProbePanel : OptionPanelControllerBase
{
    public Dictionary<string, (int Result, bool Close)> Answers { get; } = new(StringComparer.OrdinalIgnoreCase);

    public List<SceneState?> Checked { get; } = [];

    public List<string> Pressed { get; } = [];

    public bool Allows { get; set; } = true;

    public bool AllowsBack { get; set; } = true;

    public UIButtonController? Find(string id) => GetButton(id, StringComparison.OrdinalIgnoreCase);

    protected override bool CheckSceneState(SceneState? currentState)
    {
        Checked.Add(currentState);
        return Allows;
    }

    protected override bool OnOptionSelectedEvent(UIButtonController sender, out int result)
    {
        Pressed.Add(sender.Id);
        // An id without an entry gives result 0 and closes; PanelRig leaves "Back" without one.
        // The dictionary ignores case, so "yes" finds the answer for "Yes".
        var answer = Answers.GetValueOrDefault(sender.Id, (Result: 0, Close: true));
        result = answer.Result;
        return answer.Close;
    }

    protected override bool OnBackButtonPressed() => AllowsBack;
}

/// <summary>A panel laid out on the canvas: options "Yes" (closes, 1) and "Store" (stays open, 2) and a negate button "Back".</summary>
internal sealed class PanelRig
{
    public static readonly Vector2 Yes = new(100f, 100f);
    public static readonly Vector2 Store = new(200f, 100f);
    public static readonly Vector2 Back = new(300f, 100f);

    /// <summary>
    /// With withController false the animator gets no controller, even if one is passed; otherwise
    /// a null controller means the one PanelAnimation builds.
    /// </summary>
    public PanelRig(UiFramework ui, string name = "Panel", Action<ProbePanel>? configure = null, SoundPool? appearSounds = null, AnimatorController? controller = null, bool withController = true)
    {
        var group = ui.Group(name + " Buttons");
        var yes = ui.Button(group, "Yes", Yes, Engine.Maths.Color.White, b => b._id = "Yes");
        var store = ui.Button(group, "Store", Store, Engine.Maths.Color.White, b => b._id = "Store");
        var back = ui.Button(group, "Back", Back, Engine.Maths.Color.White, b => b._id = "Back");
        Panel = ui.Add<ProbePanel>(group.Node, name, Vector2.Zero, Vector2.Zero, p =>
        {
            p.ActivateOnAwake = false;
            p._negateButton = back;
            p._buttons = [yes, store];
            if (appearSounds is not null)
            {
                p._appear._sounds = appearSounds;
            }

            p.Answers["Yes"] = (1, true);
            p.Answers["Store"] = (2, false);
            // Runs after the defaults are set, so a test can replace an answer or a button list
            // here.
            configure?.Invoke(p);
        }, node => Animator = node.AddComponent<Animator>(a => a.Controller = withController ? controller ?? PanelAnimation.Controller() : null));
        Panel.OnSelectionDoneEvent += (_, result) => Results.Add(result);
    }

    public ProbePanel Panel { get; }

    /// <summary>
    /// Set by the callback that Add runs before it adds the panel, so the panel already finds its
    /// animator on the node.
    /// </summary>
    public Animator Animator { get; private set; } = null!;

    /// <summary>The state the panel's animator is in.</summary>
    public string State => PanelAnimation.StateOf(Animator);

    public List<int> Results { get; } = [];
}
