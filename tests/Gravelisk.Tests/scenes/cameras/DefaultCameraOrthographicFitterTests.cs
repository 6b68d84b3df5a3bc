/*
 * Checks how the camera fitter matches the orthographic size and the vertical world limits to the
 * window's height. AddFitted builds one node with camera, handler and fitter and puts it into the
 * scene once all are set up. The window height and the game manager must be in place before that,
 * because the first test reads the result without running a frame.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Engine.Rendering;
using Gravelisk.Tests.Core;
using Gravelisk.Tests.Media.Cameras;
using Orvandel.Gravelisk.Cameras;

namespace Gravelisk.Tests.Scenes.Cameras;

public sealed class DefaultCameraOrthographicFitterTests
{
    /// <summary>
    /// The size is 10 times height / 960, and its growth over 10 comes off both ends of the box. At
    /// 1920 the size is 20, so -20 and 20 become -10 and 10. At 4800 the growth of 40 would make
    /// the ends cross, and both are expected at 20.
    /// </summary>
    [Theory]
    [InlineData(960, true, 10f, -20f, 20f)]
    [InlineData(1920, true, 20f, -10f, 10f)]
    [InlineData(1920, false, 20f, -20f, 20f)]
    [InlineData(4800, true, 50f, 20f, 20f)]
    public void ATallerWindowGrowsTheViewAndNarrowsTheWorldBoxByTheGrowthAtBothEnds(int height, bool adjustsBoundaries, float size, float lowerY, float upperY)
    {
        using var f = new FrameworkHost();
        ((HeadlessWindow)f.Host.Window).Height = height;
        f.Add<StandInGameManager>("GameManager", m => m._defaultResolution = new() { Size = new Vector2(540f, 960f) });

        var (camera, handler, _) = AddFitted(f, adjustsBoundaries);

        Assert.Equal(size, camera.OrthographicSize, 4);
        Assert.Equal((lowerY, upperY), (handler.MinimumBoundary.Y, handler.MaximumBoundary.Y));
        Assert.Equal((-5f, 5f), (handler.MinimumBoundary.X, handler.MaximumBoundary.X));
    }

    [Fact]
    public void AResizeAnimatesSizeAndBoxOverTheRefitTimeAndEndsOnTheFinalValues()
    {
        using var f = new FrameworkHost();
        var window = (HeadlessWindow)f.Host.Window;
        window.Height = 1920;
        f.Add<StandInGameManager>("GameManager", m => m._defaultResolution = new() { Size = new Vector2(540f, 960f) });
        var (camera, handler, _) = AddFitted(f, true);

        window.Height = 960;
        // The size goes from 20 back to 10 and the lower limit from -10 to -20. After 16 frames
        // both should be about halfway, near 15 and -15.
        f.Frames(16);
        Assert.InRange(camera.OrthographicSize, 13f, 17f);
        Assert.InRange(handler.MinimumBoundary.Y, -17f, -13f);
        f.Frames(20);

        Assert.Equal(10f, camera.OrthographicSize, 4);
        Assert.Equal((-20f, 20f), (handler.MinimumBoundary.Y, handler.MaximumBoundary.Y));
    }

    private static (Camera, ProbeCameraHandler, DefaultCameraOrthographicFitter) AddFitted(FrameworkHost f, bool adjustsBoundaries)
    {
        var node = new SceneNode("camera");
        // None of the expected sizes is 4, so a passing check shows that the fitter wrote the
        // value.
        var camera = node.AddComponent<Camera>(c => c.OrthographicSize = 4f);
        var handler = node.AddComponent<ProbeCameraHandler>(h =>
        {
            h._goalBehaviours = [];
            h._isLimitedInWorld = true;
            h._minimumBoundary = new Vector3(-5f, -20f, 0f);
            h._maximumBoundary = new Vector3(5f, 20f, 0f);
        });
        var fitter = node.AddComponent<DefaultCameraOrthographicFitter>(x =>
        {
            x._handler = handler;
            x._adjustsBoundaries = adjustsBoundaries;
        });
        f.Scene.AddRoot(node);
        return (camera, handler, fitter);
    }
}
