/*
 * Builds the placeholder store from a full-screen cover and a sign on one canvas, plus a separate
 * root node for the controller. The cover carries the scene's one button, which is handed to
 * StorePlaceholderController as its close button. Build needs a running host, from which the
 * sign's art and font are read.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Maths;
using Engine.Rendering.Text;
using Engine.Scenes;
using Engine.UI;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Gravelisk.Media;

namespace Orvandel.Gravelisk.Scenes.StorePlaceholder;

/// <summary>
/// A small additive scene that stands where the stores will be: a sign over the scene below that the back
/// key or a click takes away again, so the panels that open a store can be played through.
/// </summary>
public static class StorePlaceholderSceneBuilder
{
    public const string SceneName = GameSceneNames.StorePlaceholder;

    public const string SignText = "The shopkeeper is still digging out the shelves.\nCome back soon!\n\n(click or press Escape)";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var host = EngineHost.Current ?? throw new InvalidOperationException("The store placeholder is built by a running host.");
        var canvas = scene.AddRoot("StoreCanvas");
        canvas.AddComponent<Canvas>(c =>
        {
            c.ScaleMode = CanvasScaleMode.Expand;
            c.SortingOrder = 50;
        });
        var cover = canvas.AddChild("Cover");
        // Anchored to opposite corners, the cover stretches over the whole canvas, so a click
        // beside the sign closes the store too.
        cover.AddComponent<RectTransform>(r => (r.AnchorMin, r.AnchorMax) = (Vector2.Zero, Vector2.One));
        cover.AddComponent<Image>(i => i.Color = new Color(0.05f, 0.03f, 0.1f, 0.85f));
        cover.AddComponent<Button>();
        var sign = canvas.AddChild("Sign");
        sign.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0.5f);
            r.AnchorMax = new Vector2(0.5f);
            r.SizeDelta = new Vector2(440f, 300f);
        });
        sign.AddComponent<Image>(i =>
        {
            i.Sprite = GameArt.Sliced(GameArt.Sprite(host, "panel_frame"));
            i.Type = ImageType.Sliced;
            // The sign is drawn over the cover, so its image must let pointer hits through for a
            // click there to reach the cover's button.
            i.RaycastTarget = false;
        });
        var text = sign.AddChild("Text");
        // With the anchors stretched, the size is relative to the sign: -60 each way leaves 380 by
        // 240 of its 440 by 300, a margin of 30 on each side.
        text.AddComponent<RectTransform>(r => (r.AnchorMin, r.AnchorMax, r.SizeDelta) = (Vector2.Zero, Vector2.One, new Vector2(-60f, -60f)));
        text.AddComponent<Label>(l =>
        {
            l.Text = SignText;
            l.Font = GameArt.TextFont(host);
            l.FontSize = 28f;
            l.Alignment = TextAlignment.Center;
            l.VerticalAlignment = VerticalAlignment.Middle;
            l.Color = new Color(0.96f, 0.91f, 0.78f);
        });
        var controller = scene.AddRoot("StorePlaceholder");
        controller.Tag = SceneControllerBase.SceneControllerTag;
        // The cover's button has to exist by now, since the controller adds its close listener on
        // awake and skips a null button.
        controller.AddComponent<StorePlaceholderController>(c => c._closeButton = cover.GetComponent<Button>());
    }
}
