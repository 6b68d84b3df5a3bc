using Engine.Objects;

namespace Orvandel.Gravelisk;

/// <summary>A goal asset: what a level asks of the player. Each kind stores its <see cref="GoalType"/> when it is made or loaded.</summary>
public abstract class MatchGoalDefinitionBase : DataAsset
{
    internal MatchGoals goal;

    public MatchGoals GoalType
    {
        get => goal;
        protected set => goal = value;
    }

    public override void OnLoaded()
    {
        base.OnLoaded();
        OnAwake();
    }

    /// <summary>A new asset with the same values, for a level made from another one.</summary>
    public MatchGoalDefinitionBase CreateCopy()
    {
        var copy = (MatchGoalDefinitionBase)MemberwiseClone();
        copy.Name = Name + Orvandel.Core.IdDataBase.ClonePostFix;
        copy.CopyOwnedValues();
        return copy;
    }

    protected abstract void OnAwake();

    /// <summary>Gives the copy its own instances of what the asset holds by reference.</summary>
    protected virtual void CopyOwnedValues()
    {
    }
}
