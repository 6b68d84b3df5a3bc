/*
 * Runs one match as an event-driven loop. Awake wires the scene controller, player, board and
 * power-ups, and the first non-paused scene state resets the level and starts play. A player's
 * move then goes to the board, the board reports back what it collected, and a status check
 * coroutine waits for the board to settle before it resumes play or ends the behaviour with a
 * result. Power-ups join the same loop through their own end coroutine. The pending marks, the
 * power-up in use and MatchState are shared by these paths and decide which event may act.
 */
using System.Collections;
using System.Numerics;
using Engine.Routines;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;
using Orvandel.Core.Localization;
using Orvandel.Core.Timers;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// The behaviour of the match's playing and paused states: takes every move from the input or a power-up to the
/// board, counts the limit, feeds what each move collected to the counters, praises large moves, flips gravity now
/// and then on random-gravity levels, and after each move decides whether the level is won, lost or goes on.
/// A move the board did not take costs nothing, and a pause in the middle of a move or a power-up keeps the one
/// status check that is owed until the board has settled.
/// </summary>
public sealed class MatchSceneMainBehaviour : SceneBehaviour, IBatPowerUpRoute
{
    internal LocalizationTextSetup? _timeUpMessage;
    internal LocalizationTextSetup? _noMovesMessage;
    internal LocalizationTextSetup? _targetMetMessage;
    internal LocalizationTextSetup? _goodMessage;
    internal LocalizationTextSetup? _greatMessage;
    internal LocalizationTextSetup? _awesomeMessage;
    internal MatchMessagePanelController? _messagePanel;
    internal SoundClipDefinition? _goodSound;
    internal SoundClipDefinition? _greatSound;
    internal SoundClipDefinition? _awesomeSound;
    internal SoundClipDefinition? _noMoreMovesSound;
    internal SoundClipDefinition? _timeIsUpSound;
    internal SoundClipDefinition? _levelCompletedSound;
    internal SoundClipDefinition? _orientationChangeSound;
    /// <summary>
    /// Number of the player's own moves between two gravity draws. With 3, the first and second
    /// moves only count down and the third one draws.
    /// </summary>
    internal int _orientationCheckLimit = 3;
    internal Vector2 _orientationTreshold = new(0f, 1f);
    internal MatchPowerUpHandler?[]? _powerUps;

    /// <summary>
    /// The references from here to the paused state are filled on awake from the scene controller.
    /// They stay null when awake stops at a missing asset, which is why the handlers test them
    /// before use.
    /// </summary>
    internal BoardHandler? _board;
    internal MatchPlayerHandler? _player;
    internal MatchCameraHandler? _camera;
    internal MatchProgressController? _progress;
    internal UIGroupController? _powerUpsUIGroup;
    internal SceneState? _pausedState;
    internal MatchMessagePanelController.MessageDefinition _messageToShow;
    /// <summary>
    /// Ticks at an interval of 1. On time levels each tick takes one unit of the limit; on other
    /// levels the ticks are ignored.
    /// </summary>
    internal TimerStandard _timer;
    /// <summary>
    /// Set while a power-up waits for its target, while it runs, and until its end or the status
    /// check has cleared it. IsPowerUpFired tells waiting and running apart.
    /// </summary>
    internal MatchPowerUpHandler? _powerUpInUse;

    /// <summary>
    /// The running check, kept so that a second request does not start another one beside it.
    /// </summary>
    private Routine? _statusCheck;
    private Routine? _powerUpEnd;
    /// <summary>
    /// Outlives the coroutine: a pause drops the routine but leaves this mark, and the resume
    /// starts the check again from it.
    /// </summary>
    private bool _isStatusCheckPending;
    private bool _isPowerUpEndPending;
    private bool _isPaused;
    /// <summary>
    /// True from the board's acceptance of a move until its report. It keeps a second chain out and
    /// tells a resume that something is still playing out.
    /// </summary>
    private bool _isMoveUnderWay;
    /// <summary>
    /// Counts the moves the board accepted from the current power-up. Zero at its end means a
    /// board-changing power-up had no effect, so it is not charged.
    /// </summary>
    private int _powerUpMovesTaken;

    public MatchSceneMainBehaviour()
    {
        _messageToShow = new MatchMessagePanelController.MessageDefinition();
        _timer = TimerStandard.Create("Limit", 1f);
    }

    public enum States
    {
        Off = 0,
        Playing = 1,
    }

    /// <summary>
    /// The numeric value is passed on as the behaviour's result code in EndMatch, so renumbering
    /// changes what the listener of that code receives.
    /// </summary>
    public enum Results
    {
        Failed = 0,
        Completed = 1,
    }

    /// <summary>
    /// Lower bounds in cells destroyed by one move: 9 to 14 is good, 15 to 19 is great, 20 and more
    /// is awesome, and 8 or fewer gets no praise.
    /// </summary>
    public enum CellsToDestroyForMessage
    {
        Good = 9,
        Great = 15,
        Awesome = 20,
    }

    /// <summary>
    /// Off covers more than a finished match: it also holds during a pause and from the moment the
    /// limit runs out until the check has decided.
    /// </summary>
    public States MatchState { get; private set; }

    public bool IsPowerUpFired { get; private set; }

    public int OrientationCheckCount { get; private set; }

    /// <summary>
    /// Raised when the board accepts a player's chain and lowered at the first report after it, so
    /// one chain counts at most once towards a gravity draw.
    /// </summary>
    public bool CanCheckOrientation { get; private set; }

    public MatchPowerUpHandler? PowerUpInUse => _powerUpInUse;

    /// <summary>Whether a status check is owed: started and not yet run, or held over a pause.</summary>
    public bool IsStatusCheckPending => _isStatusCheckPending;

    /// <summary>A power-up waits for its target or runs: no other power-up, and no bat, is taken meanwhile.</summary>
    public bool IsPowerUpUnderWay => _powerUpInUse is not null || IsPowerUpFired;

    public int OrientationCheckLimit
    {
        get => _orientationCheckLimit;
        // At least 1, so a zero or negative setting draws after each of the player's moves.
        set => _orientationCheckLimit = Math.Max(1, value);
    }

    /// <summary>A draw inside [x, y] flips gravity; ends outside [0, 1] are clamped, a reversed pair is refused.</summary>
    public Vector2 OrientationTreshold
    {
        get => _orientationTreshold;
        set
        {
            if (value.Y < value.X)
            {
                return;
            }

            // For example, (-0.5, 0.4) is stored as (0, 0.4), while (0.8, 0.2) leaves the former
            // pair in place.
            _orientationTreshold = new Vector2(Math.Max(0f, value.X), Math.Min(1f, value.Y));
        }
    }

    /// <summary>
    /// A missing board or level makes both limit tests false, and then neither moves nor ticks are
    /// charged.
    /// </summary>
    private bool IsMovesLevel => _board?.Level?.LimitType == MatchLimits.Moves;

    private bool IsTimeLevel => _board?.Level?.LimitType == MatchLimits.Time;

    /// <summary>
    /// A bat's power-up, fired as a button's with no stock taken. Refused while play is not running, a move is under
    /// way, a power-up waits or runs, or a chain is being drawn: the bat then gives the player the unit.
    /// </summary>
    public bool FireBatPowerUp(MatchPowerUpHandler powerUp, BoardCellHandler? targetCell)
    {
        // The player pattern also fails for a missing player, so a bat is refused then too.
        // IsSettling covers a move already reported whose status check has not run yet.
        if (!IsEnabled || _isPaused || MatchState != States.Playing || powerUp is null || powerUp.IsPowerUpBeingExecuted
            || _powerUpInUse is not null || IsPowerUpFired || IsSettling || _player is not { IsDrawingChain: false } || _board is not { } board)
        {
            return false;
        }

        if (powerUp.IsTargetBased && !powerUp.IsTargetValid(targetCell))
        {
            return false;
        }

        // The state is set before firing, because a move or end event raised from inside
        // FirePowerUp must already find this power-up in use.
        BeginPowerUp(powerUp);
        if (powerUp.IsBoardAffectedWhenFired)
        {
            board.PrepareForPowerUp();
        }

        powerUp.FirePowerUp(targetCell, true);
        return true;
    }

    public void OnRootSceneStateChanged(IRootSceneController sender, SceneState? newState, SceneState? oldState, int resultCode)
    {
        if (!IsEnabled || newState is null)
        {
            return;
        }

        if (newState.Equals(_pausedState))
        {
            OnPaused();
            return;
        }

        // While play is running, a change to any state other than the paused one is ignored, so it
        // cannot reset the level.
        if (MatchState != States.Off)
        {
            return;
        }

        // Both conditions are needed: a pause must have been recorded here and the paused state
        // must be the one being left. Anything else counts as a fresh start and resets the level.
        var isResuming = _isPaused && oldState is not null && oldState.Equals(_pausedState);
        _isPaused = false;
        if (!isResuming)
        {
            // Must come before play starts, since the reset stops the timer, rebuilds the progress
            // and switches the buttons off.
            DoReset();
        }
        else if (IsSettling || IsPowerUpFired)
        {
            // The move or power-up that the pause caught plays out first; its owed check then gives play back.
            ActivatePlayer(MatchPlayerHandler.SelectionModes.Off);
            // MatchState stays Off here and the timer stays paused. ResumePlay sets both right
            // once the owed check finds that the match goes on.
            ResumeOwedWork();
            return;
        }

        MatchState = States.Playing;
        ActivatePlayer(MatchPlayerHandler.SelectionModes.Complete);
        if (_board is { } board)
        {
            // Levels with an id below 2 go through the tip coroutine, which holds the idle task
            // back until the board is playable.
            if (board.LevelId < 2 && board.Level is not null)
            {
                StartRoutine(ShowTipOnFirstLevelCoroutine());
            }
            else
            {
                board.DoTask_Idle(ActivationStates.On);
            }
        }

        SetPowerUpButtonInteraction(ActivationStates.On);
        if (isResuming)
        {
            // Resume keeps the part of the interval that had run before the pause, whereas a fresh
            // start plays the timer from its reset.
            _timer.Resume();
        }
        else
        {
            _timer.Play();
        }

        if (!isResuming && _board is { CurrentStatus: BoardHandler.Status.Unplayable })
        {
            // No move to play from the start: the level ends as it would after a move that left none.
            StartRoutine(EndWithoutMoveCoroutine());
        }
    }

    public void OnMovementExecutedByPlayer(MatchPlayerHandler sender, IEnumerable<BoardCellHandler> movement, bool isPowerUpBased)
    {
        // The ending behaviour takes the moves of the end bonus.
        if (!IsEnabled || _board is not { } board || movement is null)
        {
            return;
        }

        // A chain released after the limit ran out, or drawn while another move plays out, is not played.
        if (!isPowerUpBased && (MatchState != States.Playing || _isMoveUnderWay || board.IsProcessingMovement || IsPowerUpFired))
        {
            return;
        }

        // Paused, not stopped: the part of a second already run still counts once play goes on.
        _timer.Pause();
        // Input is closed before the board is asked. Each way out has to open it again: a refusal
        // at once, an accepted move through the status check.
        SetPowerUpButtonInteraction(ActivationStates.Off);
        if (_player is not null)
        {
            _player.SelectionMode = MatchPlayerHandler.SelectionModes.Off;
        }

        // The second argument is true only for a move made with no power-up in use. A false result
        // means that the board did not take the move.
        if (!board.DoTask_Processing(movement, _powerUpInUse is null))
        {
            OnMovementRefused(board, isPowerUpBased);
            return;
        }

        _isMoveUnderWay = true;
        if (isPowerUpBased)
        {
            _powerUpMovesTaken++;
        }

        // Only a move outside a power-up is charged here. A power-up may hand over several moves,
        // so its single charge is made in FinishPowerUp.
        if (IsMovesLevel && _powerUpInUse is null)
        {
            _progress?.UpdateLimit(false);
        }

        CanCheckOrientation = !isPowerUpBased;
    }

    public void OnMovementProcessedByBoard(BoardHandler sender, IEnumerable<MatchCountHandler.ElementAmount> collectedElements)
    {
        if (!IsEnabled || collectedElements is null)
        {
            return;
        }

        _isMoveUnderWay = false;
        // The counters are fed before the check is started, because the goal test reads them.
        foreach (var element in collectedElements)
        {
            _progress?.UpdateCount(element, false);
        }

        // A board-changing power-up may still hand over more moves, so its check is left to
        // FinishPowerUp. Otherwise this report is what owes the check.
        if (_powerUpInUse is not { IsBoardAffectedWhenFired: true })
        {
            StartStatusCheck();
        }

        if (!CanCheckOrientation)
        {
            return;
        }

        CanCheckOrientation = false;
        if (_board is not { MustChangeOrientationRandomly: true } board)
        {
            return;
        }

        // With a limit of 3 the count goes 3, 2, 1, 0 over three moves; at 0 it is set back to 3
        // and one draw is made, whether or not gravity flips.
        OrientationCheckCount--;
        if (OrientationCheckCount > 0)
        {
            return;
        }

        OrientationCheckCount = _orientationCheckLimit;
        var draw = (float)Host.Random.NextDouble();
        // Both ends are included. With a range of (0.25, 0.5) a draw of 0.3 flips gravity and 0.6
        // does not.
        if (draw >= _orientationTreshold.X && draw <= _orientationTreshold.Y)
        {
            PlaySound(_orientationChangeSound);
            board.SwitchOrientation();
        }
    }

    public void OnRecreatingBoardEvent(BoardHandler sender, ActivationStates state)
    {
        if (Handler is not MatchSceneController { NoMovesPanel: { } panel })
        {
            return;
        }

        if (state == ActivationStates.On)
        {
            // Once the limit is spent the level is about to be decided, so the panel is not shown
            // over the ending.
            if (_progress is null || !_progress.HasLimitBeenReached())
            {
                panel.Show(null);
            }
        }
        else
        {
            panel.Hide();
        }
    }

    public void OnPowerUpRequestedEvent(MatchPowerUpHandler sender)
    {
        if (!IsEnabled || MatchState != States.Playing || sender is null)
        {
            return;
        }

        // One power-up at a time: while one runs, or waits for its target, only that one's second press (a cancel) is taken.
        if (IsPowerUpFired || (_powerUpInUse is not null && !ReferenceEquals(sender, _powerUpInUse)))
        {
            return;
        }

        // A target-based power-up is only armed by the press and fires when a target is chosen;
        // the others fire at once.
        if (sender.IsTargetBased)
        {
            // The guard above let only the same sender through, so a power-up in use here means a
            // second press. Nothing has been fired yet, and giving play back is enough.
            if (_powerUpInUse is not null)
            {
                _powerUpInUse = null;
                SetSelectionMode(MatchPlayerHandler.SelectionModes.Complete);
                SetPowerUpButtonInteraction(ActivationStates.On);
                return;
            }

            _powerUpInUse = sender;
            SetSelectionMode(MatchPlayerHandler.SelectionModes.Single);
            SetPowerUpButtonInteraction(ActivationStates.Off);
        }
        else
        {
            BeginPowerUp(sender);
            if (sender.IsBoardAffectedWhenFired)
            {
                _board?.PrepareForPowerUp();
            }

            sender.FirePowerUp(null, false);
        }

        // All buttons were just switched off. The sender's own comes back so that a waiting
        // power-up can be cancelled; presses during a running one are stopped by the guard above.
        sender.SetInteraction(ActivationStates.On);
    }

    public void OnPowerUpTargetSelectedEvent(MatchPlayerHandler sender, BoardCellHandler targetCell)
    {
        // An invalid target leaves the power-up armed, so the player can pick another cell.
        if (!IsEnabled || MatchState != States.Playing || sender is null || _powerUpInUse is not { } powerUp || IsPowerUpFired || !powerUp.IsTargetValid(targetCell))
        {
            return;
        }

        BeginPowerUp(powerUp);
        _board?.PrepareForPowerUp();
        powerUp.FirePowerUp(targetCell, false);
    }

    public void OnPowerUpEndedEvent(MatchPowerUpHandler sender)
    {
        // Only the running power-up may end, and only once: the first call lowers IsPowerUpFired,
        // so a repeated event is dropped.
        if (sender is null || !ReferenceEquals(sender, _powerUpInUse) || !IsPowerUpFired)
        {
            return;
        }

        IsPowerUpFired = false;
        // Set even when the coroutine cannot start because of a pause; ResumeOwedWork then starts
        // it.
        _isPowerUpEndPending = true;
        if (IsEnabled && !_isPaused)
        {
            _powerUpEnd = StartRoutine(PowerUpEndCoroutine());
        }
    }

    public void CheckMatchStatus()
    {
        if (!IsEnabled || _progress is not { } progress || _board is not { } board)
        {
            return;
        }

        _isStatusCheckPending = false;
        // The goal is tested before the limit, so a last move that meets the goal wins although no
        // moves are left.
        if (progress.HasGoalBeenReached())
        {
            EndCompletedMatch();
            ClearPowerUp();
            return;
        }

        // Bombs are updated only when the match was not already won, and before the board's status
        // is read, so that the decision below sees their effect.
        board.DoTask_UpdateBombs();
        if (board.CurrentStatus == BoardHandler.Status.Playable && !progress.HasLimitBeenReached())
        {
            ResumePlay();
            DisplayNotificationWhenMoveIsProcessed();
            return;
        }

        SetSelectionMode(MatchPlayerHandler.SelectionModes.Off);
        // The goal is asked a second time because the bomb update lies between the two tests; a
        // goal met by now still wins over a spent limit.
        if (progress.HasGoalBeenReached())
        {
            EndCompletedMatch();
        }
        else
        {
            // The time-up ending needs a time level with its limit spent. A moves level that ran
            // out of moves and a board without a possible move share the other message.
            EndFailedMatch(IsTimeLevel && progress.HasLimitBeenReached());
        }

        ClearPowerUp();
    }

    public IEnumerator CheckMatchStatusCoroutine()
    {
        // Yields once before testing, so the handler that asked for the check finishes first.
        yield return null;
        while (_board is { IsProcessingMovement: true } || IsPowerUpFired)
        {
            yield return null;
        }

        // Cleared before the check runs, because this routine is not done yet and would otherwise
        // block a check requested from inside it.
        _statusCheck = null;
        CheckMatchStatus();
    }

    public void EndCompletedMatch()
    {
        ShowMessage(_targetMetMessage);
        Factory.GetManager<VoiceManager>()?.Play(_levelCompletedSound);
        EndMatch(Results.Completed);
    }

    public void EndMatch(Results result)
    {
        MatchState = States.Off;
        SetPowerUpButtonInteraction(ActivationStates.Off);
        _board?.DoTask_Idle(ActivationStates.Off);
        SetSelectionMode(MatchPlayerHandler.SelectionModes.Off);
        if (_player is { IsDrawingChain: true } player)
        {
            // A chain still held when the match ends is dropped, not left shown.
            player.ResetOnMatchEnd();
        }

        // Called last, when input, buttons and the idle task are already off, so whatever follows
        // the behaviour starts from a quiet board.
        EndBehaviour((int)result);
    }

    public void DisplayNotificationWhenMoveIsProcessed()
    {
        var destroyed = _board?.DestroyedCellsByMoveCount ?? 0;
        // The arms run from the largest bound down, since the first match wins: 17 cells fail 20
        // and pass 15, giving the great message. In ascending order 9 would catch them all.
        var (text, voice) = destroyed switch
        {
            >= (int)CellsToDestroyForMessage.Awesome => (_awesomeMessage, _awesomeSound),
            >= (int)CellsToDestroyForMessage.Great => (_greatMessage, _greatSound),
            >= (int)CellsToDestroyForMessage.Good => (_goodMessage, _goodSound),
            _ => (null, null),
        };
        if (text is null)
        {
            return;
        }

        Factory.GetManager<VoiceManager>()?.Play(voice);
        ShowMessage(text);
    }

    public void SetPowerUpButtonInteraction(ActivationStates state)
    {
        // A missing array counts as empty, and a null entry is logged and skipped so the remaining
        // buttons still get the state.
        foreach (var powerUp in _powerUps ?? [])
        {
            if (powerUp is null)
            {
                GameException.LogWarning(this, PriorityLevels.Low, "A null power-up handler has been passed to '{0}'.", GetType().Name);
                continue;
            }

            powerUp.SetInteraction(state);
        }
    }

    public IEnumerator ShowTipOnFirstLevelCoroutine()
    {
        while (_board is { CurrentStatus: not BoardHandler.Status.Playable })
        {
            yield return null;
        }

        _board?.DoTask_Idle();
    }

    protected override void OnAwakeExecuting()
    {
        base.OnAwakeExecuting();
        var name = GetType().Name;
        if (_messagePanel is null)
        {
            GameException.LogException(this, true, "reference", "No panel assigned on '{0}' for notifications.", name);
            return;
        }

        SoundClipDefinition?[] sounds = [_awesomeSound, _greatSound, _goodSound, _noMoreMovesSound, _timeIsUpSound, _levelCompletedSound, _orientationChangeSound];
        // Checked before anything is wired: a missing clip, like a missing panel or message,
        // returns early and leaves this behaviour without board, player or event subscriptions.
        if (Array.Exists(sounds, s => s?.Clip is null))
        {
            GameException.LogException(this, true, "reference", "At least one sound clip is not assigned on '{0}'.", name);
            return;
        }

        if (_goodMessage is null || _greatMessage is null || _awesomeMessage is null)
        {
            GameException.LogException(this, true, "reference", "At least one message is not assigned on '{0}' for the exclamations.", name);
            return;
        }

        if (_timeUpMessage is null || _noMovesMessage is null || _targetMetMessage is null)
        {
            GameException.LogException(this, true, "reference", "At least one message is not assigned on '{0}' for the ending.", name);
            return;
        }

        AddTimer(_timer);
        if (Handler is not MatchSceneController controller)
        {
            GameException.LogException(this, true, "reference", "No match scene controller handles '{0}'.", name);
            return;
        }

        _board = controller.Board;
        _player = controller.Player;
        _camera = controller.Camera;
        _progress = controller.Progress;
        _powerUpsUIGroup = controller.PowerUpsUIGroup;
        _pausedState = controller.PausedState;
        controller.PausePanel?.DoReset();
        // Each handler is removed before it is added, here and below, so a repeated awake does not
        // make one event run the handler twice.
        controller.OnRootSceneStateChangedEvent -= OnRootSceneStateChanged;
        controller.OnRootSceneStateChangedEvent += OnRootSceneStateChanged;
        if (_player is not null)
        {
            _player.OnMovementExecutedEvent -= OnMovementExecutedByPlayer;
            _player.OnMovementExecutedEvent += OnMovementExecutedByPlayer;
            _player.OnPowerUpTargetSelectedEvent -= OnPowerUpTargetSelectedEvent;
            _player.OnPowerUpTargetSelectedEvent += OnPowerUpTargetSelectedEvent;
        }

        if (_board is not null)
        {
            _board.OnMovementProcessedEvent -= OnMovementProcessedByBoard;
            _board.OnMovementProcessedEvent += OnMovementProcessedByBoard;
            _board.OnRecreatingBoardEvent -= OnRecreatingBoardEvent;
            _board.OnRecreatingBoardEvent += OnRecreatingBoardEvent;
        }

        foreach (var powerUp in _powerUps ?? [])
        {
            if (powerUp is null)
            {
                GameException.LogWarning(this, PriorityLevels.Low, "A null power-up handler has been passed to '{0}'.", name);
                continue;
            }

            powerUp.OnPowerUpRequestedEvent -= OnPowerUpRequestedEvent;
            powerUp.OnPowerUpRequestedEvent += OnPowerUpRequestedEvent;
            powerUp.OnPowerUpEndedEvent -= OnPowerUpEndedEvent;
            powerUp.OnPowerUpEndedEvent += OnPowerUpEndedEvent;
        }

        MatchState = States.Off;
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        _timer.Stop();
        _powerUpInUse = null;
        IsPowerUpFired = false;
        CanCheckOrientation = false;
        // Only the reference is dropped here. Without this a routine left from the former level
        // could keep StartStatusCheck from starting a new one.
        _statusCheck = null;
        _powerUpEnd = null;
        _isStatusCheckPending = false;
        _isPowerUpEndPending = false;
        _isPaused = false;
        _isMoveUnderWay = false;
        _powerUpMovesTaken = 0;
        _progress?.DoReset();
        SetPowerUpButtonInteraction(ActivationStates.Off);
        if (_board is { } board && _progress is { } progress)
        {
            // The progress is prepared from the level first, because the elements the board has to
            // track are then read from it.
            progress.PrepareController(board.Level);
            board.SetElementsToTrack([.. progress.GetElementsToControl(board)]);
        }

        OrientationCheckCount = _orientationCheckLimit;
    }

    protected override void OnUpdateExecuting()
    {
        // A paused timer keeps its last tick mark; only an advance of this frame counts.
        if (_timer.HasTicked && _timer.InstanceState == Orvandel.Core.Timers.TimerStates.Running && IsTimeLevel)
        {
            _progress?.UpdateLimit(false);
        }

        // A limit that runs out during a power-up waits until that power-up is cleared, so its
        // moves can still meet the goal.
        if (_powerUpInUse is null && MatchState == States.Playing && _progress is { } progress && progress.HasLimitBeenReached())
        {
            // Off at once, so that no further chain is accepted and this branch does not run again
            // in the next update. The check itself still waits for a move in progress.
            MatchState = States.Off;
            StartStatusCheck();
        }
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        _player.Dismiss(this);
        _board.Dismiss(this);
        foreach (var powerUp in _powerUps ?? [])
        {
            powerUp.Dismiss(this);
        }

        if (Handler is MatchSceneController controller)
        {
            // The controller's event would otherwise keep a reference to this behaviour and go on
            // calling it.
            controller.OnRootSceneStateChangedEvent -= OnRootSceneStateChanged;
        }

        _goodSound = _greatSound = _awesomeSound = _noMoreMovesSound = _timeIsUpSound = _levelCompletedSound = _orientationChangeSound = null;
        _powerUpsUIGroup = null;
        _messagePanel = null;
        _camera = null;
        _timer.Stop();
        MatchState = States.Off;
    }

    private static void PlaySound(SoundClipDefinition? clip) => Factory.GetManager<SoundManager>()?.Play(clip);

    /// <summary>A move handed to the board and not reported yet, or a status check or power-up end still owed.</summary>
    private bool IsSettling => _isMoveUnderWay || _isStatusCheckPending || _isPowerUpEndPending || _board is { IsProcessingMovement: true };

    private void OnPaused()
    {
        // Set first, so that a report or power-up end arriving during the pause only leaves its
        // pending mark and starts no routine.
        _isPaused = true;
        MatchState = States.Off;
        _powerUpsUIGroup?.DoReset();
        SetPowerUpButtonInteraction(ActivationStates.Off);
        ActivatePlayer(MatchPlayerHandler.SelectionModes.Off);
        _board?.DoTask_Idle(ActivationStates.Off);
        _timer.Pause();

        // The framework stopped the routines; what they owed is kept by the pending marks for the resume.
        _statusCheck = null;
        _powerUpEnd = null;
        if (_powerUpInUse is not null && !IsPowerUpFired && !_isPowerUpEndPending)
        {
            // A power-up still waiting for its target is given up; its button comes back with the others.
            _powerUpInUse = null;
        }
    }

    private void ResumeOwedWork()
    {
        // The power-up's end goes first, because FinishPowerUp itself starts a status check that
        // is still owed.
        if (_isPowerUpEndPending)
        {
            _powerUpEnd = StartRoutine(PowerUpEndCoroutine());
        }
        else if (_isStatusCheckPending)
        {
            _statusCheck = StartRoutine(CheckMatchStatusCoroutine());
        }

        // Otherwise the board's report of the move, or the power-up's end, starts the check.
    }

    private void StartStatusCheck()
    {
        // Marked before the guard, so a request made during a pause is not lost. While a check is
        // already running, that one serves both requests, as when the last move spends the limit
        // and is then reported.
        _isStatusCheckPending = true;
        if (!IsEnabled || _isPaused || _statusCheck is { IsDone: false })
        {
            return;
        }

        _statusCheck = StartRoutine(CheckMatchStatusCoroutine());
    }

    private void BeginPowerUp(MatchPowerUpHandler powerUp)
    {
        _powerUpInUse = powerUp;
        // Starts from zero for each power-up, so moves of an earlier one cannot make this one look
        // effective.
        _powerUpMovesTaken = 0;
        IsPowerUpFired = true;
        SetSelectionMode(MatchPlayerHandler.SelectionModes.Off);
        SetPowerUpButtonInteraction(ActivationStates.Off);
        if (powerUp.IsBoardAffectedWhenFired)
        {
            // Nothing else may reach the board until its moves have played out, and the clock stands meanwhile.
            _timer.Pause();
        }
    }

    /// <summary>A power-up's end, once the board has played out what it was handed.</summary>
    private IEnumerator PowerUpEndCoroutine()
    {
        // The power-up may report its end while its cells are still falling; finishing then would
        // judge and release a board in motion.
        if (_powerUpInUse is { IsBoardAffectedWhenFired: true })
        {
            yield return null;
            while (_board is { IsProcessingMovement: true })
            {
                yield return null;
            }
        }

        _powerUpEnd = null;
        FinishPowerUp();
    }

    private void FinishPowerUp()
    {
        _isPowerUpEndPending = false;
        // A status check that ran first may have cleared the power-up already. Then only the
        // pending mark is left to lower.
        if (_powerUpInUse is not { } powerUp)
        {
            return;
        }

        var changesBoard = powerUp.IsBoardAffectedWhenFired;
        // A power-up that leaves the board alone always counts as effective. One that changes it
        // needs both a result other than nothing handed over and at least one accepted move.
        var tookEffect = !changesBoard || (powerUp.LastResultCode != PowerUpActionBase.NothingHandedOverCode && _powerUpMovesTaken > 0);
        // One unit at most per power-up, however many moves it made: three accepted moves still
        // cost a single unit, and none if it does not consume a move.
        if (tookEffect && IsMovesLevel && powerUp.ConsumesMove)
        {
            _progress?.UpdateLimit(false);
        }

        // The power-up stays in use until the check clears it, which keeps the update from acting
        // on the limit in between.
        if (changesBoard && tookEffect)
        {
            StartStatusCheck();
            return;
        }

        if (!tookEffect)
        {
            // Nothing reached the board: the power-up costs nothing, and the board stops waiting for it.
            powerUp.ReturnKeptStock();

            _board?.ReleasePowerUpPreparation();
            _board?.DoTask_Idle(ActivationStates.On);
        }

        // A move reported while the power-up ran still owes its check, so play is not simply
        // resumed; the check decides instead.
        if (_isStatusCheckPending)
        {
            ClearPowerUp();
            StartStatusCheck();
            return;
        }

        ResumePlay();
    }

    private void OnMovementRefused(BoardHandler board, bool isPowerUpBased)
    {
        if (isPowerUpBased && _powerUpInUse is not null)
        {
            // The power-up's end gives play back; the board must not wait for cells that never came.
            board.ReleasePowerUpPreparation();
            return;
        }

        // The limit may have run out meanwhile, in which case play must not be opened again.
        if (MatchState != States.Playing)
        {
            return;
        }

        SetSelectionMode(MatchPlayerHandler.SelectionModes.Complete);
        SetPowerUpButtonInteraction(ActivationStates.On);
        _timer.Resume();
        board.DoTask_Idle(ActivationStates.On);
    }

    private void ResumePlay()
    {
        _timer.Resume();
        SetPowerUpButtonInteraction(ActivationStates.On);
        SetSelectionMode(MatchPlayerHandler.SelectionModes.Complete);
        ClearPowerUp();
        // Needed because a resume with owed work or a spent limit arrives here with MatchState
        // Off, and chains are only accepted while it is Playing.
        MatchState = States.Playing;
    }

    private void ClearPowerUp()
    {
        _powerUpInUse = null;
        _powerUpMovesTaken = 0;
    }

    private void EndFailedMatch(bool isTimeUp)
    {
        ShowMessage(isTimeUp ? _timeUpMessage : _noMovesMessage);
        if (Factory.GetManager<VoiceManager>() is { } voices)
        {
            // Cuts off a voice still speaking, such as praise for an earlier move, so the ending
            // line is heard alone.
            voices.Stop();
            voices.Play(isTimeUp ? _timeIsUpSound : _noMoreMovesSound);
        }

        EndMatch(Results.Failed);
    }

    private IEnumerator EndWithoutMoveCoroutine()
    {
        yield return null;
        // Tested again after the yield, because a pause or a change of the board in between makes
        // the early ending wrong.
        if (MatchState == States.Playing && _board is { CurrentStatus: BoardHandler.Status.Unplayable })
        {
            MatchState = States.Off;
            SetSelectionMode(MatchPlayerHandler.SelectionModes.Off);
            EndFailedMatch(false);
        }
    }

    private void ShowMessage(LocalizationTextSetup? text)
    {
        if (_messagePanel is null)
        {
            return;
        }

        // One definition is reused for all messages, so the text has to be set before the panel is
        // prepared with it.
        _messageToShow.Text = text;
        _messagePanel.PrepareController(false, [_messageToShow]);
        _messagePanel.Show(0f);
    }

    private void SetSelectionMode(MatchPlayerHandler.SelectionModes mode)
    {
        if (_player is not null)
        {
            _player.SelectionMode = mode;
        }
    }

    private void ActivatePlayer(MatchPlayerHandler.SelectionModes mode)
    {
        if (_player is null)
        {
            return;
        }

        // The mode is set before the player is activated, so it does not become active with the
        // mode of an earlier state.
        _player.SelectionMode = mode;
        _player.SetActivationState(true, true);
    }
}
