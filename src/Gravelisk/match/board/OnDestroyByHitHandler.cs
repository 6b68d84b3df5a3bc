namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>One content of a cell was destroyed by a hit: its class, its id (colour, ingredient, block kind, or 0 for a bomb) and its points.</summary>
public delegate void OnDestroyByHitHandler(BoardCellHandler sender, Type contentType, int id, int points);
