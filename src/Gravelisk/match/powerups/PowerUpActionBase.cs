using System.Collections;
using Engine.Routines;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Particles;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// A power-up's effect: says its message in the bubble, waits a moment, runs its own routine and ends. An
/// execution that handed no cell over to the board ends with <see cref="NothingHandedOverCode"/> and gives the
/// board's power-up preparation back, so the board never waits for a move that is not coming.
/// </summary>
public abstract class PowerUpActionBase : ActionBase<BoardCellHandler?>
{
    public const int HandedOverCode = 0;
    public const int NothingHandedOverCode = 1;

    /// <summary>The wait between choosing the cells and the move the input raises from them.</summary>
    public const float WaitBeforeDestroying = 0.025f;

    internal MatchMessagePanelController? _messagePanel;
    internal MatchMessagePanelController.MessageDefinition? _message;
    internal MatchMessagePanelController.MessageDefinition? _auxiliarMessage;
    internal float _waitBeforeExecuting = 0.1f;
    internal SoundPool? _mainSounds;
    internal WaitForSeconds _waitToExecute = new(0.1f);
    internal HashSet<BoardCellHandler>? _cellsAffectedByPowerUp;

    // What the targeted actions and the storm share: the board, who raises their moves, the flashing's pace.
    internal IPowerUpCellsReceiver? _player;
    internal BoardHandler? _board;
    internal int _visualLoops = 3;
    internal float _waitPerVisualLoop = 0.1f;
    internal WaitForSeconds _waitBetweenVisualLoops = new(0.1f);
    internal ParticlePlayer? _overlay;
    internal float _duration = 1f;
    internal WaitForSeconds _waitBeforeProcessingCells = new(1f);

    public abstract bool IsTargetBased { get; }

    public abstract bool IsBoardAffectedWhenFired { get; }

    public float WaitToExecute
    {
        get => _waitBeforeExecuting;
        set
        {
            _waitBeforeExecuting = Math.Max(0f, value);
            _waitToExecute = new WaitForSeconds(_waitBeforeExecuting);
        }
    }

    public SoundPool? MainSounds => _mainSounds;

    public IReadOnlyCollection<BoardCellHandler> CellsAffectedByPowerUp => (IReadOnlyCollection<BoardCellHandler>?)_cellsAffectedByPowerUp ?? [];

    public int VisualLoops
    {
        get => _visualLoops;
        set => _visualLoops = Math.Max(1, value);
    }

    public float WaitPerVisualLoop
    {
        get => _waitPerVisualLoop;
        set
        {
            _waitPerVisualLoop = Math.Max(0f, value);
            _waitBetweenVisualLoops = new WaitForSeconds(_waitPerVisualLoop);
        }
    }

    /// <summary>Seconds between the end of the flashing and the hand-over.</summary>
    public float Duration
    {
        get => _duration;
        set
        {
            _duration = Math.Max(0f, value);
            _waitBeforeProcessingCells = new WaitForSeconds(_duration);
        }
    }

    /// <summary>Set by the routine when the board was given cells in this execution.</summary>
    protected bool HasHandedOver { get; set; }

    public bool IsTargetValid(BoardCellHandler? target)
    {
        if (!IsTargetBased)
        {
            return true;
        }

        if (target is null)
        {
            GameException.LogWarning(this, PriorityLevels.Medium, "Null target cell passed to {0} for verification.", GetType().Name);
            return false;
        }

        return IsTargetCellValid(target);
    }

    public virtual MatchMessagePanelController.MessageDefinition GetMessage()
    {
        _auxiliarMessage ??= new MatchMessagePanelController.MessageDefinition();
        _auxiliarMessage.CopyFrom(_message);
        return _auxiliarMessage;
    }

    protected abstract IEnumerator OnExecutingPowerUp(BoardCellHandler? targetCell);

    protected abstract bool IsTargetCellValid(BoardCellHandler target);

    protected override IEnumerator OnExecute(BoardCellHandler? parameter)
    {
        HasHandedOver = false;
        if (_message is not null && _messagePanel is not null && Exists(_messagePanel))
        {
            _messagePanel.PrepareController(false, [GetMessage()]);
            _messagePanel.Show(0f);
        }

        yield return _waitToExecute;
        yield return StartRoutine(OnExecutingPowerUp(parameter));
        if (IsBoardAffectedWhenFired && !HasHandedOver)
        {
            _board?.ReleasePowerUpPreparation();
            MarkActionAsEnded(NothingHandedOverCode);
        }
        else
        {
            MarkActionAsEnded(HandedOverCode);
        }
    }

    protected override void OnAwakeExecuting()
    {
        if (_messagePanel is null || !Exists(_messagePanel))
        {
            GameException.LogException(this, false, "reference", "No panel assigned to '{0}' for messages.", GetType().Name);
            return;
        }

        WaitToExecute = _waitBeforeExecuting;
        _cellsAffectedByPowerUp = [];
        OnPowerUpAwake();
    }

    /// <summary>The action's own start-up, after the base's succeeded.</summary>
    protected virtual void OnPowerUpAwake()
    {
    }

    /// <summary>A start-up reference check: a missing one logs the "reference" error with the action's name, and false.</summary>
    protected bool IsAssigned(object? reference, string message)
    {
        if (reference is null || (reference is Engine.Objects.EngineObject engineObject && !Exists(engineObject)))
        {
            GameException.LogException(this, false, "reference", message, GetType().Name);
            return false;
        }

        return true;
    }

    /// <summary>Takes the board and the input from the scene data; their absence is a reference error that ends the start-up.</summary>
    protected bool TakeBoardAndPlayer()
    {
        if (_board is null || !Exists(_board) || _player is null)
        {
            GameException.LogException(this, false, "reference", "No board or player input has been assigned to '{0}'.", GetType().Name);
            return false;
        }

        VisualLoops = _visualLoops;
        WaitPerVisualLoop = _waitPerVisualLoop;
        Duration = _duration;
        return true;
    }

    protected override void OnDestroyExecuting()
    {
        _cellsAffectedByPowerUp?.Clear();
        _messagePanel = null;
        _message = null;
        _board.Dismiss(this);
        _player = null;
        _board = null;
        _overlay = null;
    }

    /// <summary>
    /// The routine of the actions on a target cell: the overlay, the cells chosen, the first sound, the action's set-up,
    /// the flashing, its closing waits, then the hand-over. Without a target, or without cells, nothing is handed over.
    /// </summary>
    protected IEnumerator RunOnTarget(BoardCellHandler? targetCell, int flashSteps)
    {
        _overlay?.Play();
        _cellsAffectedByPowerUp?.Clear();
        OnTargetedStart();
        if (targetCell is null || _cellsAffectedByPowerUp is null)
        {
            yield return null;
            _overlay?.Stop();
            yield break;
        }

        ChooseCells(targetCell, _cellsAffectedByPowerUp);
        PlaySound(_mainSounds, 1);
        SetUpEffects(targetCell);
        yield return StartRoutine(Flash(flashSteps, step => OnFlashStep(step, flashSteps, targetCell)));
        yield return StartRoutine(OnClosing());
        if (_cellsAffectedByPowerUp.Count == 0)
        {
            // Nothing goes to the board, so no processed move would ever stop the overlay.
            _overlay?.Stop();
        }
        else if (_board is not null)
        {
            _board.OnMovementProcessedEvent -= OnPowerUpMoveProcessed;
            _board.OnMovementProcessedEvent += OnPowerUpMoveProcessed;
            HandOver();
        }

        yield return null;
    }

    protected virtual void OnTargetedStart()
    {
    }

    protected virtual void ChooseCells(BoardCellHandler target, HashSet<BoardCellHandler> cells)
    {
    }

    protected virtual void SetUpEffects(BoardCellHandler target)
    {
    }

    protected virtual void OnFlashStep(int step, int steps, BoardCellHandler target)
    {
    }

    protected virtual IEnumerator OnClosing()
    {
        yield return _waitBeforeProcessingCells;
    }

    /// <summary>Plays an effect where a cell is.</summary>
    protected static void PlayAt(ParticlePlayer? effect, BoardCellHandler cell)
    {
        if (effect is not null && Exists(effect))
        {
            effect.Node.Transform.Position = cell.Node.Transform.Position;
            effect.Play();
        }
    }

    private void OnPowerUpMoveProcessed(BoardHandler sender, IReadOnlyList<MatchCountHandler.ElementAmount> elements)
    {
        sender.OnMovementProcessedEvent -= OnPowerUpMoveProcessed;
        _overlay?.Stop();
    }

    /// <summary>The flash: <paramref name="steps"/> (even) toggles of the cells' shade, with <paramref name="onStep"/> told each step first.</summary>
    protected IEnumerator Flash(int steps, Action<int>? onStep)
    {
        var on = false;
        for (var i = 0; i < steps; i++)
        {
            on = !on;
            onStep?.Invoke(i);
            foreach (var cell in CellsAffectedByPowerUp)
            {
                cell.DoTask_Shading(on ? ActivationStates.On : ActivationStates.Off, false);
            }

            yield return _waitBetweenVisualLoops;
        }
    }

    /// <summary>Hands the chosen cells to the input, which raises them as a move; an empty set hands nothing over.</summary>
    protected void HandOver()
    {
        if (_cellsAffectedByPowerUp is not { Count: > 0 } cells || _player is null)
        {
            return;
        }

        HasHandedOver = true;
        _player.ProcessCellsFromPowerUp(cells, WaitBeforeDestroying);
    }

    protected static void PlaySound(SoundPool? pool, int position)
    {
        if (pool?.Pick(position, false) is { } clip)
        {
            Factory.GetManager<SoundManager>()?.Play(clip);
        }
    }

    protected static void Say(SoundPool? pool, int position)
    {
        if (pool?.Pick(position, false) is { } clip)
        {
            Factory.GetManager<VoiceManager>()?.Play(clip);
        }
    }

    /// <summary>The climax sound: clip 2, only when the pool holds more than one.</summary>
    protected void PlayClimax()
    {
        if (_mainSounds is { Count: > 1 })
        {
            PlaySound(_mainSounds, 2);
        }
    }
}
