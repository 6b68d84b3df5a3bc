namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>Gravity has been set or flipped.</summary>
public delegate void OnOrientationChangedHandler(BoardHandler sender, MatchOrientations orientation);
