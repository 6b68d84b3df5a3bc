/*
 * Signature shared by the handler's requested and ended events.
 */
namespace Orvandel.Gravelisk.Scenes.MatchScene;

public delegate void OnPowerUpHandler(MatchPowerUpHandler sender);
