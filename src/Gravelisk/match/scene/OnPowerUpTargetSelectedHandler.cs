namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>The player picked the cell a waiting power-up acts on.</summary>
public delegate void OnPowerUpTargetSelectedHandler(MatchPlayerHandler sender, BoardCellHandler targetCell);
