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
/// at 300 particles each, and 20 world texts, seen by one camera with a grade and a vignette.
/// </summary>
internal sealed class DrawFrameScene : IDisposable
{
    public const int SpriteCount = 200;
    public const int ParticlesPerSystem = 300;
    public const int TextCount = 20;

    public DrawFrameScene()
    {
        Window = new HeadlessWindow();
        Host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), Window = Window, AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets") });
        Host.Scenes.Register("Bench", scene =>
        {
            Host.Rendering.SortingLayers.Set("Board", "Items", "Effects", "Labels");
            var camera = scene.AddRoot("Camera");
            camera.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
            camera.AddComponent<Camera>(c => c.OrthographicSize = 8f);
            camera.AddComponent<ColorGrade>();
            camera.AddComponent<Vignette>();

            var textures = Enumerable.Range(0, 8).Select(i => Host.Rendering.CreateTexture(32, 32, $"art {i}")).ToArray();
            string[] layers = ["Board", "Items", "Effects", "Labels"];
            var board = scene.AddRoot("Board");
            for (var i = 0; i < SpriteCount; i++)
            {
                var node = board.AddChild($"Sprite {i}");
                node.Transform.LocalPosition = new Vector3((i % 10) - 4.5f, (i / 10) - 10f, 0f);
                var sprite = Sprite.Whole(textures[i % textures.Length], 32f);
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
            var font = Host.Rendering.Fonts.GetOrLoad("text", Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DroidSansFallbackFull.ttf"));
            for (var i = 0; i < TextCount; i++)
            {
                var node = scene.AddRoot($"Text {i}");
                node.Transform.LocalPosition = new Vector3(0f, 7f - (i * 0.7f), 0f);
                node.AddComponent<TextRenderer>(t =>
                {
                    t.Text = $"Level {i + 1}: clear 30 pumpkins · 连接 {i}";
                    t.Font = font;
                    t.Size = 0.4f;
                    t.BoxSize = new Vector2(8f, 0f);
                    t.Alignment = TextAlignment.Center;
                    t.SortingLayer = "Labels";
                });
            }
        });
        Host.Scenes.LoadScene("Bench");

        // Two seconds in, the emitters have reached their steady count and every glyph is in the atlas.
        Host.RunFrames(120);
    }

    public EngineHost Host { get; }

    public HeadlessWindow Window { get; }

    public void Frame() => Host.RunFrames(1);

    public void Dispose() => Host.Dispose();
}
