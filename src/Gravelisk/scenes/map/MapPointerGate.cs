using Engine.Loop;

namespace Orvandel.Gravelisk.Scenes.MapScene;

/// <summary>
/// Decides, on the frame a press begins, whether the map takes that press: not when it begins over the
/// interface or while a scene lies over the map. The answer holds for the whole press, so a drag that began
/// on the map goes on over a button, and a press that began on a button never reaches the map.
/// </summary>
public sealed class MapPointerGate
{
    private bool _isPressTaken;

    /// <summary>Whether something lies over the map (a scene loaded over it, a panel waiting for input).</summary>
    public Func<bool>? IsCovered { get; set; }

    /// <summary>Whether the map takes the press of this frame: decided when it goes down, forgotten once it is up.</summary>
    public bool Takes(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var input = host.Input;
        if (input.PointerDown)
        {
            _isPressTaken = !host.Ui.IsPointerOverUi && IsCovered?.Invoke() != true;
        }
        else if (!input.PointerHeld && !input.PointerUp)
        {
            _isPressTaken = false;
        }

        return _isPressTaken;
    }
}
