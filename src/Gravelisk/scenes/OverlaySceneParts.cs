using System.Numerics;
using Engine.Maths;
using Engine.Objects;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Orvandel.Gravelisk.Scenes;

/// <summary>What the scenes over the root scene build alike: their canvas with a veil that keeps clicks from the scene below, a framed panel, icon buttons and the controller's node.</summary>
internal static class OverlaySceneParts
{
    public static readonly Color Veil = new(0.03f, 0.02f, 0.07f, 0.72f);

    /// <summary>A canvas of the design size in front of the root scene's interface, dimmed all over.</summary>
    public static SceneNode Canvas(MatchPanelsBuilder.Kit kit, Scene scene, string name, Color? veil = null)
    {
        ArgumentNullException.ThrowIfNull(kit);
        ArgumentNullException.ThrowIfNull(scene);
        var canvas = scene.AddRoot(name);
        canvas.AddComponent<Canvas>(c =>
        {
            c.ScaleMode = CanvasScaleMode.Expand;
            c.SortingOrder = OverlaySceneControllerBase.CanvasSortingOrder;
        });
        kit.Rect(canvas, "Veil", Vector2.Zero, Vector2.One, Vector2.Zero).AddComponent<Image>(i => i.Color = veil ?? Veil);
        return canvas;
    }

    /// <summary>A panel centred on the canvas in a nine-sliced frame of the art set.</summary>
    public static SceneNode Panel(MatchPanelsBuilder.Kit kit, SceneNode canvas, string name, Sprite frame, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(kit);
        var node = kit.Rect(canvas, name, new Vector2(0.5f), new Vector2(0.5f), size);
        kit.Rect(node, "Frame", Vector2.Zero, Vector2.One, Vector2.Zero).AddComponent<Image>(i =>
        {
            i.Sprite = frame;
            i.Type = ImageType.Sliced;
        });
        return node;
    }

    /// <summary>A button that is an icon of the art set, centred at (x, y) below the parent's top centre.</summary>
    public static UIButtonController IconButton(MatchPanelsBuilder.Kit kit, SceneNode parent, UIGroupController group, string id, Sprite icon, float y, float x, float size)
    {
        ArgumentNullException.ThrowIfNull(kit);
        var node = kit.Top(parent, id, y, x, size, size);
        node.AddComponent<Image>(i => i.Sprite = icon);
        node.AddComponent<Button>();
        return node.AddComponent<UIButtonController>(b =>
        {
            b._id = id;
            b._handler = group;
            b._soundClips = [kit.Click];
            b._soundToPlayOnPrimaryClick = 0;
            b._soundToPlayOnSecondaryClick = 0;
        });
    }

    /// <summary>A label with a localized text that follows the language, in a rectangle below the parent's top centre.</summary>
    public static Label LocalizedLabel(MatchPanelsBuilder.Kit kit, SceneNode parent, string name, string textId, float y, float x, float width, float height, float size)
    {
        ArgumentNullException.ThrowIfNull(kit);
        var node = kit.Top(parent, name, y, x, width, height);
        var label = kit.Text(node, string.Empty, size, Engine.Rendering.Text.TextAlignment.Center);
        label.AutoSize = true;
        node.AddComponent<MenuScene.LocalizedTitleController>(t =>
        {
            t._titleLabel = label;
            t._localizedText = kit.Text(textId);
        });
        return label;
    }

    /// <summary>The node of the scene's controller, tagged for the scene flow to find.</summary>
    public static T Controller<T>(Scene scene, Action<T> configure)
        where T : SceneControllerBase, new()
    {
        ArgumentNullException.ThrowIfNull(scene);
        var node = scene.AddRoot(typeof(T).Name);
        node.Tag = SceneControllerBase.SceneControllerTag;
        return node.AddComponent(configure);
    }
}
