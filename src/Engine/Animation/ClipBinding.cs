/*
 * Ties one clip to one node tree and writes the clip's values onto it. The constructor looks up
 * the node behind each curve and the renderer behind each sprite track, and keeps them in arrays
 * that run parallel to the clip's lists. Sample then goes through those arrays by index for a
 * given clip time, and FireEvents reports the events inside a time span. It keeps no playback
 * time: LegacyAnimation advances and wraps the time, samples first and then fires events.
 */
using System.Numerics;
using Engine.Maths;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Animation;

/// <summary>
/// A clip's curves and tracks resolved against one animated node, so sampling walks no names. Colour and alpha
/// curves drive the node's sprite renderer, else its UI graphic (image, raw image, label).
/// </summary>
internal sealed class ClipBinding
{
    private readonly AnimationClip _clip;
    private readonly SceneNode _root;
    /// <summary>
    /// Entry i belongs to curve i of the clip, and null marks a path that led nowhere. The array
    /// lengths are fixed at construction, so removing or reordering the clip's curves or sprite
    /// tracks would break the pairing.
    /// </summary>
    private readonly SceneNode?[] _curveNodes;
    /// <summary>
    /// Filled only for colour curves; other curves keep null here even when their node was found.
    /// </summary>
    private readonly Component?[] _curveColors;
    private readonly SpriteRenderer?[] _trackRenderers;

    /// <param name="unbound">Told, one line each, of every curve and sprite track that finds nothing to drive.</param>
    public ClipBinding(AnimationClip clip, SceneNode root, Action<string>? unbound = null)
    {
        _clip = clip;
        _root = root;
        _curveNodes = new SceneNode?[clip.Curves.Count];
        _curveColors = new Component?[clip.Curves.Count];
        for (var i = 0; i < _curveNodes.Length; i++)
        {
            var curve = clip.Curves[i];
            var node = Resolve(root, curve.Path);
            _curveNodes[i] = node;
            // The range test relies on the four colour members standing together in the enum, with
            // ColorR first and ColorA last.
            var isColor = curve.Property is >= AnimatedProperty.ColorR and <= AnimatedProperty.ColorA;
            if (isColor)
            {
                _curveColors[i] = node?.GetComponent<SpriteRenderer>() ?? (Component?)node?.GetComponent<Graphic>();
            }

            if (node is null || (isColor && _curveColors[i] is null))
            {
                // A missing target is reported but does not stop the binding; Sample passes over
                // it. LegacyAnimation hands in a callback only the first time it binds a clip, so
                // replays stay silent.
                unbound?.Invoke(Unbound(clip, root, curve.Path, curve.Property.ToString(), node is null ? "no such node" : "no sprite renderer or UI graphic there"));
            }
        }

        _trackRenderers = new SpriteRenderer?[clip.Sprites.Count];
        for (var i = 0; i < _trackRenderers.Length; i++)
        {
            var node = Resolve(root, clip.Sprites[i].Path);
            _trackRenderers[i] = node?.GetComponent<SpriteRenderer>();
            if (_trackRenderers[i] is null)
            {
                unbound?.Invoke(Unbound(clip, root, clip.Sprites[i].Path, "Sprite", node is null ? "no such node" : "no sprite renderer there"));
            }
        }
    }

    public AnimationClip Clip => _clip;

    /// <summary>
    /// Walks down one name at a time: 'Body/Arm' looks for Body from the root, then for Arm from
    /// Body. The first name not found ends the walk with null, and an empty path means the root
    /// itself.
    /// </summary>
    public static SceneNode? Resolve(SceneNode root, string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return root;
        }

        var node = root;
        foreach (var part in path.Split('/'))
        {
            node = node.FindChild(part);
            if (node is null)
            {
                return null;
            }
        }

        return node;
    }

    /// <summary>Writes the clip's values at <paramref name="time"/> (clip time, already wrapped) onto the nodes.</summary>
    public void Sample(float time)
    {
        var curves = _clip.Curves;
        for (var i = 0; i < _curveNodes.Length; i++)
        {
            var node = _curveNodes[i];
            // Nodes can be destroyed after binding, so this is tested on each sample and not just
            // once in the constructor.
            if (node is null || node.IsDestroyed)
            {
                continue;
            }

            var binding = curves[i];
            var value = binding.Curve.Evaluate(time);
            var transform = node.Transform;
            switch (binding.Property)
            {
                case AnimatedProperty.PositionX:
                    // Only one axis is replaced and the others are read back from the transform,
                    // so separate X, Y and Z curves add up to one position. Scale works the same
                    // way.
                    transform.LocalPosition = transform.LocalPosition with { X = value };
                    break;
                case AnimatedProperty.PositionY:
                    transform.LocalPosition = transform.LocalPosition with { Y = value };
                    break;
                case AnimatedProperty.PositionZ:
                    transform.LocalPosition = transform.LocalPosition with { Z = value };
                    break;
                case AnimatedProperty.ScaleX:
                    transform.LocalScale = transform.LocalScale with { X = value };
                    break;
                case AnimatedProperty.ScaleY:
                    transform.LocalScale = transform.LocalScale with { Y = value };
                    break;
                case AnimatedProperty.ScaleZ:
                    transform.LocalScale = transform.LocalScale with { Z = value };
                    break;
                case AnimatedProperty.RotationZ:
                    // The curve value is in degrees, so 90 becomes about 1.571 radians. The whole
                    // rotation is replaced, and any tilt around X or Y is lost.
                    transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
                    break;
                case AnimatedProperty.Active:
                    // The animated node itself stays as it is: turning it off would stop its own animation.
                    if (node != _root)
                    {
                        // The curve's number is read as a switch at one half: 0.5 turns the node
                        // on, 0.49 turns it off.
                        node.SetActive(value >= 0.5f);
                    }

                    break;
                default:
                    // Colour curves arrive here. Without a bound target the value is dropped,
                    // because SampleColor matches neither case on null.
                    SampleColor(_curveColors[i], binding.Property, value);
                    break;
            }
        }

        var tracks = _clip.Sprites;
        for (var i = 0; i < _trackRenderers.Length; i++)
        {
            var key = tracks[i].KeyAt(time);
            // A negative key index means no key applies at this time, and the renderer keeps the
            // sprite it has.
            if (key >= 0 && _trackRenderers[i] is { IsDestroyed: false } renderer)
            {
                renderer.Sprite = tracks[i].Keys[key].Sprite;
            }
        }
    }

    private static void SampleColor(Component? target, AnimatedProperty property, float value)
    {
        switch (target)
        {
            case SpriteRenderer { IsDestroyed: false } renderer:
                // The colour is read back and one channel changed, so a curve on alpha alone
                // leaves red, green and blue as they were.
                renderer.Color = WithChannel(renderer.Color, property, value);
                break;
            case Graphic { IsDestroyed: false } graphic:
                graphic.Color = WithChannel(graphic.Color, property, value);
                break;
        }
    }

    private static Color WithChannel(Color color, AnimatedProperty property, float value) => property switch
    {
        AnimatedProperty.ColorR => color with { R = value },
        AnimatedProperty.ColorG => color with { G = value },
        AnimatedProperty.ColorB => color with { B = value },
        _ => color with { A = value },
    };

    private static string Unbound(AnimationClip clip, SceneNode root, string path, string property, string why)
        => $"The animation clip '{clip.Name}' drives nothing at '{(string.IsNullOrEmpty(path) ? "(its own node)" : path)}' for {property} under '{root.Name}': {why}.";

    /// <summary>Raises the events whose time lies after <paramref name="from"/> and up to <paramref name="to"/> (clip times, no wrap).</summary>
    public void FireEvents(float from, float to, Action<AnimationEvent> fire)
    {
        var events = _clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var time = events[i].Time;
            // Leaving out the start and including the end keeps back-to-back spans from raising an
            // event twice. When a one-second loop goes from 0.9 to 0.1, LegacyAnimation asks for
            // 0.9 to 1 and then -1 to 0.1; the -1 lets an event at time 0 through. Events are
            // raised in list order, not sorted by time.
            if (time > from && time <= to)
            {
                fire(events[i]);
            }
        }
    }
}
