using System.Numerics;
using Engine.Loop;
using Engine.Maths;
using Engine.Objects;
using Engine.Rendering;
using Engine.Scenes;
using Orvandel.Core.Audio;
using Orvandel.Core.Cameras;
using Orvandel.Gravelisk.Cameras;
using Orvandel.Gravelisk.Media;

namespace Orvandel.Gravelisk.Scenes;

/// <summary>What the scenes on the way into the game build alike: their main camera, sprites placed in the world, and clips taken from the data's pools.</summary>
internal static class SceneParts
{
    /// <summary>The orthographic size the cameras are laid out for at the design resolution (64 pixels a world unit at 540 by 960).</summary>
    public const float DesignOrthographicSize = 7.5f;

    /// <summary>The height of the full-view backdrops' view box.</summary>
    public const float DesignViewHeight = 960f;

    /// <summary>
    /// The scene's main camera with the creepy theme's post effects (a cold, drained grade and dark corners),
    /// which start off and which the handler switches, and the fitter that sizes it to the window's shape.
    /// A camera that moves gets its behaviours, one per goal, made on its node before its handler, and a fitter
    /// that narrows its world box with a taller view.
    /// </summary>
    public static (Camera Camera, T Handler) MainCamera<T>(Scene scene, Color background, Func<SceneNode, CameraBehaviourDefinition[]>? behaviours = null, Action<T>? configure = null)
        where T : CameraHandlerBase, new()
    {
        ArgumentNullException.ThrowIfNull(scene);
        var node = scene.AddRoot("MainCamera");
        node.Tag = Camera.MainCameraTag;
        node.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = node.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = DesignOrthographicSize;
            c.BackgroundColor = background;
        });
        var grade = node.AddComponent<ColorGrade>(g =>
        {
            g.Enabled = false;
            g.Saturation = 0.7f;
            g.Contrast = 1.1f;
            g.Brightness = -0.04f;
            g.Tint = new Color(0.86f, 0.94f, 1.08f);
            g.ShadowColor = new Color(0.08f, 0.16f, 0.12f, 0.4f);
        });
        var vignette = node.AddComponent<Vignette>(v =>
        {
            v.Enabled = false;
            v.Intensity = 0.65f;
            v.Radius = 0.5f;
            v.Softness = 0.5f;
            v.Color = new Color(0.02f, 0.04f, 0.03f);
        });
        var goals = behaviours?.Invoke(node) ?? [];
        var handler = node.AddComponent<T>(h =>
        {
            h._goalBehaviours = goals;
            h._postProcessingEffects = [grade, vignette];
            configure?.Invoke(h);
        });
        foreach (var goal in goals)
        {
            goal.Behaviour!._handler = handler;
        }

        node.AddComponent<DefaultCameraOrthographicFitter>(f =>
        {
            f._handler = handler;
            f._adjustsBoundaries = behaviours is not null;
        });
        return (camera, handler);
    }

    /// <summary>A sprite of the art set placed in the world under the parent.</summary>
    public static SpriteRenderer Sprite(EngineHost host, SceneNode parent, string name, Vector2 position, float scale, int order = 0, Color? color = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = parent.AddChild(name);
        node.Transform.LocalPosition = new Vector3(position, 0f);
        node.Transform.LocalScale = new Vector3(scale, scale, 1f);
        return node.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = GameArt.Sprite(host, name);
            s.SortingOrder = order;
            s.Color = color ?? Color.White;
        });
    }

    /// <summary>A backdrop of the art set (540 by 960 view-box units) filling the design view behind everything.</summary>
    public static SpriteRenderer Backdrop(EngineHost host, Scene scene, string name)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.AddRoot("Backdrop");
        var backdrop = Sprite(host, root, name, Vector2.Zero, DesignOrthographicSize * 2f * GameArt.PixelsPerUnit / DesignViewHeight, -100);
        return backdrop;
    }

    /// <summary>The first track of a music pool of the data; none when the pool is missing.</summary>
    public static MusicClipDefinition? Music(EngineHost host, string poolId)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.DataAssets.Find<MusicPoolData>(poolId)?.Pool.Pick(1, false);
    }

    /// <summary>The first clip of a sound pool of the data.</summary>
    public static SoundClipDefinition? Sound(EngineHost host, string poolId)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.DataAssets.Find<SoundPoolData>(poolId)?.Pool.Pick(1, false);
    }
}
