/*
 * Checks when a component's routines step, what ends them, and what their handles and the log then
 * report. A test starts an iterator on a component of a live node and moves time on with
 * RunFrames; the frame count begins at 0 and grows by one a frame, so the recorded numbers tell in
 * which frame each step ran. Ticker serves as a body without an end, so a gap or surplus in its
 * list comes from the scheduler. Host.Routines.Count shows what the scheduler still holds.
 */
using System.Collections;
using Engine.Logging;
using Engine.Objects;
using Engine.Routines;
using Engine.Tests.Support;

namespace Engine.Tests.Routines;

public sealed class RoutineSchedulerTests
{
    /// <summary>Counts its steps, one a frame, for ever.</summary>
    private static IEnumerator Ticker(List<int> steps, Func<int> frame)
    {
        while (true)
        {
            // The frame number comes through a delegate because it must be read anew at each step;
            // an int argument would be fixed when the iterator is made.
            steps.Add(frame());
            yield return null;
        }
    }

    [Fact]
    public void TheFirstStepRunsInsideTheStartCallAndTheNextOneFrameLater()
    {
        using var t = new TestHost();
        var owner = t.AddLiveRoot().AddComponent<Marker>();
        var journal = new List<string>();

        IEnumerator Body()
        {
            journal.Add($"first {t.Host.Time.FrameCount}");
            yield return null;
            journal.Add($"second {t.Host.Time.FrameCount}");
        }

        t.RunFrames(1);
        var routine = owner.StartRoutine(Body());
        journal.Add("started");
        Assert.Equal(["first 1", "started"], journal);
        Assert.False(routine.IsDone);

        t.RunFrames(1);

        // The body ends inside its second step, so the handle is done within frame 2, and a body
        // that ran to its end does not count as stopped.
        Assert.Equal(["first 1", "started", "second 2"], journal);
        Assert.True(routine.IsDone);
        Assert.False(routine.WasStopped);
        Assert.Equal(0, t.Host.Routines.Count);
    }

    [Fact]
    public void ARoutineStartedByAnotherDuringTheResumePassWaitsForTheNextFrame()
    {
        using var t = new TestHost();
        var owner = t.AddLiveRoot().AddComponent<Marker>();
        var steps = new List<int>();

        IEnumerator Starter()
        {
            yield return null;
            // This runs in frame 1, amid the pass that resumes routines. The call itself makes
            // Ticker's first step and records 1; were the new routine also resumed in that pass,
            // the list would begin 1, 1.
            owner.StartRoutine(Ticker(steps, () => t.Host.Time.FrameCount));
        }

        owner.StartRoutine(Starter());
        t.RunFrames(3);

        Assert.Equal([1, 2, 3], steps);
    }

    /// <summary>
    /// Each name must match a case of the switch below. One without a case would stop nothing, and
    /// the ticker would run past the expected steps.
    /// </summary>
    public static TheoryData<string> Stoppers => ["StopRoutine", "StopAllRoutines", "Destroy component", "DestroyImmediate component", "Deactivate node", "Deactivate parent", "Move under inactive node"];

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void ARoutineStopsForGood(string stopper)
    {
        using var t = new TestHost();
        var parent = t.AddLiveRoot("Parent");
        var inactive = t.AddLiveRoot("Inactive");
        inactive.SetActive(false);
        var owner = parent.AddChild("Owner").AddComponent<Marker>();
        var bystander = t.AddLiveRoot("Bystander").AddComponent<Marker>();
        var steps = new List<int>();
        var otherSteps = new List<int>();
        var routine = owner.StartRoutine(Ticker(steps, () => t.Host.Time.FrameCount));
        bystander.StartRoutine(Ticker(otherSteps, () => t.Host.Time.FrameCount));
        t.RunFrames(2);

        switch (stopper)
        {
            case "StopRoutine": owner.StopRoutine(routine); break;
            case "StopAllRoutines": owner.StopAllRoutines(); break;
            case "Destroy component": EngineObject.Destroy(owner); break;
            case "DestroyImmediate component": EngineObject.DestroyImmediate(owner); break;
            case "Deactivate node": owner.Node.SetActive(false); break;
            case "Deactivate parent": parent.SetActive(false); break;
            case "Move under inactive node": owner.Node.SetParent(inactive); break;
        }

        // A deferred destruction lets the routine run out the frame it was asked in.
        var lastStep = stopper == "Destroy component" ? 3 : 2;
        t.RunFrames(1);
        // The nodes a stopper may have switched off are switched on again before two more frames
        // run, so a routine that was merely paused would now add 4 and 5.
        owner.Node.SetActive(true);
        parent.SetActive(true);
        inactive.SetActive(true);
        t.RunFrames(2);

        Assert.Equal(Enumerable.Range(0, lastStep + 1), steps);
        Assert.True(routine.IsDone);
        Assert.True(routine.WasStopped);
        Assert.Equal([0, 1, 2, 3, 4, 5], otherSteps);
    }

    /// <summary>A body that stops itself has ended there: what it yields after the stop must not run.</summary>
    [Theory]
    [InlineData("StopRoutine", "nested routine")]
    [InlineData("StopAllRoutines", "nested routine")]
    [InlineData("StopRoutine", "end of body")]
    [InlineData("StopAllRoutines", "wait of a frame")]
    public void ARoutineThatStopsItselfStaysStoppedWhateverItYieldsNext(string stopper, string next)
    {
        using var t = new TestHost();
        var owner = t.AddLiveRoot().AddComponent<Marker>();
        var nestedSteps = new List<int>();
        Routine? self = null;

        IEnumerator Body()
        {
            // The stop must wait for a later step, because self is assigned only when StartRoutine
            // returns. Without this yield StopRoutine would get null and stop nothing.
            yield return null;
            if (stopper == "StopRoutine")
            {
                owner.StopRoutine(self);
            }
            else
            {
                owner.StopAllRoutines();
            }

            // "end of body" has no case, so the iterator finishes right after the stop, and the
            // handle must still report WasStopped.
            switch (next)
            {
                case "nested routine":
                    // A nested routine makes its first step within its parent's step, so honouring
                    // this yield after the stop would put a 1 into nestedSteps.
                    yield return Ticker(nestedSteps, () => t.Host.Time.FrameCount);
                    break;
                case "wait of a frame":
                    yield return null;
                    break;
            }
        }

        self = owner.StartRoutine(Body());
        t.RunFrames(3);

        Assert.Empty(nestedSteps);
        Assert.True(self.IsDone);
        Assert.True(self.WasStopped);
        Assert.Equal(0, t.Host.Routines.Count);
    }

    [Fact]
    public void DisablingTheComponentAloneDoesNotStopItsRoutines()
    {
        using var t = new TestHost();
        var owner = t.AddLiveRoot().AddComponent<Marker>();
        var steps = new List<int>();
        owner.StartRoutine(Ticker(steps, () => t.Host.Time.FrameCount));

        owner.Enabled = false;
        t.RunFrames(2);

        Assert.Equal([0, 1, 2], steps);
    }

    [Fact]
    public void StoppingOneRoutineLeavesTheOthersOfItsComponent()
    {
        using var t = new TestHost();
        var owner = t.AddLiveRoot().AddComponent<Marker>();
        var stopped = new List<int>();
        var kept = new List<int>();
        var routine = owner.StartRoutine(Ticker(stopped, () => t.Host.Time.FrameCount));
        owner.StartRoutine(Ticker(kept, () => t.Host.Time.FrameCount));

        owner.StopRoutine(routine);
        // Stopping a handle twice, or stopping null, must pass quietly and leave the other routine
        // running.
        owner.StopRoutine(routine);
        owner.StopRoutine(null);
        t.RunFrames(2);

        Assert.Equal([0], stopped);
        Assert.Equal([0, 1, 2], kept);
        Assert.Equal(1, t.Host.Routines.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void AnExceptionEndsOnlyThatRoutineAndIsLoggedWithItsOwner(int stepsBeforeFailing)
    {
        using var t = new TestHost();
        var owner = t.AddLiveRoot().AddComponent<Marker>();
        var kept = new List<int>();

        IEnumerator Failing()
        {
            // With 0 the body throws inside StartRoutine; the caller sees no exception and gets a
            // handle that is already done. With 1 it throws in frame 1, when the scheduler resumes
            // it.
            for (var i = 0; i < stepsBeforeFailing; i++)
            {
                yield return null;
            }

            throw new InvalidOperationException("routine failed");
        }

        var failing = owner.StartRoutine(Failing());
        Assert.Equal(stepsBeforeFailing == 0, failing.IsDone);
        owner.StartRoutine(Ticker(kept, () => t.Host.Time.FrameCount));
        t.RunFrames(3);

        Assert.True(failing.IsDone);
        Assert.False(failing.WasStopped);
        var error = Assert.Single(t.Errors);
        Assert.Same(owner, error.Context);
        Assert.Equal("routine failed", error.Exception!.Message);
        Assert.Equal([0, 1, 2, 3], kept);
    }

    [Fact]
    public void ARoutineCannotStartOnAnInactiveNode()
    {
        using var t = new TestHost();
        var owner = t.AddLiveRoot().AddComponent<Marker>();
        owner.Node.SetActive(false);
        var steps = new List<int>();

        // Even the step that StartRoutine otherwise makes at once is skipped. The caller still
        // gets a handle, already stopped, and activating the node later does not revive it.
        var routine = owner.StartRoutine(Ticker(steps, () => t.Host.Time.FrameCount));
        owner.Node.SetActive(true);
        t.RunFrames(2);

        Assert.Empty(steps);
        Assert.True(routine.WasStopped);
        Assert.Equal(LogLevel.Warning, Assert.Single(t.Log.Records).Level);
    }

    [Fact]
    public void ARoutineStartedInsideADestructionHookDoesNotOutliveItsComponent()
    {
        using var t = new TestHost();
        var steps = new List<int>();
        // The hook runs during DestroyImmediate in frame 0, and the routine it starts still makes
        // its first step in the call, hence the single 0. If the routine outlived the component,
        // the three frames would add 1, 2 and 3.
        var probe = t.AddLiveRoot().AddComponent<Probe>(p => p.Destroyed = self => self.StartRoutine(Ticker(steps, () => t.Host.Time.FrameCount)));

        EngineObject.DestroyImmediate(probe);
        t.RunFrames(3);

        Assert.Equal([0], steps);
        Assert.Equal(0, t.Host.Routines.Count);
    }
}
