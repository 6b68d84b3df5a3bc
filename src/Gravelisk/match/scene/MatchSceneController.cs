/*
 * Steers a match from one state to the next and decides where it goes at its end. The awake step
 * checks the references and hooks the panels, the button and the board; the unattended awake then
 * asks for the initializing state. From there panel answers, the back key and the states'
 * behaviours lead to state requests, and OnSceneStateIsRequested grants or refuses them, choosing
 * music and the result code on the way. When the ending behaviour asks to leave, its answer is
 * turned into a map, victory or replay by WorkOutLeavingCode, which may change the profile's
 * current level and its level-up flag.
 */
using System.Collections;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Cameras;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;
using Orvandel.Gravelisk.Profiles;
using Orvandel.Gravelisk.Scenes.MenuScene;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// The match scene's root: holds every part of a match, approves or redirects each state request, picks each
/// state's music, pauses, opens the store and works out where the game manager goes when the match leaves.
/// A replay, and the next level of the same zone, start again at the initializing state without leaving the scene.
/// </summary>
public sealed class MatchSceneController : RootSceneControllerBase
{
    /// <summary>
    /// MoveToState is given these assets, and the request check casts their Value to States, so an
    /// asset's number has to agree with the enum member it stands for.
    /// </summary>
    internal SceneState? _initState;
    internal SceneState? _playingSate;
    internal SceneState? _leavingState;
    internal SceneState? _pauseSate;
    internal MatchCameraHandler? _camera;
    internal MatchProgressController? _progress;
    internal BoardHandler? _board;
    internal MatchPlayerHandler? _player;
    internal UIGroupController? _powerUpsUIGroup;
    internal UIButtonController? _pauseButton;
    internal MatchBatGroupHandler? _matchBatGroup;
    internal MatchTargetPresenterController? _presenter;
    internal MatchNoMovesPanelController? _noMovesController;
    internal MatchStoreSelectorPanelController? _storePanel;
    internal MatchPausePanelController? _pausePanel;
    internal MatchGameOverPanelController? _gameOverController;
    internal MatchCompletedPanelController? _completedController;
    internal MatchMessagePanelController? _messageController;
    internal MatchSkullController? _skullController;
    internal QuitPanelController? _quitController;
    internal CameraScreenCaptureController? _capturer;
    internal CameraScreenRecorderController? _recorder;
    internal SceneToLoad? _storeScene;
    internal SceneToLoad? _inappScene;
    internal MusicPool? _matchTracks;

    /// <summary>The values the match's state assets carry; the controller compares states by them.</summary>
    public enum States
    {
        Off = 0,
        Initializing = 1,
        Introducting = 2,
        Starting = 3,
        Playing = 4,
        Paused = 5,
        Resumed = 6,
        Ending = 7,
        Leaving = 8,
    }

    /// <summary>The codes handed on with the ending state (failed, completed) and with the leaving state (menu, victory, a zone's map).</summary>
    public static class Results
    {
        /// <summary>
        /// The ending behaviour tests for equality with GameOver_Completed to choose between the
        /// clean-up and the game-over panel, so any other code counts as a lost level.
        /// </summary>
        public const int GameOver_Failed = 0;
        public const int GameOver_Completed = 1;
        public const int Leaving_ToMenu = 0;
        public const int Leaving_ToVictory = -1;
        /// <summary>
        /// The map codes share their range with zone ids: LeaveToMap hands the zone id on as the
        /// code without translating it.
        /// </summary>
        public const int Leaving_ToMap1 = 1;
        public const int Leaving_ToMap2 = 2;
        public const int Leaving_ToMap3 = 3;
        public const int Leaving_ToMap4 = 4;
        public const int Leaving_ToMap5 = 5;
    }

    /// <summary>The ending behaviour's answers, by which the leaving code is worked out.</summary>
    public static class EndingResults
    {
        /// <summary>
        /// These numbers have to equal those of MatchSceneEndingBehaviour.Results, because the
        /// behaviour ends with its own enum cast to int and the switch below reads that int.
        /// </summary>
        public const int Leaving_ToMenu = 0;
        public const int Leaving_ToMap = 1;
        public const int Staying_ToReplay = 2;
        public const int Staying_ToPlayNext = 3;
    }

    /// <summary>Music positions in the match's pool.</summary>
    public static class Tracks
    {
        public const int Intro = 1;
        public const int Moves = 2;
        public const int Time = 3;
        public const int Completed = 4;
        public const int Failed = 5;
        public const int Paused = 6;
    }

    /// <summary>
    /// The names are compared with the requester's type name, so renaming a behaviour class means
    /// changing its constant too. If the ending behaviour were not recognised, its replay answer 2
    /// would pass through unchanged and be read as Leaving_ToMap2.
    /// </summary>
    internal const string StartingBehaviourName = "MatchSceneStartingBehaviour";
    internal const string MainBehaviourName = "MatchSceneMainBehaviour";
    internal const string EndingBehaviourName = "MatchSceneEndingBehaviour";

    /// <summary>The store kind whose requests show the store selector instead of loading the store scene.</summary>
    public bool IsStoreSelectorStore { get; set; }

    /// <summary>
    /// The behaviours take their references from these read-only properties; the ending behaviour
    /// copies the ones it needs when it awakes.
    /// </summary>
    public MatchCameraHandler? Camera => _camera;

    public CameraScreenCaptureController? Capturer => _capturer;

    public CameraScreenRecorderController? Recorder => _recorder;

    public MatchProgressController? Progress => _progress;

    public BoardHandler? Board => _board;

    public MatchPlayerHandler? Player => _player;

    public UIGroupController? PowerUpsUIGroup => _powerUpsUIGroup;

    public UIButtonController? PauseButton => _pauseButton;

    public SceneState? PausedState => _pauseSate;

    public MatchBatGroupHandler? BatGroup => _matchBatGroup;

    public MatchTargetPresenterController? Presenter => _presenter;

    public MatchPausePanelController? PausePanel => _pausePanel;

    public MatchNoMovesPanelController? NoMovesPanel => _noMovesController;

    public MatchGameOverPanelController? GameOverPanel => _gameOverController;

    public MatchCompletedPanelController? CompletedPanel => _completedController;

    public MatchStoreSelectorPanelController? StoreSelectorPanel => _storePanel;

    public MatchMessagePanelController? MessagePanel => _messageController;

    public MatchSkullController? SkullPanel => _skullController;

    public QuitPanelController? QuitPanel => _quitController;

    /// <summary>Whether the creation check found every reference and hooked the panels.</summary>
    public bool IsWired { get; private set; }

    /// <summary>Leaves to the map of the current zone.</summary>
    public void LeaveToMap()
    {
        // The message panel is hidden only if it is both active and enabled, before the leaving
        // state is requested.
        if (_messageController is not null && _messageController.IsActive && _messageController.IsEnabled)
        {
            _messageController.Hide();
        }

        // The power-ups and the pause button stop reacting first, so no further click on them
        // comes in while the match leaves.
        _powerUpsUIGroup?.SetInteractionOfUIElements(ActivationStates.Off);
        _pauseButton?.Handler?.SetInteractionOfUIElements(ActivationStates.Off);
        var manager = Factory.GetManager<GameManagerFinal>();
        // Without a manager or a setup the code is 0, the same number as Leaving_ToMenu, so the
        // match can still leave.
        var zoneId = manager?.GameSetup?.GetZoneId(manager.GetCurrentZone()) ?? 0;
        MoveToState(_leavingState, zoneId);
    }

    /// <summary>Opens the store: the selector on the one store kind that asks for it, the store scene otherwise.</summary>
    public void ShowStore()
    {
        if (IsStoreSelectorStore)
        {
            _storePanel?.Show(CurrentState);
            return;
        }

        if (_storeScene is not null && !string.IsNullOrEmpty(_storeScene.Name))
        {
            // The scene is added to the match rather than replacing it, which is why the back key
            // check has to ask whether a store scene is loaded.
            StartRoutine(LoadAdditiveSceneUnattended(_storeScene));
        }
    }

    /// <summary>
    /// Serves both the pause button and the back key; the sender is not used.
    /// </summary>
    public void OnPauseButtonClicked(UIButtonController sender)
    {
        if (!CanPause())
        {
            return;
        }

        // The button stays locked during the pause; Resume unlocks it again after the panel's
        // closing wait.
        if (_pauseButton is not null)
        {
            _pauseButton.IsInteractable = false;
        }

        MoveToState(_pauseSate, 0);
    }

    /// <summary>
    /// Handles the pause panel's answers; an unknown answer changes nothing, so the match stays
    /// paused.
    /// </summary>
    public void OnPausedSelectionDoneEvent(OptionPanelControllerBase sender, int result)
    {
        switch (result)
        {
            case (int)MatchPausePanelController.Results.Back:
                LeaveToMap();
                break;
            case (int)MatchPausePanelController.Results.Play:
                // StateWhenCalled is where play goes on: Show was given the current state when the
                // pause was granted.
                Resume(sender?.StateWhenCalled);
                break;
            case (int)MatchPausePanelController.Results.Store:
                ShowStore();
                break;
            default:
                break;
        }
    }

    public void OnPresenterSelectionDoneEvent(OptionPanelControllerBase sender, int result) => OnStoreAnswer(result);

    /// <summary>
    /// Only the store answer is dealt with here; the ending behaviour listens to the same event and
    /// handles replay and back.
    /// </summary>
    public void OnGameOverSelectionDoneEvent(OptionPanelControllerBase sender, int result) => OnStoreAnswer(result);

    /// <summary>
    /// The code the game manager receives when the ending behaviour answered <paramref name="endingResult"/>, or
    /// none (the menu). Sets <paramref name="staysInScene"/> when the level is played again here (a replay, or the
    /// next level of the same zone, whose id is then left as the profile's current level).
    /// </summary>
    internal static int? WorkOutLeavingCode(int endingResult, GameSetup setup, MatchProfiler.MatchProfilerData data, ref bool hasJustMovedOneLevelUp, out bool staysInScene)
    {
        ArgumentNullException.ThrowIfNull(setup);
        ArgumentNullException.ThrowIfNull(data);
        // Cleared before the switch, so that only the replay and next-level answers can set it.
        staysInScene = false;
        switch (endingResult)
        {
            case EndingResults.Staying_ToReplay:
                staysInScene = true;
                return null;
            case EndingResults.Staying_ToPlayNext:
                return NextLevelCode(setup, data, ref hasJustMovedOneLevelUp, out staysInScene);
            // The guard matters: going to the map without a fresh level-up falls to the default
            // case and gives no code.
            case EndingResults.Leaving_ToMap when hasJustMovedOneLevelUp:
                var current = data.CurrentLevelId;
                // Level ids count from 1, so with 50 levels a current level of 50 has no successor
                // and the match leaves to victory.
                if (current + 1 > setup.LevelCount)
                {
                    return Results.Leaving_ToVictory;
                }

                var zone = setup.GetZoneForLevel(current);
                // The last level is the first id plus the count minus one: a zone starting at 21
                // with 20 levels ends at 40. Leaving from level 40 gives the zone id plus 1,
                // because 41 lies past the end, while level 39 gives the zone's own id.
                var lastOfZone = (zone?.FirstLevelId ?? 1) + setup.GetLevelCountForZone(zone) - 1;
                return setup.GetZoneId(zone) + (current + 1 > lastOfZone ? 1 : 0);
            default:
                return null;
        }
    }

    protected override void DoAwakeAttended()
    {
        // Stays false if any check below returns early, and in that case none of the events is
        // hooked either.
        IsWired = false;
        var name = GetType().Name;
        if (_camera is null)
        {
            GameException.LogException(this, true, "reference", "No camera has been set for '{0}'.", name);
            return;
        }

        if (_progress is null)
        {
            GameException.LogException(this, true, "reference", "No progress has been set for '{0}'.", name);
            return;
        }

        if (_board is null)
        {
            GameException.LogException(this, true, "reference", "No board has been set for '{0}'.", name);
            return;
        }

        // Done as soon as the board is known, so it also happens when one of the later checks
        // fails.
        _board.SetActivationState(false, false);
        if (_player is null)
        {
            GameException.LogException(this, true, "reference", "No player has been set for '{0}'.", name);
            return;
        }

        if (_powerUpsUIGroup is null)
        {
            GameException.LogException(this, true, "reference", "No UI group has been assigned to '{0}' for power-ups.", name);
            return;
        }

        if (_pauseButton is null)
        {
            GameException.LogException(this, true, "reference", "No button has been assigned to '{0}' for pausing.", name);
            return;
        }

        if (_presenter is null || _storePanel is null || _pausePanel is null || _gameOverController is null
            || _completedController is null || _quitController is null || _messageController is null || _noMovesController is null)
        {
            GameException.LogException(this, true, "reference", "At least one of the main panels has not been assigned to '{0}'.", name);
            return;
        }

        if (_matchBatGroup is null)
        {
            GameException.LogException(this, true, "reference", "No handler for the group of bats has been assigned to '{0}' for pausing.", name);
            return;
        }

        if (_skullController is null)
        {
            GameException.LogException(this, true, "reference", "No handler for the introductory skullhas been assigned to '{0}'.", name);
            return;
        }

        if (_matchTracks is null || _matchTracks.Count == 0)
        {
            GameException.LogException(this, true, "reference", "No music pool has been properly assigned to '{0}'.", name);
            return;
        }

        if (_recorder is null)
        {
            GameException.LogException(this, true, "reference", "No camera recorder assigned to '{0}'.", name);
            return;
        }

        if (_capturer is null)
        {
            GameException.LogException(this, true, "reference", "No camera capturer assigned to '{0}'.", name);
            return;
        }

        // The match starts with the camera, player and board switched off; the ending behaviour,
        // for one, switches player and board on again for its waves.
        _camera.Goal = CameraGoals.None;
        _player.IsEnabled = false;
        _board.IsEnabled = false;
        _camera.IsEnabled = false;
        // Each handler is removed before it is added, so running this step again can't make one
        // click or answer count twice. Removing a handler that isn't there does nothing.
        _pauseButton.OnClickEvent -= OnPauseButtonClicked;
        _pauseButton.OnClickEvent += OnPauseButtonClicked;
        _pausePanel.OnSelectionDoneEvent -= OnPausedSelectionDoneEvent;
        _pausePanel.OnSelectionDoneEvent += OnPausedSelectionDoneEvent;
        _presenter.OnSelectionDoneEvent -= OnPresenterSelectionDoneEvent;
        _presenter.OnSelectionDoneEvent += OnPresenterSelectionDoneEvent;
        _gameOverController.OnSelectionDoneEvent -= OnGameOverSelectionDoneEvent;
        _gameOverController.OnSelectionDoneEvent += OnGameOverSelectionDoneEvent;
        OnRootSceneStateChangedEvent -= NoteState;
        OnRootSceneStateChangedEvent += NoteState;
        _board.OnMovementProcessedEvent -= NoteChain;
        _board.OnMovementProcessedEvent += NoteChain;
        IsWired = true;
    }

    protected override IEnumerator DoAwakeUnattended()
    {
        var start = base.DoAwakeUnattended();
        // The base routine is stepped through by hand and its waits passed on, so the first state
        // is requested only once it has finished.
        while (start.MoveNext())
        {
            yield return start.Current;
        }

        MoveToState(_initState, 0);
    }

    /// <summary>The back key pauses, as the pause button does, unless a store or the store selector stands in front.</summary>
    protected override void OnUpdateExecuting()
    {
        if (!Host.Ui.BackKey.IsReleased || IsSceneLoaded(_storeScene) || IsSceneLoaded(_inappScene)
            || (_storePanel is not null && Exists(_storePanel) && _storePanel.IsWaitingInput))
        {
            return;
        }

        // Consumed before the pause is tried, so the key press is used up even if CanPause then
        // refuses.
        Host.Ui.BackKey.Consume();
        OnPauseButtonClicked(_pauseButton!);
    }

    /// <summary>
    /// Takes the handlers off the button, panels and board, so they no longer call into this
    /// controller once it is destroyed.
    /// </summary>
    protected override void OnDestroyExecuting()
    {
        if (_pauseButton is not null)
        {
            _pauseButton.OnClickEvent -= OnPauseButtonClicked;
        }

        if (_pausePanel is not null)
        {
            _pausePanel.OnSelectionDoneEvent -= OnPausedSelectionDoneEvent;
        }

        if (_presenter is not null)
        {
            _presenter.OnSelectionDoneEvent -= OnPresenterSelectionDoneEvent;
        }

        if (_gameOverController is not null)
        {
            _gameOverController.OnSelectionDoneEvent -= OnGameOverSelectionDoneEvent;
        }

        if (_board is not null)
        {
            _board.OnMovementProcessedEvent -= NoteChain;
        }

        base.OnDestroyExecuting();
    }

    /// <summary>
    /// Returns whether the state may be entered, and fills sceneResult with the code that goes with
    /// it. Refusing is also how a request is redirected: another state is asked for first, then
    /// false is returned.
    /// </summary>
    protected override bool OnSceneStateIsRequested(ISceneBehaviour? requester, SceneState requestedState, int behaviourResultCode, ref SceneResult sceneResult)
    {
        // Branches that don't set a result hand on this default one.
        sceneResult = SceneResult.Default;
        switch ((States)requestedState.Value)
        {
            // A replay or the next level comes through here again in the same scene, hence the
            // reset.
            case States.Initializing:
                sceneResult.MustResetState = true;
                PlayMusic(Tracks.Intro);
                return true;
            case States.Paused:
                PlayMusic(Tracks.Paused);
                _matchBatGroup?.Pause();
                sceneResult = new SceneResult(false, behaviourResultCode);
                // The panel is given the state being left, which it later hands to Resume.
                _pausePanel?.Show(CurrentState);
                return true;
            case States.Leaving:
                return OnLeavingRequested(requester, behaviourResultCode, ref sceneResult);
            case States.Playing:
                // Resuming play passes here as well and so replaces the pause music. A missing
                // board or level counts as a move-limited match.
                PlayMusic(_board?.Level?.LimitType == MatchLimits.Time ? Tracks.Time : Tracks.Moves);
                return true;
            default:
                return OnOtherStateRequested(requester, behaviourResultCode, ref sceneResult);
        }
    }

    private bool OnLeavingRequested(ISceneBehaviour? requester, int behaviourResultCode, ref SceneResult sceneResult)
    {
        DisableBats();
        // A request from anywhere but the ending behaviour, such as LeaveToMap, already carries a
        // finished leaving code and passes unchanged.
        if (requester is null || !IsEndingBehaviour(requester))
        {
            sceneResult = new SceneResult(true, behaviourResultCode);
            return true;
        }

        var manager = Factory.GetManager<GameManagerFinal>();
        // Without a setup or a living profile no destination can be worked out, so the request is
        // granted with the default result.
        if (manager?.GameSetup is not { } setup || manager.GetMatchProfiler() is not { } profiler || !Exists(profiler))
        {
            GameException.LogWarning(this, PriorityLevels.High, "No match profile to work out where '{0}' leaves to; going to the menu.", GetType().Name);
            return true;
        }

        // The flag goes through a local because the method takes it by reference; it has to be
        // written back, or a level-up already used would still count later.
        var levelUp = profiler.HasJustMovedOneLevelUp;
        var code = WorkOutLeavingCode(behaviourResultCode, setup, profiler.Data, ref levelUp, out var staysInScene);
        profiler.HasJustMovedOneLevelUp = levelUp;
        // Staying means asking for the initializing state and refusing the leaving one, so the
        // scene is kept.
        if (staysInScene)
        {
            MoveToState(_initState, 0);
            return false;
        }

        if (code is { } leavingCode)
        {
            // Codes from 1 up are maps and pass as they are; anything lower becomes
            // Leaving_ToVictory, so 3 stays 3 and 0 turns into -1.
            sceneResult = new SceneResult(true, leavingCode >= 1 ? leavingCode : Results.Leaving_ToVictory);
        }

        return true;
    }

    private bool OnOtherStateRequested(ISceneBehaviour? requester, int behaviourResultCode, ref SceneResult sceneResult)
    {
        // Reached for states without a branch of their own, so what happens depends on who asks.
        switch (requester)
        {
            case null:
                return true;
            case InitializeSceneBehaviour:
                if (behaviourResultCode >= 1)
                {
                    sceneResult.ResultCode = behaviourResultCode;
                    // The destination comes from the current zone, not from the behaviour's code;
                    // that code only lands in sceneResult.
                    LeaveToMap();
                    return false;
                }

                return true;
            case var _ when IsBehaviour(requester, StartingBehaviourName):
                Factory.GetManager<MusicManager>()?.Stop();
                return true;
            case var _ when IsBehaviour(requester, MainBehaviourName):
                // The match ended: completed with any code but 0.
                DisableBats();
                PlayMusic(behaviourResultCode != 0 ? Tracks.Completed : Tracks.Failed);
                // Any non-zero code is reduced to 1, since the ending behaviour accepts only that
                // exact value as a win.
                sceneResult = new SceneResult(true, behaviourResultCode != 0 ? Results.GameOver_Completed : Results.GameOver_Failed);
                return true;
            default:
                return true;
        }
    }

    private static int? NextLevelCode(GameSetup setup, MatchProfiler.MatchProfilerData data, ref bool hasJustMovedOneLevelUp, out bool staysInScene)
    {
        staysInScene = false;
        var old = data.CurrentLevelId;
        // There is no next level when the current one is the highest unlocked or the last in the
        // setup. With 50 levels in 5 zones, level 50 gives -1 right after a level-up and 5
        // otherwise.
        if (old >= data.MaximumLevelId || old >= setup.LevelCount)
        {
            return hasJustMovedOneLevelUp && old >= setup.LevelCount ? Results.Leaving_ToVictory : setup.ZoneCount;
        }

        // GetLevel takes a position from 0 while ids start at 1: for level 7, position 6 is the
        // level just played and position 7 the next one.
        var oldLevel = setup.GetLevel(old - 1);
        // Moved on provisionally; the code below either keeps it by staying in the scene or puts
        // the old id back.
        data.CurrentLevelId = old + 1;
        var newLevel = setup.GetLevel(old);
        var zone = setup.GetZoneForLevel(data.CurrentLevelId);
        var aroundBossFight = newLevel?.IsBossFight == true || oldLevel?.IsBossFight == true;
        // The zone is the next level's. If it starts at 21, going from 20 to 21 fails the last
        // test and leads to the map, while 21 to 22 stays. After a level-up, a boss fight on
        // either side also leads to the map.
        if (newLevel is not null && (!hasJustMovedOneLevelUp || !aroundBossFight) && old >= (zone?.FirstLevelId ?? 1))
        {
            // Cleared because staying uses up the level-up; otherwise a later return to the map
            // would treat it as new.
            hasJustMovedOneLevelUp = false;
            staysInScene = true;
            return null;
        }

        var newZoneId = setup.GetZoneId(zone);
        // The match leaves, so the profile returns to the level that was played; the code is the
        // higher of the two zones' ids.
        data.CurrentLevelId = old;
        return Math.Max(newZoneId, setup.GetZoneId(setup.GetZoneForLevel(old)));
    }

    private static bool IsEndingBehaviour(ISceneBehaviour requester) => IsBehaviour(requester, EndingBehaviourName);

    // By name, so that each behaviour's own class stays with its developer's part of the scene.
    private static bool IsBehaviour(ISceneBehaviour? requester, string name)
        => requester is not null && string.Equals(requester.GetType().Name, name, StringComparison.Ordinal);

    /// <summary>
    /// A missing reference, an empty name, no running engine host or an unknown scene all count as
    /// not loaded.
    /// </summary>
    private static bool IsSceneLoaded(SceneToLoad? scene)
        => scene is not null && !string.IsNullOrEmpty(scene.Name) && Engine.Loop.EngineHost.Current?.Scenes.GetSceneByName(scene.Name) is { IsLoaded: true };

    private void OnStoreAnswer(int result)
    {
        // Relies on the presenter and game-over panels using the same number for the store as the
        // pause panel.
        if (result == (int)MatchPausePanelController.Results.Store)
        {
            ShowStore();
        }
    }

    private bool CanPause()
    {
        // A pause panel already waiting for an answer blocks a second pause.
        if (CurrentState is not { } state || _pausePanel is null || _pausePanel.IsWaitingInput)
        {
            return false;
        }

        // Only the intro, the start and play can be paused.
        return (States)state.Value is States.Introducting or States.Starting or States.Playing;
    }

    private void Resume(SceneState? paused)
    {
        _matchBatGroup?.Unpause();
        // With no state to return to none is requested, but the bats and the button are still
        // released.
        if (paused is not null)
        {
            MoveToState(paused, 0);
        }

        StartRoutine(EnablePauseButtonAfter(_pausePanel?.DeactivationWait ?? 0f));
    }

    private IEnumerator EnablePauseButtonAfter(float seconds)
    {
        // Adds up frame times until the wait is reached: 0.5 s at 0.2 s a frame takes three
        // frames. A wait of 0 unlocks the button without skipping a frame.
        for (var waited = 0f; waited < seconds; waited += Host.Time.DeltaTime)
        {
            yield return null;
        }

        if (_pauseButton is not null)
        {
            _pauseButton.IsInteractable = true;
        }
    }

    // Debug builds only: each state entered and, when play begins and after each move, a chain to play.
    private void NoteState(IRootSceneController sender, SceneState? newState, SceneState? oldState, int resultCode)
    {
        GameException.LogMessage(this, "Note", "The match is {0} ({1}).", newState?.Name ?? "none", resultCode);
        if (newState is not null && (States)newState.Value == States.Playing)
        {
            MatchChainNote.Write(this, _board);
        }
    }

    private void NoteChain(BoardHandler board, IReadOnlyList<MatchCountHandler.ElementAmount> elements)
    {
        // The board raises this event for the ending's clean-up waves too, and the state test
        // keeps those out.
        if (CurrentState is { } state && (States)state.Value == States.Playing)
        {
            MatchChainNote.Write(this, board);
        }
    }

    private void DisableBats()
    {
        if (_matchBatGroup is not null)
        {
            _matchBatGroup.IsEnabled = false;
        }
    }

    private void PlayMusic(int position)
    {
        // Without a clip at the position or a music manager, whatever is playing goes on.
        if (_matchTracks?.Pick(position, false) is not { } clip || Factory.GetManager<MusicManager>() is not { } music)
        {
            return;
        }

        // A clip that is already playing is left alone, so asking for the same track again doesn't
        // restart it.
        if (music.PlaybackState == AudioPlayBackStates.Playing && Equals(music.Clip, clip))
        {
            return;
        }

        music.Play(clip);
    }
}
