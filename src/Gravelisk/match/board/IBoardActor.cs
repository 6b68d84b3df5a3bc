namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>Marks every object of the board that the board can be asked to take back (pieces, obstacles, connectors, and harmlessly itself and its cells).</summary>
public interface IBoardActor
{
}
