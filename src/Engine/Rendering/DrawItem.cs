using Engine.Maths;
using Engine.Objects;

namespace Engine.Rendering;

/// <summary>
/// What one drawable added to a pass, in draw order: its source, how it sorted, its texture, material and
/// colour, its blend, and the run of quads it drew (<see cref="FirstQuad"/>, <see cref="QuadCount"/>).
/// </summary>
public readonly record struct DrawItem(
    Component Source,
    DrawItemKind Kind,
    string SortingLayer,
    int SortingOrder,
    float Distance,
    Texture? Texture,
    DrawMaterial Material,
    Color Color,
    string? Text,
    int FirstQuad,
    int QuadCount)
{
    public string Name => Source.Name;

    public DrawBlend Blend { get; init; }

    /// <summary>Text's outline and shadow (none for other kinds).</summary>
    public Text.TextStyle Style { get; init; }
}
