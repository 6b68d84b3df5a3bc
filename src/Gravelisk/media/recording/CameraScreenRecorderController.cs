using Engine.Rendering;
using Orvandel.Core.Cameras.Gif;

namespace Orvandel.Core.Cameras;

/// <summary>
/// Records a few seconds of what its own camera shows into an animated GIF in the data folder: frames are
/// rendered into pooled targets at a fixed rate, each with the frame drawn then, read back one per frame,
/// then quantized, compressed and written by a background worker. The file appears under its name only
/// once it is whole.
/// </summary>
public sealed class CameraScreenRecorderController : CaptureControllerBase
{
    public enum RecordingStages
    {
        Idle = 0,
        Initiating = 1,
        Recording = 2,
        Encoding = 3,
        Persisting = 4,
    }

    public const int PoolDefaultAddCount = 8;
    public const int MinimumFPS = 1;
    public const int MaximumFPS = 30;
    public const string GifExtension = ".gif";

    /// <summary>
    /// The largest frame a recording takes, the design size: a larger window is recorded smaller, keeping its
    /// shape, so a recording of 45 frames never takes more than about 93 MB of targets.
    /// </summary>
    public const int MaximumFrameWidth = 540;
    public const int MaximumFrameHeight = 960;

    // The stage shares one word with the number of the recording it belongs to, so the worker can move
    // its own recording on (compare and swap) without ever touching a newer one.
    private const int StageBits = 3;
    private const int StageMask = (1 << StageBits) - 1;

    internal float _scalingFactorForRecording = 1f;
    internal bool _shallRenderAlphaForCapture;
    internal float _secondsToRecord = 3f;
    internal int _framesPerSecond = 15;
    internal float _qualityFactor = 0.75f;
    internal int _loopingFactor;
    internal string _recordingFullPath = string.Empty;
    internal Queue<RenderTarget>? _recordingTargetPool;
    internal Queue<RenderTarget>? _recordingSet;

    // When each frame of the recording set was taken, in game seconds since the recording started.
    private readonly Queue<double> _frameTimes = new();
    private double _recordedSeconds;
    private int _stageWord;
    private CancellationTokenSource? _workerCancellation;
    private int _frameWidth;
    private int _frameHeight;

    public string RecordingPath => _recordingFullPath;

    /// <summary>Whether the latest recording finished and its file is on disk: never while one is recorded or written.</summary>
    public bool DoesRecordingExist => RecordingStage == RecordingStages.Idle && HasWrittenFile && _recordingFullPath.Length > 0 && File.Exists(_recordingFullPath);

    public float ScalingFactorForRecording
    {
        get => _scalingFactorForRecording;
        set => _scalingFactorForRecording = Math.Clamp(value, MinimumScalingValue, MaximumScalingValue);
    }

    public bool ShallRenderAlphaForCapture
    {
        get => _shallRenderAlphaForCapture;
        set => _shallRenderAlphaForCapture = value;
    }

    public float SecondsToRecord
    {
        get => _secondsToRecord;
        set => _secondsToRecord = Math.Max(0.1f, value);
    }

    public int FramesPerSecond
    {
        get => _framesPerSecond;
        set => _framesPerSecond = Math.Clamp(value, MinimumFPS, MaximumFPS);
    }

    public float QualityFactor
    {
        get => _qualityFactor;
        set => _qualityFactor = Math.Clamp(value, MinimumQuality, MaximumQuality);
    }

    /// <summary>-1 writes no looping block, 0 loops forever.</summary>
    public int Loops
    {
        get => _loopingFactor;
        set => _loopingFactor = Math.Max(-1, value);
    }

    /// <summary>Read and written by the main thread and the worker, each access indivisible.</summary>
    public RecordingStages RecordingStage => (RecordingStages)(Volatile.Read(ref _stageWord) & StageMask);

    public bool HasRenderingBeenRequested { get; private set; }

    public float FrameTick { get; private set; }

    public float ElapsedSeconds { get; private set; }

    public float TotalElapsedSeconds { get; private set; }

    /// <summary>How many frames the last recording took, counted when it stopped taking them.</summary>
    internal int FramesTaken { get; private set; }

    /// <summary>An information text: "{0} MBytes" for all the frames of a recording.</summary>
    public string EstimatedMemoryUseForRecording => EstimatedMegabytes(ScalingFactorForRecording, FramesPerSecond * (double)SecondsToRecord);

    /// <summary>Frames at most this many threads quantize and compress at once, leaving the main thread a core.</summary>
    internal static int EncodingThreads => Math.Clamp(Environment.ProcessorCount - 1, 1, 8);

    public void RecordGif()
    {
        if (RecordingStage != RecordingStages.Idle)
        {
            GameException.LogWarning(this, PriorityLevels.Low, "Attempting to record Gif on '{0}' while process is busy.", GetType().Name);
            return;
        }

        if (_recordingTargetPool is null)
        {
            LogMissingCamera();
            return;
        }

        CaptureFiles.Delete(_recordingFullPath);
        if (InstanceState is ObjectStates.Created or ObjectStates.Initialized)
        {
            OnResetExecuting();
        }

        FrameTick = 1f / FramesPerSecond;
        PrepareRenderTargets();
        GameException.LogWarning(this, PriorityLevels.Low, "Recording Gif on '{0}' ...", GetType().Name);
        BeginRun();
        SetStage(RecordingStages.Recording);
        Node.SetActive(true);
    }

    protected override string ProcessName => "Recording";

    protected override void OnCameraRendered(Camera camera)
    {
        if (RecordingStage != RecordingStages.Recording || !HasRenderingBeenRequested)
        {
            return;
        }

        HasRenderingBeenRequested = false;
        if (camera.TargetTexture is not { } target)
        {
            GameException.LogWarning(this, PriorityLevels.High, "Attempting to record screenshot on '{0}' with a null render target.", GetType().Name);
            return;
        }

        _recordingSet!.Enqueue(target);
        _frameTimes.Enqueue(_recordedSeconds);
        camera.TargetTexture = null;
        if (SecondsToRecord <= TotalElapsedSeconds)
        {
            TotalElapsedSeconds = 0f;
            FramesTaken = _recordingSet.Count;
            SetStage(RecordingStages.Encoding);
            StartRoutine(EncodeFrames());
        }
    }

    protected override void OnAwakeExecuting()
    {
        if (!PrepareCapture())
        {
            return;
        }

        // Scene data sets the fields directly: hold them to their ranges as the setters do.
        ScalingFactorForRecording = _scalingFactorForRecording;
        SecondsToRecord = _secondsToRecord;
        FramesPerSecond = _framesPerSecond;
        QualityFactor = _qualityFactor;
        Loops = _loopingFactor;

        _recordingTargetPool = new Queue<RenderTarget>();
        _recordingSet = new Queue<RenderTarget>();
        PrepareRenderTargets();
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        StopAllRoutines();
        CancelWorker();
        ElapsedSeconds = 0f;
        TotalElapsedSeconds = 0f;
        _recordedSeconds = 0.0;
        ReturnRecordingSetToPool();
        HasRenderingBeenRequested = false;
        SetStage(RecordingStages.Idle);
    }

    protected override void OnUpdateExecuting()
    {
        if (RecordingStage != RecordingStages.Recording || Camera is not { } camera)
        {
            return;
        }

        float delta = Host.Time.DeltaTime;
        ElapsedSeconds += delta;
        TotalElapsedSeconds += delta;
        _recordedSeconds += delta;
        if (ElapsedSeconds < FrameTick)
        {
            return;
        }

        // One frame per tick at most: a slow frame rate is not caught up.
        ElapsedSeconds -= FrameTick;
        if (_recordingTargetPool!.Count == 0)
        {
            AddTargets(PoolDefaultAddCount);
        }

        // Drawn with the frame rather than now: a camera that sees what the main camera sees shares its walk
        // of the scene, and the frame shows the scene as this frame's updates left it.
        camera.TargetTexture = _recordingTargetPool.Dequeue();
        HasRenderingBeenRequested = true;
        camera.RenderWithFrame();
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        if (Camera is { } camera)
        {
            camera.TargetTexture = null;
        }

        ReleaseAll(_recordingSet);
        ReleaseAll(_recordingTargetPool);
    }

    protected override void ComputePath() => _recordingFullPath = Path.Combine(_applicationPath, _fileName + GifExtension);

    protected override void CancelWorker()
    {
        _workerCancellation?.Cancel();
        base.CancelWorker();
    }

    private void SetStage(RecordingStages stage) => Volatile.Write(ref _stageWord, (RunNumber << StageBits) | (int)stage);

    // The worker's moves: only from a stage of its own recording, so a newer one is never disturbed.
    private bool MoveStage(int recording, RecordingStages from, RecordingStages to)
    {
        int expected = (recording << StageBits) | (int)from;
        return Interlocked.CompareExchange(ref _stageWord, (recording << StageBits) | (int)to, expected) == expected;
    }

    private void PrepareRenderTargets()
    {
        (_frameWidth, _frameHeight) = ScaledScreen(Math.Min(ScalingFactorForRecording, DesignFit()));
        var pool = _recordingTargetPool!;
        int wanted = (int)Math.Ceiling(SecondsToRecord * FramesPerSecond);
        if (pool.Count == 0 || (pool.Peek().Width == _frameWidth && pool.Peek().Height == _frameHeight))
        {
            wanted -= pool.Count;
        }
        else
        {
            ReleaseAll(pool);
        }

        AddTargets(wanted);
    }

    /// <summary>The scale that fits the window into the largest frame; 1 for a window that fits already.</summary>
    private double DesignFit()
    {
        var (width, height) = (Math.Max(1, Host.Window.Width), Math.Max(1, Host.Window.Height));
        return Math.Min(1.0, Math.Min(MaximumFrameWidth / (double)width, MaximumFrameHeight / (double)height));
    }

    private void AddTargets(int count)
    {
        for (int i = 0; i < count; i++)
        {
            RenderTarget target = Host.Rendering.CreateRenderTarget(_frameWidth, _frameHeight, "recording", hasDepth: false);
            target.Filter = TextureFilter.Bilinear;
            target.OwnBy(this);
            _recordingTargetPool!.Enqueue(target);
        }
    }

    private void ReturnRecordingSetToPool()
    {
        if (_recordingSet is null)
        {
            return;
        }

        while (_recordingSet.TryDequeue(out var target))
        {
            target.DiscardContents();
            _recordingTargetPool!.Enqueue(target);
        }

        _frameTimes.Clear();
    }

    private static void ReleaseAll(Queue<RenderTarget>? targets)
    {
        if (targets is null)
        {
            return;
        }

        while (targets.TryDequeue(out var target))
        {
            target.DiscardContents();
            target.Release();
        }
    }

    private IEnumerator<object?> EncodeFrames()
    {
        yield return null;
        GameException.LogWarning(this, PriorityLevels.Highest, "Fetching frames to process for the GIF on '{0}'.", GetType().Name);
        if (Worker!.IsBusy)
        {
            CancelWorker();
            while (Worker.IsBusy)
            {
                yield return null;
            }

            ReturnRecordingSetToPool();
        }

        int count = _recordingSet!.Count;
        if (count == 0)
        {
            GameException.LogWarning(this, PriorityLevels.Highest, "No render targets to process for the GIF on '{0}'.", GetType().Name);
            OnResetExecuting();
            yield break;
        }

        // One read per frame, each answered a frame or two later without stalling the GPU. The pixels
        // arrive bottom row first, as the encoder takes them, in a buffer of their own.
        var frames = new GifEncoder.GifFrame?[count];
        var times = new double[count];
        var pending = new int[] { count };
        for (int i = 0; i < count; i++)
        {
            RenderTarget target = _recordingSet.Dequeue();
            times[i] = _frameTimes.Dequeue();
            int index = i;
            try
            {
                Host.Rendering.RequestReadBack(target, request =>
                {
                    pending[0]--;
                    if (request.Image is { } image)
                    {
                        frames[index] = new GifEncoder.GifFrame(image.Width, image.Height, image.Pixels);
                    }
                    else
                    {
                        LogReadFailure("The target held no pixels to read.");
                    }
                });
            }
            catch (Exception exception) when (exception is ObjectDisposedException or InvalidOperationException)
            {
                pending[0]--;
                LogReadFailure(exception.Message);
            }

            target.DiscardContents();
            _recordingTargetPool!.Enqueue(target);
            yield return null;
        }

        while (pending[0] > 0)
        {
            yield return null;
        }

        // Each frame shows until the next was taken: the game time since the frame before it, in
        // hundredths with the rounding carried, so the GIF lasts as long as the recording. A frame that
        // could not be read leaves its time to the next one.
        var list = new List<GifEncoder.GifFrame>(count);
        long shownUntil = 0;
        for (int i = 0; i < count; i++)
        {
            if (frames[i] is { } read)
            {
                long takenAt = (long)Math.Round(times[i] * 100.0, MidpointRounding.ToEven);
                list.Add(read with { Delay = (int)Math.Min(takenAt - shownUntil, ushort.MaxValue) });
                shownUntil = takenAt;
            }
        }

        _workerCancellation?.Dispose();
        _workerCancellation = new CancellationTokenSource();
        StartWorker(new RecordingJob(list, RunNumber, _recordingFullPath, Loops, QualityFactor, FramesPerSecond, _workerCancellation.Token, Host.Rendering.ReadBackBuffers));
    }

    private void LogReadFailure(string message) =>
        GameException.LogWarning(this, PriorityLevels.Medium, "An exception occurred on '{0}' while attempting to read pixels: '{1}'.", GetType().Name, message);

    // The worker logs without a context object: naming the scene would wait for the main thread, which
    // may itself be waiting for the worker.
    protected override bool DoWork(object job)
    {
        if (job is RecordingJob recording)
        {
            return Encode(recording);
        }

        GameException.LogWarning(PriorityLevels.Highest, "No frames to process for the GIF on '{0}'.", nameof(CameraScreenRecorderController));
        return false;
    }

    // The frames' pixels go back to the read-back buffers however the encoding ends, for the next recording's reads.
    private bool Encode(RecordingJob job)
    {
        try
        {
            return EncodeJob(job);
        }
        finally
        {
            foreach (var frame in job.Frames)
            {
                job.Buffers.Return(frame.Data);
            }
        }
    }

    private bool EncodeJob(RecordingJob job)
    {
        string name = nameof(CameraScreenRecorderController);
        if (job.Frames.Count == 0)
        {
            GameException.LogWarning(PriorityLevels.Highest, "No frames to process for the GIF on '{0}'.", name);
            MoveStage(job.Recording, RecordingStages.Encoding, RecordingStages.Idle);
            return false;
        }

        GameException.LogWarning(PriorityLevels.Lowest, "Encoding {0} frames on '{1}' for the Gif ...", job.Frames.Count, name);
        CaptureFiles.Delete(job.Path);

        var encoder = new GifEncoder(job.Loops, (int)Math.Round((1 - job.Quality) * 100, MidpointRounding.ToEven));
        try
        {
            CaptureFiles.WriteWhole(job.Path, partial =>
            {
                encoder.SetFrameRate(job.FramesPerSecond);
                encoder.Start(partial);
                encoder.AddFrames(job.Frames, EncodingThreads, job.Cancellation);
                MoveStage(job.Recording, RecordingStages.Encoding, RecordingStages.Persisting);
                GameException.LogWarning(PriorityLevels.Lowest, "Saving recording on '{0}' to '{1}' ...", name, job.Path);
                encoder.Finish();
                job.Cancellation.ThrowIfCancellationRequested();
            });
            return true;
        }
        catch (Exception exception)
        {
            if (!MoveStage(job.Recording, RecordingStages.Encoding, RecordingStages.Idle))
            {
                MoveStage(job.Recording, RecordingStages.Persisting, RecordingStages.Idle);
            }

            GameException.LogWarning(PriorityLevels.Lowest, "An exception occurred when saving recording on '{0}' to '{1}': '{2}'.", name, job.Path, exception.Message);
            return false;
        }
    }

    private sealed record RecordingJob(
        List<GifEncoder.GifFrame> Frames,
        int Recording,
        string Path,
        int Loops,
        float Quality,
        int FramesPerSecond,
        CancellationToken Cancellation,
        Engine.Rendering.ReadBackBufferPool Buffers);
}
