using Engine.Objects;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Orvandel.Gravelisk;

/// <summary>The template and points of one block kind; the board keys its block pools by <see cref="Type"/>.</summary>
public sealed class BlockGlobals : ElementGlobalsBase<BoardBlockHandler>
{
    internal SlotTypes _type;

    public BlockGlobals()
    {
    }

    public BlockGlobals(SlotTypes type, Template? prefab, int score)
        : base(prefab, score)
    {
        _type = type;
    }

    public SlotTypes Type
    {
        get => _type;
        set => _type = value;
    }

    protected override void Initialize(BoardBlockHandler instance)
    {
        ReportMismatch(instance, instance.SquareType, _type, "Type '{0}' of '{1}' does not match '{2}'");

        instance.Points = _score;
    }
}
