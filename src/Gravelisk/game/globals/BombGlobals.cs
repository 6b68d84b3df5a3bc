/*
 * Ties one colour id to a template, a score and a colour, and when a bomb is initialized compares
 * the ids, then writes the score and colour onto it.
 */
using Engine.Maths;
using Engine.Objects;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Orvandel.Gravelisk;

/// <summary>The template, points and colour of the bombs of one colour id.</summary>
public sealed class BombGlobals : ElementGlobalsBase<BoardBombHandler>
{
    internal int _id;
    internal Color _mainColor;

    public BombGlobals()
    {
    }

    public BombGlobals(int id, Template? prefab, int score)
        : base(prefab, score)
    {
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

    protected override void Initialize(BoardBombHandler instance)
    {
        ReportMismatch(instance, instance.Id, _id, "Colour '{0}' of '{1}' does not match '{2}'");

        // The Score setter raises a negative number to 0, so a record built with -5 gives 0
        // points.
        instance.Points = _score;
        instance.MainColor = _mainColor;
    }
}
