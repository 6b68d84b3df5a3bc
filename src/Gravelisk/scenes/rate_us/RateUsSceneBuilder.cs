using System.Numerics;
using Engine.Loop;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.Scenes;
using Engine.UI;
using Orvandel.Core.Cameras;
using Orvandel.Core.Controllers.UI;
using Orvandel.Gravelisk.Media;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Orvandel.Gravelisk.Scenes.RateUsScene;

/// <summary>
/// Builds the rate-us scene: its camera, which follows the creepy theme and looks at a layer of its own, and a
/// panel over the map with the ghost and its star, the question and the rate and later buttons, which the
/// scene makes usable a frame after it starts.
/// </summary>
public static class RateUsSceneBuilder
{
    public const string SceneName = GameSceneNames.RateUs;

    /// <summary>The layer the rate-us camera looks at, seen by no other camera.</summary>
    public const int RateUsLayer = 28;

    public static readonly Vector2 PanelSize = new(480f, 620f);

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var host = EngineHost.Current ?? throw new InvalidOperationException("The rate-us scene is built by a running host.");
        var kit = new MatchPanelsBuilder.Kit(host);
        var cameraNode = scene.AddRoot("RateUsCamera");
        cameraNode.Layer = RateUsLayer;
        cameraNode.AddComponent<Camera>(c =>
        {
            c.ClearFlags = CameraClearFlags.Nothing;
            c.CullingMask = 1 << RateUsLayer;
            c.Depth = 50f;
        });
        cameraNode.AddComponent<RateUsCameraHandler>(h =>
        {
            h._goalBehaviours = [];
            h._postProcessingEffects = [];
        });

        var canvas = OverlaySceneParts.Canvas(kit, scene, "RateUsCanvas");
        var panel = OverlaySceneParts.Panel(kit, canvas, "RateUs", kit.PanelFrame, PanelSize);
        var group = panel.AddComponent<UIGroupController>(g => g._id = "RateUs Buttons");
        kit.Top(panel, "Art", 160f, 0f, 320f, 240f).AddComponent<Image>(i =>
        {
            i.Sprite = GameArt.Sprite(host, "rate_us_art");
            i.RaycastTarget = false;
        });
        var question = OverlaySceneParts.LocalizedLabel(kit, panel, "Question", "rate_us_question", 370f, 0f, 400f, 140f, 30f);
        question.Color = MatchPanelsBuilder.Bone;
        question.Alignment = TextAlignment.Center;
        var rate = kit.Button(panel, group, "Rate", "rate_us_rate", 0f, -(500f - (PanelSize.Y / 2f)), MatchPanelsBuilder.Ember);
        var later = kit.Button(panel, group, "Later", "rate_us_later", 0f, -(572f - (PanelSize.Y / 2f)), MatchPanelsBuilder.Dusk);

        // Usable once the scene has started.
        rate.Node.GetComponent<Button>()!.Interactable = false;
        later.Node.GetComponent<Button>()!.Interactable = false;
        OverlaySceneParts.Controller<RateUsSceneController>(scene, c =>
        {
            c._rateUsButton = rate;
            c._closeButton = later;
        });
    }
}
