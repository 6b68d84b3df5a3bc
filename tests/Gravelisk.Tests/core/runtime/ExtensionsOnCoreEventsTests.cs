/*
 * Checks ClearAllEvents, which takes handlers off an object's events, and Dismiss, which runs a
 * last task and then clears events or a collection. Publishers raise their events after the
 * clearing, and Listener counts the calls that still arrive, so a count shows which subscriptions
 * survived. The collection tests look at what the task saw and at what is left in the collection
 * afterwards.
 */
using Orvandel.Core;

namespace Gravelisk.Tests.Core.Runtime;

public class ExtensionsOnCoreEventsTests
{
    [Fact]
    public void Clearing_for_a_target_removes_only_its_subscriptions_and_without_one_removes_all()
    {
        var publisher = new Publisher();
        var t = new Listener();
        var u = new Listener();
        publisher.First += t.Heard;
        publisher.First += u.Heard;
        publisher.Second += t.Heard;
        publisher.Second += u.Heard;

        publisher.ClearAllEvents(t);
        publisher.RaiseAll();
        Assert.Equal(0, t.Count);
        // One call from First and one from Second: the other listener keeps both of its
        // subscriptions.
        Assert.Equal(2, u.Count);

        publisher.ClearAllEvents();
        publisher.RaiseAll();
        // Still 2, since the second RaiseAll reached nobody.
        Assert.Equal(2, u.Count);
    }

    [Fact]
    public void A_doubled_subscription_is_removed_twice_and_free_functions_only_without_a_target()
    {
        var publisher = new Publisher();
        var t = new Listener();
        var free = 0;
        publisher.First += t.Heard;
        publisher.First += t.Heard;
        // The handler is a static method, so its delegate has no target object and cannot match t.
        // A lambda passed directly would carry a closure object as its target.
        publisher.First += FreeHandler.Count(() => free++);

        publisher.ClearAllEvents(t);
        publisher.RaiseAll();
        Assert.Equal(0, t.Count);
        Assert.Equal(1, free);

        publisher.ClearAllEvents();
        publisher.RaiseAll();
        Assert.Equal(1, free);
    }

    [Fact]
    public void Events_declared_by_base_classes_and_non_public_ones_are_cleared_too()
    {
        var publisher = new DerivedPublisher();
        var t = new Listener();
        publisher.First += t.Heard;
        // Hidden is private, so the test can only subscribe through this method. The three
        // subscriptions cover a base class event, a private one and a public one of the derived
        // class.
        publisher.SubscribeHidden(t.Heard);
        publisher.Own += t.Heard;

        publisher.ClearAllEvents(t);
        publisher.RaiseAll();
        publisher.RaiseOwn();

        Assert.Equal(0, t.Count);
    }

    [Fact]
    public void Dismiss_runs_the_task_then_takes_back_the_targets_subscriptions_and_nothing_for_an_absent_object()
    {
        var publisher = new Publisher();
        var holder = new Listener();
        publisher.First += holder.Heard;
        var steps = new List<string>();

        publisher.Dismiss(holder, p => steps.Add("task"));
        publisher.RaiseAll();
        Assert.Equal(["task"], steps);
        Assert.Equal(0, holder.Count);

        ((object?)null).Dismiss(holder, _ => steps.Add("never"));
        Assert.Equal(["task"], steps);

        var untouched = new Publisher();
        untouched.First += holder.Heard;
        // A null holder clears nothing here, unlike ClearAllEvents without an argument, which
        // removes every handler. The one call counted below proves that the subscription stayed.
        untouched.Dismiss(null);
        untouched.RaiseAll();
        Assert.Equal(1, holder.Count);
    }

    [Fact]
    public void Dismissing_collections_runs_their_tasks_and_clears_unless_read_only()
    {
        var list = new List<int> { 1, 2, 3 };
        var seen = new List<int>();
        // The task takes an element, so it runs once for each one, in order, and before the list
        // is emptied.
        list.Dismiss(seen.Add);
        Assert.Equal([1, 2, 3], seen);
        Assert.Empty(list);

        var runs = 0;
        // A read-only wrapper throws NotSupportedException when cleared, so Dismiss has to run the
        // task and leave the elements alone. This task takes no element and runs once, not twice.
        ICollection<int> readOnly = new[] { 4, 5 }.AsReadOnly();
        readOnly.Dismiss(() => runs++);
        Assert.Equal(1, runs);
        Assert.Equal(2, readOnly.Count);

        var queue = new Queue<string>(["a", "b"]);
        var order = new List<string>();
        queue.Dismiss(order.Add);
        Assert.Equal(["a", "b"], order);
        Assert.Empty(queue);

        ((List<int>?)null).Dismiss(() => runs++);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_failing_task_stops_the_dismiss_before_the_clear()
    {
        var list = new List<int> { 1 };
        // The exception reaches the caller, and the element is still there because the clear comes
        // after the task.
        Assert.Throws<InvalidOperationException>(() => list.Dismiss(() => throw new InvalidOperationException()));
        Assert.Single(list);
    }

    private class Publisher
    {
        public event Action? First;

        public event Action? Second;

        public void RaiseAll()
        {
            First?.Invoke();
            Second?.Invoke();
        }
    }

    private sealed class DerivedPublisher : Publisher
    {
        public event Action? Own;

        private event Action? Hidden;

        public void SubscribeHidden(Action handler) => Hidden += handler;

        public void RaiseOwn()
        {
            Own?.Invoke();
            Hidden?.Invoke();
        }
    }

    private sealed class Listener
    {
        public int Count { get; private set; }

        /// <summary>
        /// An instance method, so the delegate's target is this listener, which is what
        /// ClearAllEvents is given to match.
        /// </summary>
        public void Heard() => Count++;
    }

    private static class FreeHandler
    {
        /// <summary>
        /// One slot shared by all handlers that Count returns: a second call would replace the body
        /// behind the first handler too.
        /// </summary>
        private static Action? _body;

        public static Action Count(Action body)
        {
            _body = body;
            return Invoke;
        }

        private static void Invoke() => _body?.Invoke();
    }
}
