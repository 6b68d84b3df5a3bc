/*
 * Called after the new screen size is stored, so handlers can read it from gameManager.
 */
namespace Orvandel.Core;

public delegate void OnResolutionChangedHandler(IGameManager gameManager);
