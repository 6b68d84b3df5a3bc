/*
 * Pins down the design resolution that camera fitting rests on: its defaults, the lower limit on
 * its sides, the orientation derived from them, and the factor that converts a designed camera
 * size to a given screen. The objects are plain values here, so no host or scene is needed.
 */
using System.Numerics;
using Orvandel.Core;

namespace Gravelisk.Tests.Media.Cameras;

public sealed class DefaultResolutionTests
{
    [Fact]
    public void DefaultIsThreeByFourPortraitWithSizeTen()
    {
        var resolution = new DefaultResolution();
        Assert.Equal(new Vector2(3f, 4f), resolution.Size);
        Assert.Equal(0.75f, resolution.AspectRatio);
        Assert.Equal(DefaultResolution.ScreenOrientations.Portrait, resolution.Orientation);
        Assert.Equal(10f, resolution.OrthograpicSize);
    }

    /// <summary>
    /// Each side is raised to at least 1 before the orientation is derived. So (0.5, 0) becomes 1
    /// by 1, which as a square has the orientation Unknown, and (-4, 2) becomes 1 by 2, which is
    /// Portrait.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 1f, 1f, DefaultResolution.ScreenOrientations.Unknown)]
    [InlineData(-4f, 2f, 1f, 2f, DefaultResolution.ScreenOrientations.Portrait)]
    [InlineData(1920f, 1080f, 1920f, 1080f, DefaultResolution.ScreenOrientations.Landscape)]
    [InlineData(7f, 7f, 7f, 7f, DefaultResolution.ScreenOrientations.Unknown)]
    public void SizeSidesNeverFallBelowOneAndTheOrientationFollows(float width, float height, float storedWidth, float storedHeight, DefaultResolution.ScreenOrientations orientation)
    {
        var resolution = new DefaultResolution { Size = new Vector2(width, height) };
        Assert.Equal(new Vector2(storedWidth, storedHeight), resolution.Size);
        Assert.Equal(orientation, resolution.Orientation);
    }

    /// <summary>
    /// For a 1080 by 1920 design on a 1440 by 3120 screen the factor is 0.5625 * 3120 / 1440 =
    /// 1.21875. A screen of the design's own shape gives 1 whatever its pixel count.
    /// </summary>
    [Theory]
    [InlineData(1080f, 1920f, 1440f, 3120f, 1.21875f)]
    [InlineData(1080f, 1920f, 540f, 960f, 1f)]
    [InlineData(1080f, 1920f, 960f, 540f, 0.31640625f)]
    [InlineData(3f, 4f, 800f, 800f, 0.75f)]
    public void ConversionFactorIsTheDesignAspectTimesScreenHeightOverWidth(float designWidth, float designHeight, float screenWidth, float screenHeight, float expected)
    {
        var resolution = new DefaultResolution { Size = new Vector2(designWidth, designHeight) };
        Assert.Equal(expected, resolution.ConversionFactorFor(new Vector2(screenWidth, screenHeight)), 5);
    }

    /// <summary>
    /// A zero width would divide by zero and a zero height would shrink the camera to nothing, so
    /// both give the neutral factor 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 960f)]
    [InlineData(540f, 0f)]
    [InlineData(0f, 0f)]
    public void ScreenWithoutAreaLeavesTheCameraAsDesigned(float screenWidth, float screenHeight)
        => Assert.Equal(1f, new DefaultResolution().ConversionFactorFor(new Vector2(screenWidth, screenHeight)));
}
