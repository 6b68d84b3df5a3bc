/*
 * Pairs one id with a template, a score and two colours, and Initialize puts the score and both
 * colours on a new item once the ids have been compared.
 */
using Engine.Maths;
using Engine.Objects;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Orvandel.Gravelisk;

/// <summary>The template, points and colours of the items of one colour id.</summary>
public sealed class ItemGlobals : ElementGlobalsBase<BoardItemHandler>
{
    internal int _id;
    internal Color _mainColor;
    internal Color _outlineColor;

    public ItemGlobals()
    {
    }

    public ItemGlobals(int id, Template? prefab, int score)
        : base(prefab, score)
    {
        // The constructor leaves both colours at their default, so they must be set before an item
        // is initialized to reach it.
        _id = id;
    }

    public int Id
    {
        get => _id;
        set => _id = value;
    }

    public Color MainColor
    {
        get => _mainColor;
        set => _mainColor = value;
    }

    public Color OutlineColor
    {
        get => _outlineColor;
        set => _outlineColor = value;
    }

    protected override void Initialize(BoardItemHandler instance)
    {
        ReportMismatch(instance, instance.Id, _id, "Id '{0}' of '{1}' does not match '{2}'");

        instance.Points = _score;
        instance.MainColor = _mainColor;
        instance.OutlineColor = _outlineColor;
    }
}
