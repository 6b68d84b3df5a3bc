using System.Collections;
using System.Globalization;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Timers;

namespace Orvandel.Core.Profiles;

/// <summary>
/// A profile: one data object, saved by its builder a fixed delay after the last change and loaded on
/// request, one task at a time, with the start and end of each task published. On quitting it writes
/// what is unsaved at once, so closing the window right after a change loses nothing.
/// </summary>
public abstract class ProfileControllerBase<TProfiler, TProfilerAction, TProfilerData> : ProfileControllerBase
    where TProfiler : ProfileControllerBase<TProfiler, TProfilerAction, TProfilerData>
    where TProfilerAction : ProfilerActionBase<TProfiler, TProfilerAction, TProfilerData>
    where TProfilerData : ProfileControllerBase.ProfilerDataBase<TProfilerData>, new()
{
    public const string DefaultFileName = "game";

    /// <summary>How long quitting waits for a save or load that is still running on its worker.</summary>
    public const int QuitWaitMilliseconds = 2000;

    internal string _fileName = string.Empty;
    internal string _version = "0.0.0.0";
    internal float _waitToPersistWhenDirty = 10f;
    internal TProfilerAction? _developmentBuilder;
    internal TProfilerAction? _productionBuilder;
    internal TimerStandard? _timer = TimerStandard.Create("ProfilePersistTimer", 0f, TimerBase.TimerResetTypes.Total);
    internal TProfilerData? _data;
    internal bool _isDirty;
    internal int _quitWaitMilliseconds = QuitWaitMilliseconds;

    // Set for the game's own profiles: their files are the player's and are written only over what was read.
    internal bool _savesOnlyOnceLoaded;

    private TProfilerAction? _activeBuilder;
    private TaskStates _taskState = TaskStates.Idle;
    private bool _hasLoadedDataOnce;
    private bool _hasEndedLoadAttempt;
    private bool _isSaveHeldForLoad;
    private bool _isHookedUp;
    private bool _hasToldReadProblem;
    private bool _isReloadPending;

    // The data as the running load began and its revision then: what changed since is applied again on
    // top of the loaded data. A reset meanwhile (a sign-out) makes the load's data stale.
    private TProfilerData? _dataAtLoadStart;
    private int _revisionAtLoadStart;
    private bool _hasBeenResetWhileLoading;

    // Counts changes, so that quitting can tell whether the last good save holds every one of them.
    private int _revision;
    private int _savingRevision;
    private int _savedRevision;
    private readonly List<(int Revision, Action Action)> _whenSaved = [];

    public event OnProfileDataTaskStartedHandler? OnProfileDataTaskStartedEvent;

    public event OnProfileDataTaskEndedHandler? OnProfileDataTaskEndedEvent;

    public event OnProfileDataChangedHandler? OnProfileDataChangedEvent;

    public TProfilerData Data
    {
        get
        {
            CreateProfilerData();
            return _data!;
        }
    }

    public override TaskStates TaskState => _taskState;

    public override bool HasLoadedDataOnce => _hasLoadedDataOnce;

    public override bool HasEndedLoadAttempt => _hasEndedLoadAttempt;

    public override bool IsDirty => _isDirty;

    /// <summary>Whether a change has happened since the last successful save began.</summary>
    public bool HasUnsavedChanges => _revision != _savedRevision;

    /// <summary>The file's name in the persistent data folder: "game" when empty, leading blanks removed.</summary>
    public string FileName
    {
        get => _fileName;
        set => _fileName = string.IsNullOrEmpty(value) ? DefaultFileName : value.TrimStart();
    }

    /// <summary>The configured format version; reading text that is no version throws to the caller.</summary>
    public Version Version
    {
        get => Version.Parse(_version);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _version = string.Create(CultureInfo.InvariantCulture, $"{value.Major}.{value.Minor}.{Math.Max(0, value.Build)}.{Math.Max(0, value.Revision)}");
        }
    }

    /// <summary>Seconds between the last change and the save, never below 0; the timer takes it at creation.</summary>
    public float WaitToPersistDataWhenDirty
    {
        get => _waitToPersistWhenDirty;
        set => _waitToPersistWhenDirty = Math.Max(0f, value);
    }

    public TProfilerAction? DevelopmentBuilder => _developmentBuilder;

    public TProfilerAction? ProductionBuilder => _productionBuilder;

    public void LoadProfile()
    {
        if (TaskState != TaskStates.Idle || InstanceState is not (ObjectStates.Created or ObjectStates.Initialized))
        {
            return;
        }

        StartTask(TaskStates.Loading, ProfilerActionBase.Actions.Deserialize, "Loading '{0}' ...");
    }

    /// <summary>A copy of the live data as it stands, which later changes do not reach.</summary>
    public TProfilerData CopyOfData() => Copy(Data);

    /// <summary>Loads now or, while a task runs, as soon as it has ended: a sign-in's reload is never dropped.</summary>
    public void ReloadProfile()
    {
        if (TaskState == TaskStates.Idle)
        {
            LoadProfile();
            return;
        }

        _isReloadPending = true;
    }

    /// <summary>
    /// For the builder, on the main thread, while the load still runs: the live data takes the loaded data, and
    /// every change made to it since the load began is applied again on top, then saved in due time. After a
    /// reset during the load (a sign-out) the loaded data is stale and not taken.
    /// </summary>
    public void TakeLoadedData(TProfilerData loaded)
    {
        ArgumentNullException.ThrowIfNull(loaded);
        if (_hasBeenResetWhileLoading)
        {
            GameException.LogWarning(this, PriorityLevels.Medium, "'{0}' was reset while it loaded; the data loaded is not taken.", GetType().Name);
            return;
        }

        var data = Data;
        if (_revision == _revisionAtLoadStart || _dataAtLoadStart is not { } before)
        {
            data.UpdateDataFromOther(loaded);
            return;
        }

        var changed = Copy(data);
        data.UpdateDataFromOther(loaded);
        if (data.ApplyChangesSince(before, changed))
        {
            GameException.LogWarning(this, PriorityLevels.Medium, "Changes made to '{0}' while it loaded are applied again on top of the data loaded.", GetType().Name);
            ForceDirty();
        }
    }

    public void SaveProfile()
    {
        if (TaskState != TaskStates.Idle || InstanceState != ObjectStates.Initialized)
        {
            return;
        }

        // Before the files have been read the data are no one's yet: a save would write them over the player's.
        if (_savesOnlyOnceLoaded && !_hasEndedLoadAttempt)
        {
            if (!_isSaveHeldForLoad)
            {
                GameException.LogWarning(this, PriorityLevels.Medium, "'{0}' is not saved before a load of it has ended; its changes wait.", GetType().Name);
            }

            _isSaveHeldForLoad = true;
            return;
        }

        _savingRevision = _revision;
        StartTask(TaskStates.Saving, ProfilerActionBase.Actions.Serialize, "Saving '{0}' ...");
    }

    public override void RunWhenSaved(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (HasUnsavedChanges)
        {
            _whenSaved.Add((_revision, action));
        }
        else
        {
            RunGuarded(action);
        }
    }

    /// <summary>Marks the data dirty as soon as no task runs; callable from a loading worker, it always runs on the main thread.</summary>
    public void ForceDirty()
    {
        if (!Exists(this) || InstanceState == ObjectStates.Destroyed)
        {
            return;
        }

        if (!Host.IsMainThread)
        {
            Host.SyncContext.Post(_ => ForceDirty(), null);
            return;
        }

        StartRoutine(ForceDirtyRoutine());
    }

    /// <summary>
    /// Writes the unsaved data at once, on the calling (main) thread: local files only, so it cannot stall.
    /// A save still running is waited for rather than written beside, and written again when it failed; a load still
    /// running is waited for too and taken when it ends in time, else nothing is written, since the data is not in
    /// place yet. Raised by the host's quitting notice.
    /// </summary>
    public void PersistOnQuit()
    {
        if (!_isHookedUp || InstanceState != ObjectStates.Initialized || _activeBuilder is not { } builder || !Exists(builder))
        {
            return;
        }

        if (IsHeldBack(builder))
        {
            return;
        }

        var name = GetType().Name;
        switch (TaskState)
        {
            case TaskStates.Loading:
                // A load that ends in time is taken, with the changes made meanwhile on top, and written; one that
                // does not leaves the file as it is, since the live data is not the player's yet.
                if (!builder.WaitForRunningWork(_quitWaitMilliseconds) || !builder.FinishLoadOnQuit())
                {
                    GameException.LogWarning(this, PriorityLevels.High, "'{0}' is still loading on quit; its file is left as it is.", name);
                    return;
                }

                _hasLoadedDataOnce = true;
                _hasEndedLoadAttempt = true;
                break;
            case TaskStates.Saving:
                if (!builder.WaitForRunningWork(_quitWaitMilliseconds))
                {
                    GameException.LogWarning(this, PriorityLevels.High, "'{0}' is still saving on quit; its file is left to that save.", name);
                    return;
                }

                // A save that failed holds nothing: what it was writing is written again.
                if (_revision == _savingRevision && builder.HasLastSaveSucceeded)
                {
                    // Its completion will not come now: what waited for it goes on here.
                    _savedRevision = _savingRevision;
                    RunSavedActions();
                    return;
                }

                break;
            default:
                if (!HasUnsavedChanges)
                {
                    return;
                }

                if (_savesOnlyOnceLoaded && !_hasEndedLoadAttempt)
                {
                    GameException.LogWarning(this, PriorityLevels.High, "'{0}' has not been loaded on quit; its file is left as it is.", name);
                    return;
                }

                break;
        }

        var revision = _revision;
        if (builder.SerializeOnQuit())
        {
            _savedRevision = revision;
            _isDirty = false;
            GameException.LogWarning(this, PriorityLevels.Lowest, "'{0}' has been saved on quit.", name);
            RunSavedActions();
        }
        else
        {
            GameException.LogWarning(this, PriorityLevels.High, "'{0}' could not be saved on quit.", name);
        }
    }

    /// <summary>Marks the data dirty; outside a load this restarts the save delay and raises the change notice.</summary>
    protected void SetDirty(bool value)
    {
        _isDirty = value;
        if (!value)
        {
            return;
        }

        _revision++;
        if (TaskState == TaskStates.Loading)
        {
            return;
        }

        if (_timer is { } timer)
        {
            timer.DoReset();
            timer.Play();
        }

        OnProfileDataChangedEvent?.Invoke(this);
    }

    protected void MarkAsDirty() => SetDirty(true);

    protected override bool CanActivateOnAwakeBeDisplayedOnEditor() => false;

    protected override void OnAwakeExecuting()
    {
        if (string.IsNullOrEmpty(_fileName))
        {
            GameException.LogException(this, true, "reference", "No name has been provided for the profile '{0}'.", GetType().Name);
            return;
        }

        if (!Exists(_developmentBuilder) || !Exists(_productionBuilder))
        {
            GameException.LogException(this, true, "reference", "No all the builders has been set for the profile '{0}'.", GetType().Name);
            return;
        }

        CreateProfilerData();
        if (_timer is { } timer)
        {
            AddTimer(timer);
            timer.OnTimeTickEvent -= OnPersistTimerTicked;
            timer.OnTimeTickEvent += OnPersistTimerTicked;
            timer.TickTime = _waitToPersistWhenDirty;
        }

        ChooseBuilder();
        _isHookedUp = true;
        Host.Application.Quitting -= PersistOnQuit;
        Host.Application.Quitting += PersistOnQuit;

        if (!HasLoadedDataOnce && DispatchManager.IsDebugBuild && SceneFlowManager.Instance is { } flow && Exists(flow)
            && flow.RootScene is { } root && Exists(root) && root.LoadProfilersOnDebugBuilds)
        {
            LoadProfile();
        }
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();

        // The live data keeps its identity and subscribers and takes the defaults through its setters. A load
        // that runs meanwhile read what the reset leaves behind, and a reload asked for before it is moot.
        _hasBeenResetWhileLoading = TaskState == TaskStates.Loading;
        _isReloadPending = false;
        Data.UpdateDataFromOther(new TProfilerData());
        GameException.LogWarning(this, PriorityLevels.Low, "'{0}' has been reset.", GetType().Name);
    }

    protected override void OnDestroyExecuting()
    {
        _data.Dismiss(this);
        _developmentBuilder.Dismiss(this);
        _productionBuilder.Dismiss(this);
        if (_isHookedUp)
        {
            Host.Application.Quitting -= PersistOnQuit;
        }

        if (_timer is { } timer)
        {
            timer.Stop();
            timer.OnTimeTickEvent -= OnPersistTimerTicked;
            _timer = null;
        }
    }

    private void CreateProfilerData()
    {
        _data ??= new TProfilerData();
        _data.OnProfilerDataChangedEvent -= OnDataChanged;
        _data.OnProfilerDataChangedEvent += OnDataChanged;
    }

    /// <summary>The development builder on debug builds, else the production one; only it is listened to.</summary>
    private TProfilerAction? ChooseBuilder()
    {
        var chosen = DispatchManager.IsDebugBuild ? _developmentBuilder : _productionBuilder;
        if (_activeBuilder is { } previous && previous != chosen)
        {
            previous.OnActionExecutionEndedEvent -= OnBuilderEnded;
        }

        _activeBuilder = chosen;
        if (chosen is not null)
        {
            chosen.OnActionExecutionEndedEvent -= OnBuilderEnded;
            chosen.OnActionExecutionEndedEvent += OnBuilderEnded;
        }

        return chosen;
    }

    private void StartTask(TaskStates task, ProfilerActionBase.Actions action, string message)
    {
        if (!_isHookedUp || ChooseBuilder() is not { } builder || !Exists(builder) || IsHeldBack(builder))
        {
            return;
        }

        _taskState = task;
        if (task == TaskStates.Loading)
        {
            _dataAtLoadStart = Copy(Data);
            _revisionAtLoadStart = _revision;
            _hasBeenResetWhileLoading = false;
        }

        GameException.LogWarning(this, PriorityLevels.Lowest, message, GetType().Name);
        builder.Execute(action);
        OnProfileDataTaskStartedEvent?.Invoke(this, task);
    }

    /// <summary>
    /// Whether the builder cannot read the profile now for a fault of the game's own data. The profile is then
    /// left as it is, neither loaded nor saved, so that what it holds is still there once the data is mended;
    /// the first refusal says why.
    /// </summary>
    private bool IsHeldBack(TProfilerAction builder)
    {
        if (builder.FindReadProblem() is not { } problem)
        {
            return false;
        }

        if (!_hasToldReadProblem)
        {
            _hasToldReadProblem = true;
            // Written on every build: the player's progress waits for the game's data to be mended.
            Host.Log.Warning($"'{GetType().Name}' is left as it is, neither loaded nor saved: {problem}.");
        }

        return true;
    }

    private void OnDataChanged(TProfilerData sender) => MarkAsDirty();

    private void OnPersistTimerTicked(TimerStandard sender)
    {
        sender.Stop();
        SaveProfile();
    }

    private void OnBuilderEnded(IAction sender, int resultCode)
    {
        var success = resultCode == 1;
        var task = TaskState;
        GameException.LogWarning(this, success ? PriorityLevels.Lowest : PriorityLevels.High, "{0} task ended for '{1}' with result: '{2}'.", task.ToString(), GetType().Name, success ? "success" : "fail");
        OnProfileDataTaskEndedEvent?.Invoke(this, task, success);
        if (success && task == TaskStates.Saving)
        {
            _savedRevision = _savingRevision;
            SetDirty(false);
            RunSavedActions();
        }
        else if (success && task == TaskStates.Loading)
        {
            _hasLoadedDataOnce = true;
        }

        _taskState = TaskStates.Idle;
        if (task == TaskStates.Loading)
        {
            _dataAtLoadStart = null;

            // A missing or unreadable file ends the attempt too: the data (the defaults, or what was read) are
            // the player's from now on, and the changes that waited are saved in due time.
            _hasEndedLoadAttempt = true;
            if (_isSaveHeldForLoad)
            {
                _isSaveHeldForLoad = false;
                if (_isDirty)
                {
                    SetDirty(true);
                }
            }
        }

        if (_isReloadPending)
        {
            _isReloadPending = false;
            LoadProfile();
        }
    }

    private static TProfilerData Copy(TProfilerData data)
    {
        var copy = new TProfilerData();
        copy.UpdateDataFromOther(data);
        return copy;
    }

    /// <summary>Runs, in the order they were asked, the actions waiting for changes that the last good save holds.</summary>
    private void RunSavedActions()
    {
        var due = _whenSaved.FindAll(w => w.Revision <= _savedRevision);
        _whenSaved.RemoveAll(w => w.Revision <= _savedRevision);
        foreach (var (_, action) in due)
        {
            RunGuarded(action);
        }
    }

    private void RunGuarded(Action action)
    {
        try
        {
            action();
        }
#pragma warning disable CA1031 // One failing follower of a save must not keep the others waiting.
        catch (Exception exception)
#pragma warning restore CA1031
        {
            GameException.LogWarning(this, PriorityLevels.High, "An action waiting for '{0}' to be saved failed: {1}", GetType().Name, exception.Message);
        }
    }

    private IEnumerator ForceDirtyRoutine()
    {
        yield return null;
        while (TaskState != TaskStates.Idle)
        {
            yield return null;
        }

        MarkAsDirty();
    }
}
