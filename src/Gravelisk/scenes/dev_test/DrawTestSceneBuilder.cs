/*
 * Lays out a still life of the renderer's features on one screen, with sizes computed so that the
 * parts do not overlap. Build registers the sorting layers, then calls one helper per part, from
 * the main camera down to the preview; the helpers share no state beyond the constants and the
 * scene. The board shrinks its cells to fit however many sprites there are, and the texts are
 * stacked by measured height. The preview is drawn by a second camera into a texture, and a layer
 * mask on each camera keeps its stage out of the main view.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Maths;
using Engine.Objects;
using Engine.Particles;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.Scenes;
using Orvandel.Core;
using Orvandel.Core.Cameras;
using Orvandel.Gravelisk.Media;

namespace Orvandel.Gravelisk.Scenes.DevTest;

/// <summary>
/// A development scene with every kind of drawable, to look at and to test the drawing against: the whole
/// art set on a checkerboard, text in each script the game ships, a particle emitter, a shaking ghost and
/// a second camera rendering into a texture shown on a quad. Open it with --scene DrawTest.
/// </summary>
public static class DrawTestSceneBuilder
{
    public const string SceneName = "DrawTest";

    /// <summary>
    /// Fixes the board's width in cells; the number of rows follows from the count of sprites.
    /// </summary>
    public const int Columns = 14;

    // The Play button hangs under the title, the board under the button, and the texts under the board.
    private const float ButtonY = 7f;
    /// <summary>
    /// The button is 0.85 high around y = 7, so its lower edge is at 6.575 and the board's top edge
    /// stays 0.125 beneath it.
    /// </summary>
    private const float BoardTop = 6.45f;
    /// <summary>
    /// Greatest height of all rows together, without the frame's extra 0.36. A full board thus ends
    /// at 6.45 - 6.46 = -0.01, above the first text at -0.3.
    /// </summary>
    private const float BoardRowsHeight = 6.1f;

    /// <summary>The layer only the preview camera sees.</summary>
    public const int PreviewLayer = 8;

    /// <summary>
    /// Width and height of the square preview texture in pixels. AddPreview also derives the quad's
    /// scale from it, so changing it alters the sharpness and not the size on screen.
    /// </summary>
    public const int PreviewSize = 256;

    /// <summary>
    /// The renderers name these layers by string, here and in DevSceneParts, so the names have to
    /// stay in step.
    /// </summary>
    public static readonly string[] SortingLayerOrder = ["Board", "Items", "Effects", "Labels"];

    public static readonly Color Night = new(0.09f, 0.07f, 0.16f);

    public static readonly Color PreviewBackground = new(0.2f, 0.12f, 0.3f);

    /// <summary>The texts shown, one per script: English, Russian, Chinese, Japanese and Korean.</summary>
    public static readonly (string Name, string Text)[] Texts =
    [
        ("Text.English", "Hold a tile, drag through tiles of its colour, release to clear three or more."),
        ("Text.Russian", "Соберите цепочку из трёх одинаковых фигур!"),
        ("Text.Chinese", "连接三个相同颜色的方块"),
        ("Text.Japanese", "同じ色を三つつなげよう"),
        ("Text.Korean", "같은 색을 세 개 이어 보세요"),
    ];

    public static readonly Color TextColor = new(0.95f, 0.9f, 0.75f);

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var host = EngineHost.Current ?? throw new InvalidOperationException("The draw-test scene is built by a running host.");
        scene.AddRoot("MainManager").AddComponent<MainManager>(m => m._gameName = BootSceneBuilderName);
        // The layers are registered before any renderer that names them is created.
        host.Rendering.SortingLayers.Set(SortingLayerOrder);
        var font = GameArt.TextFont(host);

        AddMainCamera(scene);
        AddBoard(scene, host);
        AddButton(scene, host, font);
        AddTexts(scene, font);
        AddShaker(scene, host);
        AddEmitter(scene);
        AddPreview(scene, host, font);

        scene.AddRoot("Overlay").AddComponent<ScreenText>(t =>
        {
            t.Text = "Draw test · sprites, text, particles, shake, render target";
            t.Font = font;
            t.Position = new Vector2(12f, 10f);
            t.Size = 16f;
            t.Color = new Color(0.75f, 0.78f, 0.9f);
        });
    }

    private const string BootSceneBuilderName = Boot.BootSceneBuilder.GameName;

    private static void AddMainCamera(Scene scene)
    {
        var node = scene.AddRoot("MainCamera");
        node.Tag = Camera.MainCameraTag;
        node.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        node.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = 8f;
            c.BackgroundColor = Night;
            // Clears bit 8 and leaves the other bits set, so this camera draws everything except
            // the preview stage.
            c.CullingMask = ~(1 << PreviewLayer);
        });

        // The creepy theme: a cold, slightly drained grade and dark corners.
        node.AddComponent<ColorGrade>(g =>
        {
            g.Saturation = 0.9f;
            g.Contrast = 1.05f;
            g.Tint = new Color(0.95f, 0.97f, 1.05f);
            g.ShadowColor = new Color(0.1f, 0.05f, 0.25f, 0.35f);
        });
        node.AddComponent<Vignette>(v =>
        {
            v.Intensity = 0.55f;
            v.Radius = 0.55f;
            v.Softness = 0.5f;
        });
    }

    private static void AddBoard(Scene scene, EngineHost host)
    {
        var names = GameArt.SpriteNames(host);
        // Integer division rounded up: 30 sprites give (30 + 13) / 14 = 3 rows, the last one
        // partly filled.
        var rows = (names.Count + Columns - 1) / Columns;
        var board = scene.AddRoot("Board");

        // The board keeps its height as the art set grows, its top under the button, so it stays clear of both.
        var cell = MathF.Min(0.95f, BoardRowsHeight / rows);
        // The board's origin is its middle, so it goes half the framed height below BoardTop. For
        // 3 rows of 0.95 the height is 2.85 + 0.36 = 3.21, which puts the centre at 6.45 - 1.605 =
        // 4.845.
        board.Transform.LocalPosition = new Vector3(0f, BoardTop - (((rows * cell) + 0.36f) / 2f), 0f);
        board.AddChild("BoardFrame").AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = GameArt.Sliced(GameArt.Sprite(host, "board_frame"));
            r.DrawMode = SpriteDrawMode.Sliced;
            r.Size = new Vector2((Columns * cell) + 0.36f, (rows * cell) + 0.36f);
            r.SortingLayer = "Board";
            // The cell backgrounds share this layer and keep the default order, so the higher
            // order draws the frame over them.
            r.SortingOrder = 1;
        });
        // Runs over all cells and not just the sprites, so the checkerboard is complete: with 30
        // sprites there are 42 cells, and the last 12 stay empty.
        for (var i = 0; i < rows * Columns; i++)
        {
            var column = i % Columns;
            var row = i / Columns;
            // Centres the grid on the board's origin. Columns 0 to 13 lie at -6.5 to +6.5 cells,
            // and row 0 is at the top because the row is subtracted: with 3 rows the heights are
            // +1, 0 and -1 cells.
            var position = new Vector3((column - ((Columns - 1) * 0.5f)) * cell, (((rows - 1) * 0.5f) - row) * cell, 0f);
            var background = board.AddChild($"Cell {column},{row}");
            background.Transform.LocalPosition = position;
            background.AddComponent<SpriteRenderer>(r =>
            {
                // Neighbours differ by one in column or row, so the parity of the sum alternates
                // the two shades.
                r.Sprite = GameArt.Sprite(host, (column + row) % 2 == 0 ? "cell_light" : "cell_dark");
                r.Size = new Vector2(cell, cell);
                r.SortingLayer = "Board";
            });
            if (i >= names.Count)
            {
                continue;
            }

            var art = board.AddChild(names[i]);
            art.Transform.LocalPosition = position;
            art.AddComponent<SpriteRenderer>(r =>
            {
                // The sprite is assigned first because the size below is read from it. A 2 by 4
                // sprite in a 0.95 cell is scaled by 0.874 / 4, which gives about 0.44 by 0.87.
                r.Sprite = GameArt.Sprite(host, names[i]);
                // Each fits its cell whole, in its own proportions: backdrops are tall, connectors and frames wide.
                r.Size = r.Sprite.Size * (cell * 0.92f / MathF.Max(r.Sprite.Size.X, r.Sprite.Size.Y));
                r.SortingLayer = "Items";
            });
        }
    }

    private static void AddButton(Scene scene, EngineHost host, SdfFont font)
    {
        var button = scene.AddRoot("Button");
        button.Transform.LocalPosition = new Vector3(0f, ButtonY, 0f);
        DevSceneParts.Button(button, host, font, "Play", new Vector2(3.4f, 0.85f));
    }

    private static void AddTexts(Scene scene, SdfFont font)
    {
        // Height of the first text, just below the lowest point the board can reach.
        var y = -0.3f;
        foreach (var (name, text) in Texts)
        {
            var node = scene.AddRoot(name);
            node.Transform.LocalPosition = new Vector3(0f, y, 0f);
            var renderer = node.AddComponent<TextRenderer>(t =>
            {
                t.Text = text;
                t.Font = font;
                t.Size = 0.42f;
                // The width of 8.4 is where lines wrap; the height that results is read back after
                // the layout.
                t.BoxSize = new Vector2(8.4f, 0f);
                t.Alignment = TextAlignment.Center;
                t.Color = TextColor;
                t.SortingLayer = "Labels";
            });

            // Lines stack by their laid-out height, so a text that wraps pushes the next one down.
            renderer.Refresh();
            // The measured height is valid only after the refresh. A text 1 unit high moves the
            // next from -0.3 to -1.48, the 0.18 being the gap between them.
            y -= renderer.LaidOutSize.Y + 0.18f;
        }
    }

    private static void AddShaker(Scene scene, EngineHost host)
    {
        var node = scene.AddRoot("Shaker");
        node.Transform.LocalPosition = new Vector3(-3f, -5.6f, 0f);
        node.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = GameArt.Sprite(host, "item_3");
            r.Size = new Vector2(1.8f, 1.8f);
            r.SortingLayer = "Items";

            // Its shake moves it in z too; a higher order keeps it over its neighbours whatever its distance.
            r.SortingOrder = 1;
        });
        node.AddComponent<DrawTestShakeStarter>();
        node.AddComponent<ManualShakeEffectController>(s =>
        {
            s._amplitude = 0.18f;
            s._amplitudeMultiplier = 25f;
        });
    }

    private static void AddEmitter(Scene scene)
    {
        var node = scene.AddRoot("Emitter");
        node.Transform.LocalPosition = new Vector3(0f, -6.6f, 0f);
        node.AddComponent<ParticleSystem>(p =>
        {
            // A steady stream adds to an opening burst of 30. At 40 a second and at most 1.8
            // seconds of life, about 72 streamed particles exist at once, so even with the burst
            // the count stays well under the limit of 300.
            p.EmissionRate = 40f;
            p.Bursts.Add(new ParticleBurst(0f, 30));
            p.MinLifetime = 1f;
            p.MaxLifetime = 1.8f;
            p.MinSpeed = 1.2f;
            p.MaxSpeed = 1.9f;
            p.Direction = 90f;
            p.Spread = 50f;
            p.ShapeRadius = 0.3f;
            p.Gravity = new Vector2(0f, -0.6f);
            p.StartSize = 0.45f;
            p.EndSize = 0.1f;
            p.StartColor = new Color(0.7f, 1f, 0.6f, 0.9f);
            p.EndColor = new Color(0.6f, 0.4f, 1f, 0f);
            p.MaxParticles = 300;
            p.SortingLayer = "Effects";
        });
    }

    /// <summary>
    /// Builds a small stage far to the side, films it with its own camera into a texture and shows
    /// that texture on a quad in the main view.
    /// </summary>
    private static void AddPreview(Scene scene, EngineHost host, SdfFont font)
    {
        var target = host.Rendering.CreateRenderTarget(PreviewSize, PreviewSize, "preview");
        // Ties the render target to the scene that uses it, since no field here keeps it for a
        // later release.
        target.OwnBy(scene);
        var stage = scene.AddRoot("PreviewStage");
        stage.Transform.LocalPosition = new Vector3(100f, 0f, 0f);
        // The layer is set on the stage and again on each child below. A new child needs it too,
        // or the preview camera's mask will leave it out.
        stage.Layer = PreviewLayer;
        var camera = stage.AddChild("PreviewCamera");
        camera.Layer = PreviewLayer;
        camera.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = 1.2f;
            c.BackgroundColor = PreviewBackground;
            // The mask holds bit 8 alone, the exact opposite of the main camera's.
            c.CullingMask = 1 << PreviewLayer;
            c.TargetTexture = target;
            // The negative depth places this camera ahead of the main one, which keeps its
            // default, so the texture is filled before the quad shows it.
            c.Depth = -1f;
        });
        var skull = stage.AddChild("PreviewSkull");
        skull.Layer = PreviewLayer;
        skull.Transform.LocalPosition = new Vector3(0f, 0.15f, 0f);
        skull.AddComponent<SpriteRenderer>(r => r.Sprite = GameArt.Sprite(host, "skull_filled"));
        skull.AddComponent<Spinner>(s => s._degreesPerSecond = 45f);
        var label = stage.AddChild("PreviewLabel");
        label.Layer = PreviewLayer;
        label.Transform.LocalPosition = new Vector3(0f, -0.85f, 0f);
        label.AddComponent<TextRenderer>(t =>
        {
            t.Text = "render target";
            t.Font = font;
            t.Size = 0.3f;
            t.Alignment = TextAlignment.Center;
            t.VerticalAlignment = VerticalAlignment.Middle;
            t.Color = Color.White;
        });

        // The quad keeps the default layer, because on PreviewLayer the main camera would not draw
        // it.
        var quad = scene.AddRoot("PreviewQuad");
        quad.Transform.LocalPosition = new Vector3(3f, -5.6f, 0f);
        quad.Transform.LocalAngleZ = -8f;
        quad.AddComponent<SpriteRenderer>(r =>
        {
            // The second argument is pixels per unit: 256 / 2.2 is about 116, which makes the quad
            // 2.2 units wide and high whatever PreviewSize is.
            r.Sprite = Sprite.Whole(target, PreviewSize / 2.2f, "preview");
            r.SortingLayer = "Items";
        });
    }
}
