/*
 * Pairs a current enum state with an event that reports its changes.
 */
namespace Orvandel.Core;

public interface IStateChanger<out TSender, TStateEnum>
    where TStateEnum : struct, Enum
{
    event OnStateChangeHandler<TSender, TStateEnum>? OnStateChangedEvent;

    TStateEnum InstanceState { get; }
}
