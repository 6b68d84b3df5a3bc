/*
 * Checks when BillboardSceneBehaviour starts each billboard and when it asks the controller for
 * its target state. The constructor only registers a scene builder, which runs when Load loads the
 * scene and fills _controller, _behaviour and _billboards. A test must therefore set _count and
 * _missing before Load and read the built objects after it. Every billboard adds its start, key
 * and end to _events with the frame number, and the tests compare those entries.
 */
using Engine.Logging;
using Engine.Scenes;
using Orvandel.Core;
using Orvandel.Core.Billboards;
using Orvandel.Core.Controllers.Scenes;

namespace Gravelisk.Tests.Core.Scenes;

/// <summary>
/// The billboard scene behaviour in a root scene loaded through the flow manager, with legacy billboards
/// that have no clips: each raises its key event 0.2 s after it starts and ends 0.5 s after it starts.
/// </summary>
public sealed class BillboardSceneBehaviourTests : IDisposable
{
    private readonly FlowFixture _flow = new();
    private readonly SceneState _resting = new("Resting", 0);
    private readonly SceneState _showing = new("Showing", 1);
    private readonly SceneState _next = new("Next", 2);
    private readonly List<(string What, int Index, int Frame)> _events = [];
    private TestRootController _controller = null!;
    private BillboardSceneBehaviour _behaviour = null!;
    private List<BillboardHandler?> _billboards = [];
    private int _count = 3;
    /// <summary>
    /// Index of the billboard left null in the list; -1 matches no index, so the list is complete.
    /// </summary>
    private int _missing = -1;

    public BillboardSceneBehaviourTests()
    {
        _flow.Register("Initial", scene =>
        {
            // Position 1 makes _showing the first state, so the show begins as soon as the scene
            // is loaded.
            _controller = TestScenes.Root(scene, c => c.FirstStatePosition = 1);
            _billboards = [.. Enumerable.Range(0, _count).Select(i => i == _missing ? null : AddBillboard(scene, i))];
            _behaviour = scene.AddRoot("Billboards").AddComponent<BillboardSceneBehaviour>(b =>
            {
                b._handler = _controller;
                b._targetStateOnEnd = _next;
                b._billboards = _billboards;
                // Leaves the start to the controller entering the state, and not to the
                // component's creation.
                b.activateOnAwake = false;
            });
            _controller.AddState(_resting);
            _controller.AddState(_showing, _behaviour);
            _controller.AddState(_next, TestScenes.AddBehaviour(scene, "After", _controller, _resting));
        });
    }

    public void Dispose() => _flow.Dispose();

    [Fact]
    public void Each_billboard_starts_at_the_key_event_of_the_one_before_and_the_first_end_after_the_last_key_ends_the_behaviour()
    {
        Load();
        Assert.All(_billboards, b => Assert.False(b!.Node.ActiveSelf));

        // Starts fall at 0, 0.2 and 0.4 s, keys at 0.2, 0.4 and 0.6 s, and ends at 0.5, 0.7 and
        // 0.9 s. The end at 0.5 s comes before the last key and does not count, so the one at 0.7
        // s finishes the show.
        RunUntil(() => _controller.CurrentState == _next, 200);

        Assert.Equal(_events.First(e => e is ("key", 0, _)).Frame, _events.First(e => e is ("start", 1, _)).Frame);
        Assert.Equal(_events.First(e => e is ("key", 1, _)).Frame, _events.First(e => e is ("start", 2, _)).Frame);

        // Billboard 1 ends 0.3 s after its key, after billboard 2's key 0.2 s later: its end is the one that counts.
        var lastKey = _events.First(e => e is ("key", 2, _)).Frame;
        var firstEndAfter = _events.First(e => e.What == "end" && e.Frame >= lastKey);
        Assert.Equal(1, firstEndAfter.Index);
        Assert.Equal((_behaviour, _next, 0), _controller.Requests.Last(r => r.Requester == _behaviour));
        Assert.False(_behaviour.IsEnabled);
        // The last billboard is not due to end until 0.9 s, so it is still running when the state
        // changes.
        Assert.True(_billboards[2]!.IsEnabled);
    }

    [Theory]
    [InlineData(0, -1, "No billboard elements have been specified for 'BillboardSceneBehaviour'")]
    [InlineData(3, 1, "Null billboard elements have been specified for 'BillboardSceneBehaviour'")]
    public void A_missing_or_incomplete_list_is_reported_and_the_show_never_ends(int count, int missing, string message)
    {
        _count = count;
        _missing = missing;
        Load();

        // The condition is never met, so all 150 frames run: 2.5 s, well beyond the 0.9 s a full
        // show takes.
        RunUntil(() => false, 150);

        Assert.True(_flow.HasLine(LogLevel.Error, message));
        Assert.Same(_showing, _controller.CurrentState);
        Assert.DoesNotContain(_events, e => e.What == "key" && e.Index > 0);
    }

    private BillboardHandler AddBillboard(Scene scene, int index)
    {
        var node = scene.AddRoot($"Billboard {index}");
        var behaviour = node.AddComponent<BillboardLegacyBehaviour>(b =>
        {
            b.KeyEventWait = 0.2f;
            b.EndOffsetWait = 0.5f;
        });
        var handler = node.AddComponent<BillboardHandler>(h => h._behaviour = behaviour);
        // Behaviour and handler refer to each other; the behaviour is created first, so its side
        // of the link can only be set now.
        behaviour._handler = handler;
        handler.OnKeyEventFiredEvent += _ => _events.Add(("key", index, _flow.Host.Time.FrameCount));
        handler.OnSequenceEndedEvent += _ => _events.Add(("end", index, _flow.Host.Time.FrameCount));
        handler.OnIsEnabledChangedEvent += (_, enabled) =>
        {
            // The event is raised for disabling too, and only enabling counts as a start.
            if (enabled)
            {
                _events.Add(("start", index, _flow.Host.Time.FrameCount));
            }
        };
        return handler;
    }

    private void RunUntil(Func<bool> done, int maxFrames)
    {
        // The condition is checked before each frame, so the loop stops right after the frame that
        // met it. Reaching maxFrames is not reported, so the caller's assertions have to notice
        // it.
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            _flow.RunFrames(1);
        }
    }

    private void Load()
    {
        // The load is a routine and needs a runner; it must be finished within two frames, with
        // the showing state current, before a test goes on.
        var load = _flow.AddRunner().StartRoutine(_flow.Flow.LoadRootScene(new SceneToLoad("Initial"), useBackgroundMode: false));
        _flow.RunFrames(2);
        Assert.True(load.IsDone);
        Assert.Same(_showing, _controller.CurrentState);
    }
}
