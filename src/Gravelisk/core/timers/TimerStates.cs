/*
 * Timer run states; Running is 0, so TimerBase explicitly starts as Stopped.
 */
namespace Orvandel.Core.Timers;

public enum TimerStates
{
    Running = 0,
    Stopped = 1,
    Paused = 2,
}
