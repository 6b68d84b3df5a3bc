using System.Collections;
using System.Globalization;
using Engine.Routines;
using Orvandel.Core;
using Orvandel.Core.Cameras;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;
using Orvandel.Core.Timers;
using Orvandel.Gravelisk.Profiles;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// The match's ending state. A won level is cleaned up while its end is recorded as a GIF: the line items left
/// are fired, every unit left of the limit is counted into bonus points, a share of those units turns single
/// items into line items that are fired in waves, and what is left is fired again; then the result is stored,
/// the completed panel opens and the level's events are sent. A lost level opens the game-over panel after a
/// short wait. The player's answer on either panel ends the behaviour with one of <see cref="Results"/>.
/// </summary>
public sealed class MatchSceneEndingBehaviour : SceneBehaviour
{
    public const int MinimumCellsPerWave = 5;
    public const int MaximumCellsPerWave = 10;

    internal float _waitPerCount = 0.005f;
    internal float _waitPerCells = 0.5f;
    internal float _safeWait = 5f;
    internal int _cellsPerWave = 7;
    internal float _waitForGameOver = 1f;

    internal BoardHandler? _board;
    internal MatchPlayerHandler? _player;
    internal MatchCameraHandler? _camera;
    internal MatchProgressController? _progress;
    internal UIGroupController? _powerUpsUIGroup;
    internal CameraScreenRecorderController? _recorder;
    internal MatchGameOverPanelController? _gameOverPanel;
    internal MatchCompletedPanelController? _completedPanel;
    internal HashSet<BoardCellHandler> _specialCells = [];
    internal HashSet<BoardCellHandler> _cellsToTransmute = [];
    internal MatchCountHandler.ElementAmount _pointsToAdd;
    internal bool _isCounting;
    internal long _limitUnitLeftCount;
    internal bool _canSelectMoreCells;
    internal TimerStandard _timer;

    private MatchSceneController? _controller;

    // The coins the result reached in play added when the level ended won; the completed panel adds the rest.
    private int _coinsAddedInPlay;

    public MatchSceneEndingBehaviour()
    {
        _timer = TimerStandard.Create("Counting", _waitPerCount);
    }

    /// <summary>Only <see cref="Off"/> and not <see cref="Off"/> are ever told apart, so both stages carry 1.</summary>
    public enum States
    {
        Off = 0,
        CleaningUp = 1,
        Dialoguing = 1,
    }

    public enum Results
    {
        Leaving_ToMenu = 0,
        Leaving_ToMap = 1,
        Staying_ToReplay = 2,
        Staying_ToPlayNext = 3,
    }

    /// <summary>The tick of the bonus count: one unit of the limit a tick, at most one a frame.</summary>
    public float WaitPerLimitUnit
    {
        get => _waitPerCount;
        set
        {
            _waitPerCount = Math.Max(0f, value);
            _timer.TickTime = _waitPerCount;
        }
    }

    public float WaitPerCellsDestroyed
    {
        get => _waitPerCells;
        set => _waitPerCells = Math.Max(0f, value);
    }

    /// <summary>How long the clean-up looks for single items to turn before it drops the transmutations left.</summary>
    public float SafeWaitForDialog
    {
        get => _safeWait;
        set => _safeWait = Math.Max(0f, value);
    }

    public int CellsPerWave
    {
        get => _cellsPerWave;
        set => _cellsPerWave = Math.Clamp(value, MinimumCellsPerWave, MaximumCellsPerWave);
    }

    public float WaitToShowGameOverPanel
    {
        get => _waitForGameOver;
        set => _waitForGameOver = Math.Max(0f, value);
    }

    public bool IsLevelCompleted { get; private set; }

    public States EndingState { get; private set; }

    public int WavesBeingProcessed { get; private set; }

    public bool HasDialogBeenCalledOnCompleted { get; private set; }

    public void OnRootSceneStateChanged(IRootSceneController sender, SceneState? newState, SceneState? oldState, int resultCode)
    {
        if (!IsEnabled || newState is null || newState.Value != (int)MatchSceneController.States.Ending)
        {
            return;
        }

        _board?.DoReset();
        _player?.ResetOnMatchEnd();
        SetPlayerAndBoardEnabled(false);
        _powerUpsUIGroup?.SetInteractionOfUIElements(ActivationStates.Off);
        if (resultCode == MatchSceneController.Results.GameOver_Completed)
        {
            IsLevelCompleted = true;
            StoreResultReachedInPlay();
            StartRoutine(DoTask_CleaningUpCoroutine());
        }
        else
        {
            IsLevelCompleted = false;
            StartRoutine(DoTask_OpenGameOverPanel());
        }
    }

    /// <summary>A clean-up move: played on the board, never counted as a move.</summary>
    public void OnMovementExecutedEvent(MatchPlayerHandler sender, IEnumerable<BoardCellHandler> movement, bool isPowerUpBased)
    {
        if (!IsEnabled || _board is null || movement is null)
        {
            return;
        }

        if (_player is not null)
        {
            _player.IsEnabled = false;
        }

        // A move the board refuses while a wave still plays out would keep its preparation for ever; the line
        // items it held are found again by the next look.
        if (!_board.DoTask_Processing(movement, false))
        {
            _board.ReleasePowerUpPreparation();
        }
    }

    public void OnMovementProcessStartedEvent(BoardHandler sender) => WavesBeingProcessed++;

    public void OnMovementProcessedByBoardEvent(BoardHandler sender, IEnumerable<MatchCountHandler.ElementAmount> collectedElements)
    {
        if (!IsEnabled)
        {
            return;
        }

        if (_board is not null)
        {
            _board.IsEnabled = false;
        }

        if (_progress is not null && collectedElements is not null)
        {
            foreach (var element in collectedElements)
            {
                _progress.UpdateCount(element, false);
            }
        }

        WavesBeingProcessed--;
    }

    public void OnMovementProcessedEvent(BoardHandler sender, IEnumerable<MatchCountHandler.ElementAmount> movement) => _canSelectMoreCells = true;

    public void OnGameOverSelectionDoneEvent(OptionPanelControllerBase sender, int result)
    {
        switch (result)
        {
            case (int)MatchGameOverPanelController.Results.Play:
                EndBehaviour((int)Results.Staying_ToReplay);
                _board?.DoTask_Disappear();
                break;
            case (int)MatchGameOverPanelController.Results.Back:
                EndBehaviour((int)Results.Leaving_ToMap);
                break;
            default:
                // The store is the scene controller's to open.
                break;
        }
    }

    public void OnCompletedSelectionDoneEvent(OptionPanelControllerBase sender, int result)
    {
        switch (result)
        {
            case (int)MatchCompletedPanelController.Results.Back:
                EndBehaviour((int)Results.Leaving_ToMap);
                break;
            case (int)MatchCompletedPanelController.Results.Play:
                EndBehaviour((int)Results.Staying_ToPlayNext);
                _board?.DoTask_Disappear();
                break;
            default:
                // Sharing is the panel's own business.
                break;
        }
    }

    /// <summary>Opens the panel of the match's end, stores a won level's result and sends the level's events.</summary>
    public void DoTask_Dialoguing(bool hasCompletedLevel)
    {
        EndingState = States.Dialoguing;
        var profiler = GameLinks.Match;
        var data = profiler is not null && Exists(profiler) ? profiler.Data : null;
        var levelId = data?.CurrentLevelId ?? _board?.LevelId ?? MatchProfiler.MatchProfilerData.MinimumLevelPosition;
        var level = levelId.ToString(CultureInfo.InvariantCulture);
        if (!hasCompletedLevel)
        {
            _gameOverPanel?.Show(null);
            GameAnalytics.Send(a => a.LevelEvent(GameAnalytics.LevelFail, level));
            return;
        }

        // The final result, with the clean-up's bonus, over the one stored when play ended.
        var (record, skulls, score) = StoreResult(data, levelId, tellMissing: true);
        var pointsPerCoin = CurrentZone()?.PointsForCoin ?? 0;
        if (_completedPanel is not null)
        {
            _completedPanel.PrepareController(skulls, score, pointsPerCoin, _coinsAddedInPlay);
            _completedPanel.Show(null);
        }

        var parameters = LevelParameters(record);
        IsLevelCompleted = true;
        var name = GetType().Name;
        if (GameAnalytics.Send(a => a.LevelEvent(GameAnalytics.LevelComplete, level, parameters)))
        {
            GameException.LogWarning(this, PriorityLevels.Lowest, "Analytics 'LevelComplete' event notified by '{0}' resulted in '{1}'.", name, "Ok");
        }

        if (profiler is not null && profiler.HasJustMovedOneLevelUp && data is not null)
        {
            var maximum = data.MaximumLevelId.ToString(CultureInfo.InvariantCulture);
            GameAnalytics.Send(a => a.LevelEvent(GameAnalytics.LevelUp, maximum, parameters));
        }
    }

    /// <summary>A date as the level events carry it: the decimal form of its packed binary value (kind and ticks).</summary>
    internal static string DateParameter(DateTime date) => date.ToBinary().ToString(CultureInfo.InvariantCulture);

    internal static Dictionary<string, object?> LevelParameters(MatchProfiler.MatchProfilerData.LevelResultData record) => new()
    {
        ["Score"] = record.LastScore,
        ["Stars"] = record.LastStarsCount,
        ["Date"] = DateParameter(record.LastScoreAchievedDate),
        ["MaxScore"] = record.MaximumScore,
        ["MaxStars"] = record.MaximumStarsCount,
        ["MaxDate"] = DateParameter(record.MaximumScoreAchievedDate),
    };

    protected override void OnAwakeExecuting()
    {
        base.OnAwakeExecuting();
        AddTimer(_timer);
        _controller = _handler as MatchSceneController ?? Host.Scenes.FindFirstObjectOfType<MatchSceneController>(true);
        _specialCells = [];
        _cellsToTransmute = [];
        EndingState = States.Off;
        if (_controller is null || !Exists(_controller))
        {
            GameException.LogException(this, true, "reference", "No match scene controller has been found for '{0}'.", GetType().Name);
            return;
        }

        _board = _controller.Board;
        _player = _controller.Player;
        _camera = _controller.Camera;
        _recorder = _controller.Recorder;
        _progress = _controller.Progress;
        _powerUpsUIGroup = _controller.PowerUpsUIGroup;
        _gameOverPanel = _controller.GameOverPanel;
        _completedPanel = _controller.CompletedPanel;
        _controller.OnRootSceneStateChangedEvent -= OnRootSceneStateChanged;
        _controller.OnRootSceneStateChangedEvent += OnRootSceneStateChanged;
        if (_player is not null)
        {
            _player.OnMovementExecutedEvent -= OnMovementExecutedEvent;
            _player.OnMovementExecutedEvent += OnMovementExecutedEvent;
        }

        if (_board is not null)
        {
            _board.OnMovementProcessedEvent -= OnMovementProcessedByBoardEvent;
            _board.OnMovementProcessedEvent += OnMovementProcessedByBoardEvent;
        }

        if (_gameOverPanel is not null)
        {
            _gameOverPanel.OnSelectionDoneEvent -= OnGameOverSelectionDoneEvent;
            _gameOverPanel.OnSelectionDoneEvent += OnGameOverSelectionDoneEvent;
        }

        if (_completedPanel is not null)
        {
            _completedPanel.OnSelectionDoneEvent -= OnCompletedSelectionDoneEvent;
            _completedPanel.OnSelectionDoneEvent += OnCompletedSelectionDoneEvent;
        }
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        _completedPanel?.DoReset();
        _gameOverPanel?.DoReset();
        _isCounting = false;
        HasDialogBeenCalledOnCompleted = false;
        _limitUnitLeftCount = 0;
        _coinsAddedInPlay = 0;
        _specialCells.Clear();
        _cellsToTransmute.Clear();
    }

    protected override void OnUpdateExecuting()
    {
        if (!IsLevelCompleted)
        {
            return;
        }

        if (EndingState != States.Off || HasDialogBeenCalledOnCompleted)
        {
            if (_isCounting && _timer.HasTicked)
            {
                CountOneLimitUnit();
            }

            return;
        }

        if (WavesBeingProcessed > 0)
        {
            return;
        }

        if (_board is not null)
        {
            _board.OnMovementProcessStartedEvent -= OnMovementProcessStartedEvent;
        }

        HasDialogBeenCalledOnCompleted = true;
        DoTask_Dialoguing(true);
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        _limitUnitLeftCount = 0;
        _isCounting = false;
        _specialCells.Clear();
        _cellsToTransmute.Clear();
        _player.Dismiss(this);
        _board.Dismiss(this);
        _gameOverPanel.Dismiss(this);
        _completedPanel.Dismiss(this);
        _recorder = null;
        _powerUpsUIGroup = null;
        _camera = null;
        if (_controller is not null)
        {
            _controller.OnRootSceneStateChangedEvent -= OnRootSceneStateChanged;
            _controller = null;
        }
    }

    private static bool IsSingleItem(BoardCellHandler cell) => cell.PrimaryElement is BoardItemHandler { Mode: BoardItemHandler.Modes.Single };

    private static bool IsLineItem(BoardCellHandler cell) => cell.PrimaryElement is BoardItemHandler { Mode: BoardItemHandler.Modes.Horizontal or BoardItemHandler.Modes.Vertical };

    private ZoneDefinition? CurrentZone() => _board?.Zone ?? Factory.GetManager<GameManagerFinal>()?.GetCurrentZone();

    private bool IsTimeLimited => _progress?.LimitType == MatchLimits.Time;

    /// <summary>Whether the limit is used up; without a limit counter there is nothing to count.</summary>
    private bool IsLimitUsedUp => _progress?.LimitCounter is not { } limit || limit.Count >= limit.Goal;

    /// <summary>
    /// Stores the result as the counters stand in the current level's record and marks the match data changed; a
    /// level without one is not stored, and told in one warning when <paramref name="tellMissing"/> is set.
    /// </summary>
    private (MatchProfiler.MatchProfilerData.LevelResultData Record, byte Skulls, int Score) StoreResult(MatchProfiler.MatchProfilerData? data, int levelId, bool tellMissing)
    {
        var skulls = _progress?.GetAchievedSkulls() ?? 0;
        var score = _progress?.GetAchievedScore() ?? 0;
        var now = Host.Clock.UtcNow.ToLocalTime();
        var record = data?.GetResult(levelId);
        if (record is null)
        {
            // The profile holds a result for every level it unlocked; without one the match is not stored, but the
            // panel and the events still report it.
            if (tellMissing)
            {
                GameException.LogWarning(this, PriorityLevels.High, "No result of level {0} to store the match in on '{1}'.", levelId, GetType().Name);
            }

            record = new MatchProfiler.MatchProfilerData.LevelResultData(levelId);
            record.SetResults(skulls, score, now);
        }
        else
        {
            record.SetResults(skulls, score, now);
            data!.NotifyDataChange();
        }

        return (record, skulls, score);
    }

    /// <summary>
    /// Keeps a won level's result as play left it, with the coins it earns, the moment the level ends: the
    /// clean-up and the completed panel take seconds, and a quit meanwhile must not lose what was won.
    /// </summary>
    private void StoreResultReachedInPlay()
    {
        _coinsAddedInPlay = 0;
        var profiler = GameLinks.Match;
        var data = profiler is not null && Exists(profiler) ? profiler.Data : null;
        var levelId = data?.CurrentLevelId ?? _board?.LevelId ?? MatchProfiler.MatchProfilerData.MinimumLevelPosition;
        var (_, skulls, score) = StoreResult(data, levelId, tellMissing: false);
        var coins = skulls * MatchCompletedPanelController.ComputeCoinsFromScore(score, CurrentZone()?.PointsForCoin ?? 0);
        if (coins > 0 && GameLinks.Player is { } player && Exists(player))
        {
            player.Data.Coins += coins;
            _coinsAddedInPlay = coins;
        }
    }

    private void CountOneLimitUnit()
    {
        _progress?.UpdateCount(_pointsToAdd, true);
        _progress?.UpdateLimit(true);
        if (IsLimitUsedUp)
        {
            _timer.Stop();
            _isCounting = false;
        }
        else
        {
            _limitUnitLeftCount++;
        }
    }

    private void SetPlayerAndBoardEnabled(bool enabled)
    {
        if (_player is not null)
        {
            _player.IsEnabled = enabled;
        }

        if (_board is not null)
        {
            _board.IsEnabled = enabled;
        }
    }

    private IEnumerator DoTask_OpenGameOverPanel()
    {
        yield return new WaitForSeconds(_waitForGameOver);
        DoTask_Dialoguing(false);
    }

    private IEnumerator DoTask_CleaningUpCoroutine()
    {
        EndingState = States.CleaningUp;
        if (_recorder is not null && Exists(_recorder))
        {
            _recorder.RecordGif();
        }

        WavesBeingProcessed = 0;
        var waveWait = new WaitForSeconds(_waitPerCells);
        if (_board is not null)
        {
            _board.OnMovementProcessStartedEvent -= OnMovementProcessStartedEvent;
            _board.OnMovementProcessStartedEvent += OnMovementProcessStartedEvent;
        }

        yield return ProcessSpecialCellsCoroutine(waveWait);
        yield return null;

        var zone = CurrentZone();
        var points = IsTimeLimited ? zone?.PointsForSecondLeft ?? 0 : zone?.PointsForMoveLeft ?? 0;
        _limitUnitLeftCount = 0;
        _pointsToAdd = new MatchCountHandler.ElementAmount(MatchCountHandler.ElementAmount.ScoreType, 0, points, points);
        _isCounting = true;
        _timer.Play();
        while (_isCounting)
        {
            yield return null;
        }

        var unitsPerTransmutation = Math.Max(1, IsTimeLimited ? zone?.SecondsToGainTransmutation ?? 1 : zone?.MovesToGainTransmutation ?? 1);
        _limitUnitLeftCount = (long)((float)_limitUnitLeftCount / unitsPerTransmutation);
        if (_board is not null)
        {
            _board.OnMovementProcessedEvent -= OnMovementProcessedEvent;
            _board.OnMovementProcessedEvent += OnMovementProcessedEvent;
        }

        yield return TransmuteInWaves(waveWait);
        yield return ProcessSpecialCellsCoroutine(waveWait);
        yield return null;
        _specialCells.Clear();
        _cellsToTransmute.Clear();
        _board?.OnMovementProcessedEvent -= OnMovementProcessedEvent;
        EndingState = States.Off;
    }

    /// <summary>
    /// Turns single items into line items and fires them, a wave at a time. A board that holds no single item for
    /// the safe wait gets no more: the transmutations left are dropped, so the result dialogue still opens.
    /// </summary>
    private IEnumerator TransmuteInWaves(WaitForSeconds waveWait)
    {
        var searchedSince = -1d;
        while (_limitUnitLeftCount > 0 && _board is not null)
        {
            yield return null;
            _canSelectMoreCells = false;
            _board.FetchActiveCells(_cellsToTransmute, true, IsSingleItem);
            yield return null;
            if (_cellsToTransmute.Count == 0)
            {
                if (searchedSince < 0d)
                {
                    searchedSince = Host.Time.Time;
                }
                else if (Host.Time.Time - searchedSince >= _safeWait)
                {
                    GameException.LogWarning(this, PriorityLevels.Low, "No single item to turn on the board of '{0}' for {1} s; {2} transmutations dropped.", GetType().Name, _safeWait, _limitUnitLeftCount);
                    _limitUnitLeftCount = 0;
                }

                continue;
            }

            searchedSince = -1d;
            _specialCells.Clear();
            var inWave = 0;
            while (_limitUnitLeftCount > 0 && _cellsToTransmute.Count > 0 && inWave < _cellsPerWave)
            {
                var cell = _cellsToTransmute.ElementAt(Host.Random.Next(_cellsToTransmute.Count));
                (cell.PrimaryElement as BoardItemHandler)?.DoTask_Transmute();
                _cellsToTransmute.Remove(cell);
                _specialCells.Add(cell);
                inWave++;
                yield return null;
                _limitUnitLeftCount--;
            }

            SetPlayerAndBoardEnabled(true);
            if (_specialCells.Count == 0 || _player is null)
            {
                continue;
            }

            _board.PrepareForPowerUp();
            _player.ProcessCellsFromPowerUp(_specialCells, _waitPerCells);
            while (!_canSelectMoreCells)
            {
                yield return waveWait;
            }
        }
    }

    /// <summary>Fires the line items on the board until a look finds none; a move the busy board ignores is found again.</summary>
    private IEnumerator ProcessSpecialCellsCoroutine(WaitForSeconds wait)
    {
        yield return null;
        while (_board is not null)
        {
            _board.FetchActiveCells(_specialCells, true, IsLineItem);
            if (_specialCells.Count == 0 || _player is null)
            {
                yield return null;
                yield break;
            }

            SetPlayerAndBoardEnabled(true);
            _board.PrepareForPowerUp();
            _player.ProcessCellsFromPowerUp(_specialCells, _waitPerCells / 2f);
            yield return wait;
        }
    }
}
