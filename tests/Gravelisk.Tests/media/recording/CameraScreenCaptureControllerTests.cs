/*
 * Checks the screenshot controller from request to finished file. A capture passes through the
 * stages Encoding and Persisting back to Idle: TakeScreenshot reads the pixels, later frames hand
 * the result to a worker, and the worker's end settles the outcome. Tests therefore step frames
 * until the worker is busy and then wait for it, either directly or through Capture. The rig
 * supplies the window, the folder and the log lines, and most tests use a small scale to keep the
 * images small.
 */
using Engine.Imaging;
using Orvandel.Core.Cameras;
using Formats = Orvandel.Core.Cameras.CameraScreenCaptureController.ScreenshotFormats;
using Stages = Orvandel.Core.Cameras.CameraScreenCaptureController.ScreenshotStages;

namespace Gravelisk.Tests.Media.Recording;

public sealed class CameraScreenCaptureControllerTests : IDisposable
{
    /// <summary>
    /// A new rig per test, as xUnit creates the class anew for each, so files and log lines do not
    /// carry over.
    /// </summary>
    private readonly CaptureRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Runs one capture to its end, whether it succeeds or fails. Waiting for Idle as well as for a
    /// busy worker keeps it from hanging when a capture ends before the worker gets anything to do.
    /// </summary>
    private void Capture(CameraScreenCaptureController capture)
    {
        capture.TakeScreenshot();
        _rig.FramesUntil(() => capture.Worker!.IsBusy || capture.ScreenshotStage == Stages.Idle);
        if (capture.Worker!.IsBusy)
        {
            _rig.AwaitWorker(capture.Worker);
        }
    }

    /// <summary>
    /// The leading bytes identify the real file format independently of the extension.
    /// </summary>
    [Theory]
    [InlineData(Formats.Png, "capture.png", new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' })]
    [InlineData(Formats.Jpg, "capture.jpg", new byte[] { 0xFF, 0xD8, 0xFF })]
    [InlineData(Formats.Raw, "capture.raw", new byte[] { 0x76, 0x2F, 0x31, 0x01 })] // EXR under the extension raw
    public void AScreenshot_IsWrittenInItsFormatIntoTheDataFolder(Formats format, string file, byte[] magic)
    {
        var capture = _rig.AddCapture(c => c._scalingFactorForScreenshot = 0.25f);
        capture.Format = format;
        Assert.Equal(Path.Combine(_rig.Folder, file), capture.ScreenshotPath);

        capture.TakeScreenshot();
        Assert.Equal(Stages.Encoding, capture.ScreenshotStage);
        // The file does not count as existing until the whole process is over, even while it is
        // being written.
        Assert.False(capture.DoesScreenshotExist);
        _rig.FramesUntil(() => capture.Worker!.IsBusy);
        Assert.Equal(Stages.Persisting, capture.ScreenshotStage);
        Assert.False(capture.DoesScreenshotExist);
        _rig.AwaitWorker(capture.Worker!);

        Assert.Equal(Stages.Idle, capture.ScreenshotStage);
        Assert.True(capture.DoesScreenshotExist);
        // Success hides the controller's node, while a failed read-back leaves it active.
        Assert.False(capture.Node.ActiveSelf);
        byte[] bytes = File.ReadAllBytes(capture.ScreenshotPath);
        Assert.Equal(magic, bytes[..magic.Length]);
        // The raw case holds EXR data and is checked by its leading bytes alone. The others are
        // decoded: a quarter of 540 by 960 is 135 by 240.
        if (format != Formats.Raw)
        {
            Image image = ImageCodec.Decode(bytes)!;
            Assert.Equal((135, 240), (image.Width, image.Height));
        }

        // The data goes through a temporary file with this suffix, which must be gone afterwards.
        Assert.False(File.Exists(capture.ScreenshotPath + ".part"));
        Assert.Contains(_rig.Lines, line => line.EndsWith("Screenshot process succeeded on 'CameraScreenCaptureController'.", StringComparison.Ordinal));
    }

    /// <summary>
    /// An empty or null name falls back to "capture", and trailing white space is cut off. The path
    /// follows the properties without a capture being taken.
    /// </summary>
    [Theory]
    [InlineData("", Formats.Png, "capture.png")]
    [InlineData(null, Formats.Jpg, "capture.jpg")]
    [InlineData("shot \t", Formats.Raw, "shot.raw")]
    public void FileNameAndFormat_ChangeThePathAtOnce(string? name, Formats format, string file)
    {
        var capture = _rig.AddCapture();

        capture.FileName = name!;
        capture.Format = format;

        Assert.Equal(Path.Combine(_rig.Folder, file), capture.ScreenshotPath);
    }

    /// <summary>
    /// Values are clamped to 0.1 to 1: 0 would leave an image without pixels, and 2 would exceed
    /// the screen size.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 0.5f)]
    public void ScalingFactor_IsHeldToItsRange(float value, float stored)
    {
        var capture = _rig.AddCapture();

        capture.ScalingFactorForScreenshot = value;

        Assert.Equal(stored, capture.ScalingFactorForScreenshot);
    }

    /// <summary>
    /// The second request must neither restart nor queue a capture; the first one stays in its
    /// stage.
    /// </summary>
    [Fact]
    public void TakeScreenshot_WhileBusy_OnlyWarns()
    {
        var capture = _rig.AddCapture(c => c._scalingFactorForScreenshot = 0.1f);
        capture.TakeScreenshot();

        capture.TakeScreenshot();

        Assert.Equal(Stages.Encoding, capture.ScreenshotStage);
        Assert.Single(_rig.Lines, line => line.EndsWith("Attempting to capture screenshot on 'CameraScreenCaptureController' while process is busy.", StringComparison.Ordinal));
        // The accepted capture is run to its end so that the worker is not still writing when the
        // rig is disposed.
        _rig.FramesUntil(() => capture.Worker!.IsBusy);
        _rig.AwaitWorker(capture.Worker!);
    }

    /// <summary>
    /// Target and texture are sized to the window times the scale, so 720 by 1280 at 0.5 needs 360
    /// by 640. The second case catches a comparison that looks at the width alone.
    /// </summary>
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(540, 1000)] // only the height changed
    public void AScreenSizeChange_GivesTheNextScreenshotANewTargetAndTexture(int width, int height)
    {
        var capture = _rig.AddCapture(c => c._scalingFactorForScreenshot = 0.5f);
        // The old objects are kept in locals, because the controller replaces them and the test
        // must still see that they were released.
        var target = capture.Camera!.TargetTexture!;
        var texture = capture._screenshot!;
        Assert.Equal((270, 480, true), (target.Width, target.Height, target.HasDepth));

        (_rig.Window.Width, _rig.Window.Height) = (width, height);
        Capture(capture);

        Assert.True(target.IsReleased);
        Assert.True(texture.IsReleased);
        Assert.Equal((width / 2, height / 2), (capture.Camera.TargetTexture!.Width, capture.Camera.TargetTexture.Height));
        Assert.Equal((width / 2, height / 2), (capture._screenshot!.Width, capture._screenshot.Height));
    }

    /// <summary>
    /// The old file goes as soon as the request is accepted, before the new one exists, so a stale
    /// image cannot be mistaken for the new one.
    /// </summary>
    [Fact]
    public void AnOldFile_IsDeletedWhenAScreenshotIsAccepted()
    {
        var capture = _rig.AddCapture(c => c._scalingFactorForScreenshot = 0.1f);
        File.WriteAllBytes(capture.ScreenshotPath, [1, 2, 3]);

        capture.TakeScreenshot();

        Assert.False(File.Exists(capture.ScreenshotPath));
        _rig.FramesUntil(() => capture.Worker!.IsBusy);
        _rig.AwaitWorker(capture.Worker!);
    }

    [Fact]
    public void AFileThatCannotBeWritten_FailsAndLeavesNoPartialFile()
    {
        var capture = _rig.AddCapture(c => c._scalingFactorForScreenshot = 0.1f);
        // A directory with the screenshot's name blocks the path, so saving fails on the worker
        // and not before.
        Directory.CreateDirectory(capture.ScreenshotPath);

        Capture(capture);

        Assert.False(File.Exists(capture.ScreenshotPath + ".part"));
        Assert.False(capture.DoesScreenshotExist);
        Assert.Equal(Stages.Idle, capture.ScreenshotStage);
        Assert.Contains(_rig.Lines, line => line.Contains("An exception occurred when saving screenshot with 'CameraScreenCaptureController'", StringComparison.Ordinal));
        Assert.Contains(_rig.Lines, line => line.EndsWith("Screenshot process failed on 'CameraScreenCaptureController'.", StringComparison.Ordinal));
    }

    /// <summary>
    /// In a read-only folder the old file can be neither deleted nor replaced, so it is still on
    /// disk after the failure. DoesScreenshotExist must answer for the last capture and not for the
    /// mere presence of a file.
    /// </summary>
    [ReadOnlyFolderFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AScreenshotThatFailed_DoesNotOfferThePreviousScreenshotsFile()
    {
        var capture = _rig.AddCapture(c => c._scalingFactorForScreenshot = 0.1f);
        Capture(capture);
        Assert.True(capture.DoesScreenshotExist);

        using (ReadOnlyFolder.Make(_rig.Folder))
        {
            Capture(capture);

            Assert.Contains(_rig.Lines, line => line.EndsWith("Screenshot process failed on 'CameraScreenCaptureController'.", StringComparison.Ordinal));
            Assert.True(File.Exists(capture.ScreenshotPath));
            Assert.False(capture.DoesScreenshotExist);
        }

        // With the folder writable again, the same controller recovers without being rebuilt.
        Capture(capture);
        Assert.True(capture.DoesScreenshotExist);
    }

    /// <summary>
    /// The pixels are read inside TakeScreenshot, so the failure shows directly after the call. The
    /// extra frames prove that nothing was handed to the worker later.
    /// </summary>
    [Fact]
    public void AFailedReadBack_ReturnsToIdleWithAWarning()
    {
        var capture = _rig.AddCapture(c => c._scalingFactorForScreenshot = 0.1f, node => node.AddComponent<ContentsDiscarder>());

        capture.TakeScreenshot();

        Assert.Equal(Stages.Idle, capture.ScreenshotStage);
        Assert.True(capture.Node.ActiveSelf);
        Assert.Single(_rig.Lines, line => line.Contains("An exception occurred on 'CameraScreenCaptureController' while attempting to read pixels", StringComparison.Ordinal));
        _rig.Frames(3);
        Assert.False(capture.Worker!.IsBusy);
        Assert.False(File.Exists(capture.ScreenshotPath));
    }

    /// <summary>
    /// Without the main camera no worker or render target is created, and a request leaves the
    /// stage at Idle.
    /// </summary>
    [Fact]
    public void WithoutAMainCamera_TheControllerStaysUnprepared()
    {
        var capture = _rig.AddCapture(c => c._mainCamera = null);

        capture.TakeScreenshot();

        Assert.Null(capture.Worker);
        Assert.Null(capture.Camera!.TargetTexture);
        Assert.Equal(Stages.Idle, capture.ScreenshotStage);
    }

    /// <summary>
    /// The target is 270 by 480, or 129,600 pixels. The expected text fits 8 bytes per pixel:
    /// 1,036,800 / 1,048,576 = 0.99. Applying the scale to both sides a second time would give
    /// about 0.25.
    /// </summary>
    [Fact]
    public void EstimatedVideoMemory_CountsTheScaleOnce()
    {
        var capture = _rig.AddCapture(c => c._scalingFactorForScreenshot = 0.5f);

        Assert.Equal("0.99 MBytes", capture.EstimatedVRamForScreenshot);
    }

    /// <summary>Throws away what the camera rendered before the controller can read it.</summary>
    private sealed class ContentsDiscarder : Engine.Objects.Component, Engine.Rendering.ICameraRenderHandler
    {
        public void OnPreRender(Engine.Rendering.Camera camera)
        {
        }

        /// <summary>
        /// Runs after the camera has rendered and before the read, which makes the read-back fail
        /// on demand.
        /// </summary>
        public void OnPostRender(Engine.Rendering.Camera camera) => camera.TargetTexture?.DiscardContents();
    }
}
