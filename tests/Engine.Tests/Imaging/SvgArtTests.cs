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
        Assert.Equal((128f, 128f), (raster.ViewWidth, raster.ViewHeight));
        Assert.Equal(0, raster.Image.GetPixel(0, 0).A);
        Assert.Equal(255, raster.Image.GetPixel(side / 2, side / 2).A);
    }

    [Fact]
    public void RowsComeBottomFirst()
    {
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
        world.Host.RunFrames(1);
        Assert.Equal(128, texture!.Width);

        world.Window.Height = 1100;
        world.Host.RunFrames(1);
        Assert.Equal((128, 0), (texture.Width, world.Host.Rendering.Art.RescaleCount));

        var version = texture.Version;
        world.Window.Height = 1920;
        world.Host.RunFrames(1);
        Assert.Equal((256, 256), (texture.Width, texture.Height));
        Assert.Equal((128f, 128f), (texture.LogicalWidth, texture.LogicalHeight));
        Assert.True(texture.Version > version);

        world.Window.ContentScale = 2f;
        world.Host.RunFrames(1);
        Assert.Equal(512, texture.Width);
        Assert.Equal(2, world.Host.Rendering.Art.RescaleCount);
    }
}
