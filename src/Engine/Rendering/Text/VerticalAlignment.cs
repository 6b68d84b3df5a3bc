namespace Engine.Rendering.Text;

/// <summary>Where the block of lines sits in the text box (or from the anchor point when the box has no height).</summary>
public enum VerticalAlignment
{
    Top = 0,
    Middle = 1,
    Bottom = 2,
}
