namespace Engine.Rendering.Text;

/// <summary>Where lines sit across the text box (or around the anchor point when the box has no width).</summary>
public enum TextAlignment
{
    Left = 0,
    Center = 1,
    Right = 2,
}
