namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>A move is ready: a chain the player drew, or the cells a power-up hit.</summary>
public delegate void OnMovementExecutedHandler(MatchPlayerHandler sender, IEnumerable<BoardCellHandler> movement, bool isPowerUpBased);
