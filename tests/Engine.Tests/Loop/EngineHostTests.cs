/*
 * Steps a host frame by frame and checks the order of work inside a frame, how throwing callbacks
 * are handled, what reaches the draw list, when the run loop ends and what disposal leaves behind.
 * Most tests attach callbacks or components that write to a journal or counter, call RunFrames and
 * compare the record with the expected one. A host installs itself as EngineHost.Current and as
 * the thread's synchronization context, so the tests dispose theirs before another is built.
 */
using System.Collections;
using Engine.Input;
using Engine.Loop;
using Engine.Maths;
using Engine.Objects;
using Engine.Platform;
using Engine.Rendering;
using Engine.Tests.Support;

namespace Engine.Tests.Loop;

public sealed class EngineHostTests
{
    [Fact]
    public void AFrameRunsItsPhasesInOrder()
    {
        // One fixed step a frame.
        using var t = new TestHost(frameDelta: 0.02);
        // One list collects the entries of the systems, the frame receiver, the routine, the scene
        // event and the components, so their relative order can be compared in a single assertion.
        var journal = new List<string>();
        var keeper = t.AddLiveRoot("Keeper");
        keeper.AddComponent<DrawProbe>(d => d.Journal = journal);
        var doomed = t.AddLiveRoot("Doomed").AddComponent<Probe>(p => (p.Label, p.Journal) = ("doomed", journal));
        t.Host.AddSystem(FramePhase.UiEvents, () => journal.Add($"ui {t.Host.Input.GetKeyDown(Key.Space)}"));
        t.Host.AddSystem(FramePhase.LateUpdate, () => journal.Add("late"));
        t.Host.AddSystem(FramePhase.BeforeDraw, () => journal.Add("before draw"));
        t.Host.Receiver = new FrameCounter(() => journal.Add("frame"), () => journal.Add("fixed"));
        t.Scenes.SceneLoaded += (_, _) => journal.Add("loaded");
        t.Scenes.Register("Next", _ => { });

        // The part before the yield runs ahead of the measured frame. The entry after it shows
        // where in the frame a waiting routine is resumed.
        IEnumerator Routine()
        {
            yield return null;
            journal.Add("routine");
        }

        keeper.AddComponent<Marker>().StartRoutine(Routine());
        t.Scenes.LoadScene("Next");
        t.Host.SyncContext.Post(_ => journal.Add("posted"), null);
        // Destroy only queues the component. Its hook writes "destroy doomed" near the end of the
        // frame, after the late systems and before drawing.
        EngineObject.Destroy(doomed);
        t.Window.Press(Key.Space);
        // Adding the probe to a live root has already run its creation hook, which wrote an entry.
        // Clearing here leaves only what the next frame does.
        journal.Clear();

        t.RunFrames(1);

        // The key pressed before the frame is already visible to the first phase. The queued scene
        // finishes loading between the fixed step and the frame callback, and posted callbacks run
        // after the routines.
        Assert.Equal(["ui True", "fixed", "loaded", "frame", "routine", "posted", "late", "destroy doomed", "before draw", "draw"], journal);
        Assert.Equal(1, t.Window.DrawCount);
    }

    [Fact]
    public void AFailingFrameReceiverIsLoggedAndTheFrameGoesOn()
    {
        using var t = new TestHost(frameDelta: 0.02);
        t.AddLiveRoot().AddComponent<DrawProbe>();
        var resumed = 0;

        IEnumerator Routine()
        {
            while (true)
            {
                yield return null;
                resumed++;
            }
        }

        t.AddLiveRoot().AddComponent<Marker>().StartRoutine(Routine());
        // Both callbacks throw. With a frame of 0.02 seconds there is one fixed step a frame, so
        // three frames must log three errors of each kind.
        t.Host.Receiver = new FrameCounter(
            () => throw new InvalidOperationException("frame failed"),
            () => throw new InvalidOperationException("fixed step failed"));

        t.RunFrames(3);

        // The count rises only after a yield, so three resumptions in three frames need the
        // routine to be waiting at its first yield before frame one. They also show that the
        // receiver's exception did not cut the frame short.
        Assert.Equal(3, resumed);
        Assert.Equal(3, t.Window.DrawCount);
        Assert.Equal(3, t.Errors.Count(e => e.Message == "frame failed"));
        Assert.Equal(3, t.Errors.Count(e => e.Message == "fixed step failed"));
    }

    [Fact]
    public void AFailingSystemIsLoggedAndTheOthersRun()
    {
        using var t = new TestHost();
        var ran = 0;
        // The failing system is registered first, in the same phase as the counting one, so the
        // count rises only if the exception is caught per system and not per phase.
        t.Host.AddSystem(FramePhase.LateUpdate, () => throw new InvalidOperationException("system failed"));
        t.Host.AddSystem(FramePhase.LateUpdate, () => ran++);

        t.RunFrames(2);

        Assert.Equal(2, ran);
        // Two frames give two errors: the failing system stays registered and is called again, and
        // nothing else logs an error.
        Assert.Equal(2, t.Errors.Count());
    }

    [Fact]
    public void TheDrawListHoldsWhatIsActiveEnabledAndCreated()
    {
        using var t = new TestHost();
        var root = t.AddLiveRoot();
        root.AddComponent<Camera>(c => c.BackgroundColor = Color.Blue);
        root.AddComponent<DrawProbe>(d => d.Text = "shown");
        // The configure step runs before the component goes live, so this probe is disabled from
        // the start.
        root.AddComponent<DrawProbe>(d => (d.Text, d.Enabled) = ("disabled", false));
        var hidden = root.AddChild("Hidden");
        hidden.AddComponent<DrawProbe>(d => d.Text = "hidden");
        hidden.SetActive(false);
        root.AddChild("Child").AddComponent<Engine.Rendering.Text.ScreenText>(s => s.Text = "child");
        // Destruction is carried out before drawing, so a component queued now is already missing
        // from this frame's list.
        var doomed = root.AddComponent<DrawProbe>(d => d.Text = "destroyed this frame");
        EngineObject.Destroy(doomed);

        t.RunFrames(1);

        var drawn = t.Window.LastDrawList!;
        Assert.Equal(Color.Blue, drawn.Passes[0].Background);
        // Five texts are set up and two remain: "disabled" fails on its own flag, "hidden" on its
        // inactive node and the last on its destruction. The node's own item comes before its
        // child's.
        Assert.Equal(["shown", "child"], drawn.ItemsOf(drawn.Passes[^1]).ToArray().Select(x => x.Text));
    }

    [Fact]
    public void RunStopsWhenTheApplicationQuitsOrTheWindowCloses()
    {
        using var t = new TestHost();
        var frames = 0;
        t.Host.Receiver = new FrameCounter(() =>
        {
            // Quit is called inside the third frame, which still completes and is counted, so Run
            // returns 3 and not the limit of 100.
            if (++frames == 3)
            {
                t.Host.Application.Quit();
            }
        });

        Assert.Equal(3, t.Host.Run(maxFrames: 100));

        using var other = new TestHost();
        // The close request is looked at before a frame starts, so a window that is already
        // closing gives zero frames.
        other.Window.CloseRequested = true;
        Assert.Equal(0, other.Host.Run());
        // Once the request is withdrawn the same host can run again, and this time the frame limit
        // ends the loop.
        other.Window.CloseRequested = false;
        Assert.Equal(5, other.Host.Run(maxFrames: 5));
    }

    [Fact]
    public void DisposingTheHostDestroysEverythingAndLetsGoOfTheThread()
    {
        // Read before the host is built, because building it replaces the thread's context and
        // disposal has to put this one back.
        var before = SynchronizationContext.Current;
        var t = new TestHost();
        Assert.Same(t.Host, EngineHost.Current);
        Assert.Same(t.Host.SyncContext, SynchronizationContext.Current);
        // One probe lives in a loaded scene and the other under a live root outside it, so
        // disposal is checked for both places.
        var scene = t.LoadScene(s => s.AddRoot("InScene").AddComponent<Probe>());
        var inScene = scene.Roots[0].GetComponent<Probe>()!;
        var kept = t.AddLiveRoot().AddComponent<Probe>();

        t.Dispose();
        // The second call must do nothing: the destruction counts below stay at one.
        t.Dispose();

        Assert.Equal(1, inScene.DestroyCount);
        Assert.Equal(1, kept.DestroyCount);
        Assert.Null(EngineHost.Current);
        Assert.Same(before, SynchronizationContext.Current);
        Assert.False(t.Host.Application.IsPlaying);
        Assert.Throws<ObjectDisposedException>(() => t.RunFrames(1));
    }

    [Fact]
    public void TheHostRandomSourceIsSeeded()
    {
        using var first = new TestHost();
        var a = Enumerable.Range(0, 5).Select(_ => first.Host.Random.Next()).ToArray();
        // The first host is gone before the second is built, so the two are not alive together.
        // The using declaration disposes it once more at the end, which the helper accepts.
        first.Dispose();
        using var second = new TestHost();
        var b = Enumerable.Range(0, 5).Select(_ => second.Host.Random.Next()).ToArray();

        Assert.Equal(a, b);
    }
    [Fact]
    public void TeardownRaisesQuittingOnceBeforeAnySceneUnloadsAndThenFlushesThePreferences()
    {
        // The random part of the name gives each run a folder of its own, so a preferences file
        // from another run cannot satisfy the check at the end.
        var folder = Path.Combine(Path.GetTempPath(), "engine-quitting-" + Guid.NewGuid().ToString("N"));
        try
        {
            var t = new TestHost(persistentDataPath: folder);
            var journal = new List<string>();
            t.AddLiveRoot("Kept").AddComponent<Probe>(p =>
            {
                p.Label = "kept";
                p.Journal = journal;
            });
            t.LoadScene(scene => scene.AddRoot("Level").AddComponent<Probe>(p =>
            {
                p.Label = "level";
                p.Journal = journal;
            }));
            // The value is set inside the handler, so it can reach the file only if the
            // preferences are written after Quitting has been raised.
            t.Host.Application.Quitting += () =>
            {
                journal.Add("quitting");
                t.Host.KeyValueStore.SetInt("IsMusicMuted", 1);
            };

            t.Dispose();
            t.Dispose();

            // The first two entries come from the setup. "quitting" in third place means that no
            // destruction hook ran before the event.
            Assert.Equal(["create kept", "create level", "quitting"], journal[..3]);
            Assert.Equal(1, journal.Count(e => e == "quitting"));
            Assert.Contains("destroy level", journal);
            Assert.True(t.Host.Application.IsQuitting);
            Assert.Contains("\"IsMusicMuted\": 1", File.ReadAllText(Path.Combine(folder, FileKeyValueStore.DefaultFileName)), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
