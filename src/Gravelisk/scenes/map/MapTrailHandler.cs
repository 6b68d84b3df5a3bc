using System.Collections;
using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Engine.Routines;
using Orvandel.Core;
using Orvandel.Core.Profiles;
using Orvandel.Gravelisk.Profiles;

namespace Orvandel.Gravelisk.Scenes.MapScene;

/// <summary>
/// The steps of one zone's map: it gathers them, shows each locked or unlocked with its skulls from the
/// match profile (again whenever the profile finishes loading), finds them by level id and turns a tap on
/// an unlocked step into a selection, after a short flash on the step.
/// </summary>
public sealed class MapTrailHandler : EntityHandlerBase
{
    /// <summary>Where the flash waits between selections: far below any map.</summary>
    public static readonly Vector3 DefaultSelectorResetPoint = new(0f, -20f, 0f);

    internal GameSetup? _gameSetup;
    internal int zoneId = 1;
    internal MapTrailStepHandler[]? _steps;
    internal Camera? _cameraToUse;
    internal GameManagerFinal.PhysicLayers _stepLayer = GameManagerFinal.PhysicLayers.Item;
    internal MapTrailStepHandler? _stepSelectedOnMouseDown;
    internal Animator? _selectorEffect;
    internal AnimatorParameter _select = new("LetSelect", AnimatorParameterTypes.Trigger, 0f);
    internal Vector3 _selectorResetPoint = DefaultSelectorResetPoint;
    internal MapPointerGate _pointerGate = new();

    private static readonly WaitForSeconds FlashWait = new(0.2f);

    private MatchProfiler? _matchProfiler;
    private MapTrailStepHandler? _pendingSelection;
    private Routine? _selection;

    public event Action<MapTrailStepHandler>? OnStepSelectedEvent;

    public int ZoneId
    {
        get => zoneId;
        set => zoneId = Math.Clamp(value, 1, Math.Max(1, _gameSetup?.ZoneCount ?? 1));
    }

    public int FirstLevelId => Zone?.FirstLevelId ?? 1;

    public int LevelCount => _gameSetup?.GetLevelCountForZone(Zone) ?? 0;

    public int LastLevelId => FirstLevelId + LevelCount - 1;

    public Camera? Camera => _cameraToUse;

    public GameManagerFinal.PhysicLayers StepLayer => _stepLayer;

    public bool IsSelectionEnabled { get; set; }

    public IReadOnlyList<MapTrailStepHandler> Steps => _steps ?? [];

    /// <summary>The gate that keeps presses over the interface, or under a scene over the map, off the trail.</summary>
    public MapPointerGate PointerGate => _pointerGate;

    private ZoneDefinition? Zone => _gameSetup?.GetZone(zoneId - 1);

    /// <summary>The first step of that level id, or none.</summary>
    public MapTrailStepHandler? GetStep(int positionId)
    {
        if (_steps is not { } steps)
        {
            GameException.LogWarning(this, PriorityLevels.Low, "No steps have been fetched for the map's trail");
            return null;
        }

        foreach (var step in steps)
        {
            if (step.PositionId == positionId)
            {
                return step;
            }
        }

        return null;
    }

    /// <summary>The step of the current level; the first step, when asked, if the current level has none.</summary>
    public MapTrailStepHandler? GetStep(bool fetchFirstIfNull)
    {
        var step = GetStep(GameManagerFinal.Instance?.CurrentLevelId ?? 1);
        return step is null && fetchFirstIfNull && _steps is { Length: > 0 } steps ? steps[0] : step;
    }

    /// <summary>Every step's look from the match profile: the highest unlocked level and each level's best skulls.</summary>
    public void UpdateStepVisuals()
    {
        if (_steps is not { } steps || (_matchProfiler ?? GameLinks.Match) is not { } profiler || !Exists(profiler))
        {
            return;
        }

        var data = profiler.Data;
        foreach (var step in steps)
        {
            var skulls = data.GetResult(step.PositionId)?.MaximumStarsCount ?? 0;
            step.SetVisuals(data.MaximumLevelId, skulls);
        }
    }

    /// <summary>Handler of the match profile's task ends: a finished load shows the loaded levels.</summary>
    public void OnMatchProfileTaskEnded(ProfileControllerBase sender, ProfileControllerBase.TaskStates endingTask, bool hasBeenCompleted)
    {
        if (endingTask == ProfileControllerBase.TaskStates.Loading)
        {
            UpdateStepVisuals();
        }
    }

    protected override void OnAwakeExecuting()
    {
        _gameSetup ??= GameLinks.Setup;
        if (IsGameRunning)
        {
            _steps = [.. Node.GetComponentsInChildren<MapTrailStepHandler>(false)];
            _matchProfiler = GameLinks.Match;
            if (_matchProfiler is not null)
            {
                _matchProfiler.OnProfileDataTaskEndedEvent -= OnMatchProfileTaskEnded;
                _matchProfiler.OnProfileDataTaskEndedEvent += OnMatchProfileTaskEnded;
            }

            UpdateStepVisuals();
        }

        if (!Exists(_cameraToUse))
        {
            _cameraToUse = Host.Scenes.FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>();
        }

        if (!Exists(_selectorEffect))
        {
            _selectorEffect = null;
            GameException.LogException(this, true, "reference", "No effect assigned to '{0}' for the selector.", nameof(MapTrailHandler));
        }
    }

    protected override void OnDestroyExecuting()
    {
        RaisePendingSelection();
        if (_matchProfiler is not null)
        {
            _matchProfiler.OnProfileDataTaskEndedEvent -= OnMatchProfileTaskEnded;
            _matchProfiler = null;
        }

        _steps = null;
        OnStepSelectedEvent = null;
        _selectorEffect = null;
    }

    protected override void OnUpdateExecuting()
    {
        if (_pendingSelection is not null && _selection is { IsDone: true })
        {
            // The flash's routine was stopped before it raised the selection: the map must stay selectable.
            RaisePendingSelection();
        }

        var isTaken = _pointerGate.Takes(Host);
        if (!IsSelectionEnabled)
        {
            return;
        }

        var input = Host.Input;
        if (input.PointerDown)
        {
            _stepSelectedOnMouseDown = null;
            if (isTaken && StepUnderPointer(out var step))
            {
                _stepSelectedOnMouseDown = step;
            }

            return;
        }

        if (!input.PointerUp)
        {
            return;
        }

        var remembered = _stepSelectedOnMouseDown;
        _stepSelectedOnMouseDown = null;
        if (!isTaken || !StepUnderPointer(out var released) || released is not { IsUnlocked: true } || released != remembered || OnStepSelectedEvent is null)
        {
            return;
        }

        IsSelectionEnabled = false;
        _pendingSelection = released;
        if (_selectorEffect is { } effect)
        {
            effect.Transform.Position = _selectorResetPoint;
            effect.Node.SetActive(true);
            effect.Rebind();
        }

        _selection = StartRoutine(Select(released));
    }

    /// <summary>The step under the pointer, or the marker's step when the pointer is on the marker; false over neither.</summary>
    private bool StepUnderPointer(out MapTrailStepHandler? step)
    {
        step = null;
        if (!Exists(_cameraToUse))
        {
            return false;
        }

        var world = _cameraToUse.ScreenToWorldPoint(new Vector3(Host.Input.PointerPosition, 0f));
        var hit = Host.Physics.Raycast(new Vector2(world.X, world.Y), Vector2.Zero, float.PositiveInfinity, (int)_stepLayer);
        if (hit.Node is not { } node)
        {
            return false;
        }

        step = node.GetComponent<MapTrailStepHandler>() ?? node.GetComponent<MapPlayerHandler>()?.SelectedStep;
        return true;
    }

    private IEnumerator Select(MapTrailStepHandler step)
    {
        try
        {
            yield return null;
            if (_selectorEffect is { } effect)
            {
                while (Exists(effect) && !effect.IsInitialized)
                {
                    yield return null;
                }

                if (_select.SoundPool?.Pick(0, false) is { } clip)
                {
                    GameAudio.PlaySound(clip);
                }

                effect.SetParameter(_select);
                yield return null;
                effect.Transform.Position = step.Transform.Position;
                yield return FlashWait;
                effect.Transform.Position = _selectorResetPoint;
                effect.Node.SetActive(false);
                yield return null;
            }
        }
        finally
        {
            RaisePendingSelection();
        }
    }

    private void RaisePendingSelection()
    {
        if (_pendingSelection is not { } step)
        {
            return;
        }

        _pendingSelection = null;
        OnStepSelectedEvent?.Invoke(step);
    }
}
