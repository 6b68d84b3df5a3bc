/*
 * Registers two scenes on a headless host and loads the one the constructor's flag picks: a
 * synthetic mix of sprites, particles and text, or a board drawn with the game's art. The
 * constructor also runs the warm-up frames, so a caller can measure from its first call to Frame.
 * Each Frame call runs one host frame, after which DrawCalls reads that frame's draw list. Dispose
 * the scene to release its host.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Loop;
using Engine.Maths;
using Engine.Particles;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.Time;

namespace Gravelisk.Benchmarks;

/// <summary>
/// A headless host drawing a busy frame: 200 sprites on four sorting layers, two particle systems kept
/// at 300 particles each, and 20 world texts, seen by one camera with a grade and a vignette; or, as a
/// board, the game's art: 56 pieces of seven kinds on 56 cells of two kinds, with the board's frame.
/// </summary>
internal sealed class DrawFrameScene : IDisposable
{
    public const int SpriteCount = 200;
    /// <summary>
    /// Serves as the cap, the opening burst and the emission rate at once; with a lifetime of 1 s,
    /// those agree on a steady 300 live particles.
    /// </summary>
    public const int ParticlesPerSystem = 300;
    public const int TextCount = 20;

    /// <summary>
    /// Must stay 7 x 8, since BuildBoard derives columns and rows from the index with a fixed width
    /// of 7.
    /// </summary>
    public const int BoardCells = 56;

    private static readonly string[] Pieces = ["item_1", "item_2", "item_3", "item_4", "item_5", "item_6", "bomb_1"];

    public DrawFrameScene(bool board = false)
    {
        Window = new HeadlessWindow();
        Host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), Window = Window, AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets") });
        Host.Scenes.Register("Board", BuildBoard);
        Host.Scenes.Register("Bench", scene =>
        {
            Host.Rendering.SortingLayers.Set("Board", "Items", "Effects", "Labels");
            var camera = scene.AddRoot("Camera");
            camera.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
            camera.AddComponent<Camera>(c => c.OrthographicSize = 8f);
            camera.AddComponent<ColorGrade>();
            camera.AddComponent<Vignette>();

            // Eight textures over four layers tie each texture to one layer: layer 0 gets only
            // textures 0 and 4, with 25 sprites each. Changing either count changes how the
            // sprites can batch.
            var textures = Enumerable.Range(0, 8).Select(i => Host.Rendering.CreateTexture(32, 32, $"art {i}")).ToArray();
            string[] layers = ["Board", "Items", "Effects", "Labels"];
            var board = scene.AddRoot("Board");
            for (var i = 0; i < SpriteCount; i++)
            {
                var node = board.AddChild($"Sprite {i}");
                // Ten columns by twenty rows, one unit apart: sprite 37 sits at (2.5, -7).
                node.Transform.LocalPosition = new Vector3((i % 10) - 4.5f, (i / 10) - 10f, 0f);
                var sprite = Sprite.Whole(textures[i % textures.Length], 32f);
                // The callback reads the loop variable i, which all passes share, so it relies on
                // AddComponent running it before the loop moves on; sprite is a fresh local in
                // each pass.
                node.AddComponent<SpriteRenderer>(r =>
                {
                    r.Sprite = sprite;
                    r.SortingLayer = layers[i % layers.Length];
                    r.SortingOrder = i % 3;
                    r.Color = new Color(1f, 1f, 1f, 0.9f);
                });
            }

            for (var s = 0; s < 2; s++)
            {
                var emitter = scene.AddRoot($"Emitter {s}");
                emitter.Transform.LocalPosition = new Vector3((s * 4f) - 2f, -4f, 0f);
                emitter.AddComponent<ParticleSystem>(p =>
                {
                    p.MaxParticles = ParticlesPerSystem;
                    // The burst fills the system at time 0, so it doesn't have to build up from
                    // empty at the emission rate.
                    p.Bursts.Add(new ParticleBurst(0f, ParticlesPerSystem));
                    p.EmissionRate = ParticlesPerSystem;
                    (p.MinLifetime, p.MaxLifetime) = (1f, 1f);
                    (p.MinSpeed, p.MaxSpeed, p.Spread) = (0.5f, 2f, 120f);
                    p.Gravity = new Vector2(0f, -1f);
                    (p.StartSize, p.EndSize) = (0.3f, 0.05f);
                    p.EndColor = Color.Clear;
                    p.SortingLayer = "Effects";
                });
            }

            var fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
            // The label text mixes Latin and Chinese characters; DejaVu Sans has no glyphs for the
            // latter, so the second font file is needed.
            var font = Host.Rendering.Fonts.GetOrLoad("text", Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DroidSansFallbackFull.ttf"));
            for (var i = 0; i < TextCount; i++)
            {
                var node = scene.AddRoot($"Text {i}");
                node.Transform.LocalPosition = new Vector3(0f, 7f - (i * 0.7f), 0f);
                node.AddComponent<TextRenderer>(t =>
                {
                    // The index makes each string different, so no two labels share the same text.
                    t.Text = $"Level {i + 1}: clear 30 pumpkins · 连接 {i}";
                    t.Font = font;
                    t.Size = 0.4f;
                    t.BoxSize = new Vector2(8f, 0f);
                    t.Alignment = TextAlignment.Center;
                    t.SortingLayer = "Labels";
                });
            }
        });
        // Only the chosen scene is built; the other stays registered and costs no nodes.
        Host.Scenes.LoadScene(board ? "Board" : "Bench");

        // Two seconds in, the emitters have reached their steady count and every glyph is in the atlas.
        Host.RunFrames(120);
    }

    public EngineHost Host { get; }

    /// <summary>Draw calls of the last frame's passes, as the back end batches them.</summary>
    public int DrawCalls => Host.LastDrawList.DrawCallCount;

    public HeadlessWindow Window { get; }

    public void Frame() => Host.RunFrames(1);

    public void Dispose() => Host.Dispose();

    /// <summary>Seven columns by eight rows, as the game's largest board.</summary>
    private void BuildBoard(Engine.Scenes.Scene scene)
    {
        Host.Rendering.SortingLayers.Set("Board", "Items");
        var camera = scene.AddRoot("Camera");
        camera.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Camera>(c => c.OrthographicSize = 5f);
        var sprites = Path.Combine(AppContext.BaseDirectory, "assets", "sprites");
        // Takes a file name without its extension, from the sprites folder beside the program.
        Sprite Art(string name) => Host.Rendering.Art.SvgSprite(Path.Combine(sprites, name + ".svg"), 128f);
        var frame = Art("board_frame").WithBorder(new Vector4(32f));
        // At 7.4 x 8.4 the frame stands 0.2 units out on each side of the 7 x 8 cells. It shares
        // their layer, and order 1 is there to place it over them.
        scene.AddRoot("Frame").AddComponent<SpriteRenderer>(r => (r.Sprite, r.DrawMode, r.Size, r.SortingLayer, r.SortingOrder) = (frame, SpriteDrawMode.Sliced, new Vector2(7.4f, 8.4f), "Board", 1));
        for (var i = 0; i < BoardCells; i++)
        {
            var (column, row) = (i % 7, i / 7);
            // Centres the grid on the origin, x from -3 to 3 and y from -3.5 to 3.5: cell 17 is
            // column 3, row 2, at (0, -1.5).
            var position = new Vector3(column - 3f, row - 3.5f, 0f);
            var cell = Art((column + row) % 2 == 0 ? "cell_light" : "cell_dark");
            // Steps of 5 along a row and 3 up a column share no factor with 7, so touching
            // neighbours in a row or column differ and each row holds all seven kinds once. Cell
            // 17 gives (15 + 6) % 7 = 0, item_1.
            var piece = Art(Pieces[((column * 5) + (row * 3)) % Pieces.Length]);
            var cellNode = scene.AddRoot($"Cell {i}");
            cellNode.Transform.LocalPosition = position;
            cellNode.AddComponent<SpriteRenderer>(r => (r.Sprite, r.SortingLayer) = (cell, "Board"));
            var pieceNode = scene.AddRoot($"Piece {i}");
            pieceNode.Transform.LocalPosition = position;
            // A size of 0.92 in a cell one unit wide leaves a 0.04 rim of the cell visible on each
            // side.
            pieceNode.AddComponent<SpriteRenderer>(r => (r.Sprite, r.Size, r.SortingLayer) = (piece, new Vector2(0.92f, 0.92f), "Items"));
        }
    }
}
