using System.Numerics;

namespace Engine.Input;

/// <summary>
/// One pointer (mouse, or touch where present) and the keys, as polled at the start of the frame.
/// Positions are in window pixels with the origin at the top left.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _up = [];
    private bool _wasPointerHeld;
    private bool _withheld;

    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>True in the frame the pointer went down.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>True in the frame the pointer was released.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>Text typed during the frame.</summary>
    public string TypedText { get; private set; } = string.Empty;

    /// <summary>The device's acceleration in g; zero on a desktop, set by scripted input.</summary>
    public Vector3 Acceleration { get; set; }

    public bool GetKey(Key key) => !_withheld && _held.Contains(key);

    public bool GetKeyDown(Key key) => !_withheld && _down.Contains(key);

    public bool GetKeyUp(Key key) => !_withheld && _up.Contains(key);

    /// <summary>
    /// Hides the rest of this frame's pointer button and keys from later readers: a modal overlay that has
    /// had the frame's input in the UI phase withholds it from the game's pass. The next poll starts afresh.
    /// </summary>
    public void Withhold()
    {
        PointerHeld = false;
        PointerDown = false;
        PointerUp = false;
        TypedText = string.Empty;
        _withheld = true;
    }

    /// <summary>Takes the back end's view of this frame: pointer position and button, held keys and typed text.</summary>
    public void Update(Vector2 pointer, bool pointerHeld, IEnumerable<Key> heldKeys, string typedText = "")
    {
        ArgumentNullException.ThrowIfNull(heldKeys);
        _withheld = false;
        PointerPosition = pointer;
        PointerHeld = pointerHeld;
        PointerDown = pointerHeld && !_wasPointerHeld;
        PointerUp = !pointerHeld && _wasPointerHeld;
        _wasPointerHeld = pointerHeld;

        var now = new HashSet<Key>(heldKeys);
        _down.Clear();
        _up.Clear();
        foreach (var key in now)
        {
            if (!_held.Contains(key))
            {
                _down.Add(key);
            }
        }

        foreach (var key in _held)
        {
            if (!now.Contains(key))
            {
                _up.Add(key);
            }
        }

        _held.Clear();
        _held.UnionWith(now);
        TypedText = typedText;
    }
}
