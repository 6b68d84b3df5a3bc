/*
 * Builds the victory scene: camera and backdrop, five star effects, and the controller that
 * receives them with its music, applause and scene states. Rain and Firework each put a particle
 * system that does not start by itself on a node, and wrap it in a ParticlePlayer with a delay.
 * Build collects these players and passes them to VictorySceneController, so the effects must
 * exist before the controller is configured.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Maths;
using Engine.Objects;
using Engine.Particles;
using Engine.Rendering;
using Engine.Scenes;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Particles;
using Orvandel.Gravelisk.Cameras;
using Orvandel.Gravelisk.Media;

namespace Orvandel.Gravelisk.Scenes.InitialScene;

/// <summary>
/// The victory scene, after the last level is won: the ghosts' party around the crowned gravestone, stars
/// raining in the palette's colours and fireworks bursting over the moon, the victory music and applause.
/// </summary>
public static class VictorySceneBuilder
{
    public const string SceneName = GameSceneNames.Victory;

    public const string MusicPoolId = "victory_music";
    public const string ApplausePoolId = "victory_applause";

    public static readonly Color Sky = new(0.11f, 0.07f, 0.2f);

    private static readonly Color Gold = new(1f, 0.79f, 0.24f);
    private static readonly Color Pink = new(1f, 0.48f, 0.64f);
    private static readonly Color Violet = new(0.76f, 0.63f, 0.96f);
    private static readonly Color Moss = new(0.56f, 0.88f, 0.35f);

    /// <summary>
    /// Throws on a null scene or a missing host before it adds to the scene.
    /// </summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var host = EngineHost.Current ?? throw new InvalidOperationException("The victory scene is built by a running host.");
        SceneParts.MainCamera<MainCameraHandler>(scene, Sky);
        SceneParts.Backdrop(host, scene, "victory_backdrop");

        var star = GameArt.Sprite(host, "victory_star");
        var effects = scene.AddRoot("Celebration");
        // The rains are centred at -2.2, 0.4 and 2.6 with a radius of 2.2, so their bands overlap
        // and together reach from -4.4 to 4.8. Different delays keep the effects from starting as
        // one.
        var particles = new List<ParticlePlayer?>
        {
            Rain(effects.AddChild("Gold rain"), star, Gold, -2.2f, 0f),
            Rain(effects.AddChild("Pink rain"), star, Pink, 0.4f, 1.1f),
            Rain(effects.AddChild("Violet rain"), star, Violet, 2.6f, 2.3f),
            Firework(effects.AddChild("Firework left"), star, Moss, new Vector2(-2.3f, 3.6f), 0.3f),
            Firework(effects.AddChild("Firework right"), star, Pink, new Vector2(2.4f, 4.6f), 1.1f),
        };

        var controller = scene.AddRoot(nameof(VictorySceneController));
        // Marks the node with the tag that SceneControllerBase defines for scene controllers; the
        // node's name is separate from it.
        controller.Tag = SceneControllerBase.SceneControllerTag;
        controller.AddComponent<VictorySceneController>(c =>
        {
            c._sceneStates = SharedSceneStates.Pairs(host, "Off", "On", "Leaving");
            // The same state name also stands in the list above, so renaming the state means
            // changing both.
            c._targetStateOnEnd = host.DataAssets.Find<SceneState>("Leaving");
            c._victoryClip = SceneParts.Music(host, MusicPoolId);
            c._clapsClip = SceneParts.Sound(host, ApplausePoolId);
            c._particles = [.. particles];
        });
    }

    /// <summary>Stars drifting down from above the view in a wide band, each rain starting at its own moment.</summary>
    private static ParticlePlayer Rain(SceneNode node, Sprite star, Color color, float x, float delay)
    {
        node.Transform.LocalPosition = new Vector3(x, 8.2f, 0f);
        var system = node.AddComponent<ParticleSystem>(p =>
        {
            // Left to the ParticlePlayer below, which holds the delay; starting on awake would
            // bypass it.
            p.PlayOnAwake = false;
            p.EmissionRate = 6f;
            p.ShapeRadius = 2.2f;
            // Straight down, in degrees. The spread widens this, and gravity pulls the same way,
            // so stars speed up as they fall.
            p.Direction = -90f;
            p.Spread = 40f;
            p.MinSpeed = 0.8f;
            p.MaxSpeed = 1.8f;
            p.Gravity = new Vector2(0f, -0.7f);
            p.MinLifetime = 5f;
            p.MaxLifetime = 7f;
            p.StartSize = 0.44f;
            p.EndSize = 0.3f;
            p.StartColor = color;
            p.EndColor = color with { A = 0.4f };
            // Room to spare: 6 stars a second living at most 7 seconds make about 42 at once.
            p.MaxParticles = 80;
            p.SortingOrder = 3;
            p.Sprite = star;
        });
        return node.AddComponent<ParticlePlayer>(p =>
        {
            p._particles = [system];
            p._delay = delay;
        });
    }

    /// <summary>A burst of stars every second and a half over the moon.</summary>
    private static ParticlePlayer Firework(SceneNode node, Sprite star, Color color, Vector2 at, float delay)
    {
        node.Transform.LocalPosition = new Vector3(at, 0f);
        var system = node.AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = false;
            p.Duration = 1.5f;
            // No steady stream; the stars come only from the burst of 48 at the start of each 1.5
            // second cycle.
            p.EmissionRate = 0f;
            p.Bursts.Add(new ParticleBurst(0f, 48));
            p.Spread = 360f;
            p.MinSpeed = 2f;
            p.MaxSpeed = 3.2f;
            p.Gravity = new Vector2(0f, -1.5f);
            p.MinLifetime = 0.9f;
            // Shorter than the cycle, so one burst has faded before the next appears and at most
            // 48 stars are alive, well under the cap of 160.
            p.MaxLifetime = 1.3f;
            p.StartSize = 0.36f;
            p.EndSize = 0.06f;
            p.StartColor = color;
            // Fades to nothing in the same hue while the star shrinks, so it does not vanish
            // abruptly at the end of its life.
            p.EndColor = color with { A = 0f };
            p.MaxParticles = 160;
            // One above the rain's 3, so bursts are drawn over the falling stars.
            p.SortingOrder = 4;
            p.Blend = DrawBlend.Additive;
            p.Sprite = star;
        });
        return node.AddComponent<ParticlePlayer>(p =>
        {
            p._particles = [system];
            p._delay = delay;
        });
    }
}
