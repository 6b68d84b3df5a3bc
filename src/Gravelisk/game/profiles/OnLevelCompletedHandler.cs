/*
 * Defines a callback that receives the level progress source and returns nothing.
 */
namespace Orvandel.Gravelisk.Profiles;

public delegate void OnLevelCompletedHandler(ILevelProgressSource gameManager);
