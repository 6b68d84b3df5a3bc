/*
 * Pairs a goal kind with its description and localized text; after loading, the description passes
 * through its trimming setter.
 */
using Engine.Data;
using Orvandel.Core.Localization;

namespace Orvandel.Gravelisk;

/// <summary>The settings of one goal kind: its description and the localized text the match shows for it.</summary>
public sealed class MatchGoalGlobals : IAfterLoad
{
    internal MatchGoals goal;
    internal string description = string.Empty;
    internal LocalizationTextSetup? text;

    public MatchGoalGlobals()
    {
    }

    public MatchGoalGlobals(MatchGoals goal, string description)
    {
        this.goal = goal;
        // Only null is replaced here; outer blanks stay, unlike in the Description setter.
        this.description = description ?? string.Empty;
    }

    public MatchGoals Goal
    {
        get => goal;
        set => goal = value;
    }

    public string Description
    {
        get => description;
        set => description = LevelDefinition.Trimmed(value);
    }

    public LocalizationTextSetup? Text
    {
        get => text;
        set => text = value;
    }

    /// <summary>
    /// Writing the field back through the setter turns a null from data into the empty text and
    /// cuts outer blanks.
    /// </summary>
    void IAfterLoad.OnAfterLoad() => Description = description;
}
