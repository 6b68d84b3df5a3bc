using System.Numerics;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>What one frame draws, built by the engine from the scene's drawables and handed to the back end.</summary>
public sealed class DrawList
{
    private readonly List<ScreenTextCommand> _texts = [];

    public Color Background { get; set; } = Color.Black;

    public IReadOnlyList<ScreenTextCommand> Texts => _texts;

    public void AddText(string text, Vector2 position, float size, Color color) => _texts.Add(new ScreenTextCommand(text, position, size, color));

    public void Clear()
    {
        Background = Color.Black;
        _texts.Clear();
    }
}
