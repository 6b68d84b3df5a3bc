using Engine.Maths;
using Engine.Rendering;

namespace Orvandel.Core;

/// <summary>A sprite with its tint, as editor-made data sets them (the menu's blinking sprites, the map's bosses).</summary>
[Serializable]
public sealed class SpriteDefinition
{
    internal Sprite? _sprite;
    internal Color _color = Color.White;

    public SpriteDefinition()
    {
    }

    public SpriteDefinition(Sprite? sprite, Color color)
    {
        _sprite = sprite;
        _color = color;
    }

    public Sprite? Sprite => _sprite;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }
}
