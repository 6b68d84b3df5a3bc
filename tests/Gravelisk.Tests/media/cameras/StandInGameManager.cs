/*
 * Supplies fitters with a design resolution, the current window size and the factor between them.
 * It takes the size on awake without raising an event, then compares it in each update and
 * notifies subscribers of a change.
 */
using System.Numerics;
using Orvandel.Core;

namespace Gravelisk.Tests.Media.Cameras;

/// <summary>The least game manager the cameras need: the design resolution and the window's size, checked each pass.</summary>
internal sealed class StandInGameManager : ManagerBase<StandInGameManager>, IGameManager
{
    internal DefaultResolution _defaultResolution = new();

    public event OnResolutionChangedHandler? OnResolutionChangedEvent;

    public DefaultResolution DefaultResolution => _defaultResolution;

    public Vector2 ScreenSize { get; private set; }

    public float ConversionFactor => _defaultResolution.ConversionFactorFor(ScreenSize);

    /// <summary>
    /// The event is null without subscribers, which counts as 0.
    /// </summary>
    public int SubscriberCount => OnResolutionChangedEvent?.GetInvocationList().Length ?? 0;

    protected override void OnAwakeExecuting() => ScreenSize = new Vector2(Host.Window.Width, Host.Window.Height);

    protected override void OnUpdateExecuting()
    {
        var size = new Vector2(Host.Window.Width, Host.Window.Height);
        if ((int)ScreenSize.X != (int)size.X || (int)ScreenSize.Y != (int)size.Y)
        {
            // Stored before the event is raised, so that a subscriber reading ConversionFactor
            // gets the value for the new size.
            ScreenSize = size;
            OnResolutionChangedEvent?.Invoke(this);
        }
    }
}
