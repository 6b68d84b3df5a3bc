/*
 * Removes event subscribers through reflection, and empties collections and queues that their
 * holder lets go. ClearAllEvents walks from the object's class up through its bases, takes each
 * type's field and remove accessor from EventSlotsOf, and hands the subscribers found in the field
 * to that accessor. Dismiss on an object ends in ClearAllEvents for one target, while the
 * collection and queue overloads run their task before clearing. The slot cache is static and is
 * filled when a type is first met.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Orvandel.Core;

/// <summary>Framework extensions: event clearing and the holders' release of what they hold.</summary>
public static partial class ExtensionsOnCore
{
    private const BindingFlags DeclaredInstanceMembers = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<Type, EventSlot[]> EventSlotsByType = new();

    /// <summary>
    /// Unsubscribes, through each event's own remove operation, every subscriber of every event that the
    /// object's class and its bases declare; with a target, only the subscribers bound to that target.
    /// </summary>
    public static void ClearAllEvents(this object? self, object? target = null)
    {
        if (self is null)
        {
            return;
        }

        // Reflection on a derived type does not return the private fields of its bases, so each
        // level is asked for its own members.
        for (var type = self.GetType(); type is not null; type = type.BaseType)
        {
            foreach (var slot in EventSlotsOf(type))
            {
                if (slot.Field.GetValue(self) is not Delegate subscribers)
                {
                    continue;
                }

                // The invocation list is a separate array, so removing entries does not disturb
                // the loop.
                foreach (var entry in subscribers.GetInvocationList())
                {
                    // A static method has a null Target and goes only when no target is given. A
                    // lambda that captures locals is bound to its closure object, so it does not
                    // match the object that created it.
                    if (target is null || (entry.Target is not null && ReferenceEquals(entry.Target, target)))
                    {
                        slot.Remove.Invoke(self, [entry]);
                    }
                }
            }
        }
    }

    /// <summary>The holder's release of a held object: its clean-up task, then the target's subscriptions on it.</summary>
    public static void Dismiss(this object? self, object? target, Action<object>? cleanUpTask = null)
    {
        if (self is null)
        {
            return;
        }

        cleanUpTask?.Invoke(self);
        // A null target must stop here, because ClearAllEvents would take it as a request to
        // remove all subscribers.
        if (target is not null)
        {
            self.ClearAllEvents(target);
        }
    }

    public static void Dismiss<T>(this ICollection<T>? collection)
    {
        // An array reports itself read-only through this interface and is left as it is, since
        // Clear would throw.
        if (collection is not null && !collection.IsReadOnly)
        {
            collection.Clear();
        }
    }

    public static void Dismiss<T>(this ICollection<T>? collection, Action? task)
    {
        if (collection is null)
        {
            return;
        }

        task?.Invoke();
        collection.Dismiss();
    }

    public static void Dismiss<T>(this ICollection<T>? collection, Action<T>? elementTask)
    {
        if (collection is null)
        {
            return;
        }

        if (elementTask is not null)
        {
            foreach (var element in collection)
            {
                elementTask(element);
            }
        }

        collection.Dismiss();
    }

    public static void Dismiss<T>(this Queue<T>? queue) => queue?.Clear();

    public static void Dismiss<T>(this Queue<T>? queue, Action? task)
    {
        if (queue is null)
        {
            return;
        }

        task?.Invoke();
        queue.Clear();
    }

    public static void Dismiss<T>(this Queue<T>? queue, Action<T>? elementTask)
    {
        if (queue is null)
        {
            return;
        }

        if (elementTask is not null)
        {
            foreach (var element in queue)
            {
                elementTask(element);
            }
        }

        queue.Clear();
    }

    private static EventSlot[] EventSlotsOf(Type type) => EventSlotsByType.GetOrAdd(type, static t =>
    {
        var slots = new List<EventSlot>();
        foreach (var info in t.GetEvents(DeclaredInstanceMembers))
        {
            // A field-like event keeps its subscribers in a field of its own name; an event
            // without such a field gets no slot and is passed over.
            var field = t.GetField(info.Name, DeclaredInstanceMembers);
            var remove = info.GetRemoveMethod(nonPublic: true);
            if (field is not null && remove is not null && typeof(Delegate).IsAssignableFrom(field.FieldType))
            {
                slots.Add(new EventSlot(field, remove));
            }
        }

        return [.. slots];
    });

    private sealed record EventSlot(FieldInfo Field, MethodInfo Remove);
}
