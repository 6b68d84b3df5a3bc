/*
 * Pairs an enabled flag and its change event with a separate awake option.
 */
namespace Orvandel.Core;

public interface IActivable<out T>
{
    event OnIsEnabledHandler<T>? OnIsEnabledChangedEvent;

    bool IsEnabled { get; set; }

    bool ActivateOnAwake { get; set; }
}
