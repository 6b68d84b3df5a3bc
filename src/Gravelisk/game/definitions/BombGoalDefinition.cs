namespace Orvandel.Gravelisk;

/// <summary>Destroy a number of bombs, each needing a number of hits before its moves run out.</summary>
public sealed class BombGoalDefinition : ValueBasedGoalDefinitionBase
{
    public const int MinimumBombCount = 1;
    public const int MaximumBombCount = 6;
    public const int MinimumCountOfHits = 1;
    public const int MaximumCountOfHits = 20;

    /// <summary>The spread the board draws each bomb's hits from, around <see cref="HitsToDeactivate"/>.</summary>
    public const int HitCountOffset = 5;

    /// <summary>The spread the board draws each bomb's moves from.</summary>
    public const int MoveCountOffset = 3;

    internal int hitsToDeactivate;

    public BombGoalDefinition()
    {
        OnAwake();
        BombsToDestroy = MinimumBombCount;
        HitsToDeactivate = MinimumCountOfHits;
    }

    public int BombsToDestroy
    {
        get => Parameter;
        set => Parameter = Math.Clamp(value, MinimumBombCount, MaximumBombCount);
    }

    public int HitsToDeactivate
    {
        get => hitsToDeactivate;
        set => hitsToDeactivate = Math.Clamp(value, MinimumCountOfHits, MaximumCountOfHits);
    }

    public override void OnLoaded()
    {
        base.OnLoaded();
        BombsToDestroy = parameter;
        HitsToDeactivate = hitsToDeactivate;
    }

    protected override void OnAwake() => GoalType = MatchGoals.Bombs;
}
