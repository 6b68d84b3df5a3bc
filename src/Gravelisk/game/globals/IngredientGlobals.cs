/*
 * Holds an id with a template and a score; Initialize compares the id with the new ingredient's
 * own and then overwrites the ingredient's points.
 */
using Engine.Objects;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Orvandel.Gravelisk;

/// <summary>The template and points of one ingredient.</summary>
public sealed class IngredientGlobals : ElementGlobalsBase<BoardIngredientHandler>
{
    internal int _id;

    public IngredientGlobals()
    {
    }

    public IngredientGlobals(int id, Template? prefab, int score)
        : base(prefab, score)
    {
        _id = id;
    }

    public int Id
    {
        get => _id;
        set => _id = value;
    }

    protected override void Initialize(BoardIngredientHandler instance)
    {
        // The id is only compared, not copied, so the instance keeps the one it came with.
        ReportMismatch(instance, instance.Id, _id, "Id '{0}' of '{1}' does not match '{2}'");

        instance.Points = _score;
    }
}
