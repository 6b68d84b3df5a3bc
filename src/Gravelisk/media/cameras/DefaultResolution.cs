using System.Numerics;

namespace Orvandel.Core;

/// <summary>
/// The design resolution that the game manager carries: a size whose sides are never below 1, and the
/// orthographic size the game's cameras are laid out for.
/// </summary>
public sealed class DefaultResolution
{
    internal bool _isExpressedInPixels;
    internal Vector2 _size = new(3f, 4f);
    internal float _orthographicSize = 10f;

    public enum ScreenOrientations
    {
        Unknown = 0,
        Portrait = 1,
        Landscape = 2,
    }

    /// <summary>Stored for the editor; nothing reads it.</summary>
    public bool IsExpressedInPixels
    {
        get => _isExpressedInPixels;
        set => _isExpressedInPixels = value;
    }

    public Vector2 Size
    {
        get => _size;
        set => _size = Vector2.Max(value, Vector2.One);
    }

    public float OrthograpicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value;
    }

    /// <summary>Width over height.</summary>
    public float AspectRatio => _size.X / _size.Y;

    public ScreenOrientations Orientation => AspectRatio switch
    {
        > 1f => ScreenOrientations.Landscape,
        < 1f => ScreenOrientations.Portrait,
        _ => ScreenOrientations.Unknown,
    };

    /// <summary>
    /// <see cref="AspectRatio"/> times the screen's height over its width: how much taller than the design the
    /// screen shows the world. A screen with no area (a minimised window) gives 1, so no camera is sized to
    /// infinity or to nothing.
    /// </summary>
    public float ConversionFactorFor(Vector2 screenSize)
    {
        var factor = AspectRatio * screenSize.Y / screenSize.X;
        return screenSize.X >= 1f && screenSize.Y >= 1f && float.IsFinite(factor) ? factor : 1f;
    }
}
