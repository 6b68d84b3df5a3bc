namespace Orvandel.Core.Controllers;

/// <summary>A controller (scene, panel, UI): ticked second in the main loop's pass.</summary>
public abstract class ControllerBase : CoreObjectBase, IController
{
    protected override bool CanActivateOnAwakeBeDisplayedOnEditor() => true;
}
