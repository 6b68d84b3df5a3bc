using Engine.Objects;
using Engine.Rendering;
using Gravelisk.Tests.Core;
using Orvandel.Core.Cameras;

namespace Gravelisk.Tests.Media.Cameras;

/// <summary>
/// A camera node as scene data lays it out: the camera, then the behaviours, then their handler, so the
/// handler's goal decides which behaviour is enabled.
/// </summary>
internal sealed class CameraNode
{
    private CameraNode(SceneNode node, ProbeCameraHandler handler, CameraBehaviour[] behaviours)
    {
        Node = node;
        Handler = handler;
        Behaviours = behaviours;
    }

    public SceneNode Node { get; }

    public ProbeCameraHandler Handler { get; }

    public CameraBehaviour[] Behaviours { get; }

    public Camera? Camera => Node.GetComponent<Camera>();

    /// <summary>Builds the node and places it in the running scene; one behaviour per goal given, in that order.</summary>
    public static CameraNode Add(FrameworkHost f, CameraGoals[] goals, Action<ProbeCameraHandler>? configure = null, bool withCamera = true, bool withList = true, Action<CameraBehaviour>? configureBehaviour = null)
    {
        var node = new SceneNode("camera");
        if (withCamera)
        {
            node.AddComponent<Camera>();
        }

        var behaviours = goals.Select(_ => node.AddComponent(configureBehaviour)).ToArray();
        var handler = node.AddComponent<ProbeCameraHandler>(h =>
        {
            h._goalBehaviours = withList ? goals.Select((g, i) => new CameraBehaviourDefinition { Goal = g, Behaviour = behaviours[i] }).ToArray() : null;
            configure?.Invoke(h);
        });
        foreach (var behaviour in behaviours)
        {
            behaviour._handler = handler;
        }

        f.Scene.AddRoot(node);
        return new CameraNode(node, handler, behaviours);
    }
}
