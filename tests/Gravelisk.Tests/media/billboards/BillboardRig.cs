/*
 * Builds billboard nodes for the tests and records the key and end events they raise. A node gets
 * its behaviour first and its handler second, the two are linked, the event recorders are
 * attached, and only then does the node join the host's scene. Tests start a show through Play,
 * step the host's frames and query the recorded list by event name.
 */
using Engine.Animation;
using Engine.Objects;
using Gravelisk.Tests.Core;
using Orvandel.Core;
using Orvandel.Core.Billboards;

namespace Gravelisk.Tests.Media.Billboards;

/// <summary>Builds billboards on a framework host and writes down, by frame, what they report.</summary>
internal sealed class BillboardRig(FrameworkHost host)
{
    public List<(string What, int Frame, object Sender)> Events { get; } = [];

    public int Frame => host.Host.Time.FrameCount;

    /// <summary>
    /// Gives the first such event and throws when none was recorded, so a missing event fails the
    /// test here.
    /// </summary>
    public int FrameOf(string what) => Events.First(e => e.What == what).Frame;

    public int CountOf(string what) => Events.Count(e => e.What == what);

    public BillboardHandler Legacy(string name, Action<BillboardLegacyBehaviour> configure, bool hideWhenEnded = true)
        => Add(name, node => node.AddComponent(configure), hideWhenEnded);

    public BillboardHandler Animated(string name, AnimatorController? controller, string trigger = "Key", string ending = "Done", bool hideWhenEnded = true)
        => Add(name, node => node.AddComponent<BillboardAnimatorBehaviour>(b =>
        {
            b._controller = controller;
            b._triggerState = new AnimatorStateDefinition(0, trigger);
            b._endingState = new AnimatorStateDefinition(0, ending);
        }), hideWhenEnded);

    /// <summary>Activates the billboard and plays it, as the billboard scene behaviour does.</summary>
    public void Play(BillboardHandler billboard)
    {
        billboard.SetActivationState(true, true);
        billboard.Play();
    }

    /// <summary>States that run one after another by exit time, each with a clip of 0.1 s unless it is the last.</summary>
    public static AnimatorController Sequence(params string[] states)
    {
        var controller = new AnimatorController("sequence");
        var layer = controller.AddLayer("Base");
        for (var i = 0; i < states.Length; i++)
        {
            // A repeated name reuses its state: Intro, Done, Key, Done gives three states, and
            // Done keeps the clip from its first place.
            if (layer.IndexOf(NameHash.Of(states[i])) >= 0)
            {
                continue;
            }

            var clip = new AnimationClip(states[i]) { Length = 0.1f };
            var state = new AnimatorState { Name = states[i], Clip = i < states.Length - 1 ? clip : null };
            layer.States.Add(state);
        }

        for (var i = 0; i < states.Length - 1; i++)
        {
            var from = layer.States[layer.IndexOf(NameHash.Of(states[i]))];
            // Only the first follower of a repeated name counts. A, B, A, C links A to B and B to
            // A, so C is never reached.
            if (from.Transitions.Count == 0)
            {
                from.Transitions.Add(new StateTransition { To = states[i + 1], HasExitTime = true });
            }
        }

        return controller;
    }

    private BillboardHandler Add(string name, Func<SceneNode, BillboardBehaviourBase> behaviour, bool hideWhenEnded)
    {
        var node = new SceneNode(name);
        var made = behaviour(node);
        var handler = node.AddComponent<BillboardHandler>(h =>
        {
            h._behaviour = made;
            h._hideWhenEnded = hideWhenEnded;
        });
        // The link back can only be set now, because the handler needed the behaviour to exist
        // first. Both links and the recorders are in place before the node enters the scene.
        made._handler = handler;
        handler.OnKeyEventFiredEvent += sender => Events.Add(("key", Frame, sender));
        handler.OnSequenceEndedEvent += sender => Events.Add(("end", Frame, sender));
        host.Scene.AddRoot(node);
        return handler;
    }
}
