/*
 * Controls a timer; in TimerBase, Play restarts from 0 while Resume keeps the elapsed time.
 */
namespace Orvandel.Core.Timers;

public interface ITimer : IRecognizable, IResetable, IActivable<ITimer>, IStateChanger<ITimer, TimerStates>
{
    TimerTypes TickType { get; }

    float ElapsedSeconds { get; }

    void Play();

    void Stop();

    void Pause();

    void Resume();
}
