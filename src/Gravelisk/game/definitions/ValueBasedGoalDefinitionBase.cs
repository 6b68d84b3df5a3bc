namespace Orvandel.Gravelisk;

/// <summary>A goal of one number, which each kind names and clamps in its own way.</summary>
public abstract class ValueBasedGoalDefinitionBase : MatchGoalDefinitionBase
{
    internal int parameter;

    public int Parameter
    {
        get => parameter;
        set => parameter = value;
    }
}
