using System.Collections;
using Engine.Routines;
using Orvandel.Core;
using Orvandel.Core.Actors;
using Orvandel.Core.Cameras;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;
using Orvandel.Gravelisk.Scenes.MenuScene;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// Starts a level afresh each time the match enters its initializing state: every match part is reset, the
/// level's intro panel shows, the counters are prepared, the board fills and the bats roll. It ends with the
/// intro panel's answer (0 to play, 1 to go back), never before the board has been filled.
/// </summary>
public sealed class MatchInitializerAction : InitializerAction
{
    /// <summary>The code the initialize behaviour ends with when the player goes back from the intro panel.</summary>
    public const int BackCode = 1;

    internal float _waitBeforePopulating = 0.1f;
    internal MatchPowerUpHandler? _extensionPowerUp;
    internal BoardHandler? _board;
    internal MatchPlayerHandler? _player;
    internal MatchCameraHandler? _camera;
    internal CameraScreenCaptureController? _capturer;
    internal CameraScreenRecorderController? _recorder;
    internal UIGroupController? _powerUpsUIGroup;
    internal MatchProgressController? _progress;
    internal MatchTargetPresenterController? _presenter;
    internal MatchPausePanelController? _pauseController;
    internal MatchGameOverPanelController? _gameOverController;
    internal MatchCompletedPanelController? _completedController;
    internal MatchStoreSelectorPanelController? _storeController;
    internal MatchNoMovesPanelController? _noMovesController;
    internal MatchSkullController? _skullController;
    internal QuitPanelController? _quitController;
    internal UIButtonController? _pauseButton;
    internal MatchBatGroupHandler? _batGroup;

    private readonly AnimationWaitWatch _sinkWatch = new();

    public float WaitBeforePopulatingBoard
    {
        get => _waitBeforePopulating;
        set => _waitBeforePopulating = Math.Max(0f, value);
    }

    /// <summary>Whether the creation found the extension button and took the controller's references.</summary>
    public bool HasReferences { get; private set; }

    /// <summary>The extension button takes the time look on a level limited by time, the moves look otherwise.</summary>
    public void PreparePowerUpButton()
    {
        if (_extensionPowerUp is null)
        {
            return;
        }

        var level = Factory.GetManager<GameManagerFinal>()?.GetCurrentLevel();
        _extensionPowerUp.Prepare(level?.LimitType == MatchLimits.Time);
    }

    /// <summary>The intro panel's answer: Play ends the initialization with 0, Back with 1; the store is the controller's.</summary>
    public void OnSelectionDoneEvent(OptionPanelControllerBase sender, int result)
    {
        switch (result)
        {
            case (int)MatchTargetPresenterController.Results.Play:
                MarkActionAsEnded(0);
                break;
            case (int)MatchTargetPresenterController.Results.Back:
                MarkActionAsEnded(BackCode);
                break;
            default:
                break;
        }
    }

    protected override void OnAwakeExecuting()
    {
        HasReferences = false;
        var controller = FindController();
        if (_extensionPowerUp is null)
        {
            GameException.LogException(this, true, "reference", "No power up assigned to '{0}' for extending moves and time.", GetType().Name);
            return;
        }

        if (controller is null)
        {
            GameException.LogException(this, true, "reference", "No match scene controller found for '{0}'.", GetType().Name);
            return;
        }

        _board = controller.Board;
        _player = controller.Player;
        _camera = controller.Camera;
        _capturer = controller.Capturer;
        _recorder = controller.Recorder;
        _powerUpsUIGroup = controller.PowerUpsUIGroup;
        _progress = controller.Progress;
        _presenter = controller.Presenter;
        _pauseController = controller.PausePanel;
        _gameOverController = controller.GameOverPanel;
        _completedController = controller.CompletedPanel;
        _storeController = controller.StoreSelectorPanel;
        _noMovesController = controller.NoMovesPanel;
        _skullController = controller.SkullPanel;
        _quitController = controller.QuitPanel;
        _pauseButton = controller.PauseButton;
        _batGroup = controller.BatGroup;
        if (_presenter is not null)
        {
            _presenter.OnSelectionDoneEvent -= OnSelectionDoneEvent;
            _presenter.OnSelectionDoneEvent += OnSelectionDoneEvent;
        }

        HasReferences = true;
    }

    protected override void OnDestroyExecuting()
    {
        if (_presenter is not null)
        {
            _presenter.OnSelectionDoneEvent -= OnSelectionDoneEvent;
        }

        _board = null;
        _player = null;
        _camera = null;
        _capturer = null;
        _recorder = null;
        _powerUpsUIGroup = null;
        _progress = null;
        _presenter = null;
        _pauseController = null;
        _gameOverController = null;
        _completedController = null;
        _storeController = null;
        _noMovesController = null;
        _skullController = null;
        _quitController = null;
        _pauseButton = null;
        _batGroup = null;
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        SceneObjectBase?[] parts =
        [
            _board, _player, _camera, _capturer, _recorder, _powerUpsUIGroup, _progress, _presenter, _pauseController,
            _gameOverController, _completedController, _storeController, _noMovesController, _skullController, _quitController, _batGroup,
        ];
        foreach (var part in parts)
        {
            part?.DoReset();
        }

        _board?.SetActivationState(false, false);
        _player?.SetActivationState(false, false);
        _camera?.SetActivationState(false, false);
        if (_powerUpsUIGroup is not null)
        {
            _powerUpsUIGroup.IsEnabled = false;
            _powerUpsUIGroup.SetInteractionOfUIElements(ActivationStates.Off);
        }

        if (_pauseButton is not null)
        {
            _pauseButton.IsInteractable = false;
        }

        PreparePowerUpButton();
    }

    protected override IEnumerator OnExecute(int parameter)
    {
        yield return null;
        var manager = Factory.GetManager<GameManagerFinal>();
        var level = manager?.GetCurrentLevel();
        _presenter?.Node.SetActive(true);
        SceneObjectBase?[] hidden = [_capturer, _recorder, _pauseController, _noMovesController, _gameOverController, _completedController, _storeController, _skullController, _quitController];
        foreach (var part in hidden)
        {
            part?.Node.SetActive(false);
        }

        _presenter?.PrepareController(manager?.CurrentLevelId ?? 1, level);
        _presenter?.Show(null);
        yield return null;
        _progress?.PrepareController(level);
        _camera?.SetActivationState(true, false);
        if (_powerUpsUIGroup is not null)
        {
            _powerUpsUIGroup.IsEnabled = true;
            _powerUpsUIGroup.SetInteractionOfUIElements(ActivationStates.Off);
        }

        if (_board is not null)
        {
            // After an end panel's Play the last round's board still sinks. The end of its sink hands the board back
            // and switches it off, so the next board is built only after that end, on a board switched on again.
            _board.SetActivationState(true, true);
            _sinkWatch.Stop();
            while (_board.Phase == ActorPhases.Disappearing)
            {
                _sinkWatch.Check(this, "the last board to sink");
                yield return null;
            }

            _board.SetActivationState(true, true);
            yield return new WaitForSeconds(_waitBeforePopulating);
            _board.DoReset();
            _board.DoTask_Populating();
            _progress?.PrepareTargets(_board);
        }

        // The bats come from the second level on.
        if (_batGroup is not null)
        {
            var withBats = (manager?.CurrentLevelId ?? 1) > 1;
            _batGroup.Node.SetActive(withBats);
            _batGroup.IsEnabled = withBats;
            if (withBats)
            {
                _batGroup.DoPrepare();
            }
        }
    }

    private MatchSceneController? FindController()
    {
        foreach (var root in Node.Scene?.Roots ?? [])
        {
            if (root.GetComponentInChildren<MatchSceneController>(true) is { } controller)
            {
                return controller;
            }
        }

        return null;
    }
}
