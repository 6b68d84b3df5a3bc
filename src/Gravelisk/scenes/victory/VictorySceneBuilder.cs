using System.Numerics;
using Engine.Loop;
using Engine.Maths;
using Engine.Objects;
using Engine.Particles;
using Engine.Scenes;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Particles;
using Orvandel.Gravelisk.Cameras;
using Orvandel.Gravelisk.Media;

namespace Orvandel.Gravelisk.Scenes.InitialScene;

/// <summary>
/// The victory scene, after the last level is won: a golden skull over a chest of coins under the night sky,
/// the six pieces falling as confetti, gold sparks rising from the chest, the victory music and applause.
/// </summary>
public static class VictorySceneBuilder
{
    public const string SceneName = GameSceneNames.Victory;

    public static readonly Color Sky = new(0.11f, 0.07f, 0.2f);
    public static readonly Color Gold = new(1f, 0.79f, 0.24f);

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var host = EngineHost.Current ?? throw new InvalidOperationException("The victory scene is built by a running host.");
        SceneParts.MainCamera<MainCameraHandler>(scene, Sky);

        var stage = scene.AddRoot("Stage");
        SceneParts.Sprite(host, stage, "chest_full", new Vector2(0f, -2.6f), 3.2f, 1);
        SceneParts.Sprite(host, stage, "skull_filled", new Vector2(0f, 1.6f), 3f, 2, new Color(1f, 0.88f, 0.52f));

        var effects = scene.AddRoot("Celebration");
        var particles = new List<ParticlePlayer?>
        {
            Sparks(effects.AddChild("Sparks"), new Vector2(0f, -2f)),
        };
        foreach (var (piece, x) in new[] { ("item_1", -2.6f), ("item_3", 0f), ("item_6", 2.6f), ("item_2", -1.3f), ("item_5", 1.3f) })
        {
            particles.Add(Confetti(host, effects.AddChild("Confetti " + piece), piece, x));
        }

        var controller = scene.AddRoot(nameof(VictorySceneController));
        controller.Tag = SceneControllerBase.SceneControllerTag;
        controller.AddComponent<VictorySceneController>(c =>
        {
            c._sceneStates = SharedSceneStates.Pairs(host, "Off", "On", "Leaving");
            c._targetStateOnEnd = host.DataAssets.Find<SceneState>("Leaving");
            c._victoryClip = SceneParts.Music(host, "victory_music", "match_tracks", 4);
            c._clapsClip = SceneParts.Sound(host, "victory_applause", "coin_result");
            c._particles = [.. particles];
        });
    }

    /// <summary>Pieces tumbling down from above the view, in a wide band.</summary>
    private static ParticlePlayer Confetti(EngineHost host, SceneNode node, string piece, float x)
    {
        node.Transform.LocalPosition = new Vector3(x, 8.5f, 0f);
        var system = node.AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = false;
            p.EmissionRate = 1.6f;
            p.Bursts.Add(new ParticleBurst(0f, 3));
            p.ShapeRadius = 1.4f;
            p.Direction = -90f;
            p.Spread = 50f;
            p.MinSpeed = 0.8f;
            p.MaxSpeed = 1.8f;
            p.Gravity = new Vector2(0f, -0.9f);
            p.MinLifetime = 6f;
            p.MaxLifetime = 8f;
            p.StartSize = 0.55f;
            p.EndSize = 0.45f;
            p.EndColor = new Color(1f, 1f, 1f, 0.6f);
            p.MaxParticles = 60;
            p.SortingOrder = 3;
            p.Sprite = GameArt.Sprite(host, piece);
        });
        return node.AddComponent<ParticlePlayer>(p => p._particles = [system]);
    }

    /// <summary>A fountain of gold sparks from the chest.</summary>
    private static ParticlePlayer Sparks(SceneNode node, Vector2 at)
    {
        node.Transform.LocalPosition = new Vector3(at, 0f);
        var system = node.AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = false;
            p.EmissionRate = 30f;
            p.Bursts.Add(new ParticleBurst(0f, 40));
            p.ShapeRadius = 0.6f;
            p.Direction = 90f;
            p.Spread = 70f;
            p.MinSpeed = 3f;
            p.MaxSpeed = 6f;
            p.Gravity = new Vector2(0f, -5f);
            p.MinLifetime = 1f;
            p.MaxLifetime = 1.8f;
            p.StartSize = 0.28f;
            p.EndSize = 0.04f;
            p.StartColor = Gold;
            p.EndColor = new Color(1f, 0.55f, 0.2f, 0f);
            p.MaxParticles = 300;
            p.SortingOrder = 4;
            p.Blend = Engine.Rendering.DrawBlend.Additive;
        });
        return node.AddComponent<ParticlePlayer>(p => p._particles = [system]);
    }
}
