using System.Collections;
using Engine.Animation;
using Engine.Objects;
using Engine.Routines;
using Orvandel.Core;
using Orvandel.Core.Cameras;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// The fire storm: a cloud over the board strikes random cells in waves, each wave handed over as a move and
/// waited for. A wave the board did not take ends the storm, since the board will not report it.
/// </summary>
public sealed class FireStormPowerUpAction : PowerUpActionBase
{
    public const int PreparedStrikes = 32;

    /// <summary>The state a strike's animator rests in before and after its flash.</summary>
    public const string StrikeRestingState = "Idle";

    /// <summary>How long a strike may flash before it is switched off anyway.</summary>
    public const float MaximumStrikeSeconds = 1.5f;

    internal ManualShakeEffectController? _shakeEpicenter;
    internal HashSet<BoardCellHandler>? _cellsPotentiallyAffected;
    internal int _waveCount = 5;
    internal int _targetCount = 7;
    internal Animator? _animatorCloud;
    internal Template? _effectTemplate;
    internal List<Animator> _effectsFree = new(PreparedStrikes);
    internal List<Animator> _effectsInUse = new(PreparedStrikes);
    internal AnimatorParameter _appear = new("LetAppear", AnimatorParameterTypes.Trigger, 0f);
    internal AnimatorParameter _disappear = new("LetDisappear", AnimatorParameterTypes.Trigger, 0f);
    internal AnimatorParameter _lightning = new("LetFlash", AnimatorParameterTypes.Trigger, 0f);
    internal bool _isWaveBlocked;

    private readonly List<BoardCellHandler> _candidates = new(BoardHandler.RowCount * BoardHandler.ColumnCount);
    private int _wavesTaken;

    public override bool IsTargetBased => false;

    public override bool IsBoardAffectedWhenFired => true;

    public int WaveCount
    {
        get => _waveCount;
        set => _waveCount = Math.Max(1, value);
    }

    public int TargetCount
    {
        get => _targetCount;
        set => _targetCount = Math.Max(1, value);
    }

    public float WaveDuration
    {
        get => Duration;
        set => Duration = value;
    }

    /// <summary>How many waves of the current or last storm the board took.</summary>
    public int WavesTaken => _wavesTaken;

    protected override bool IsTargetCellValid(BoardCellHandler target) => true;

    protected override void OnPowerUpAwake()
    {
        if (!IsAssigned(_shakeEpicenter, "No controller has been assigned to '{0}' for the shake effect.") || !IsAssigned(_overlay, "No overlay has been assigned to '{0}'.") || !IsAssigned(_animatorCloud, "No animator has been assigned to '{0}' for the cloud.") || !IsAssigned(_effectTemplate, "No particle set has been assigned to '{0}'."))
        {
            return;
        }

        _animatorCloud!.Node.SetActive(false);
        _cellsPotentiallyAffected = [];
        WaveCount = _waveCount;
        TargetCount = _targetCount;
        if (!TakeBoardAndPlayer())
        {
            return;
        }

        for (var i = 0; i < PreparedStrikes; i++)
        {
            if (MakeStrike() is { } strike)
            {
                _effectsFree.Add(strike);
            }
        }
    }

    protected override IEnumerator OnExecutingPowerUp(BoardCellHandler? targetCell)
    {
        _wavesTaken = 0;
        if (_board is not { } board || _cellsPotentiallyAffected is not { } candidates || _cellsAffectedByPowerUp is not { } struck)
        {
            yield return null;
            yield break;
        }

        _isWaveBlocked = false;
        board.DoTask_Idle(ActivationStates.On);
        board.OnMovementProcessedEvent -= OnWaveProcessed;
        board.OnMovementProcessedEvent += OnWaveProcessed;
        _animatorCloud?.Node.SetActive(true);
        _animatorCloud?.Rebind();
        _overlay?.Play();
        yield return null;

        _effectsFree.AddRange(_effectsInUse);
        _effectsInUse.Clear();
        yield return null;

        while (_animatorCloud is { IsInitialized: false })
        {
            yield return null;
        }

        _animatorCloud.SetParameter(_appear);
        yield return new WaitForSeconds(0.25f);

        for (var wave = 1; wave <= WaveCount; wave++)
        {
            struck.Clear();
            // The list keeps the board's order, which the draw indexes into.
            candidates.Clear();
            _candidates.Clear();
            board.DoTaskOnSpecificCells(true, true, true, cell => !IsEligible(cell), cell =>
            {
                candidates.Add(cell);
                _candidates.Add(cell);
            });
            if (_candidates.Count == 0)
            {
                continue;
            }

            for (var strikes = Math.Min(_candidates.Count, TargetCount); strikes > 0; strikes--)
            {
                var k = Host.Random.Next(0, _candidates.Count);
                struck.Add(_candidates[k]);
                _candidates.RemoveAt(k);
            }

            PlaySound(_mainSounds, 1);
            foreach (var cell in struck)
            {
                yield return StartRoutine(Strike(cell));
            }

            _shakeEpicenter?.ExecuteEffect();
            for (var i = 0; i < 3; i++)
            {
                yield return _waitBetweenVisualLoops;
            }

            _shakeEpicenter?.StopEffect();
            var steps = (2 * VisualLoops) + 4;
            yield return StartRoutine(Flash(steps, step =>
            {
                if (step == Math.Max(steps - 4, 0))
                {
                    PlayClimax();
                }
            }));
            yield return _waitBeforeProcessingCells;

            _isWaveBlocked = true;
            HandOver();
            yield return null;

            // The board is judged once the input has raised the wave: from the second wave on it is idle until then.
            while (_player is { IsHandingOver: true })
            {
                yield return null;
            }

            // A wave the board took keeps it processing until it reports the move; one it refused leaves it idle.
            while (_isWaveBlocked && board.IsProcessingMovement)
            {
                yield return null;
            }

            if (_isWaveBlocked)
            {
                _isWaveBlocked = false;
                GameException.LogWarning(this, PriorityLevels.Low, "Wave {0} of '{1}' was not taken by the board; the storm ends.", wave, GetType().Name);
                break;
            }

            yield return _waitBetweenVisualLoops;
        }

        _animatorCloud.SetParameter(_disappear);
        board.OnMovementProcessedEvent -= OnWaveProcessed;
        yield return new WaitForSeconds(0.25f);
        _animatorCloud?.Node.SetActive(false);
        _overlay?.Stop();
        HasHandedOver = _wavesTaken > 0;
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        _shakeEpicenter = null;
        _effectsFree.Clear();
        _effectsInUse.Clear();
    }

    /// <summary>A cell a strike can break: a piece or a breakable block, never an ingredient, a hole or a vault.</summary>
    private static bool IsEligible(BoardCellHandler cell)
        => cell.PrimaryElement is not { IsSelectable: false }
        && cell.SecondaryElement is not BoardBlockHandler { SquareType: SlotTypes.None or SlotTypes.Empty or SlotTypes.UndestroyableBlock }
        && (cell.PrimaryElement is not null || cell.SecondaryElement is not null);

    private IEnumerator Strike(BoardCellHandler cell)
    {
        Animator? strike;
        if (_effectsFree.Count > 0)
        {
            strike = _effectsFree[0];
            _effectsFree.RemoveAt(0);
        }
        else
        {
            strike = MakeStrike();
        }

        if (strike is null)
        {
            yield break;
        }

        strike.Node.Transform.Position = cell.Node.Transform.Position;
        _effectsInUse.Add(strike);
        strike.Node.SetActive(true);
        strike.Rebind();
        yield return null;
        while (Exists(strike) && !strike.IsInitialized)
        {
            yield return null;
        }

        strike.SetParameter(_lightning);
        StartRoutine(PutAway(strike));
    }

    /// <summary>A strike shows only while it flashes: once its animator is back at rest (or after a second at most), it is switched off where it struck.</summary>
    private IEnumerator PutAway(Animator strike)
    {
        var resting = Animator.StringToHash(StrikeRestingState);
        yield return null;
        for (var waited = 0f; waited < MaximumStrikeSeconds && Exists(strike) && strike.GetCurrentAnimatorStateInfo(0).ShortNameHash != resting; waited += Host.Time.DeltaTime)
        {
            yield return null;
        }

        if (Exists(strike))
        {
            strike.Node.SetActive(false);
        }
    }

    /// <summary>A strike waits in the pool switched off: one left on draws where it lies, the action's node at the board's centre.</summary>
    private Animator? MakeStrike()
    {
        var node = Instantiate(_effectTemplate!, Node);
        node.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        node.SetActive(false);
        return node.GetComponent<Animator>();
    }

    private void OnWaveProcessed(BoardHandler sender, IReadOnlyList<MatchCountHandler.ElementAmount> elements)
    {
        if (_isWaveBlocked)
        {
            _wavesTaken++;
        }

        _isWaveBlocked = false;
    }
}
