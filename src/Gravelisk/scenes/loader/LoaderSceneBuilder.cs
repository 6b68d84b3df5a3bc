using System.Numerics;
using Engine.Loop;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Gravelisk.Media;

namespace Orvandel.Gravelisk.Scenes.LoaderScene;

/// <summary>
/// The loading overlay that lies over a root scene while the next one loads: a dusky veil and a skull that
/// brightens from a cold violet to bone as the load goes on. The skull is drawn by a camera of its own, looking
/// at a corner of the world far from every scene's things, into a texture that a canvas in front of every other
/// interface shows, so that the overlay covers the scene below and its interface alike.
/// </summary>
public static class LoaderSceneBuilder
{
    public const string SceneName = GameSceneNames.Loader;

    /// <summary>The layer the skull draws on, seen by the overlay's camera alone.</summary>
    public const int LoaderLayer = 29;

    /// <summary>In front of every scene's canvas, behind the platform's own windows.</summary>
    public const int SortingOrder = 29_000;

    /// <summary>The side of the skull's picture, in canvas units and target pixels.</summary>
    public const int PictureSize = 300;

    /// <summary>Where the overlay's camera looks, out of every other camera's view.</summary>
    public static readonly Vector3 Origin = new(-1000f, -1000f, 0f);

    /// <summary>The skull at the start of a load; a load's progress stays near 0 over the pause before it and reaches about 0.9, so the colours are far apart.</summary>
    public static readonly Color StartColor = new(0.42f, 0.3f, 0.62f, 0.9f);

    public static readonly Color EndColor = new(1f, 0.97f, 0.88f, 1f);

    public static readonly Color Veil = new(0.05f, 0.03f, 0.1f, 0.78f);

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var host = EngineHost.Current ?? throw new InvalidOperationException("The loader is built by a running host.");
        var controller = scene.AddRoot(nameof(LoaderSceneController));
        controller.Tag = SceneControllerBase.SceneControllerTag;
        controller.AddComponent<LoaderSceneController>();

        var target = host.Rendering.CreateRenderTarget(PictureSize, PictureSize, "loader");
        target.OwnBy(scene);
        var cameraNode = scene.AddRoot("LoaderCamera");
        cameraNode.Layer = LoaderLayer;
        cameraNode.Transform.LocalPosition = Origin with { Z = -10f };
        cameraNode.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = 1.5f;
            c.BackgroundColor = Color.Clear;
            c.CullingMask = 1 << LoaderLayer;
            c.TargetTexture = target;
        });

        var skull = scene.AddRoot("LoaderSkull");
        skull.Layer = LoaderLayer;
        skull.Transform.LocalPosition = Origin;
        skull.Transform.LocalScale = new Vector3(2.4f, 2.4f, 1f);
        skull.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = GameArt.Sprite(host, "loader_skull");
            s.Color = StartColor;
        });
        skull.AddComponent<GriskLoaderHandler>(h =>
        {
            h._initialColor = StartColor;
            h._finalColor = EndColor;
        });

        var canvas = scene.AddRoot("LoaderCanvas");
        canvas.AddComponent<Canvas>(c =>
        {
            c.ScaleMode = CanvasScaleMode.Expand;
            c.SortingOrder = SortingOrder;
        });
        var veil = canvas.AddChild("Veil");
        veil.AddComponent<RectTransform>(r => (r.AnchorMin, r.AnchorMax, r.SizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero));
        veil.AddComponent<Image>(i =>
        {
            i.Color = Veil;
            i.RaycastTarget = false;
        });
        var picture = canvas.AddChild("Skull");
        picture.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0.5f);
            r.AnchorMax = new Vector2(0.5f);
            r.SizeDelta = new Vector2(PictureSize, PictureSize);
        });
        picture.AddComponent<RawImage>(i =>
        {
            i.Texture = target;
            i.RaycastTarget = false;
        });
    }
}
