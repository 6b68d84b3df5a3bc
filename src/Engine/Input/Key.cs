namespace Engine.Input;

/// <summary>The keys the game and its text fields read; Escape is the back key.</summary>
public enum Key
{
    None = 0,
    Escape,
    Enter,
    Space,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    F1,
    F2,
    F12,
    Home,
    End,
    Delete,

    /// <summary>The number pad's Enter, a key of its own.</summary>
    KeypadEnter,

    /// <summary>Either Shift key.</summary>
    Shift,

    /// <summary>Either Control key.</summary>
    Control,
    A,
    C,
    V,
    X,
}
