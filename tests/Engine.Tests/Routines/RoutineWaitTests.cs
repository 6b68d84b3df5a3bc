/*
 * Checks what a routine may yield and in which frame it then goes on: timed waits, conditions,
 * nested iterators, other routines' handles and asynchronous operations. FrameAfter carries the
 * simple cases: it starts a body that yields one wait, runs frames until the body resumes, and
 * returns that frame's number. The nested and shared cases write their own bodies and compare a
 * journal, since there the order within a frame matters too. Tests of timed waits pass
 * QuarterSecond to the host, so a one-second wait takes four frames at normal speed.
 */
using System.Collections;
using Engine.Routines;
using Engine.Tests.Support;

namespace Engine.Tests.Routines;

public sealed class RoutineWaitTests
{
    /// <summary>A quarter second a frame: exact in binary, so the frame a wait ends on is certain.</summary>
    private const double QuarterSecond = 0.25;

    private sealed class ManualOperation : AsyncOperation
    {
        public bool Finished { get; set; }

        /// <summary>
        /// Setting Finished notifies nobody, so a waiting routine can learn of it only by reading
        /// IsDone.
        /// </summary>
        public override bool IsDone => Finished;

        public override float Progress => Finished ? 1f : 0f;
    }

    /// <summary>Runs until <paramref name="wait"/> is over and notes the frame it resumed in.</summary>
    private static int FrameAfter(TestHost t, object wait, int maxFrames = 20)
    {
        var owner = t.AddLiveRoot().AddComponent<Marker>();
        // Frame numbers start at 0, so -1 can stand for a wait that did not end within maxFrames.
        var resumedIn = -1;

        IEnumerator Body()
        {
            yield return wait;
            resumedIn = t.Host.Time.FrameCount;
        }

        owner.StartRoutine(Body());
        // The loop stops in the frame the body resumes, so the host's frame count then equals the
        // result and a second call carries on from there. A wait that let the body go on inside
        // StartRoutine would run no frame at all.
        for (var i = 0; i < maxFrames && resumedIn < 0; i++)
        {
            t.RunFrames(1);
        }

        return resumedIn;
    }

    [Theory]
    [InlineData(1f, 4)]
    [InlineData(0.5f, 8)]
    [InlineData(2f, 2)]
    [InlineData(0f, -1)]
    public void WaitForSecondsCountsScaledTime(float timeScale, int expectedFrame)
    {
        using var t = new TestHost(QuarterSecond);
        t.Host.Time.TimeScale = timeScale;

        // Each frame adds 0.25 times the scale. Scale 1 reaches one second in 4 frames, 0.5 adds
        // 0.125 and needs 8, and 2 adds 0.5 and needs 2. Scale 0 adds nothing, so the helper gives
        // up after 20 frames and returns -1.
        Assert.Equal(expectedFrame, FrameAfter(t, new WaitForSeconds(1f)));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void WaitForSecondsRealtimeIgnoresTheTimeScale(float timeScale)
    {
        using var t = new TestHost(QuarterSecond);
        t.Host.Time.TimeScale = timeScale;

        Assert.Equal(4, FrameAfter(t, new WaitForSecondsRealtime(1f)));
    }

    [Fact]
    public void AnElapsedWaitStillWaitsForTheNextFrame()
    {
        using var t = new TestHost();
        t.RunFrames(1);

        // The wait begins in frame 1 with nothing left to wait for, yet ends in frame 2. The next
        // one begins in frame 2 and ends in 3, although its condition holds from the start.
        Assert.Equal(2, FrameAfter(t, new WaitForSeconds(0f)));
        Assert.Equal(3, FrameAfter(t, new WaitUntil(() => true)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WaitUntilAndWaitWhileTestTheirConditionOncePerFrame(bool until)
    {
        using var t = new TestHost();
        var tests = new List<int>();
        bool Condition()
        {
            tests.Add(t.Host.Time.FrameCount);
            var reached = t.Host.Time.FrameCount >= 3;
            // The answer is inverted for WaitWhile, so that both kinds of wait end in frame 3 and
            // share one expectation.
            return until ? reached : !reached;
        }

        var resumedIn = FrameAfter(t, until ? new WaitUntil(Condition) : new WaitWhile(Condition));

        Assert.Equal(3, resumedIn);
        // There is no 0 in the list: the condition is not tested at the yield itself, only from
        // the next frame on, and not again after the wait is over.
        Assert.Equal([1, 2, 3], tests);
    }

    [Fact]
    public void AFailingConditionEndsTheRoutineAndIsLogged()
    {
        using var t = new TestHost();

        // The condition throws in frame 1, and the two frames after it matter: a routine that
        // stayed alive would test again and log more than the one error.
        var resumedIn = FrameAfter(t, new WaitUntil(() => throw new InvalidOperationException("bad condition")), maxFrames: 3);

        Assert.Equal(-1, resumedIn);
        Assert.Equal("bad condition", Assert.Single(t.Errors).Exception!.Message);
        Assert.Equal(0, t.Host.Routines.Count);
    }

    [Fact]
    public void ANestedRoutineStartsInsideTheParentsStepAndTheParentResumesInTheFrameItEnds()
    {
        using var t = new TestHost();
        var owner = t.AddLiveRoot().AddComponent<Marker>();
        var journal = new List<string>();
        string Now(string what) => $"{what} {t.Host.Time.FrameCount}";

        IEnumerator Child()
        {
            journal.Add(Now("child begins"));
            // The two yields carry the child over frames 1 and 2. It ends in 2 and the parent goes
            // on in that same frame, without losing one to the hand-over.
            yield return null;
            yield return null;
            journal.Add(Now("child ends"));
        }

        IEnumerator Parent()
        {
            journal.Add(Now("parent begins"));
            yield return Child();
            journal.Add(Now("parent resumes"));
        }

        var routine = owner.StartRoutine(Parent());
        journal.Add("started");
        t.RunFrames(3);

        Assert.Equal(["parent begins 0", "child begins 0", "started", "child ends 2", "parent resumes 2"], journal);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void ANestedRoutineThatEndsInItsFirstStepLetsTheParentGoOnAtOnce()
    {
        using var t = new TestHost();
        var owner = t.AddLiveRoot().AddComponent<Marker>();
        var journal = new List<string>();

        IEnumerator Child()
        {
            journal.Add("child");
            // An iterator needs a yield statement to compile; this one ends the child in its first
            // step. As no frame is run in this test, both children and the parent must finish
            // inside StartRoutine.
            yield break;
        }

        IEnumerator Parent()
        {
            yield return Child();
            journal.Add("parent");
            yield return Child();
            journal.Add("parent again");
        }

        var routine = owner.StartRoutine(Parent());

        Assert.Equal(["child", "parent", "child", "parent again"], journal);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void WaitingOnAnotherRoutinesHandleResumesInTheFrameItEnds()
    {
        using var t = new TestHost(QuarterSecond);
        var worker = t.AddLiveRoot("Worker").AddComponent<Marker>();
        var waiter = t.AddLiveRoot("Waiter").AddComponent<Marker>();
        var resumedIn = new List<int>();

        IEnumerator Work()
        {
            yield return new WaitForSeconds(1f);
        }

        IEnumerator Wait(Routine other)
        {
            yield return other;
            resumedIn.Add(t.Host.Time.FrameCount);
        }

        var work = worker.StartRoutine(Work());
        // The worker finishes in frame 4, after four quarter seconds, and the waiter goes on in
        // that frame. The later waiter starts in frame 5 and records it within the start call.
        waiter.StartRoutine(Wait(work));
        t.RunFrames(5);

        // Yielding a handle that is already done goes straight on.
        waiter.StartRoutine(Wait(work));

        Assert.Equal([4, 5], resumedIn);
    }

    [Fact]
    public void AFailingNestedRoutineIsLoggedAndTheParentGoesOn()
    {
        using var t = new TestHost();
        var owner = t.AddLiveRoot().AddComponent<Marker>();
        var resumedIn = -1;

        IEnumerator Child()
        {
            yield return null;
            throw new InvalidOperationException("child failed");
        }

        IEnumerator Parent()
        {
            // The child's exception is logged but not passed on to the parent, which resumes in
            // frame 1 as if the child had ended normally.
            yield return Child();
            resumedIn = t.Host.Time.FrameCount;
        }

        owner.StartRoutine(Parent());
        t.RunFrames(2);

        Assert.Equal(1, resumedIn);
        Assert.Equal("child failed", Assert.Single(t.Errors).Exception!.Message);
    }

    [Fact]
    public void StoppingAParentStopsTheRoutineNestedInIt()
    {
        using var t = new TestHost();
        var owner = t.AddLiveRoot().AddComponent<Marker>();
        var childSteps = 0;
        var parentResumed = false;

        IEnumerator Child()
        {
            while (true)
            {
                childSteps++;
                yield return null;
            }
        }

        IEnumerator Parent()
        {
            yield return Child();
            parentResumed = true;
        }

        var parent = owner.StartRoutine(Parent());
        t.RunFrames(1);
        owner.StopRoutine(parent);
        t.RunFrames(2);

        // One step was made at the start and one in frame 1. A child left running without its
        // parent would bring the number to 4.
        Assert.Equal(2, childSteps);
        Assert.False(parentResumed);
        Assert.Equal(0, t.Host.Routines.Count);
    }

    [Fact]
    public void AnAsyncOperationResumesTheRoutineOnceItIsDone()
    {
        using var t = new TestHost();
        var operation = new ManualOperation();
        var owner = t.AddLiveRoot().AddComponent<Marker>();
        var resumedIn = -1;

        IEnumerator Body()
        {
            yield return operation;
            resumedIn = t.Host.Time.FrameCount;
        }

        owner.StartRoutine(Body());
        t.RunFrames(3);
        Assert.Equal(-1, resumedIn);

        operation.Finished = true;
        t.RunFrames(1);

        // Finished was set between frames 3 and 4, so frame 4 is the first that can notice it.
        Assert.Equal(4, resumedIn);
    }

    [Fact]
    public void ASceneLoadResumesTheRoutineInTheFrameTheSceneArrives()
    {
        using var t = new TestHost();
        t.Scenes.Register("Target", s => s.AddRoot("Arrived"));
        var owner = t.AddLiveRoot().AddComponent<Marker>();
        var seen = new List<string>();

        IEnumerator Body()
        {
            var load = t.Scenes.LoadSceneAsync("Target");
            // The load is requested in frame 0, builds in frame 1 and activates in frame 2. The
            // routine resumes in that frame and already finds the new scene active and the
            // progress at 1.
            yield return load;
            seen.Add($"{t.Host.Time.FrameCount} {load.Progress} {t.Scenes.ActiveScene.Name}");
        }

        owner.StartRoutine(Body());
        t.RunFrames(3);

        Assert.Equal(["2 1 Target"], seen);
    }
}
