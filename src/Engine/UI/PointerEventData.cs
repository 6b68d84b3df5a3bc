using System.Numerics;
using Engine.Objects;

namespace Engine.UI;

/// <summary>What a pointer event tells its handler: where the pointer is, where it went down, what it hit and pressed.</summary>
public sealed class PointerEventData
{
    /// <summary>Window pixels, origin at the top left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>The move since the last frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The mouse wheel's turn in this frame, in notches: y up (away from the user), x right.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The front-most graphic under the pointer now.</summary>
    public Graphic? Hit { get; internal set; }

    /// <summary>The node that took the pointer's press (its down handler, or its click handler).</summary>
    public SceneNode? PointerPress { get; internal set; }

    /// <summary>The node that takes the drag.</summary>
    public SceneNode? PointerDrag { get; internal set; }

    /// <summary>The node whose enter handlers ran last.</summary>
    public SceneNode? PointerEnter { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>Whether releasing now still clicks: no drag has begun since the press.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Clicks in a row on the same node, each within half a second of the last.</summary>
    public int ClickCount { get; internal set; }

    public float ClickTime { get; internal set; }
}
