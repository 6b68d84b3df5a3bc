/*
 * Checks the drawing test scene by reading the draw list of the last frame: its passes, the items
 * and quads in them, their layers, colours and textures. Each test loads the scene through
 * GameSceneHost, runs a few frames and compares the list with the constants of
 * DrawTestSceneBuilder, so a change to the scene's layout usually means a change there and here.
 * The later tests look at behaviour over time instead: the shaker's movement, the release of the
 * preview texture when the scene is loaded again, and equal output from equal runs.
 */
using System.Drawing;
using System.Numerics;
using Engine.Logging;
using Engine.Maths;
using Engine.Particles;
using Engine.Rendering;
using Orvandel.Gravelisk.Scenes.DevTest;

namespace Gravelisk.Tests.Scenes;

public sealed class DrawTestSceneTests
{
    [Fact]
    public void PreviewDrawsIntoItsTargetBeforeTheMainCameraAndTheOverlayComesLast()
    {
        using var game = new GameSceneHost(DrawTestSceneBuilder.SceneName);
        game.Host.RunFrames(10);
        var list = game.Host.LastDrawList;

        // Passes stand in drawing order. The preview has to come first because the main camera's
        // quad samples the texture it fills.
        Assert.Equal(["PreviewCamera", "MainCamera", "(overlay)"], list.Passes.ToArray().Select(p => p.Name));
        var preview = list.Passes[0];
        Assert.Equal((DrawTestSceneBuilder.PreviewSize, DrawTestSceneBuilder.PreviewSize), (preview.TargetWidth, preview.TargetHeight));
        Assert.Equal(DrawTestSceneBuilder.PreviewBackground, preview.Background);
        Assert.Equal(["PreviewSkull", "PreviewLabel"], list.ItemsOf(preview).ToArray().Select(i => i.Name));

        var main = list.Passes[1];
        Assert.Null(main.Target);
        Assert.Equal(DrawTestSceneBuilder.Night, main.Background);
        // The order of the effects is checked too: the vignette is laid over the graded picture.
        Assert.Equal([PostEffectKind.ColorGrade, PostEffectKind.Vignette], list.EffectsOf(main).ToArray().Select(e => e.Kind));

        // The quad that shows the preview samples the target the preview camera drew into.
        Assert.Same(preview.Target, list.FindItems("PreviewQuad").Single().Texture);
        // The prefix is chosen to catch PreviewSkull but not PreviewQuad, which the main camera
        // does draw.
        Assert.DoesNotContain(list.ItemsOf(main).ToArray(), i => i.Name.StartsWith("PreviewS", StringComparison.Ordinal));
    }

    [Fact]
    public void MainCameraDrawsLayerByLayerTheWholeArtSetTheTextsTheEmitterAndTheShaker()
    {
        using var game = new GameSceneHost(DrawTestSceneBuilder.SceneName);
        game.Host.RunFrames(10);
        var list = game.Host.LastDrawList;
        var items = list.ItemsOf(list.Passes[1]).ToArray();

        // Sorting layers never interleave: board cells, then items, then effects, then labels.
        var layers = items.Select(i => i.SortingLayer).Distinct().ToArray();
        // Distinct keeps the order of first appearance, so this compares which layers occur and
        // which starts first.
        Assert.Equal(DrawTestSceneBuilder.SortingLayerOrder, layers);
        var order = items.Select(i => Array.IndexOf(DrawTestSceneBuilder.SortingLayerOrder, i.SortingLayer)).ToArray();
        // Catches a layer that comes back later, which the check above would miss: indices 0, 1, 0
        // sort to 0, 0, 1 and no longer match.
        Assert.Equal(order.Order(), order);

        var sprites = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "sprites"), "*.svg").Select(Path.GetFileNameWithoutExtension).ToArray();
        // Pins the size of the art set; adding or removing an SVG file means changing this number.
        Assert.Equal(150, sprites.Length);
        var itemLayer = items.Where(i => i.SortingLayer == "Items").Select(i => i.Name).ToArray();
        // The art is expected in ordinal order of the file names, followed by the three other
        // items. The names are sorted here because GetFiles promises no order.
        Assert.Equal(sprites.Order(StringComparer.Ordinal).Concat(["Button", "PreviewQuad", "Shaker"]), itemLayer);

        // Rows of twelve cells, enough for the art set, under the frame, which is drawn in nine slices.
        var board = items.Where(i => i.SortingLayer == "Board").ToArray();
        // Rounds up to full rows and adds one for the frame: 150 sprites in 12 columns give (150 +
        // 11) / 12 = 13 rows, 156 cells and 157 items.
        Assert.Equal((((sprites.Length + DrawTestSceneBuilder.Columns - 1) / DrawTestSceneBuilder.Columns) * DrawTestSceneBuilder.Columns) + 1, board.Length);
        // The frame must be the last item of its layer, so that it is drawn over the cells.
        Assert.Equal(("BoardFrame", 9), (board[^1].Name, board[^1].QuadCount));
        Assert.Equal(9, items.Single(i => i.Name == "Button").QuadCount);

        var texts = items.Where(i => i.Kind == DrawItemKind.Text && i.Name != "ButtonLabel").ToArray();
        Assert.Equal(DrawTestSceneBuilder.Texts.Select(t => t.Text), texts.Select(t => t.Text));
        Assert.All(texts, t => Assert.Equal(DrawTestSceneBuilder.TextColor, t.Color));
        // One quad for each char that is not a space, so "AB C" needs three. A sample text with
        // ligatures or surrogate pairs would not fit this count.
        Assert.All(texts, t => Assert.Equal(t.Text!.Count(c => c != ' '), t.QuadCount));

        var emitter = items.Single(i => i.Kind == DrawItemKind.Particles);
        Assert.Equal("Effects", emitter.SortingLayer);
        Assert.True(emitter.QuadCount > 30);

        // Every character of every script has a real glyph, and no art file failed.
        Assert.DoesNotContain(game.Log.Records, r => r.Level >= LogLevel.Warning);
    }

    [Fact]
    public void ThePlayButtonTheBoardAndTheTextsLieClearOfOneAnother()
    {
        using var game = new GameSceneHost(DrawTestSceneBuilder.SceneName);
        game.Host.RunFrames(10);
        var list = game.Host.LastDrawList;
        var items = list.ItemsOf(list.Passes[1]).ToArray();
        // The bounding box of what is really drawn, taken from the corners of the item's quads
        // rather than from the scene's nodes, so it holds for rotated or sliced quads too.
        RectangleF Box(DrawItem item)
        {
            var corners = list.QuadsOf(item).ToArray().SelectMany(q => new[] { q.P0, q.P1, q.P2, q.P3 }).ToArray();
            var (left, top) = (corners.Min(c => c.X), corners.Min(c => c.Y));
            return new RectangleF(left, top, corners.Max(c => c.X) - left, corners.Max(c => c.Y) - top);
        }

        var button = Box(items.Single(i => i.Name == "Button"));
        var frame = Box(items.Single(i => i.Name == "BoardFrame"));
        var text = Box(items.First(i => i.Name == "Text.English"));

        // In screen pixels from the top: the button above the board's frame, the first text below it.
        Assert.True(button.Bottom <= frame.Top, $"button bottom {button.Bottom}, board top {frame.Top}");
        Assert.True(frame.Bottom <= text.Top, $"board bottom {frame.Bottom}, text top {text.Top}");
        // 540 is the window width that GameSceneHost uses by default.
        Assert.True(frame.Left >= 0 && frame.Right <= 540, $"board from {frame.Left} to {frame.Right}");
    }

    [Fact]
    public void ShakerMovesAroundItsPlaceAndTheEmitterKeepsPlaying()
    {
        using var game = new GameSceneHost(DrawTestSceneBuilder.SceneName);
        // Has to agree with the place the scene gives the shaker, as the distance below is
        // measured from here.
        var start = new Vector3(-3f, -5.6f, 0f);
        var seen = new HashSet<Vector2>();
        for (var i = 0; i < 30; i++)
        {
            // One frame at a time, because only the last frame's draw list can be read.
            game.Host.RunFrames(1);
            var quad = game.Host.LastDrawList.QuadsOf(game.Host.LastDrawList.FindItems("Shaker").Single())[0];
            seen.Add(quad.Center);
        }

        // A shaker at rest would leave a single centre in the set; a few repeats among the 30
        // frames are tolerated.
        Assert.True(seen.Count > 25);
        var shaker = game.Host.Scenes.FindFirstObjectOfType<Orvandel.Core.Cameras.ManualShakeEffectController>()!;
        Assert.True(shaker.IsShaking);
        // 0.18 is the furthest the shake may reach in local units; the small addition allows for
        // float rounding.
        Assert.True(Vector3.Distance(start, shaker.Transform.LocalPosition) <= 0.18f + 1e-4f);
        var emitter = game.Host.Scenes.FindFirstObjectOfType<ParticleSystem>()!;
        Assert.True(emitter.IsPlaying && emitter.IsAlive);
    }

    [Fact]
    public void LoadingTheSceneAgainReleasesItsPreviewTargetAndKeepsTheLiveTextureCount()
    {
        using var game = new GameSceneHost(DrawTestSceneBuilder.SceneName);
        var counts = new List<int>();
        var targets = new List<Texture>();
        for (var i = 0; i < 4; i++)
        {
            game.Host.RunFrames(2);
            counts.Add(game.Host.Rendering.LiveTextureCount);
            targets.Add(game.Host.LastDrawList.Passes[0].Target!);
            // The target is noted before the reload replaces its scene, so after the loop all four
            // noted targets belong to scenes that are gone.
            Assert.True(game.Host.Scenes.LoadScene(DrawTestSceneBuilder.SceneName));
            game.Host.RunFrames(1);
        }

        // Compared with the first count, since one texture left behind per load would show as n, n
        // + 1, n + 2.
        Assert.All(counts, c => Assert.Equal(counts[0], c));
        // Four different targets show that each load made its own, so the release check is not
        // passed by one shared texture.
        Assert.Equal(4, targets.Distinct().Count());
        Assert.All(targets, t => Assert.True(t.IsReleased));
    }

    [Fact]
    public void TheSameFramesGiveTheSameDrawList()
    {
        static DrawQuad[] Run()
        {
            using var game = new GameSceneHost(DrawTestSceneBuilder.SceneName);
            game.Host.RunFrames(20);
            // Copied to an array because the host is disposed on return, before the second run
            // starts.
            return game.Host.LastDrawList.Quads.ToArray();
        }

        // Holds because GameSceneHost fixes the random seed and the clock; real time or unseeded
        // randomness in the scene would break it.
        Assert.Equal(Run(), Run());
    }
}
