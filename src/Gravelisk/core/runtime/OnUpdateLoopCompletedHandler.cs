/*
 * Signature without arguments or result, so subscribers get only the moment.
 */
namespace Orvandel.Core;

public delegate void OnUpdateLoopCompletedHandler();
