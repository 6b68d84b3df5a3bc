/*
 * Checks a standard timer's elapsed time, ticks, state changes and choice of time source. Most
 * tests create a timer, play it and advance it through TimerClock, which makes one host frame of a
 * chosen length and then calls DoUpdate by hand. The fixed-tick and tick-type tests use a
 * FrameworkHost directly, because they depend on the update pass or on the host's time settings. A
 * timer advances by the latest frame's time, so the frame has to be run before DoUpdate.
 */
using Orvandel.Core.Timers;
using static Orvandel.Core.Timers.TimerBase;

namespace Gravelisk.Tests.Core.Timers;

public class TimerStandardTests
{
    /// <summary>
    /// Elapsed time by advance with a limit of 1: Partial goes 0.75, 1.5 (tick, keeps 0.5), 1.25
    /// (keeps 0.25), 1.0 (keeps 0), 0.75, 1.5 (keeps 0.5). Total drops the surplus, so it ticks on
    /// every second advance. None does not tick and simply reaches 6 × 0.75 = 4.5.
    /// </summary>
    [Theory]
    [InlineData(TimerResetTypes.Partial, new[] { 2, 3, 4, 6 }, new[] { 0.5f, 0.25f, 0f, 0.5f })]
    [InlineData(TimerResetTypes.Total, new[] { 2, 4, 6 }, new[] { 0f, 0f, 0f })]
    [InlineData(TimerResetTypes.None, new int[0], new float[0])]
    public void A_one_second_timer_advanced_by_three_quarter_frames_ticks_by_its_reset_mode(TimerResetTypes mode, int[] tickAdvances, float[] leftAfterTicks)
    {
        using var clock = new TimerClock(0.75f);
        var timer = TimerStandard.Create("t", 1f, mode);
        var ticks = new List<int>();
        var left = new List<float>();
        var advance = 0;
        timer.OnTimeTickEvent += t =>
        {
            // The handler captures the loop variable itself, so it records the number of the
            // advance in progress. ElapsedSeconds is read here after the reset has been applied.
            ticks.Add(advance);
            left.Add(t.ElapsedSeconds);
        };
        timer.Play();

        for (advance = 1; advance <= 6; advance++)
        {
            clock.Step(timer);
        }

        Assert.Equal(tickAdvances, ticks);
        Assert.Equal(leftAfterTicks.Length, left.Count);
        for (var i = 0; i < leftAfterTicks.Length; i++)
        {
            Assert.Equal(leftAfterTicks[i], left[i], 4);
        }

        if (mode == TimerResetTypes.None)
        {
            Assert.False(timer.HasTicked);
            Assert.Equal(4.5f, timer.ElapsedSeconds, 4);
        }
    }

    [Fact]
    public void The_first_advance_after_a_pause_or_a_stop_adds_no_time()
    {
        using var clock = new TimerClock(0.25f);
        var timer = TimerStandard.Create("t", 10f);
        timer.Play();
        clock.Step(timer);
        Assert.Equal(0.25f, timer.ElapsedSeconds);

        // The step while paused adds nothing, and neither does the first one after Resume; time
        // counts again from the second. Play after Stop skips one advance in the same way and
        // starts from 0, whereas the very first Play does not skip.
        timer.Pause();
        clock.Step(timer);
        timer.Resume();
        clock.Step(timer);
        Assert.Equal(0.25f, timer.ElapsedSeconds);
        clock.Step(timer);
        Assert.Equal(0.5f, timer.ElapsedSeconds);

        timer.Stop();
        timer.Play();
        clock.Step(timer);
        Assert.Equal(0f, timer.ElapsedSeconds);
        clock.Step(timer);
        Assert.Equal(0.25f, timer.ElapsedSeconds);
    }

    [Fact]
    public void A_zero_limit_ticks_on_every_advance_even_the_skipped_first_loop()
    {
        using var clock = new TimerClock(0.1f);
        var timer = TimerStandard.Create("t", 0f);
        var ticks = 0;
        timer.OnTimeTickEvent += _ => ticks++;
        timer.Play();
        // Pause and Resume make the next advance a skipped one. It adds no time, but 0 elapsed
        // already meets a limit of 0, so both steps tick.
        timer.Pause();
        timer.Resume();

        clock.Step(timer);
        clock.Step(timer);

        Assert.Equal(2, ticks);
    }

    [Fact]
    public void Pause_keeps_HasTicked_and_stop_then_play_clears_it()
    {
        using var clock = new TimerClock(1f);
        var timer = TimerStandard.Create("t", 1f);
        timer.Play();
        clock.Step(timer);
        Assert.True(timer.HasTicked);

        timer.Pause();
        clock.Step(timer);
        Assert.True(timer.HasTicked);

        // Stop followed by Play starts a new run, which is what clears the flag; an update while
        // paused leaves it set.
        timer.Stop();
        timer.Play();
        Assert.False(timer.HasTicked);
    }

    [Fact]
    public void Limits_and_elapsed_times_never_go_below_zero()
    {
        var timer = TimerStandard.Create("t", -2f);
        timer.ElapsedSeconds = -1f;
        Assert.Equal(0f, timer.TickTime);
        Assert.Equal(0f, timer.ElapsedSeconds);
    }

    [Fact]
    public void State_and_enabled_events_are_raised_only_on_change()
    {
        var timer = TimerStandard.Create("t", 1f);
        var states = new List<TimerStates>();
        var enabled = new List<bool>();
        timer.OnStateChangedEvent += (_, s, _) => states.Add(s);
        timer.OnIsEnabledChangedEvent += (_, e) => enabled.Add(e);

        timer.Play();
        // The second Play finds the timer already running and must add nothing to either list.
        // Enabled is true only in the Running state, so Paused and Stopped both report false.
        timer.Play();
        timer.Pause();
        timer.Resume();
        timer.Stop();

        Assert.Equal([TimerStates.Running, TimerStates.Paused, TimerStates.Running, TimerStates.Stopped], states);
        Assert.Equal([true, false, true, false], enabled);
    }

    [Fact]
    public void The_owners_destruction_drops_the_timers_handlers_and_stops_it()
    {
        // With a limit of 0 a single advance is enough to tick, so a handler that survived the
        // destruction would show up in the count.
        var timer = TimerStandard.Create("t", 0f, activateOnAwake: true);
        var ticks = 0;
        timer.OnTimeTickEvent += _ => ticks++;
        timer.OnAwakeExecuted();
        Assert.Equal(TimerStates.Running, timer.InstanceState);

        timer.OnDestroyExecuted();
        timer.Play();
        using var clock = new TimerClock(0.1f);
        clock.Step(timer);

        Assert.Equal(0, ticks);
    }

    [Fact]
    public void A_fixed_tick_timer_does_not_advance_in_the_frame_pass()
    {
        using var f = new FrameworkHost();
        var entity = f.Add<ProbeEntity>("e");
        var timer = TimerStandard.Create("fixed", 100f, activateOnAwake: true, tickType: TimerTypes.FixedTick);
        entity.AddTimer(timer);

        // The argument selects the pass: false is the frame pass and true the fixed one. The limit
        // of 100 keeps a tick from resetting the elapsed time being compared.
        entity.UpdateTimers(false);
        Assert.Equal(0f, timer.ElapsedSeconds);
        entity.UpdateTimers(true);
        Assert.Equal(f.Host.Time.FixedDeltaTime, timer.ElapsedSeconds);
    }

    [Theory]
    [InlineData(TimerTypes.DefaultTick, 0.5f)]
    [InlineData(TimerTypes.UnscaledTick, 1f)]
    [InlineData(TimerTypes.MaximumTick, 1f / 3f)]
    public void Each_tick_type_advances_by_its_frame_time(TimerTypes type, float expected)
    {
        using var f = new FrameworkHost();
        f.Host.Time.TimeScale = 0.5f;
        f.Host.Time.MaximumDeltaTime = 2f;
        // Frames(1) adds the remaining 1/60 s, which makes one frame of exactly 1 s. It gives 0.5
        // when scaled by half and 1 unscaled; the maximum of 2 keeps it from being cut.
        f.Clock.Advance(1.0 - (1.0 / 60.0));
        f.Frames(1);
        if (type == TimerTypes.MaximumTick)
        {
            // Set after the frame, so the expected 1/3 is the limit itself as the timer reads it
            // in DoUpdate, not a frame shortened by it.
            f.Host.Time.MaximumDeltaTime = 1f / 3f;
        }

        var timer = TimerStandard.Create("t", 100f, tickType: type);
        timer.Play();
        timer.DoUpdate();

        Assert.Equal(expected, timer.ElapsedSeconds, 4);
    }

    /// <summary>A host whose every frame lasts the given seconds; steps one timer per frame.</summary>
    private sealed class TimerClock : IDisposable
    {
        private readonly FrameworkHost _host = new();
        private readonly float _frame;

        public TimerClock(float frame)
        {
            _frame = frame;
            // Longer than any frame used here, so that the host does not cut the requested frame
            // time.
            _host.Host.Time.MaximumDeltaTime = 10f;
        }

        public void Step(TimerBase timer)
        {
            // The host adds 1/60 s by itself in Frames, so only the rest is advanced here: for
            // 0.75 that is about 0.7333. A frame shorter than 1/60 s would make this negative.
            _host.Clock.Advance(_frame - (1.0 / 60.0));
            _host.Frames(1);
            timer.DoUpdate();
        }

        public void Dispose() => _host.Dispose();
    }
}
