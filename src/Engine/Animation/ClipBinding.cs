using System.Numerics;
using Engine.Objects;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>A clip's curves and tracks resolved against one animated node, so sampling walks no names.</summary>
internal sealed class ClipBinding
{
    private readonly AnimationClip _clip;
    private readonly SceneNode _root;
    private readonly SceneNode?[] _curveNodes;
    private readonly SpriteRenderer?[] _curveRenderers;
    private readonly SpriteRenderer?[] _trackRenderers;

    public ClipBinding(AnimationClip clip, SceneNode root)
    {
        _clip = clip;
        _root = root;
        _curveNodes = new SceneNode?[clip.Curves.Count];
        _curveRenderers = new SpriteRenderer?[clip.Curves.Count];
        for (var i = 0; i < _curveNodes.Length; i++)
        {
            var node = Resolve(root, clip.Curves[i].Path);
            _curveNodes[i] = node;
            if (clip.Curves[i].Property is >= AnimatedProperty.ColorR and <= AnimatedProperty.ColorA)
            {
                _curveRenderers[i] = node?.GetComponent<SpriteRenderer>();
            }
        }

        _trackRenderers = new SpriteRenderer?[clip.Sprites.Count];
        for (var i = 0; i < _trackRenderers.Length; i++)
        {
            _trackRenderers[i] = Resolve(root, clip.Sprites[i].Path)?.GetComponent<SpriteRenderer>();
        }
    }

    public AnimationClip Clip => _clip;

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
                    transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
                    break;
                case AnimatedProperty.Active:
                    // The animated node itself stays as it is: turning it off would stop its own animation.
                    if (node != _root)
                    {
                        node.SetActive(value >= 0.5f);
                    }

                    break;
                default:
                    SampleColor(_curveRenderers[i], binding.Property, value);
                    break;
            }
        }

        var tracks = _clip.Sprites;
        for (var i = 0; i < _trackRenderers.Length; i++)
        {
            var key = tracks[i].KeyAt(time);
            if (key >= 0 && _trackRenderers[i] is { IsDestroyed: false } renderer)
            {
                renderer.Sprite = tracks[i].Keys[key].Sprite;
            }
        }
    }

    private static void SampleColor(SpriteRenderer? renderer, AnimatedProperty property, float value)
    {
        if (renderer is null || renderer.IsDestroyed)
        {
            return;
        }

        var color = renderer.Color;
        renderer.Color = property switch
        {
            AnimatedProperty.ColorR => color with { R = value },
            AnimatedProperty.ColorG => color with { G = value },
            AnimatedProperty.ColorB => color with { B = value },
            _ => color with { A = value },
        };
    }

    /// <summary>Raises the events whose time lies after <paramref name="from"/> and up to <paramref name="to"/> (clip times, no wrap).</summary>
    public void FireEvents(float from, float to, Action<AnimationEvent> fire)
    {
        var events = _clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var time = events[i].Time;
            if (time > from && time <= to)
            {
                fire(events[i]);
            }
        }
    }
}
