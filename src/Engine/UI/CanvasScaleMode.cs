namespace Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScaleFactor"/> pixels.</summary>
    ConstantPixelSize = 0,

    /// <summary>The canvas keeps the reference resolution, matched to the width, the height or between.</summary>
    ScaleWithScreenSize = 1,

    /// <summary>The whole reference resolution fits: the smaller of the width's and the height's ratio.</summary>
    Expand = 2,
}
