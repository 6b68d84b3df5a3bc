/*
 * Lists the parameter kinds by which AnimatorParameter.Normalise shapes a value.
 */
namespace Orvandel.Core;

public enum AnimatorParameterTypes
{
    Int = 0,
    Float = 1,
    Boolean = 2,
    Trigger = 3,
}
