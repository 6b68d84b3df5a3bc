/*
 * Carries one screenshot through a chain of stages, each step handing on to the next.
 * TakeScreenshot clears the previous run and asks the camera to render; the render callback copies
 * the target into a texture and starts a routine, which encodes the pixels and passes the bytes to
 * the worker. ScreenshotStage guards the chain: a new request is refused unless it is Idle, and
 * the callback acts only in Rendering. A failed read or encode puts the stage back to Idle, so
 * another attempt is possible. The render target and the texture must keep the same size.
 */
using System.Globalization;
using Engine.Imaging;
using Engine.Maths;
using Engine.Rendering;

namespace Orvandel.Core.Cameras;

/// <summary>
/// Takes one screenshot with its own camera: renders into its target, reads it back, encodes it on the
/// main thread a frame later (PNG, JPG, or EXR under the extension raw) and has a background worker write
/// the file into the data folder, where it appears under its name only once it is whole.
/// </summary>
public sealed class CameraScreenCaptureController : CaptureControllerBase
{
    public enum ScreenshotFormats
    {
        Png = 0,
        Jpg = 1,
        Raw = 2,
    }

    public enum ScreenshotStages
    {
        Idle = 0,
        Initiating = 1,
        Rendering = 2,
        Encoding = 3,
        Persisting = 4,
    }

    internal ScreenshotFormats _format = ScreenshotFormats.Png;
    internal float _scalingFactorForScreenshot = 1f;
    /// <summary>
    /// Empty until ComputePath has run; it follows the format, because the extension is part of it.
    /// </summary>
    internal string _screenshotFullPath = string.Empty;
    /// <summary>
    /// Receives the pixels read from the camera's target, and is what the encoder reads; kept
    /// between screenshots while the size stays the same.
    /// </summary>
    internal Texture? _screenshot;

    public ScreenshotFormats Format
    {
        get => _format;
        set
        {
            _format = value;
            ComputePath();
        }
    }

    public float ScalingFactorForScreenshot
    {
        get => _scalingFactorForScreenshot;
        set => _scalingFactorForScreenshot = Math.Clamp(value, MinimumScalingValue, MaximumScalingValue);
    }

    public string ScreenshotPath => _screenshotFullPath;

    /// <summary>Whether the latest screenshot finished and its file is on disk: never while one is being taken or written.</summary>
    public bool DoesScreenshotExist => ScreenshotStage == ScreenshotStages.Idle && HasWrittenFile && _screenshotFullPath.Length > 0 && File.Exists(_screenshotFullPath);

    /// <summary>Written by the main thread only.</summary>
    public ScreenshotStages ScreenshotStage { get; private set; }

    /// <summary>
    /// True from the request until the callback takes it, so one request reads the target once
    /// however often the camera renders.
    /// </summary>
    public bool HasRenderingBeenRequested { get; private set; }

    /// <summary>An information text: "{0} MBytes" for the screenshot's target.</summary>
    public string EstimatedVRamForScreenshot => EstimatedMegabytes(ScalingFactorForScreenshot, 1);

    public void TakeScreenshot()
    {
        if (ScreenshotStage != ScreenshotStages.Idle)
        {
            GameException.LogWarning(this, PriorityLevels.Low, "Attempting to capture screenshot on '{0}' while process is busy.", GetType().Name);
            return;
        }

        if (Worker is null || Camera is not { } camera)
        {
            LogMissingCamera();
            return;
        }

        // Removes the previous file first, so an old picture cannot pass for the new one if this
        // run fails.
        CaptureFiles.Delete(_screenshotFullPath);
        // Drops what is left of an earlier run before the targets are touched; it also sets the
        // stage to Idle, so it has to come before the stage is set below.
        OnResetExecuting();
        PrepareRenderTargets();
        GameException.LogWarning(this, PriorityLevels.Low, "Capturing screenshot on '{0}' ...", GetType().Name);
        BeginRun();
        // Stage and flag are both set before Render, since the callback ignores a render that
        // finds either one missing.
        ScreenshotStage = ScreenshotStages.Rendering;
        HasRenderingBeenRequested = true;
        Node.SetActive(true);
        camera.Render();
    }

    protected override string ProcessName => "Screenshot";

    protected override void OnCameraRendered(Camera camera)
    {
        if (ScreenshotStage != ScreenshotStages.Rendering || !HasRenderingBeenRequested)
        {
            return;
        }

        HasRenderingBeenRequested = false;
        if (ReadTarget(camera))
        {
            ScreenshotStage = ScreenshotStages.Encoding;
            StartRoutine(EncodeScreenshot());
        }
        else
        {
            ScreenshotStage = ScreenshotStages.Idle;
        }
    }

    protected override void OnAwakeExecuting()
    {
        if (!PrepareCapture())
        {
            return;
        }

        // Assigned to itself through the setter, to clamp a value that was put straight into the
        // field.
        ScalingFactorForScreenshot = _scalingFactorForScreenshot;
        PrepareRenderTargets();
    }

    /// <summary>
    /// Abandons a run at whatever stage it is: the routine stops, the worker is told to cancel, and
    /// the stage returns to Idle so that TakeScreenshot accepts a new request.
    /// </summary>
    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        StopAllRoutines();
        CancelWorker();
        HasRenderingBeenRequested = false;
        ScreenshotStage = ScreenshotStages.Idle;
    }

    /// <summary>
    /// Nothing to do per frame: the render callback and the encoding routine move the screenshot
    /// on.
    /// </summary>
    protected override void OnUpdateExecuting()
    {
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        _screenshot?.Release();
        _screenshot = null;
        if (Camera is { } camera)
        {
            camera.TargetTexture?.DiscardContents();
            camera.TargetTexture = null;
        }
    }

    /// <summary>
    /// The extension is the format's name in lower case: a file name of shot with Jpg gives
    /// shot.jpg in the data folder.
    /// </summary>
    protected override void ComputePath() =>
        _screenshotFullPath = Path.Combine(_applicationPath, _fileName + string.Format(CultureInfo.InvariantCulture, ".{0}", _format.ToString().ToLowerInvariant()));

    private void PrepareRenderTargets()
    {
        (int width, int height) = ScaledScreen(ScalingFactorForScreenshot);
        // The pattern fails for a missing target as well as a released one, so both lead to a new
        // target, as does a changed width or height. A target that still fits is reused.
        if (Camera is { } camera && (camera.TargetTexture is not { IsReleased: false } target || target.Width != width || target.Height != height))
        {
            camera.TargetTexture?.Release();
            var created = Host.Rendering.CreateRenderTarget(width, height, "screenshot", hasDepth: true);
            created.Filter = TextureFilter.Bilinear;
            created.OwnBy(this);
            camera.TargetTexture = created;
        }

        if (_screenshot is not { IsReleased: false } texture || texture.Width != width || texture.Height != height)
        {
            _screenshot?.Release();
            _screenshot = Host.Rendering.CreateTexture(width, height, "screenshot");
            _screenshot.OwnBy(this);
        }
    }

    /// <summary>
    /// Copies the camera's target into the texture and returns false, with a warning, when that
    /// fails. Reading goes through the renderer's active target, which is shared state, so the
    /// previous one is put back on every way out.
    /// </summary>
    private bool ReadTarget(Camera camera)
    {
        var rendering = Host.Rendering;
        var previous = rendering.ActiveTarget;
        var texture = _screenshot!;
        try
        {
            rendering.ActiveTarget = camera.TargetTexture;
            if (!texture.ReadPixels(new RectInt(0, 0, texture.Width, texture.Height), 0, 0))
            {
                // Thrown to reach the catch below, so an empty target is logged and answered like
                // the other read failures.
                throw new InvalidOperationException("The target held no pixels to read.");
            }

            texture.Apply();
            return true;
        }
        catch (Exception exception) when (exception is InvalidOperationException or ArgumentException or ObjectDisposedException)
        {
            GameException.LogWarning(this, PriorityLevels.Medium, "An exception occurred on '{0}' while attempting to read pixels: '{1}'.", GetType().Name, exception.Message);
            return false;
        }
        finally
        {
            camera.TargetTexture?.DiscardContents();
            rendering.ActiveTarget = previous;
        }
    }

    private IEnumerator<object?> EncodeScreenshot()
    {
        // Puts the encoding in a later frame than the read, and the yield after it keeps the
        // hand-over to the worker out of the encoding frame.
        yield return null;
        byte[]? bytes = Encode(_screenshot!.Pixels!);
        yield return null;
        if (bytes is null)
        {
            ScreenshotStage = ScreenshotStages.Idle;
            yield break;
        }

        ScreenshotStage = ScreenshotStages.Persisting;
        var worker = Worker!;
        if (worker.IsBusy)
        {
            // An earlier job may still be running. Cancelling only asks it to end, so the routine
            // looks again once per frame instead of blocking the main thread.
            worker.CancelAsync();
            while (worker.IsBusy)
            {
                yield return null;
            }
        }

        // The job carries its own bytes and path, so the worker reads no field that the main
        // thread may change meanwhile.
        StartWorker(new ScreenshotJob(bytes, _screenshotFullPath));
    }

    /// <summary>
    /// Returns null when encoding fails, which ends the routine without a file. A format value
    /// other than Jpg or Raw is encoded as PNG.
    /// </summary>
    private byte[]? Encode(Image pixels)
    {
        try
        {
            return _format switch
            {
                ScreenshotFormats.Jpg => ImageCodec.EncodeJpeg(pixels),
                ScreenshotFormats.Raw => ExrWriter.Encode(pixels),
                _ => ImageCodec.EncodePng(pixels),
            };
        }
        catch (Exception exception) when (exception is InvalidOperationException or ArgumentException)
        {
            GameException.LogWarning(this, PriorityLevels.Medium, "An exception occurred on '{0}' while encoding the screenshot: '{1}'.", GetType().Name, exception.Message);
            return null;
        }
    }

    // Logs without a context object: naming the scene would wait for the main thread.
    protected override bool DoWork(object job)
    {
        if (job is not ScreenshotJob screenshot)
        {
            return false;
        }

        string name = nameof(CameraScreenCaptureController);
        try
        {
            // Repeated on the worker, as an earlier job that was still finishing may have written
            // the file after TakeScreenshot deleted it.
            CaptureFiles.Delete(screenshot.Path);
            GameException.LogWarning(PriorityLevels.Lowest, "Saving screenshot on '{0}' to '{1}' ...", name, screenshot.Path);
            CaptureFiles.WriteWhole(screenshot.Path, partial => File.WriteAllBytes(partial, screenshot.Bytes));
            return true;
        }
        catch (Exception exception)
        {
            // Every exception ends here as a warning and a false result, so a full disk or a
            // locked file does not escape from the worker's job.
            GameException.LogWarning(PriorityLevels.Medium, "An exception occurred when saving screenshot with '{0}': '{1}'.", name, exception.Message);
            return false;
        }
    }

    private sealed record ScreenshotJob(byte[] Bytes, string Path);
}
