using System.Numerics;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>A line of text at a window position (pixels from the top left), with its size in pixels.</summary>
public readonly record struct ScreenTextCommand(string Text, Vector2 Position, float Size, Color Color);
