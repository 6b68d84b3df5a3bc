/*
 * Checks how elapsed clock time becomes frame time, scaled time and fixed steps. A TestHost on a
 * manual clock makes time repeatable: a frame adds frameDelta by itself, and Clock.Advance before
 * it adds a stall on top. The cases pin the order of the arithmetic: the unscaled delta is the
 * full elapsed time, the maximum delta caps it, the time scale multiplies the result, and fixed
 * steps of 0.02 s are taken from the sum, with the remainder carried over.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Time;

public sealed class EngineTimeTests
{
    /// <summary>
    /// An absolute margin in seconds, for rounding in the summed frame times.
    /// </summary>
    private const double Tolerance = 1e-5;

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    [InlineData(3f)]
    public void EachFrameStepsTheFixedDeltaScaledByTheTimeScale(float timeScale)
    {
        using var t = new TestHost(frameDelta: 0.05);
        t.Host.Time.TimeScale = timeScale;

        t.RunFrames(10);

        var time = t.Host.Time;
        Assert.Equal(10, time.FrameCount);
        Assert.Equal(0.05, time.UnscaledDeltaTime, Tolerance);
        Assert.Equal(0.05 * timeScale, time.DeltaTime, Tolerance);
        Assert.Equal(0.5, time.UnscaledTime, Tolerance);
        Assert.Equal(0.5 * timeScale, time.Time, Tolerance);
    }

    [Fact]
    public void ANegativeTimeScaleMeansStopped()
    {
        using var t = new TestHost();
        t.Host.Time.TimeScale = -2f;

        Assert.Equal(0f, t.Host.Time.TimeScale);
    }

    /// <summary>
    /// At scale 0.5 the 2 s frame gives 1/6 s because it is capped to 1/3 s first and halved after.
    /// Scaling first would give 1 s, capped to 1/3 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f / 3f)]
    [InlineData(0.5f, 1f / 6f)]
    public void AStallIsCappedByTheMaximumDeltaButNotInUnscaledTime(float timeScale, float expectedDelta)
    {
        using var t = new TestHost(frameDelta: 0.02);
        t.Host.Time.TimeScale = timeScale;
        t.RunFrames(1);

        // The frame adds its own 0.02 s, so 1.98 s makes a delta of 2 s, and 2.02 s in total with
        // the frame before.
        t.Clock.Advance(1.98);
        t.RunFrames(1);

        Assert.Equal(expectedDelta, t.Host.Time.DeltaTime, Tolerance);
        Assert.Equal(2.0, t.Host.Time.UnscaledDeltaTime, Tolerance);
        Assert.Equal(2.02, t.Host.Time.UnscaledTime, Tolerance);
    }

    [Fact]
    public void TheMaximumDeltaIsASettingNoSmallerThanTheFixedDelta()
    {
        using var t = new TestHost(frameDelta: 0.02);
        var time = t.Host.Time;
        Assert.Equal(1f / 3f, time.MaximumDeltaTime, Tolerance);
        t.RunFrames(1);

        time.MaximumDeltaTime = 0.1f;
        t.Clock.Advance(1);
        t.RunFrames(1);
        Assert.Equal(0.1f, time.DeltaTime, Tolerance);

        // A value under the fixed delta is raised to it, so at normal speed a frame of the maximum
        // delta still holds a whole step.
        time.MaximumDeltaTime = 0.001f;
        Assert.Equal(time.FixedDeltaTime, time.MaximumDeltaTime);
    }

    [Fact]
    public void TheSmoothedDeltaFollowsAChangeGradually()
    {
        using var t = new TestHost(frameDelta: 0.02);
        t.RunFrames(5);
        Assert.Equal(0.02, t.Host.Time.SmoothDeltaTime, Tolerance);

        // With the frame's own 0.02 s the delta is 0.1 s, and the smoothed value must land
        // strictly between the old 0.02 s and that.
        t.Clock.Advance(0.08);
        t.RunFrames(1);
        var afterStall = t.Host.Time.SmoothDeltaTime;
        Assert.InRange(afterStall, 0.021, 0.099);

        t.RunFrames(60);
        Assert.Equal(0.02, t.Host.Time.SmoothDeltaTime, 1e-4);
    }

    /// <summary>
    /// Steps are frames times delta times scale, divided by 0.02 s: 50 frames of 0.02 s at scale
    /// 0.5 hold 0.5 s, so 25 steps.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0, 60, 1f, 50)]
    [InlineData(0.05, 20, 1f, 50)]
    [InlineData(0.01, 100, 1f, 50)]
    [InlineData(0.02, 50, 0.5f, 25)]
    [InlineData(0.02, 50, 2f, 100)]
    [InlineData(0.02, 50, 0f, 0)]
    public void FixedStepsTakeAsManyFiftiethsAsScaledTimeHolds(double frameDelta, int frames, float timeScale, int expectedSteps)
    {
        using var t = new TestHost(frameDelta);
        t.Host.Time.TimeScale = timeScale;
        var steps = 0;
        var inStep = new List<bool>();
        t.Host.Receiver = new FrameCounter(() => inStep.Add(t.Host.Time.InFixedStep), () =>
        {
            steps++;
            inStep.Add(t.Host.Time.InFixedStep);
        });

        t.RunFrames(frames);

        Assert.Equal(expectedSteps, steps);
        Assert.Equal(expectedSteps * 0.02, t.Host.Time.FixedTime, 1e-4);
        // Both callbacks write to the same list, so the flag must be true once per step and false
        // once per frame.
        Assert.Equal(steps, inStep.Count(x => x));
        Assert.Equal(frames, inStep.Count(x => !x));
    }

    [Fact]
    public void AStallRunsNoMoreFixedStepsThanTheCapAndOwesNoneToTheNextFrame()
    {
        // Frames of 0.035 s leave part of a step over each time, which the cap must keep.
        using var t = new TestHost(frameDelta: 0.035);
        var perFrame = new List<int>();
        var steps = 0;
        t.Host.Receiver = new FrameCounter(() =>
        {
            // The steps of a frame run before its frame callback, so the count taken here belongs
            // to this same frame.
            perFrame.Add(steps);
            steps = 0;
        }, () => steps++);
        t.RunFrames(1);

        t.Host.Time.TimeScale = 3f;
        // The frame lasts 1.035 s, is capped to 1/3 s and then tripled to 1 s, which would hold 50
        // steps without the step cap.
        t.Clock.Advance(1);
        t.RunFrames(1);
        t.Host.Time.TimeScale = 1f;
        // The second of these frames has 0.01 s left over plus its own 0.035 s, so it runs two
        // steps as well.
        t.RunFrames(2);

        // The cap is the maximum delta in fixed steps: 1/3 s makes 17. The stall's 1 s (plus the
        // 0.015 s left over) runs 17 and keeps 0.015 s, the part of a step it had, so the next
        // frame holds 0.05 s: two steps.
        Assert.Equal([1, 17, 2, 2], perFrame);
    }
}
