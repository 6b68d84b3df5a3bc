/*
 * Passes a parameter object's value to the animator setter that its type selects, converting the
 * one stored number to an integer or flag where needed.
 */
using Engine.Animation;

namespace Orvandel.Core;

public static partial class ExtensionsOnCore
{
    /// <summary>Drives one parameter of an animation controller by its name, as its type says.</summary>
    public static void SetParameter(this Animator? animator, AnimatorParameter? parameter)
    {
        if (animator is null || parameter is null)
        {
            GameException.LogException(true, "null argument", "Cannot set the parameter '{0}' on the animator '{1}'.", parameter?.ToString() ?? "<none>", animator?.Name ?? "<none>");
            return;
        }

        var value = parameter.Value;
        switch (parameter.Type)
        {
            case AnimatorParameterTypes.Int:
                // The fraction is dropped toward zero, not rounded: 2.9 gives 2 and -2.9 gives -2.
                animator.SetInteger(parameter.Name, (int)MathF.Truncate(value));
                break;
            case AnimatorParameterTypes.Boolean:
                // True only from 1 up to just below 2: 1.9 sets true, while 0.99 and 2 set false.
                animator.SetBool(parameter.Name, (int)MathF.Truncate(value) == 1);
                break;
            case AnimatorParameterTypes.Trigger:
                // The value plays no part here.
                animator.SetTrigger(parameter.Name);
                break;
            // Types without a case above also land here, with the value unconverted.
            default:
                animator.SetFloat(parameter.Name, value);
                break;
        }
    }
}
