/*
 * Checks how an ActionBase<int> starts, ends, resets and refuses to start, using coroutine scripts
 * that each test supplies. Execute raises the requested event and runs the script up to its first
 * yield within that same call; later steps need _flow.RunFrames. Marking an end only records the
 * result code: the ended event follows once the work has finished and a later frame has checked
 * it. The constructor writes both events to _events, and the tests read that list for order and
 * codes.
 */
using System.Collections;
using Engine.Logging;
using Engine.Objects;
using Orvandel.Core;
using Gravelisk.Tests.Core.Scenes;

namespace Gravelisk.Tests.Core.Actions;

public sealed class ActionBaseTests : IDisposable
{
    private readonly FlowFixture _flow = new();
    private readonly ScriptedAction _action;
    private readonly List<string> _events = [];

    public ActionBaseTests()
    {
        _action = _flow.AddLiveRoot("Action").AddComponent<ScriptedAction>();
        // The code is read while the event is being raised, so it is the one left by the previous
        // execution, or 0 on a fresh action.
        _action.OnActionExecutionRequestedEvent += sender => _events.Add($"requested (code {((ScriptedAction)sender).Code})");
        _action.OnActionExecutionEndedEvent += (_, code) => _events.Add($"ended {code}");
    }

    public void Dispose() => _flow.Dispose();

    [Fact]
    public void A_second_execute_while_one_runs_is_refused_and_only_one_execution_is_reported()
    {
        // The end is marked one frame late, so the second Execute arrives while the first is
        // unfinished, and 2 never reaches Parameters.
        _action.Script = (_, _) => EndLater(3, frames: 1);

        _action.Execute(1);
        _action.Execute(2);
        _flow.RunFrames(3);

        Assert.Equal(["requested (code 0)", "ended 3"], _events);
        Assert.Equal([1], _action.Parameters);
        Assert.True(_flow.HasLine(LogLevel.Error, "Attempting to execute unfinished action 'ScriptedAction'."));
    }

    [Fact]
    public void An_end_marked_in_the_first_step_is_reported_when_the_work_finishes()
    {
        // The mark is made inside Execute, but two empty frames of work follow it: no end after
        // the first frame, "ended 3" after the second.
        _action.Script = (_, _) => EndAfter(3, frames: 2);
        Assert.False(_action.HasBeenCalledOnce);

        _action.Execute(0);
        Assert.True(_action.IsEnabled);
        _flow.RunFrames(1);
        Assert.DoesNotContain(_events, e => e.StartsWith("ended", StringComparison.Ordinal));
        _flow.RunFrames(1);

        Assert.Equal("ended 3", _events[^1]);
        Assert.False(_action.IsEnabled);
        Assert.True(_action.HasBeenCalledOnce);
    }

    [Fact]
    public void An_end_marked_later_is_reported_at_the_next_check_and_the_action_stays_enabled_until_then()
    {
        // The script finishes at once without marking an end, so the action has no work left yet
        // counts as running until EndFromOutside gives it a code.
        _action.Script = (_, _) => Nothing();
        _action.Execute(0);
        for (var i = 0; i < 5; i++)
        {
            _flow.RunFrames(1);
            Assert.True(_action.IsEnabled);
        }

        _action.EndFromOutside(1);
        Assert.DoesNotContain("ended 1", _events);
        _flow.RunFrames(1);

        Assert.Equal("ended 1", _events[^1]);
        Assert.False(_action.IsEnabled);
    }

    [Fact]
    public void The_requested_event_still_sees_the_last_code_which_is_cleared_right_after()
    {
        _action.Script = (_, _) => EndAfter(5, frames: 0);
        _action.Execute(0);
        _flow.RunFrames(1);
        _action.Script = (action, _) => Observe(action);

        _action.Execute(0);

        Assert.Equal("requested (code 5)", _events[^1]);
        // SeenCode starts at -1, so 0 proves both that the script ran inside Execute, with no
        // frame passed, and that code 5 was cleared before it.
        Assert.Equal(0, _action.SeenCode);
    }

    [Fact]
    public void A_reset_during_the_first_execution_clears_the_code_but_lets_it_run()
    {
        _action.Script = (_, _) => EndAfter(4, frames: 2);
        _action.Execute(0);

        // Code 4 has been marked by now. The reset wipes the code to 0 but not the pending end,
        // which is still reported, as "ended 0".
        _action.DoReset();
        Assert.Equal(0, _action.Code);
        _flow.RunFrames(2);

        Assert.Equal("ended 0", _events[^1]);
        Assert.False(_action.IsBeingExecuted);
    }

    [Fact]
    public void A_reset_during_a_later_execution_stops_it_silently_and_keeps_refusing_until_it_is_marked_ended()
    {
        // One full execution comes first, because a reset acts differently once the action has
        // completed before. It leaves code 1 behind, which the next request shows.
        _action.Script = (_, _) => EndAfter(1, frames: 0);
        _action.Execute(0);
        _flow.RunFrames(1);
        _events.Clear();
        _action.Script = (_, _) => Nothing();
        _action.Execute(0);

        _action.DoReset();
        _flow.RunFrames(3);
        _action.Execute(0);

        Assert.Equal(["requested (code 1)"], _events);
        Assert.True(_action.IsBeingExecuted);
        Assert.True(_flow.HasLine(LogLevel.Error, "Attempting to execute unfinished action 'ScriptedAction'."));

        // The late mark frees the action without raising the ended event, so the Execute below is
        // accepted and adds the second request since the list was cleared.
        _action.EndFromOutside(9);
        _flow.RunFrames(2);
        _action.Execute(0);

        Assert.DoesNotContain("ended 9", _events);
        Assert.Equal(2, _events.Count(e => e.StartsWith("requested", StringComparison.Ordinal)));
    }

    [Fact]
    public void Destroying_an_executing_action_reports_no_end()
    {
        // Code 2 is marked at once and only three frames of work are outstanding; the five frames
        // below would be enough to finish them if the node still lived.
        _action.Script = (_, _) => EndAfter(2, frames: 3);
        _action.Execute(0);

        EngineObject.DestroyImmediate(_action.Node);
        _flow.RunFrames(5);

        Assert.Equal(["requested (code 0)"], _events);
    }

    [Fact]
    public void An_execute_on_an_inactive_node_is_refused_with_a_log_and_the_action_stays_ready()
    {
        _action.Script = (_, _) => EndAfter(4, frames: 0);
        _action.Node.SetActive(false);

        _action.Execute(1);

        Assert.False(_action.IsBeingExecuted);
        Assert.False(_action.IsEnabled);
        Assert.True(_flow.HasLine(LogLevel.Error, "Action 'ScriptedAction' could not start: its node is inactive or destroyed."));

        _action.Node.SetActive(true);
        _action.Execute(2);
        _flow.RunFrames(1);
        // Parameter 1 is missing because the refused call never reached OnExecute.
        Assert.Equal([2], _action.Parameters);
        Assert.Equal(["requested (code 0)", "ended 4"], _events);
    }

    [Fact]
    public void An_ended_handler_may_execute_again_at_once()
    {
        _action.Script = (_, _) => EndAfter(7, frames: 0);
        // Without this switch each end would start another execution. Here 0 runs, its end starts
        // 8, and the end of 8 starts nothing.
        var again = true;
        _action.OnActionExecutionEndedEvent += (_, _) =>
        {
            if (again)
            {
                again = false;
                _action.Execute(8);
            }
        };

        _action.Execute(0);
        _flow.RunFrames(3);

        Assert.Equal([0, 8], _action.Parameters);
        Assert.Equal(2, _events.Count(e => e == "ended 7"));
        Assert.DoesNotContain(_flow.Errors, line => line.Contains("unfinished", StringComparison.Ordinal));
    }

    /// <summary>
    /// Marks the end in the first step and then keeps working for the given number of frames; with
    /// 0 frames the script is over within Execute.
    /// </summary>
    private static IEnumerator EndAfter(int code, int frames)
    {
        yield return new Marker(code);
        for (var i = 0; i < frames; i++)
        {
            yield return null;
        }
    }

    private static IEnumerator EndLater(int code, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            yield return null;
        }

        yield return new Marker(code);
    }

    private static IEnumerator Nothing()
    {
        yield break;
    }

    private static IEnumerator Observe(ScriptedAction action)
    {
        action.SeenCode = action.Code;
        yield break;
    }

    /// <summary>Yielded by a script as its first step: the action marks its end with the code at once.</summary>
    private sealed record Marker(int Code);

    private sealed class ScriptedAction : ActionBase<int>
    {
        public Func<ScriptedAction, int, IEnumerator> Script { get; set; } = (_, _) => Nothing();

        public List<int> Parameters { get; } = [];

        public int Code => ResultCode;

        public int SeenCode { get; set; } = -1;

        public void EndFromOutside(int code) => MarkActionAsEnded(code);

        /// <summary>
        /// Steps the script by hand so that a Marker becomes a call to MarkActionAsEnded without
        /// costing a frame: the loop fetches the next step at once. Other values are passed on to
        /// the engine, where null waits one frame.
        /// </summary>
        protected override IEnumerator OnExecute(int parameter)
        {
            Parameters.Add(parameter);
            var script = Script(this, parameter);
            while (script.MoveNext())
            {
                if (script.Current is Marker marker)
                {
                    MarkActionAsEnded(marker.Code);
                    continue;
                }

                yield return script.Current;
            }
        }

        protected override void OnAwakeExecuting()
        {
        }

        protected override void OnDestroyExecuting()
        {
        }
    }
}
