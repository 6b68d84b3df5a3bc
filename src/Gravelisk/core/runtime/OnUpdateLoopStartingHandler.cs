/*
 * Subscribers get no arguments; any state they need comes from elsewhere.
 */
namespace Orvandel.Core;

public delegate void OnUpdateLoopStartingHandler();
