namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>An obstacle block of one kind, fixed in its template.</summary>
public class BoardBlockHandler : BoardObstacleActorHandlerBase
{
    internal SlotTypes _squareType = SlotTypes.Empty;

    public SlotTypes SquareType => _squareType;
}
