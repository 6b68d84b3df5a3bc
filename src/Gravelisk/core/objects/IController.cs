namespace Orvandel.Core;

/// <summary>Marks the objects that the main loop ticks second (scene controllers, panels, UI).</summary>
public interface IController
{
}
