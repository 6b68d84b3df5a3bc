/*
 * Checks how SVG text becomes pixels and how the host's art library keeps those pixels in step
 * with the window's scale. The first tests call SvgRasterizer directly; the later ones build a
 * RenderScene, whose set-up callback asks the library for lone textures (LoadSvg) or for sprites
 * on a shared page (SvgSprite). Work meant for the background is caught by replacing StartWorker,
 * StartRaster or StartAtlasDrawing, so the test decides when it runs and can look at the art
 * before and after. Expected pixels come from rasterising the same file alone at the same scale.
 */
using System.Numerics;
using Engine.Imaging;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using Engine.Tests.Rendering;

namespace Engine.Tests.Imaging;

public sealed class SvgArtTests
{
    [Theory]
    [InlineData(1f, 128)]
    [InlineData(2f, 256)]
    [InlineData(0.5f, 64)]
    public void RasterisesAtTheScaleOfItsViewBox(float scale, int side)
    {
        var raster = SvgRasterizer.Rasterize(File.ReadAllText(RenderScene.Svg("item_1")), scale)!.Value;
        Assert.Equal((side, side), (raster.Image.Width, raster.Image.Height));
        // The view size stays in the SVG's own units whatever the scale; just the pixel size
        // follows it, as in 128 * 0.5 = 64.
        Assert.Equal((128f, 128f), (raster.ViewWidth, raster.ViewHeight));
        Assert.Equal(0, raster.Image.GetPixel(0, 0).A);
        Assert.Equal(255, raster.Image.GetPixel(side / 2, side / 2).A);
    }

    [Fact]
    public void RowsComeBottomFirst()
    {
        // SVG's y grows downwards, so this bar is the top row of four. With the bottom row stored
        // first it must land in row 3, and row 0 stays clear.
        const string svg = """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 4 4"><rect x="0" y="0" width="4" height="1" fill="#ff0000"/></svg>""";
        var image = SvgRasterizer.Rasterize(svg, 1f)!.Value.Image;
        Assert.Equal(new Color32(255, 0, 0), image.GetPixel(1, 3));
        Assert.Equal(0, image.GetPixel(1, 0).A);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not svg at all")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\"><rect")]
    public void BrokenSvgGivesNothingAndALoggedError(string text)
    {
        var log = new EngineLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        // Broken text gives null rather than an exception, and the name passed last is what lets
        // the log say which art failed.
        Assert.Null(SvgRasterizer.Rasterize(text, 1f, log, "broken.svg"));
        Assert.Contains(sink.Records, r => r.Level == LogLevel.Error && r.Message.Contains("broken.svg", StringComparison.Ordinal));
    }

    [Fact]
    public void MissingArtIsAMagentaPlaceholderOfTheUsualSize()
    {
        Sprite? sprite = null;
        using var world = new RenderScene((scene, host) =>
        {
            RenderScene.AddCamera(scene);
            sprite = host.Rendering.Art.SvgSprite(RenderScene.Svg("no_such_art"), 128f);
            scene.AddRoot("art").AddComponent<SpriteRenderer>(r => r.Sprite = sprite);
        });

        // A missing file has no size to give, yet the sprite is one unit square and still draws
        // its quad, so a scene lacking art goes on running. The error is logged once, though the
        // art is both loaded and drawn.
        Assert.Equal(Vector2.One, sprite!.Size);
        Assert.Equal(new Color32(255, 0, 255), sprite.Texture.Pixels!.GetPixel(0, 0));
        Assert.Single(world.Log.Records, r => r.Level == LogLevel.Error && r.Message.Contains("no_such_art", StringComparison.Ordinal));
        Assert.Equal(1, world.Frame.Items[0].QuadCount);
    }

    [Fact]
    public void ArtIsRasterisedAgainOnlyWhenTheWindowScaleMovesByMoreThanAStep()
    {
        Texture? texture = null;
        using var world = new RenderScene((_, host) => texture = host.Rendering.Art.LoadSvg(RenderScene.Svg("coin")));
        var art = world.Host.Rendering.Art;
        world.Host.RunFrames(1);
        Assert.Equal(128, texture!.Width);

        // A height of 1100 is too small a change to start a rescale, so neither the pixels nor the
        // count move.
        world.Window.Height = 1100;
        world.Host.RunFrames(1);
        Assert.Equal((128, 0, false), (texture.Width, art.RescaleCount, art.IsRescaling));

        var version = texture.Version;
        world.Window.Height = 1920;
        world.Host.RunFrames(1);
        // The rescale runs off the frame; finishing it here lets the new size be checked without
        // depending on timing.
        art.FinishRescale();
        Assert.Equal((256, 256), (texture.Width, texture.Height));
        // The pixels double but the logical size stays at 128, so whatever is laid out by it keeps
        // its place. The texture object is the same one, and its higher Version shows that its
        // pixels changed.
        Assert.Equal((128f, 128f), (texture.LogicalWidth, texture.LogicalHeight));
        Assert.True(texture.Version > version);

        // The content scale multiplies with the window's height: 128 * 2 * 2 = 512.
        world.Window.ContentScale = 2f;
        world.Host.RunFrames(1);
        art.FinishRescale();
        Assert.Equal(512, texture.Width);
        Assert.Equal(2, art.RescaleCount);
    }

    [Fact]
    public void ANewScaleIsRasterisedOffTheFrameAndTheOldArtDrawsUntilItIsSwappedIn()
    {
        Sprite? coin = null;
        using var world = new RenderScene((scene, host) =>
        {
            RenderScene.AddCamera(scene);
            coin = host.Rendering.Art.SvgSprite(RenderScene.Svg("coin"), 128f);
            scene.AddRoot("coin").AddComponent<SpriteRenderer>(r => r.Sprite = coin);
        });
        var art = world.Host.Rendering.Art;
        Task<ArtLibrary.RescaleResult>? held = null;
        // A task that is created but not started stands for a slow worker: the rescale stays open
        // over the three frames below until the test runs it.
        art.StartWorker = work => held = new Task<ArtLibrary.RescaleResult>(work);
        var page = coin!.Texture;
        var before = page.Pixels!.GetPixel(64, 64);

        world.Window.Height = 1920;
        world.Host.RunFrames(3);
        Assert.True(art.IsRescaling);
        Assert.Equal((2048, 1f), (page.Width, art.RasterScale));
        Assert.Same(page, world.Frame.Items[0].Texture);

        // Art asked for while the worker runs is drawn at the new scale when the pages are swapped.
        var skull = art.SvgSprite(RenderScene.Svg("skull_filled"), 128f);
        // Asked for in mid-rescale, this texture and the skull sprite must not be left at scale 1
        // by a worker that began before them.
        var lone = art.LoadSvg(RenderScene.Svg("skull_filled"));
        // Runs the worker on this thread, so its result is ready when the next frame swaps the
        // pages in.
        held!.RunSynchronously();
        world.Host.RunFrames(1);
        Assert.Equal((false, 1, 2f), (art.IsRescaling, art.RescaleCount, art.RasterScale));
        Assert.Equal((4096, 2048f), (page.Width, page.LogicalWidth));
        Assert.Same(page, skull.Texture);
        // Pixel (64, 64) at scale 1 is (128, 128) at scale 2, so the coin kept its place on the
        // page.
        Assert.Equal(before, page.Pixels!.GetPixel(128, 128));
        var alone = SvgRasterizer.Rasterize(File.ReadAllText(RenderScene.Svg("skull_filled")), 2f)!.Value.Image;
        // Sprite rectangles are in logical units, so they are multiplied by the scale to find the
        // pixel on the page.
        Assert.Equal(alone.GetPixel(128, 120), page.Pixels.GetPixel((int)(skull.Rect.X * 2f) + 128, (int)(skull.Rect.Y * 2f) + 120));
        Assert.Equal((alone.Width, alone.Height), (lone.Width, lone.Height));
        Assert.Equal(coin.Rect, world.Host.Rendering.Art.SvgSprite(RenderScene.Svg("coin"), 128f).Rect);
    }

    [Fact]
    public void ALoneTextureIsDrawnOffItsLoadAndItsFirstReadTakesThePixelsOfItsScale()
    {
        Task<Image>? held = null;
        Texture? texture = null;
        using var world = new RenderScene((_, host) =>
        {
            // The task is handed back unstarted, so nothing can be drawn until the test starts it.
            host.Rendering.Art.StartRaster = work => held = new Task<Image>(work);
            texture = host.Rendering.Art.LoadSvg(RenderScene.Svg("skull_filled"));
        });

        // The load went on without drawing; the texture already has the size its pixels will have.
        Assert.Equal(TaskStatus.Created, held!.Status);
        var alone = SvgRasterizer.Rasterize(File.ReadAllText(RenderScene.Svg("skull_filled")), 1f)!.Value.Image;
        Assert.Equal((alone.Width, alone.Height), (texture!.Width, texture.Height));

        // The task has to be started before Pixels is read, since that read needs its result. The
        // second read below must give the same image object, not a new one.
        held.Start();
        Assert.Equal(alone.Pixels, texture.Pixels!.Pixels);
        Assert.Same(texture.Pixels, texture.Pixels);
    }

    [Fact]
    public void ArtPlacedOnAPageIsDrawnOffItsLoadInTurnAndThePagesReadShowsIt()
    {
        var held = new List<Action>();
        Sprite? coin = null;
        Sprite? skull = null;
        using var world = new RenderScene((_, host) =>
        {
            // The drawings are kept, not run, so the page can be read before and after them.
            host.Rendering.Art.StartAtlasDrawing = (_, draw) =>
            {
                // Returning a finished task lets the page be read at once, though the drawing
                // itself has not been run.
                held.Add(draw);
                return Task.CompletedTask;
            };
            coin = host.Rendering.Art.SvgSprite(RenderScene.Svg("coin"), 128f);
            skull = host.Rendering.Art.SvgSprite(RenderScene.Svg("skull_filled"), 128f);
        });

        var page = coin!.Texture;
        Assert.Same(page, skull!.Texture);
        // At scale 1 a logical unit is one pixel, so the offset (64, 60) inside the skull can be
        // added straight to its rectangle's corner.
        var (x, y) = ((int)skull.Rect.X + 64, (int)skull.Rect.Y + 60);
        Assert.Equal(2, held.Count);
        Assert.Equal(0, page.Pixels!.GetPixel(x, y).A);

        held.ForEach(draw => draw());
        var alone = SvgRasterizer.Rasterize(File.ReadAllText(RenderScene.Svg("skull_filled")), 1f)!.Value.Image;
        Assert.Equal(alone.GetPixel(64, 60), page.Pixels.GetPixel(x, y));
        // The coin was drawn first and must still be there after the skull's drawing.
        Assert.Equal(255, page.Pixels.GetPixel((int)coin.Rect.X + 64, (int)coin.Rect.Y + 64).A);
    }
}
