namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>A move has been played out; the elements hold what it destroyed and scored.</summary>
public delegate void OnMovementProcessedHandler(BoardHandler sender, IReadOnlyList<MatchCountHandler.ElementAmount> elements);
