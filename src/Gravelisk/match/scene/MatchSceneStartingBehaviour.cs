using System.Globalization;
using Orvandel.Core;
using Orvandel.Core.Actors;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Gravelisk.Profiles;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// The intro and the start of a match. In the intro the board appears, the skull shows and the ready line is
/// said; once both the board has appeared and the skull shows, a fixed wait ends it. At the start the board
/// exchanges pieces for the goal (the thieves warning is said once a run), and its ready event begins play.
/// </summary>
public sealed class MatchSceneStartingBehaviour : SceneBehaviour
{
    internal SceneState? _startingState;
    internal MatchSkullController? _introSkull;
    internal float _waitToStartMatch = 3f;
    internal float _waitToShowMessage = 0.5f;
    internal MatchMessagePanelController.MessageDefinition _readyMessage = new(2.75f);
    internal MatchMessagePanelController.MessageDefinition _thievesMessage = new(2.25f);
    internal BoardHandler? _board;
    internal MatchPlayerHandler? _player;
    internal MatchCameraHandler? _camera;
    internal MatchMessagePanelController? _messages;
    internal SceneState? _pausedState;
    internal SceneState? _currentState;
    internal float _elapsedTime;

    private static readonly SlotTypes[] ThievesKinds = [SlotTypes.SingleThrivingBlock, SlotTypes.DoubleThrivingBlock];

    private MatchSceneController? _controller;

    /// <summary>Set once the thieves warning was said; it is said once a run of the program.</summary>
    public static bool HasThievesMessageBeenShown { get; internal set; }

    public float WaitToStart
    {
        get => _waitToStartMatch;
        set => _waitToStartMatch = Math.Max(0f, value);
    }

    public float WaitToShowMessage
    {
        get => _waitToShowMessage;
        set => _waitToShowMessage = Math.Max(0f, value);
    }

    /// <summary>Set when the board has finished appearing in the intro.</summary>
    public bool IsBoardReady { get; private set; }

    /// <summary>Set when the board got ready while the start was paused: play begins on the resume.</summary>
    public bool IsBoardReadyPending { get; private set; }

    public void OnRootSceneStateChanged(IRootSceneController sender, SceneState? newState, SceneState? oldState, int resultCode)
    {
        if (!IsEnabled || resultCode > 0)
        {
            return;
        }

        if (oldState is not null && _pausedState is not null && oldState.Value == _pausedState.Value)
        {
            // A resumed start whose board got ready meanwhile begins play now.
            if (IsBoardReadyPending && IsStarting(newState))
            {
                IsBoardReadyPending = false;
                BeginPlay();
            }

            return;
        }

        _currentState = _controller?.CurrentState;
        if (IsStarting(_currentState))
        {
            if (_board is null)
            {
                return;
            }

            _board.DoTask_Exchanging();
            if (_board.GetCountOfBlocks(ThievesKinds) == 0 || HasThievesMessageBeenShown)
            {
                _messages?.Hide();
            }
            else
            {
                HasThievesMessageBeenShown = true;
                ShowMessage(_thievesMessage);
            }

            return;
        }

        _board?.DoTask_Appear();
        _introSkull?.Show();
        ShowMessage(_readyMessage);
    }

    public void OnPhaseChangedInBoard(IActor sender, ActorPhases newState, ActorPhases oldState)
    {
        if (newState == ActorPhases.Playing && !IsStarting(_currentState) && _board?.Level is not null)
        {
            IsBoardReady = true;
        }
    }

    public void OnBoardGetsReady(BoardHandler sender)
    {
        // Paused meanwhile: the end would reach no listener, since only the current state's behaviour is heard.
        if (_controller is not null && _pausedState is not null && _controller.CurrentState?.Value == _pausedState.Value)
        {
            IsBoardReadyPending = true;
            return;
        }

        BeginPlay();
    }

    protected override void OnAwakeExecuting()
    {
        base.OnAwakeExecuting();
        if (_introSkull is null)
        {
            GameException.LogException(this, true, "reference", "No animator skull handler was assigned on '{0}' for intro stage.", GetType().Name);
            return;
        }

        _controller = Handler as MatchSceneController;
        if (_controller is null)
        {
            return;
        }

        _pausedState = _controller.PausedState;
        _messages = _controller.MessagePanel;
        _board = _controller.Board;
        _player = _controller.Player;
        _camera = _controller.Camera;
        _controller.PausePanel?.DoReset();
        _controller.OnRootSceneStateChangedEvent -= OnRootSceneStateChanged;
        _controller.OnRootSceneStateChangedEvent += OnRootSceneStateChanged;
        if (_board is not null)
        {
            _board.OnPhaseChangedEvent -= OnPhaseChangedInBoard;
            _board.OnPhaseChangedEvent += OnPhaseChangedInBoard;
            _board.OnBoardGetsReadyEvent -= OnBoardGetsReady;
            _board.OnBoardGetsReadyEvent += OnBoardGetsReady;
        }
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        IsBoardReady = false;
        IsBoardReadyPending = false;
        _elapsedTime = 0f;
    }

    protected override void OnUpdateExecuting()
    {
        if (!IsBoardReady || _introSkull is null || !_introSkull.IsSkullShowing)
        {
            return;
        }

        _elapsedTime += Host.Time.DeltaTime;
        if (_elapsedTime < _waitToStartMatch)
        {
            return;
        }

        _elapsedTime = 0f;

        // The skull runs its own hide, so that it outlives this state.
        _introSkull.Hide();
        IsBoardReady = false;
        EndBehaviour(_startingState, 0);
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        if (_board is not null)
        {
            _board.OnPhaseChangedEvent -= OnPhaseChangedInBoard;
            _board.OnBoardGetsReadyEvent -= OnBoardGetsReady;
        }

        _introSkull = null;
        _player = null;
        _camera = null;
        _messages = null;
        if (_controller is not null)
        {
            _controller.OnRootSceneStateChangedEvent -= OnRootSceneStateChanged;
        }
    }

    private bool IsStarting(SceneState? state)
        => state is not null && (_startingState is null ? state.Value == (int)MatchSceneController.States.Starting : state.Value == _startingState.Value);

    private void BeginPlay()
    {
        if (_controller?.PauseButton is { } pause)
        {
            pause.IsInteractable = true;
        }

        var level = Factory.GetManager<GameManagerFinal>()?.GetMatchProfiler() is { } profiler && Exists(profiler) ? profiler.Data.CurrentLevelId : 0;
        GameAnalytics.Send(a => a.LevelEvent(GameAnalytics.LevelStart, level.ToString(CultureInfo.InvariantCulture)));

        EndBehaviour(0);
    }

    private void ShowMessage(MatchMessagePanelController.MessageDefinition message)
    {
        if (_messages is null)
        {
            return;
        }

        _messages.PrepareController(false, [message]);
        _messages.Show(_waitToShowMessage);
    }
}
