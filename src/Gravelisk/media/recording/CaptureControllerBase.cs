using System.ComponentModel;
using Engine.Rendering;
using Engine.Threading;

namespace Orvandel.Core.Cameras;

/// <summary>
/// The scheme that the screenshot and the recording share: a camera of their own that renders into a
/// target on request, a background worker that writes the file, and a completion that resets the
/// controller and deactivates its node. The file goes under its name only once it is whole.
/// </summary>
public abstract class CaptureControllerBase : CameraHandlerBase, ICameraRenderHandler
{
    public const string DefaultFileName = "capture";
    public const float MinimumScalingValue = 0.1f;
    public const float MaximumScalingValue = 1.0f;
    public const float MinimumQuality = 0.1f;
    public const float MaximumQuality = 1.0f;

    internal Camera? _mainCamera;
    internal string _fileName = DefaultFileName;
    internal string _applicationPath = string.Empty;

    // Each start is numbered, so the completion of a run that a newer one replaced leaves the newer alone.
    private int _runNumber;
    private int _workerRunNumber;

    // Set only by the completion of the run that wrote the file: a file left by an earlier run, which
    // a failed run could not delete, is not this run's.
    private bool _hasWrittenFile;

    /// <summary>The priority that the worker gives itself while it works.</summary>
    public ThreadPriority Priority { get; set; } = ThreadPriority.BelowNormal;

    /// <summary>"capture" for an empty or missing name, otherwise the name without trailing blanks.</summary>
    public string FileName
    {
        get => _fileName;
        set
        {
            _fileName = string.IsNullOrWhiteSpace(value) ? DefaultFileName : value.TrimEnd();
            ComputePath();
        }
    }

    internal WaitableBackgroundWorker? Worker { get; private set; }

    protected int RunNumber => _runNumber;

    /// <summary>Whether the latest run wrote its file; false from the start of a run until it has.</summary>
    protected bool HasWrittenFile => _hasWrittenFile;

    /// <summary>"Screenshot" or "Recording", as the completion's log line names the process.</summary>
    protected abstract string ProcessName { get; }

    void ICameraRenderHandler.OnPreRender(Camera camera)
    {
    }

    void ICameraRenderHandler.OnPostRender(Camera camera)
    {
        if (camera == Camera)
        {
            OnCameraRendered(camera);
        }
    }

    /// <summary>The after-render hook of the controller's own camera.</summary>
    protected abstract void OnCameraRendered(Camera camera);

    protected abstract void ComputePath();

    /// <summary>The worker's body, on a pool thread at <see cref="Priority"/>: true when the file was written.</summary>
    protected abstract bool DoWork(object job);

    /// <summary>The camera-handler creation, then the data folder, the path and the worker; false without a main camera.</summary>
    protected bool PrepareCapture()
    {
        base.OnAwakeExecuting();
        if (!Exists(_mainCamera))
        {
            LogMissingCamera();
            return false;
        }

        _applicationPath = DispatchManager.PersistentDataPath ?? string.Empty;
        FileName = _fileName;
        Worker = new WaitableBackgroundWorker(Host.SyncContext) { WorkerSupportsCancellation = true, WorkerReportsProgress = false };
        Worker.DoWork += OnWork;
        Worker.RunWorkerCompleted += OnWorkCompleted;
        return true;
    }

    protected void LogMissingCamera() =>
        GameException.LogException(this, true, "reference", "No main camera assigned to '{0}'.", GetType().Name);

    /// <summary>Numbers a new run; its worker's completion will be the one that resets the controller.</summary>
    protected void BeginRun()
    {
        _runNumber++;
        _hasWrittenFile = false;
    }

    protected void StartWorker(object job)
    {
        _workerRunNumber = _runNumber;
        Worker!.Start(job);
    }

    protected virtual void CancelWorker()
    {
        if (Worker is { IsBusy: true } worker)
        {
            worker.CancelAsync();
        }
    }

    /// <summary>The frame size: the screen's sides times the scale, rounded down, never below a pixel.</summary>
    /// <remarks>A side that the scale makes whole (540 of 1280 × 0.421875) stays whole despite the rounding of the scale.</remarks>
    protected (int Width, int Height) ScaledScreen(double scale) =>
        (Math.Max(1, (int)Math.Floor((Host.Window.Width * scale) + 1e-6)), Math.Max(1, (int)Math.Floor((Host.Window.Height * scale) + 1e-6)));

    /// <summary>
    /// Information only: bytes of the screen times the scale once, as the figure has always been given,
    /// though the area of a scaled frame goes with the square of the scale.
    /// </summary>
    protected string EstimatedMegabytes(float scale, double frames) =>
        CaptureFiles.MegabytesText(frames * scale * 4.0 * Host.Window.Width * Host.Window.Height);

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        MainManager.Instance.ClearAllEvents(this);
        if (Worker is { } worker)
        {
            worker.DoWork -= OnWork;
            worker.RunWorkerCompleted -= OnWorkCompleted;
        }

        // A worker left running would go on writing for a controller that is gone.
        CancelWorker();
        _mainCamera = null;
    }

    private void OnWork(object? sender, DoWorkEventArgs e) =>
        e.Result = e.Argument is { } job && CaptureFiles.RunAt(Priority, () => DoWork(job));

    private void OnWorkCompleted(object? sender, RunWorkerCompletedEventArgs e)
    {
        bool written = e.Error is null && !e.Cancelled && e.Result is true;
        if (!IsDestroyed && _workerRunNumber == _runNumber)
        {
            _hasWrittenFile = written;
            OnResetExecuting();
            Node.SetActive(false);
        }

        GameException.LogWarning(this, PriorityLevels.Lowest, "{0} process {1} on '{2}'.", ProcessName, written ? "succeeded" : "failed", GetType().Name);
    }
}
