/*
 * Signature for parameterless notices; subscribers receive no data and return none.
 */
namespace Orvandel.Core;

public delegate void OnFixedUpdateExecutedHandler();
