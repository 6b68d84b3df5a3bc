using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Cameras;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Orvandel.Gravelisk.Scenes.MapScene;

/// <summary>
/// The work of the map's On state: it walks the marker to a freshly unlocked level, or waits for a tap on an
/// unlocked step, walks the marker there, makes that level the current one and ends with its id, which the
/// game manager turns into the level's match.
/// </summary>
public sealed class MapSceneBehaviour : SceneBehaviour
{
    /// <summary>The longest walk, in steps, to a chosen level; a farther one starts this many steps before it.</summary>
    public const int MoveMaxThreshold = 25;

    internal SceneState? _activationState;
    internal bool _focusSelectedStep;
    internal SoundClipDefinition? _toGame;
    internal MatchMessagePanelController? _messagePanel;
    internal MatchMessagePanelController.MessageDefinition? _levelUnlockedMessage = new(1.75f);
    internal MatchMessagePanelController.MessageDefinition? _welcomeMessage = new(1.75f);
    internal MapCameraHandler? _camera;
    internal MapPlayerHandler? _player;
    internal MapTrailHandler? _trail;
    internal bool _isUnlockingLevel;

    private readonly MapBubbleLine _line = new();
    private MapSceneController? _controller;

    /// <summary>A level has been chosen and the map is leaving for it.</summary>
    public bool IsEnteringLevel { get; private set; }

    public bool IsUnlockingLevel => _isUnlockingLevel;

    public void OnRootSceneStateChanged(IRootSceneController sender, SceneState? newState, SceneState? oldState, int resultCode)
    {
        if (!IsEnabled)
        {
            return;
        }

        _isUnlockingLevel = false;
        if (!Equals(newState, _activationState))
        {
            IsEnabled = false;
            SetEnabled(_player, false);
            SetEnabled(_camera, false);
            if (Exists(_trail))
            {
                _trail.IsSelectionEnabled = false;
                _trail.IsEnabled = false;
            }

            return;
        }

        IsEnabled = true;
        switch (resultCode)
        {
            case (int)MapSceneController.Results.On_UnlockLevel:
                EnableLevelUnlocking();
                break;
            case (int)MapSceneController.Results.On_SelectLevel:
                EnableLevelSelection();
                break;
            default:
                GameException.LogWarning(this, PriorityLevels.Lowest, "Unknown result from '{0}' for state '{1}': {2}.", sender?.GetType().Name ?? "n/a", newState?.Name ?? "n/a", resultCode);
                break;
        }
    }

    /// <summary>The player's choice of a step: the marker walks there (at most 25 steps), and the level is entered on arrival.</summary>
    public void OnStepSelected(MapTrailStepHandler step)
    {
        // A selection that lands after the map has left its On state (a tap just before the back key) changes nothing.
        if (!IsEnabled || step is null || !Exists(_trail) || !Exists(_player))
        {
            return;
        }

        _trail.OnStepSelectedEvent -= OnStepSelected;
        _player.OnPositionReachedEvent -= OnPositionReachedByMarker;
        _player.OnPositionReachedEvent += OnPositionReachedByMarker;
        var from = _trail.GetStep(true)?.PositionId ?? step.PositionId;
        var delta = step.PositionId - from;
        if (delta != 0)
        {
            MapNote.Walk(this, from, step.PositionId);
        }
        if (Math.Abs(delta) <= MoveMaxThreshold)
        {
            _player.StartMovement(delta, null);
        }
        else
        {
            var offset = delta > 0 ? MoveMaxThreshold : -MoveMaxThreshold;
            if (_trail.GetStep(step.PositionId - offset) is { } start)
            {
                _player.StartMovement(offset, start);
            }
            else
            {
                _player.JumpToPosition(step);
            }
        }

        if (_focusSelectedStep && Exists(_camera))
        {
            _camera.Goal = CameraGoals.Follow;
            _camera.IsEnabled = true;
        }
    }

    /// <summary>The marker stands on a step: after an unlock walk the player chooses; after a chosen walk the level is entered.</summary>
    public void OnPositionReachedByMarker(MapPlayerHandler sender, int position)
    {
        if (!IsEnabled)
        {
            return;
        }

        if (Exists(_player))
        {
            _player.OnPositionReachedEvent -= OnPositionReachedByMarker;
        }

        if (IsEnteringLevel)
        {
            return;
        }

        if (GameManagerFinal.Instance is { } manager)
        {
            manager.CurrentLevelId = position;
        }

        if (_isUnlockingLevel)
        {
            EnableLevelSelection();
            return;
        }

        IsEnteringLevel = true;
        GameAudio.PlaySound(_toGame);

        // Entering a level ends the visit: the welcome takes the bubble when it is free, else it is only heard, after the line being said.
        if (!_line.TrySayNow(_messagePanel, _welcomeMessage))
        {
            GameAudio.Say(_welcomeMessage?.Clip);
        }

        EndBehaviour(position);
    }

    protected override void OnAwakeExecuting()
    {
        base.OnAwakeExecuting();
        var name = nameof(MapSceneBehaviour);
        var failure = _activationState is null ? "No state assigned to '{0}' for activation."
            : _toGame is null ? "No sound assigned to '{0}' when starting a match."
            : !Exists(_messagePanel) ? "No panel assigned to '{0}' for messages."
            : _levelUnlockedMessage?.Clip?.Clip is null || _welcomeMessage?.Clip?.Clip is null ? "At least one message was not properly set on '{0}'." : null;
        if (failure is not null)
        {
            GameException.LogException(this, true, "reference", failure, name);
            return;
        }

        _controller = Handler as MapSceneController;
        if (_controller is null)
        {
            GameException.LogException(this, true, "reference", "No map controller handles '{0}'.", name);
            return;
        }

        _camera = _controller.Camera;
        _player = _controller.Player;
        _trail = _controller.Trail;
        _controller.OnRootSceneStateChangedEvent -= OnRootSceneStateChanged;
        _controller.OnRootSceneStateChangedEvent += OnRootSceneStateChanged;
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        _messagePanel = null;
        _levelUnlockedMessage = null;
        _welcomeMessage = null;
        _trail.Dismiss(this);
        _player.Dismiss(this);
        _controller.Dismiss(this);
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        IsEnteringLevel = false;
    }

    protected override void OnUpdateExecuting() => _line.Update(Host.Time.DeltaTime);

    private static void SetEnabled(SceneObjectBase? target, bool isEnabled)
    {
        if (Exists(target))
        {
            target.IsEnabled = isEnabled;
        }
    }

    private void EnableLevelSelection()
    {
        _isUnlockingLevel = false;
        if (Exists(_camera))
        {
            _camera.Goal = CameraGoals.None;
            _camera.IsEnabled = true;
        }

        SetEnabled(_player, false);
        if (Exists(_trail))
        {
            _trail.OnStepSelectedEvent -= OnStepSelected;
            _trail.OnStepSelectedEvent += OnStepSelected;
            _trail.IsSelectionEnabled = true;
            _trail.IsEnabled = true;
            MapNote.Steps(this, _trail, _camera);
        }
    }

    private void EnableLevelUnlocking()
    {
        if (!Exists(_trail) || !Exists(_player))
        {
            return;
        }

        var current = GameManagerFinal.Instance?.CurrentLevelId ?? 1;
        var first = _trail.FirstLevelId;
        var last = _trail.LastLevelId;
        _isUnlockingLevel = true;
        if (Exists(_camera))
        {
            _camera.Goal = CameraGoals.Follow;
            _camera.IsEnabled = true;
        }

        _trail.IsSelectionEnabled = false;
        _trail.IsEnabled = false;
        _player.OnPositionReachedEvent -= OnPositionReachedByMarker;
        _player.OnPositionReachedEvent += OnPositionReachedByMarker;
        var target = current < first ? _trail.GetStep(first) : current > last ? _trail.GetStep(last) : null;
        if (current < last && target is null)
        {
            _player.StartMovement(1, null);
        }
        else if (target is not null)
        {
            _player.JumpToPosition(target);
        }
        else
        {
            // The highest level already stands on the trail's last step: nothing walks, so the player chooses at once.
            _player.OnPositionReachedEvent -= OnPositionReachedByMarker;
            EnableLevelSelection();
            return;
        }

        if (current < last)
        {
            _line.Ask(_messagePanel, _levelUnlockedMessage, 0f);
        }
    }
}
