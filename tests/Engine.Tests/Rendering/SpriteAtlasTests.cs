using System.Numerics;
using Engine.Imaging;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Rendering;

/// <summary>SVG sprites share atlas pages: a board of many kinds of piece on two kinds of cell draws in a batch or two.</summary>
public sealed class SpriteAtlasTests
{
    private static readonly string[] Pieces = ["item_1", "item_2", "item_3", "item_4", "item_5", "item_6", "bomb_1"];

    public static TheoryData<bool, int, int> Boards => new()
    {
        // Atlas sprites: one page for cells and pieces alike, so one batch though the layers stay apart.
        { true, 1, 1 },

        // A texture per file: a new batch at nearly every item.
        { false, 100, 112 },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void ABoardOf56PiecesOn56CellsDrawsInAsManyBatchesAsItHasTextures(bool atlas, int fewest, int most)
    {
        using var world = new RenderScene((scene, host) => AddBoard(scene, host, atlas));
        var list = world.Frame;
        var items = list.ItemsOf(list.Passes[0]).ToArray();

        Assert.Equal(112, items.Length);
        Assert.InRange(list.DrawCallsOf(list.Passes[0]), fewest, most);
        Assert.All(items[..56], i => Assert.Equal("Board", i.SortingLayer));
        Assert.All(items[56..], i => Assert.Equal("Items", i.SortingLayer));

        // Within a layer the order is still that of creation.
        Assert.Equal(Enumerable.Range(0, 56).Select(i => $"Piece {i}"), items[56..].Select(i => i.Name));
    }

    [Fact]
    public void EachSpriteSamplesItsOwnArtOnThePage()
    {
        Sprite[] sprites = [];
        using var world = new RenderScene((scene, host) => sprites = [.. Pieces.Select(p => host.Rendering.Art.SvgSprite(RenderScene.Svg(p), 128f))]);
        var page = sprites[0].Texture;
        Assert.All(sprites, s => Assert.Same(page, s.Texture));
        Assert.Equal(sprites.Length, sprites.Select(s => s.Rect).Distinct().Count());

        // The page's pixels under each region are those of the file rasterised alone.
        foreach (var (sprite, name) in sprites.Zip(Pieces))
        {
            var alone = SvgRasterizer.Rasterize(File.ReadAllText(RenderScene.Svg(name)), 1f)!.Value.Image;
            Assert.Equal(new Vector2(1f, 1f), sprite.Size);
            var (x, y) = ((int)sprite.Rect.X, (int)sprite.Rect.Y);
            Assert.Equal(alone.GetPixel(64, 64), page.Pixels!.GetPixel(x + 64, y + 64));
            Assert.Equal(alone.GetPixel(30, 100), page.Pixels.GetPixel(x + 30, y + 100));
        }
    }

    private static void AddBoard(Scene scene, Engine.Loop.EngineHost host, bool atlas)
    {
        host.Rendering.SortingLayers.Set("Board", "Items");
        RenderScene.AddCamera(scene, configure: c => c.OrthographicSize = 5f);
        Sprite Art(string name) => atlas ? host.Rendering.Art.SvgSprite(RenderScene.Svg(name), 128f) : Sprite.Whole(host.Rendering.Art.LoadSvg(RenderScene.Svg(name)), 128f);
        for (var i = 0; i < 56; i++)
        {
            var position = new Vector3((i % 7) - 3f, (i / 7) - 3.5f, 0f);
            var cell = Art((i % 7) + (i / 7) is var parity && parity % 2 == 0 ? "cell_light" : "cell_dark");
            var piece = Art(Pieces[(i * 3) % Pieces.Length]);
            scene.AddRoot($"Cell {i}").AddComponent<SpriteRenderer>(r => (r.Sprite, r.SortingLayer) = (cell, "Board")).Transform.LocalPosition = position;
            scene.AddRoot($"Piece {i}").AddComponent<SpriteRenderer>(r => (r.Sprite, r.SortingLayer) = (piece, "Items")).Transform.LocalPosition = position;
        }
    }
}
