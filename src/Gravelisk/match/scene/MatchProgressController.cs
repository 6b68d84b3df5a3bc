/*
 * Keeps the counters of a match and decides from them whether the goal is met or the limit is
 * spent. PrepareController sets the limit and draws the goal counters, PrepareTargets fills in
 * block and cage targets once the board exists, and GetElementsToControl returns what is to be
 * tracked and enables the goal counters. During play UpdateCount takes in reported elements and
 * derives skulls from the score, while UpdateLimit spends one unit per call. These calls share the
 * counters, MatchGoal, LimitType and the skull scores, so their order matters.
 */
using System.Numerics;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Controllers.UI;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// The counters of one match: limit (moves or seconds), score, skulls and the goal's counters. Sets them up from the
/// level, routes every reported element to its counter, spends and extends the limit, warns when the last units
/// begin, and answers whether the goal or the limit has been reached.
/// </summary>
public sealed class MatchProgressController : UIGroupController, ILimitExtensionTarget
{
    /// <summary>
    /// ExtendLimit adds these amounts and holds the resulting limit to the cap of the same unit.
    /// </summary>
    public const int MovesToAdd = 5;
    public const int SecondsToAdd = 30;
    public const int MovesCap = 75;
    public const int SecondsCap = 360;

    internal MatchProgressBarController? _progressBar;
    internal MatchCountHandler? _scoreCounter;
    internal MatchCountHandler? _limitCounter;
    internal Image? _movesImage;
    internal Image? _timeImage;
    /// <summary>
    /// These four values feed the layout in PrepareArray, where spacing and scale both shrink as
    /// more counters are shown.
    /// </summary>
    internal float _widthOffsetPerTarget = 157.5f;
    internal float _widthFactorPerTarget = 0.2f;
    internal float _scalePerTarget = 1.25f;
    internal float _scaleFactorPerTarget = 0.1f;
    /// <summary>
    /// Slot k of either array serves the element with id k + 1; CounterById relies on this.
    /// </summary>
    internal MatchCountHandler?[]? _itemCounters;
    internal MatchCountHandler?[]? _ingredientCounters;
    internal MatchCountHandler? _skullCounter;
    internal MatchCountHandler? _blockCounter;
    internal MatchCountHandler? _bombCounter;
    internal MatchCountHandler? _cageCounter;
    internal MatchMessagePanelController? _messagePanel;
    internal MatchMessagePanelController.MessageDefinition? _movesWarningMessage;
    internal MatchMessagePanelController.MessageDefinition? _timeWarningMessage;
    internal int _movesToShowWarning = 5;
    internal float _timeToShowWarning = 10f;
    internal float _waitToShowWarning = 1.25f;
    /// <summary>
    /// Stays empty until GetElementsToControl copies the level's scores, and while it is empty
    /// UpdateCount finds no skulls.
    /// </summary>
    internal int[] _skullScores = [];

    public float WidthOffsetPerTarget { get => _widthOffsetPerTarget; set => _widthOffsetPerTarget = Math.Max(0f, value); }

    public float WidthFactorPerTarget { get => _widthFactorPerTarget; set => _widthFactorPerTarget = Math.Max(0f, value); }

    public float ScalePerTarget { get => _scalePerTarget; set => _scalePerTarget = Math.Max(0f, value); }

    public float ScaleFactorPerTarget { get => _scaleFactorPerTarget; set => _scaleFactorPerTarget = Math.Max(0f, value); }

    public float WaitToShowWarning { get => _waitToShowWarning; set => _waitToShowWarning = Math.Max(0f, value); }

    public MatchGoals MatchGoal { get; private set; }

    public MatchLimits LimitType { get; private set; }

    /// <summary>
    /// Counts the units spent, not those left; what is left is the counter's Goal minus this.
    /// </summary>
    public long LimitCount => _limitCounter?.Count ?? 0L;

    public MatchCountHandler? LimitCounter => _limitCounter;

    /// <summary>
    /// Clamped before the cast, since a plain cast to byte would wrap: 256 would become 0.
    /// </summary>
    public byte GetAchievedSkulls() => (byte)Math.Clamp(_skullCounter?.Count ?? 0L, 0L, byte.MaxValue);

    public int GetAchievedScore() => (int)Math.Clamp(_scoreCounter?.Count ?? 0L, 0L, int.MaxValue);

    public void PrepareController(LevelDefinition? level)
    {
        if (level is null)
        {
            return;
        }

        LimitType = level.LimitType;
        if (_limitCounter is not null)
        {
            _limitCounter.ShowDelta = true;
            // A negative limit becomes 0, which HasLimitBeenReached treats as spent as soon as the
            // count is 0.
            _limitCounter.Goal = Math.Max(0, level.LimitValue);
            _limitCounter.IsEnabled = true;
        }

        _progressBar?.SetSkullPositions(level.GetStarScore(1), level.GetStarScore(2), level.GetStarScore(3));
        // Both images go off first, so one left on by an earlier level cannot stay beside the one
        // chosen next.
        _movesImage?.Node.SetActive(false);
        _timeImage?.Node.SetActive(false);
        (LimitType == MatchLimits.Time ? _timeImage : _movesImage)?.Node.SetActive(true);

        // Without a goal type the limit and the bar are ready, but no goal counter is touched.
        if (level.GoalType is not { } goalType)
        {
            return;
        }

        MatchGoal = goalType;
        switch (goalType)
        {
            case MatchGoals.Blocks or MatchGoals.Cages or MatchGoals.Bombs or MatchGoals.Score:
                var single = SingleCounter(goalType);
                if (single is null)
                {
                    break;
                }

                // Blocks and cages get 0 here because their targets depend on the board;
                // PrepareTargets puts in the real number. It has to run after this method, or its
                // target would be overwritten with 0.
                single.Goal = goalType switch
                {
                    MatchGoals.Bombs => (level.Goal as BombGoalDefinition)?.BombsToDestroy ?? 0,
                    MatchGoals.Score => (level.Goal as ScoreGoalDefinition)?.StarToReach ?? 0,
                    _ => 0,
                };
                single.ShowDelta = true;
                // Goal and ShowDelta must already be set, because Show ends by drawing the
                // counter.
                Show(single);
                break;
            case MatchGoals.Items or MatchGoals.Ingredients:
                PrepareArray(level.Goal as ArrayBasedGoalDefinitionBase, goalType == MatchGoals.Items ? _itemCounters : _ingredientCounters);
                break;
        }
    }

    /// <summary>
    /// The block or cage counter's target from the board just populated, shown while the intro still runs: the
    /// counter stays disabled and silent until play begins (<see cref="GetElementsToControl"/>).
    /// </summary>
    public void PrepareTargets(BoardHandler board)
    {
        ArgumentNullException.ThrowIfNull(board);
        // Only block and cage goals get through; the targets of the others come from the level and
        // were set by PrepareController.
        if (board.Level?.GoalType is { } goalType and (MatchGoals.Blocks or MatchGoals.Cages)
            && SingleRecord(goalType, board, board.Level) is { } record && SingleCounter(goalType) is { } counter)
        {
            counter.Goal = record.Count;
        }
    }

    /// <summary>
    /// Builds the set of records to track and, as a side effect, switches the goal's counters on
    /// with sound. The score record is in the set whatever the goal is, so a level without a goal
    /// still yields one entry.
    /// </summary>
    public IReadOnlyCollection<MatchCountHandler.ElementAmount> GetElementsToControl(BoardHandler board)
    {
        ArgumentNullException.ThrowIfNull(board);
        var level = board.Level;
        _skullScores = level?.StarScores ?? [];
        var set = new HashSet<MatchCountHandler.ElementAmount> { new(MatchCountHandler.ElementAmount.ScoreType, 0, 0, 0) };
        if (level?.GoalType is not { } goalType)
        {
            return set;
        }

        MatchGoal = goalType;
        // SingleRecord gives null for items, ingredients and score, which is what sends those
        // goals to the branches below.
        if (SingleRecord(goalType, board, level) is { } record)
        {
            set.Add(record);
            if (SingleCounter(goalType) is { } counter)
            {
                counter.Goal = record.Count;
                counter.IsEnabled = true;
                counter.DoPlaySounds = true;
            }
        }
        else if (goalType is MatchGoals.Items or MatchGoals.Ingredients)
        {
            var counters = goalType == MatchGoals.Items ? _itemCounters : _ingredientCounters;
            var type = goalType == MatchGoals.Items ? typeof(BoardItemHandler) : typeof(BoardIngredientHandler);
            var entries = (level.Goal as ArrayBasedGoalDefinitionBase)?.ElementsToCollect ?? [];
            for (var k = 0; k < entries.Length; k++)
            {
                var entry = entries[k];
                // A missing entry falls back to id k + 1 and a count of 0. The counter below is
                // picked by position, while UpdateCount picks it by id - 1, so both reach the same
                // counter only where entry k carries id k + 1.
                var record2 = new MatchCountHandler.ElementAmount(type, entry?.Id ?? (k + 1), entry?.Count ?? 0, 0);
                set.Add(record2);
                if (CounterAt(counters, k) is { } counter)
                {
                    counter.Goal = record2.Count;
                    // An entry with nothing to collect leaves its counter disabled, and
                    // ArrayReached passes over disabled counters, so it cannot hold up the goal.
                    counter.IsEnabled = counter.Goal > 0;
                    counter.DoPlaySounds = counter.Goal > 0;
                }
            }
        }
        else if (goalType == MatchGoals.Score && _skullCounter is not null)
        {
            // For a score goal the skull counter is the goal counter: its target is a number of
            // skulls, not of points.
            _skullCounter.Goal = (level.Goal as ScoreGoalDefinition)?.StarToReach ?? 0;
            _skullCounter.IsEnabled = true;
            _skullCounter.DoPlaySounds = true;
        }

        return set;
    }

    public void UpdateCount(MatchCountHandler.ElementAmount element, bool doInstantDisplay)
    {
        // Finds the goal counter by the element's type, and for blocks also by id. A type or block
        // id without a match gives null, so the element then adds only its points.
        var counter = element.Type == typeof(BoardBlockHandler) ? element.Id switch
        {
            (int)SlotTypes.CageBlock => _cageCounter,
            (int)SlotTypes.SingleBlock => _blockCounter,
            _ => null,
        }
        : element.Type == typeof(BoardBombHandler) ? _bombCounter
        : element.Type == typeof(BoardItemHandler) ? CounterById(_itemCounters, element.Id)
        : element.Type == typeof(BoardIngredientHandler) ? CounterById(_ingredientCounters, element.Id)
        : null;
        counter?.UpdateCount(element.Count, doInstantDisplay);
        // The points go in before the skulls are worked out, so an element that crosses a
        // threshold earns its skull in the same call.
        _scoreCounter?.UpdateCount(element.Points, doInstantDisplay);

        var score = _scoreCounter?.Count ?? 0L;
        var skulls = 0;
        // Runs from the highest threshold down and stops at the first one met. With scores 100,
        // 200 and 300 and a score of 250, index 2 fails and index 1 holds, giving 2 skulls. An
        // empty array starts the loop at -1, so it never runs and the result is 0.
        for (var i = Math.Min(_skullScores.Length, LevelDefinition.StarCount) - 1; i >= 0; i--)
        {
            if (score >= _skullScores[i])
            {
                skulls = i + 1;
                break;
            }
        }

        // Skulls only go up here, and the counter is given the difference: moving from 1 skull to
        // 3 passes 2.
        if (_skullCounter is not null && skulls - _skullCounter.Count >= 1)
        {
            _skullCounter.UpdateCount((int)(skulls - _skullCounter.Count), doInstantDisplay);
        }

        // Once the goal is met, the limit counter's sounds from the last units are switched off.
        if (HasGoalBeenReached() && _limitCounter is not null)
        {
            _limitCounter.DoPlaySounds = false;
        }
    }

    /// <summary>
    /// Spends one move or second and starts the warning when the last units begin. The limit
    /// counter's DoPlaySounds doubles as the mark that the warning has been handled, so changing it
    /// elsewhere also changes when the warning can come.
    /// </summary>
    public void UpdateLimit(bool doInstantDisplay)
    {
        if (_limitCounter is not { } limit)
        {
            return;
        }

        limit.UpdateCount(1, doInstantDisplay);
        // With 20 moves and a threshold of 5, the fifteenth move leaves 5 and is the first to
        // count among the last units.
        var remaining = limit.Goal - limit.Count;
        var lastUnits = LimitType switch
        {
            MatchLimits.Moves => remaining <= _movesToShowWarning,
            MatchLimits.Time => remaining <= _timeToShowWarning,
            _ => false,
        };
        if (!lastUnits)
        {
            // Clearing the flag re-arms the warning after an extension. Adding 30 seconds at 0
            // left makes the next call see 29, above the default 10, so the warning can come
            // again; adding 5 moves at 0 left makes it see 4, so the flag stays as it is.
            limit.DoPlaySounds = false;
            return;
        }

        if (limit.DoPlaySounds)
        {
            return;
        }

        limit.DoPlaySounds = true;
        var warning = LimitType == MatchLimits.Time ? _timeWarningMessage : _movesWarningMessage;
        if (_messagePanel is not null && warning is not null)
        {
            _messagePanel.PrepareController(false, [warning]);
            // The warning is prepared either way but shown only while the goal is still open.
            if (!HasGoalBeenReached())
            {
                _messagePanel.Show(_waitToShowWarning);
            }
        }
    }

    public void ExtendLimit()
    {
        if (_limitCounter is not { } limit)
        {
            return;
        }

        var time = LimitType == MatchLimits.Time;
        limit.Goal += time ? SecondsToAdd : MovesToAdd;
        var cap = time ? SecondsCap : MovesCap;
        // Only a sum above the cap is cut: 70 moves become 75 and stay, while 72 would become 77,
        // so the counter is reset and given 75. Goal is assigned after DoReset so that the cap is
        // what remains, whatever the reset does to it.
        if (limit.Goal > cap)
        {
            limit.DoReset();
            limit.Goal = cap;
        }
    }

    /// <summary>
    /// For items and ingredients, disabled counters do not count against the goal, so the answer is
    /// meaningful only after GetElementsToControl has enabled them. A goal outside the listed ones
    /// is never reached.
    /// </summary>
    public bool HasGoalBeenReached() => MatchGoal switch
    {
        MatchGoals.Blocks or MatchGoals.Bombs or MatchGoals.Cages or MatchGoals.Score => SingleCounter(MatchGoal)?.HasReachedGoal() ?? false,
        MatchGoals.Items => ArrayReached(_itemCounters),
        MatchGoals.Ingredients => ArrayReached(_ingredientCounters),
        _ => false,
    };

    /// <summary>
    /// A disabled limit counter never ends the match, which covers the time between a reset and the
    /// next PrepareController.
    /// </summary>
    public bool HasLimitBeenReached() => _limitCounter is { IsEnabled: true } limit && limit.Count >= limit.Goal;

    protected override void OnAwakeExecuting()
    {
        base.OnAwakeExecuting();
        var name = nameof(MatchProgressController);
        // The first missing reference is reported and ends the method, so the later checks and the
        // hiding of the images do not run.
        string? failure = _progressBar is null ? "No progress bar assigned to '{0}' for scores."
            : _scoreCounter is null ? "No counter assigned to '{0}' for scores."
            : _limitCounter is null ? "No counter assigned to '{0}' for the limit."
            : _movesImage is null || _timeImage is null ? "No images assigned to '{0}' for the limit."
            : null;
        if (failure is not null)
        {
            GameException.LogException(this, true, "reference", failure, name);
            return;
        }

        var setup = GameLinks.Setup;
        if (setup is not null)
        {
            // Too few counters are reported without returning, so the remaining references are
            // still checked. Extra counters are accepted, and a missing array counts as length 0.
            if ((_itemCounters?.Length ?? 0) < setup.ItemCount)
            {
                GameException.LogException(this, true, "reference", "Wrong number of counters for items: {0} (expected: {1})", _itemCounters?.Length ?? 0, setup.ItemCount);
            }

            if ((_ingredientCounters?.Length ?? 0) < setup.IngredientCount)
            {
                GameException.LogException(this, true, "reference", "Wrong number of counters for ingredients: {0} (expected: {1})", _ingredientCounters?.Length ?? 0, setup.IngredientCount);
            }
        }

        if (_messagePanel is null)
        {
            GameException.LogException(this, true, "reference", "No message panel assigned on '{0}'.", name);
            return;
        }

        if (_movesWarningMessage?.Clip?.Clip is null || _timeWarningMessage?.Clip?.Clip is null)
        {
            GameException.LogException(this, true, "reference", "At least one of the warning messages on '{0}' is not properly assigned.", name);
            return;
        }

        // The first check returned if either image was null, which is why the null-forgiving marks
        // hold here.
        _movesImage!.Node.SetActive(false);
        _timeImage!.Node.SetActive(false);
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        // The limit and score counters are only disabled, while the goal counters below also go
        // through SetActivationState.
        foreach (var counter in (ReadOnlySpan<MatchCountHandler?>)[_limitCounter, _scoreCounter])
        {
            counter?.DoReset();
            counter?.IsEnabled = false;
        }

        foreach (var counter in (_itemCounters ?? []).Concat(_ingredientCounters ?? []))
        {
            counter?.DoReset();
            counter?.SetActivationState(false, true);
        }

        var singles = new[] { _bombCounter, _cageCounter, _blockCounter, _skullCounter };
        foreach (var counter in singles)
        {
            counter?.DoReset();
        }

        foreach (var counter in singles)
        {
            counter?.SetActivationState(false, true);
        }
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        // With the panel gone, UpdateLimit still counts but skips the warning.
        _messagePanel = null;
    }

    /// <summary>What the board tracks for a goal of one counter: the blocks or cages it holds, the bombs to break; none for the other goals.</summary>
    private static MatchCountHandler.ElementAmount? SingleRecord(MatchGoals goalType, BoardHandler board, LevelDefinition level) => goalType switch
    {
        MatchGoals.Blocks => new(typeof(BoardBlockHandler), (int)SlotTypes.SingleBlock, board.GetCountOfBlocks([SlotTypes.SingleBlock, SlotTypes.DoubleBlock]), 0),
        MatchGoals.Bombs => new(typeof(BoardBombHandler), 0, (level.Goal as BombGoalDefinition)?.BombsToDestroy ?? 0, 0),
        MatchGoals.Cages => new(typeof(BoardBlockHandler), (int)SlotTypes.CageBlock, board.GetCountOfBlocks([SlotTypes.CageBlock]), 0),
        _ => null,
    };

    /// <summary>
    /// A goal counter brought into view for the coming level, drawn as what is left to do, so the intro already
    /// shows its target; disabled and silent until play. The activation comes first: a counter that it creates
    /// starts enabled and freshly reset.
    /// </summary>
    private static void Show(MatchCountHandler counter)
    {
        counter.Node.SetActive(true);
        counter.IsEnabled = false;
        counter.DoPlaySounds = false;
        counter.DisplayCount();
    }

    /// <summary>
    /// An index outside the array gives null without a warning, so callers walking the level's
    /// entries can skip those that have no counter.
    /// </summary>
    private static MatchCountHandler? CounterAt(MatchCountHandler?[]? counters, int index) =>
        counters is not null && index >= 0 && index < counters.Length ? counters[index] : null;

    /// <summary>Ids outside the counters are not the level data's to produce; one warning names them.</summary>
    private MatchCountHandler? CounterById(MatchCountHandler?[]? counters, int id)
    {
        // Ids start at 1, so id 1 reads slot 0, and id 0 ends in the warning. An empty slot within
        // the range returns null without one.
        if (counters is not null && id >= 1 && id <= counters.Length)
        {
            return counters[id - 1];
        }

        GameException.LogWarning(this, PriorityLevels.Medium, "No counter on '{0}' for id {1}.", nameof(MatchProgressController), id);
        return null;
    }

    private MatchCountHandler? SingleCounter(MatchGoals goal) => goal switch
    {
        MatchGoals.Blocks => _blockCounter,
        MatchGoals.Bombs => _bombCounter,
        MatchGoals.Cages => _cageCounter,
        MatchGoals.Score => _skullCounter,
        _ => null,
    };

    /// <summary>
    /// A missing array, or one with no enabled counter, counts as reached.
    /// </summary>
    private static bool ArrayReached(MatchCountHandler?[]? counters) =>
        counters is null || counters.All(c => c is null || !c.IsEnabled || c.Count >= c.Goal);

    /// <summary>
    /// Takes two passes, because the place and scale of each counter depend on how many will be
    /// shown, which is known only after all targets are set.
    /// </summary>
    private void PrepareArray(ArrayBasedGoalDefinitionBase? goal, MatchCountHandler?[]? counters)
    {
        var entries = goal?.ElementsToCollect ?? [];
        var shown = 0;
        for (var k = 0; k < entries.Length; k++)
        {
            if (CounterAt(counters, k) is not { } counter)
            {
                continue;
            }

            counter.Goal = Math.Max(0, entries[k]?.Count ?? 0);
            counter.ShowDelta = true;
            counter.IsEnabled = false;
            if (counter.Goal > 0)
            {
                shown++;
            }
        }

        // Numbers only the counters on show, from 1, so an entry with a target of 0 is hidden and
        // leaves no gap in the row.
        var n = 0;
        for (var k = 0; k < entries.Length; k++)
        {
            if (CounterAt(counters, k) is not { } counter)
            {
                continue;
            }

            counter.DoPlaySounds = false;
            if (counter.Goal == 0)
            {
                counter.Node.SetActive(false);
                continue;
            }

            n++;
            Show(counter);
            var w = _widthOffsetPerTarget;
            // Centres the row on 0. With the default values and 3 shown, the step is 157.5 *
            // (1.575 - 0.6), about 153.6, so the counters sit at -153.6, 0 and 153.6; with 2 shown
            // they sit at about -92.5 and 92.5. A single counter stays at 0.
            var x = shown >= 2 ? (n - ((shown + 1) / 2f)) * w * ((w / 100f) - (shown * _widthFactorPerTarget)) : 0f;
            counter.Node.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            // One counter gets the full 1.25 by default, and each further one takes off 0.1, so
            // three are drawn at 1.05.
            var scale = _scalePerTarget - ((shown - 1) * _scaleFactorPerTarget);
            counter.Node.Transform.LocalScale = new Vector3(scale, scale, scale);
        }
    }
}
