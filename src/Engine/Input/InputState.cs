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
    private readonly Dictionary<Key, ButtonTrack> _keys = [];
    private readonly Dictionary<Key, double> _heldSeconds = [];
    private readonly Dictionary<Key, int> _presses = [];

    // The poll's scratch sets, kept so that a frame's poll makes nothing new.
    private readonly HashSet<Key> _polledHeld = [];
    private readonly HashSet<Key> _polledPressed = [];
    private readonly HashSet<Key> _polledReleased = [];
    private readonly List<Key> _tracked = [];
    private ButtonTrack _pointer;
    private bool _pointerHeld;
    private bool _pointerDown;
    private bool _pointerUp;
    private string _typedText = string.Empty;
    private Vector2 _scroll;
    private bool _withheld;

    /// <summary>How long a key is held before it repeats: the desktop's usual half second.</summary>
    public const double RepeatDelay = 0.5;

    /// <summary>Seconds between two repeats of a held key: the desktop's usual 30 a second.</summary>
    public const double RepeatInterval = 1.0 / 30.0;

    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld => !_withheld && _pointerHeld;

    /// <summary>True in the frame the pointer went down.</summary>
    public bool PointerDown => !_withheld && _pointerDown;

    /// <summary>True in the frame the pointer was released.</summary>
    public bool PointerUp => !_withheld && _pointerUp;

    /// <summary>Text typed during the frame.</summary>
    public string TypedText => _withheld ? string.Empty : _typedText;

    /// <summary>The mouse wheel's turn during the frame, in notches: y up (away from the user), x right.</summary>
    public Vector2 ScrollDelta => _withheld ? Vector2.Zero : _scroll;

    /// <summary>The device's acceleration in g; zero on a desktop, set by scripted input.</summary>
    public Vector3 Acceleration { get; set; }

    public bool GetKey(Key key) => !_withheld && _held.Contains(key);

    public bool GetKeyDown(Key key) => !_withheld && _down.Contains(key);

    public bool GetKeyUp(Key key) => !_withheld && _up.Contains(key);

    /// <summary>
    /// How often the key acts in this frame, as a held key does in a text field: once in the frame it goes
    /// down, then once for each repeat that fell inside the frame (none until the host advances the time).
    /// </summary>
    public int KeyPresses(Key key) => !_withheld && _presses.TryGetValue(key, out var count) ? count : 0;

    /// <summary>Counts the repeats of the held keys over the frame's time; the host calls it after each poll.</summary>
    public void AdvanceTime(double seconds)
    {
        foreach (var key in _held)
        {
            if (_down.Contains(key) || !_heldSeconds.TryGetValue(key, out var before))
            {
                _heldSeconds[key] = 0.0;
                continue;
            }

            var after = before + Math.Max(0.0, seconds);
            _heldSeconds[key] = after;
            var repeats = RepeatsBy(after) - RepeatsBy(before);
            if (repeats > 0)
            {
                _presses[key] = _presses.GetValueOrDefault(key) + repeats;
            }
        }
    }

    /// <summary>
    /// Hides the rest of this frame's pointer button, keys and typed text from later readers: a modal
    /// overlay that has had the frame's input in the UI phase withholds it from the game's pass. What the
    /// buttons really do is still followed, so the next poll starts afresh.
    /// </summary>
    public void Withhold() => _withheld = true;

    /// <summary>Takes the back end's view of this frame: pointer position and button, held keys and typed text.</summary>
    public void Update(Vector2 pointer, bool pointerHeld, IEnumerable<Key> heldKeys, string typedText = "")
        => Update(pointer, pointerHeld, false, false, heldKeys, [], [], typedText);

    /// <summary>
    /// Takes the back end's view of this frame with the presses and releases it saw since its last poll,
    /// so that a button pressed and released between two polls still goes down and up. One change is
    /// reported per frame: such a round trip goes down (or up) in this frame and back in the next, so
    /// the order is kept, every consumer sees the held state that goes with each change, and one round
    /// trip is one click, never two.
    /// </summary>
    public void Update(Vector2 pointer, bool pointerHeld, bool pointerPressed, bool pointerReleased, IEnumerable<Key> heldKeys, IEnumerable<Key> pressedKeys, IEnumerable<Key> releasedKeys, string typedText = "", Vector2 scroll = default)
    {
        ArgumentNullException.ThrowIfNull(heldKeys);
        ArgumentNullException.ThrowIfNull(pressedKeys);
        ArgumentNullException.ThrowIfNull(releasedKeys);
        _withheld = false;
        PointerPosition = pointer;
        var wasHeld = _pointerHeld;
        _pointerHeld = _pointer.Step(pointerHeld, pointerPressed, pointerReleased);
        _pointerDown = _pointerHeld && !wasHeld;
        _pointerUp = !_pointerHeld && wasHeld;

        var now = Fill(_polledHeld, heldKeys);
        var pressed = Fill(_polledPressed, pressedKeys);
        var released = Fill(_polledReleased, releasedKeys);
        foreach (var set in (ReadOnlySpan<HashSet<Key>>)[now, pressed, released])
        {
            foreach (var key in set)
            {
                _keys.TryAdd(key, default);
            }
        }

        _down.Clear();
        _up.Clear();
        _held.Clear();
        _tracked.Clear();
        _tracked.AddRange(_keys.Keys);
        foreach (var key in _tracked)
        {
            var track = _keys[key];
            var before = track.Reported;
            var held = track.Step(now.Contains(key), pressed.Contains(key), released.Contains(key));
            if (held)
            {
                _held.Add(key);
                if (!before)
                {
                    _down.Add(key);
                }
            }
            else if (before)
            {
                _up.Add(key);
            }

            if (track.IsIdle)
            {
                _keys.Remove(key);
            }
            else
            {
                _keys[key] = track;
            }
        }

        _typedText = typedText;
        _scroll = scroll;
        _presses.Clear();
        foreach (var key in _down)
        {
            _presses[key] = 1;
        }

        _tracked.Clear();
        _tracked.AddRange(_heldSeconds.Keys);
        foreach (var key in _tracked)
        {
            if (!_held.Contains(key))
            {
                _heldSeconds.Remove(key);
            }
        }
    }

    /// <summary>The set refilled with the keys; an empty or indexed list is read without an enumerator.</summary>
    private static HashSet<Key> Fill(HashSet<Key> set, IEnumerable<Key> keys)
    {
        set.Clear();
        switch (keys)
        {
            case ICollection<Key> { Count: 0 }:
                break;
            case IReadOnlyList<Key> list:
                for (var i = 0; i < list.Count; i++)
                {
                    set.Add(list[i]);
                }

                break;
            default:
                set.UnionWith(keys);
                break;
        }

        return set;
    }

    /// <summary>Repeats due once a key has been held this long (a hair of slack for sums of frame times).</summary>
    private static int RepeatsBy(double held)
    {
        const double slack = 1e-6;
        return held + slack < RepeatDelay ? 0 : (int)Math.Floor(((held - RepeatDelay) / RepeatInterval) + slack) + 1;
    }

    /// <summary>One button: the state reported last, the back end's last state, and the changes still to report.</summary>
    private struct ButtonTrack
    {
        private bool _backEnd;
        private int _owed;

        public bool Reported { get; private set; }

        public readonly bool IsIdle => !Reported && !_backEnd && _owed == 0;

        /// <summary>Counts the back end's changes since its last poll (one, or two for a round trip) and reports the next one.</summary>
        public bool Step(bool held, bool pressed, bool released)
        {
            _owed += held != _backEnd ? 1 : pressed || released ? 2 : 0;
            _backEnd = held;

            // Never more than a click and a half behind; dropping changes in pairs keeps where they lead.
            while (_owed > 3)
            {
                _owed -= 2;
            }

            if (_owed > 0)
            {
                _owed--;
                Reported = !Reported;
            }

            return Reported;
        }
    }
}
