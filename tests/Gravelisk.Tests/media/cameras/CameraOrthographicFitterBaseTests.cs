/*
 * Checks how a camera fitter derives the orthographic size from the window and when it refits.
 * Tests put a StandInGameManager with a 540 by 960 design into the host first, then a
 * ScalingFitter beside a camera and a handler, because a fitter looks for the manager while it is
 * being set up. A window change reaches the fitter through the manager, which compares sizes
 * during a frame and raises its event. The probe's fit count, last arguments and dirty flag show
 * which path ran.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Logging;
using Engine.Objects;
using Engine.Rendering;
using Gravelisk.Tests.Core;
using Orvandel.Core.Cameras;

namespace Gravelisk.Tests.Media.Cameras;

public sealed class CameraOrthographicFitterBaseTests
{
    /// <summary>
    /// Differs from the global size of 10, so a fitted result reveals which of the two sizes it
    /// started from.
    /// </summary>
    private const float CameraSize = 4f;

    /// <summary>
    /// The expected size is 10 times the conversion factor, the design aspect 540/960 = 0.5625
    /// times window height over width. For 1080 by 2340 that is 0.5625 * 2340 / 1080 = 1.21875,
    /// giving 12.1875.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 10f)]
    [InlineData(1080, 2340, 12.1875f)]
    [InlineData(960, 540, 3.1640625f)]
    [InlineData(800, 800, 5.625f)]
    public void CameraIsFittedToPortraitLandscapeAndSquareWindows(int width, int height, float expected)
    {
        using var f = new FrameworkHost();
        var window = (HeadlessWindow)f.Host.Window;
        window.Width = width;
        window.Height = height;
        // The manager reads the window size when it awakes, so the window must have its size
        // before this call.
        AddGameManager(f);

        var fitter = AddFitter(f);

        Assert.Equal(expected, fitter.Camera!.OrthographicSize, 4);
        Assert.False(fitter.IsDirty);
    }

    /// <summary>
    /// One size change must cost exactly one fit, however many frames follow it.
    /// </summary>
    [Fact]
    public void ResizedWindowRefitsOnTheNextPassAndAnUnchangedOneDoesNot()
    {
        using var f = new FrameworkHost();
        var gameManager = AddGameManager(f);
        var fitter = AddFitter(f);
        // Fits made while the fitter was being set up are taken as the baseline, so the assertions
        // count the later ones.
        var fits = fitter.FitCount;
        var window = (HeadlessWindow)f.Host.Window;

        window.Height = 1920;
        f.Frames(1);
        Assert.Equal(fits + 1, fitter.FitCount);
        // 0.5625 * 1920 / 540 = 2, so the global size of 10 doubles.
        Assert.Equal(20f, fitter.Camera!.OrthographicSize, 4);
        Assert.Equal(new Vector2(540f, 1920f), gameManager.ScreenSize);

        f.Frames(3);
        Assert.Equal(fits + 1, fitter.FitCount);
        Assert.Equal((true, true), fitter.LastArguments);
    }

    /// <summary>
    /// With the global size off, the size the camera had on awake is the base: 4 * 2 = 8, where the
    /// global size would have given 20.
    /// </summary>
    [Fact]
    public void CameraOwnSizeIsTheStartWhenTheGlobalSizeIsNotUsed()
    {
        using var f = new FrameworkHost();
        AddGameManager(f);
        var fitter = AddFitter(f, x => x._usesGlobalOrthographicSize = false);
        ((HeadlessWindow)f.Host.Window).Height = 1920;
        f.Frames(1);

        Assert.Equal(CameraSize, fitter.OrthographicSizeOnAwake);
        Assert.Equal(CameraSize * 2f, fitter.Camera!.OrthographicSize, 4);
        Assert.Equal((true, false), fitter.LastArguments);
    }

    /// <summary>
    /// The flag is sampled by the probe at the end of its awake, since the first fit has already
    /// cleared it by the time AddFitter returns.
    /// </summary>
    [Fact]
    public void FitterIsDirtyFromCreationUntilItsFirstRefit()
    {
        using var f = new FrameworkHost();
        AddGameManager(f);
        var fitting = AddFitter(f);
        var notFitting = AddFitter(f, x => x._fitsToAspectRatio = false);

        Assert.True(fitting.WasDirtyAfterAwake);
        Assert.False(notFitting.WasDirtyAfterAwake);
        Assert.False(fitting.IsDirty);
    }

    /// <summary>
    /// The handler is called directly, without a window change, to show that the dirty flag is
    /// cleared even when no adjustment is made.
    /// </summary>
    [Fact]
    public void ResolutionChangeWithFittingOffCallsNoAdjustmentButCleansTheFitter()
    {
        using var f = new FrameworkHost();
        var gameManager = AddGameManager(f);
        var fitter = AddFitter(f, x => x._fitsToAspectRatio = false);
        // Set by hand because a fitter with fitting off does not start dirty, and the later check
        // would otherwise pass without proving anything.
        fitter._isDirty = true;

        fitter.OnResolutionChanged(gameManager);

        Assert.Equal(0, fitter.FitCount);
        Assert.False(fitter.IsDirty);
        Assert.Equal(CameraSize, fitter.Camera!.OrthographicSize);
    }

    /// <summary>
    /// The resize to 1080 by 960 is ignored while fitting is off. Setting the property then fits
    /// without waiting for a frame: 0.5625 * 960 / 1080 = 0.5, so 10 becomes 5.
    /// </summary>
    [Fact]
    public void TurningFittingOnDuringPlayRefitsAtOnce()
    {
        using var f = new FrameworkHost();
        AddGameManager(f);
        var fitter = AddFitter(f, x => x._fitsToAspectRatio = false);
        ((HeadlessWindow)f.Host.Window).Width = 1080;
        f.Frames(1);
        Assert.Equal(CameraSize, fitter.Camera!.OrthographicSize);

        fitter.FitsToGlobalAspectRatio = true;

        Assert.Equal(1, fitter.FitCount);
        Assert.Equal(5f, fitter.Camera.OrthographicSize, 4);
    }

    /// <summary>
    /// Without a camera the fitter does not subscribe to the manager, so neither a reset nor a
    /// resize leads to a fit.
    /// </summary>
    [Fact]
    public void FitterWithoutACameraIsReportedAndNeverFits()
    {
        using var f = new FrameworkHost();
        var gameManager = AddGameManager(f);
        var fitter = AddFitter(f, withCamera: false);

        fitter.DoReset();
        ((HeadlessWindow)f.Host.Window).Height = 1200;
        f.Frames(1);

        Assert.Equal(0, fitter.FitCount);
        Assert.Equal(0, gameManager.SubscriberCount);
        Assert.Contains(f.Lines(LogLevel.Error), line => line.Contains("reference") && line.EndsWith("No camera found in the game object of 'ScalingFitter'.", StringComparison.Ordinal));
    }

    /// <summary>
    /// The manager is looked up during set-up, so a fitter that comes first misses the resize
    /// although the manager itself records it.
    /// </summary>
    [Fact]
    public void FitterMadeBeforeTheGameManagerDoesNotListenButAResetFindsIt()
    {
        using var f = new FrameworkHost();
        var fitter = AddFitter(f);
        var gameManager = AddGameManager(f);

        ((HeadlessWindow)f.Host.Window).Height = 1920;
        f.Frames(1);

        Assert.Equal(0, fitter.FitCount);
        Assert.False(fitter.IsDirty);
        Assert.Equal(0, gameManager.SubscriberCount);

        // A reset looks the game manager up again.
        fitter.DoReset();
        // The reset fits at once with the manager's current screen size, 540 by 1920, hence 20.
        Assert.Equal(1, fitter.FitCount);
        Assert.Equal(20f, fitter.Camera!.OrthographicSize, 4);
    }

    [Fact]
    public void DestroyedFitterStopsListeningAndForgetsItsCamera()
    {
        using var f = new FrameworkHost();
        var gameManager = AddGameManager(f);
        var fitter = AddFitter(f);
        Assert.Equal(1, gameManager.SubscriberCount);

        EngineObject.DestroyImmediate(fitter);

        Assert.Equal(0, gameManager.SubscriberCount);
        Assert.Null(fitter.Camera);
    }

    /// <summary>
    /// A 540 by 960 design gives a factor of 1 in a window of the same shape, so deviations in the
    /// tests come from the size they set.
    /// </summary>
    private static StandInGameManager AddGameManager(FrameworkHost f)
        => f.Add<StandInGameManager>("GameManager", m => m._defaultResolution = new() { Size = new Vector2(540f, 960f) });

    /// <summary>A camera of size <see cref="CameraSize"/> with a handler and the fitter attached to it.</summary>
    private static ScalingFitter AddFitter(FrameworkHost f, Action<ScalingFitter>? configure = null, bool withCamera = true)
    {
        var node = new SceneNode("camera");
        if (withCamera)
        {
            node.AddComponent<Camera>(c => c.OrthographicSize = CameraSize);
        }

        // The configure callback sets the fitter's fields before the node enters the scene.
        var fitter = node.AddComponent<ScalingFitter>(configure);
        fitter._handler = node.AddComponent<ProbeCameraHandler>(h => h._goalBehaviours = []);
        // The node joins the scene last, when camera, fitter and handler are already connected.
        f.Scene.AddRoot(node);
        return fitter;
    }
}
