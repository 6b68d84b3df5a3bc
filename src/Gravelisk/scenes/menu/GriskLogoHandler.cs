using Orvandel.Core;

namespace Orvandel.Gravelisk.Scenes.MenuScene;

/// <summary>
/// Marks a character's head inside a message panel, so that a speaker can find the heads there, hide them and
/// show its own before it speaks. It does nothing itself.
/// </summary>
public sealed class GriskLogoHandler : EntityHandlerBase
{
    protected override void OnAwakeExecuting()
    {
    }

    protected override void OnDestroyExecuting()
    {
    }

    protected override void OnUpdateExecuting()
    {
    }
}
