using System.Numerics;
using Engine.Logging;
using Engine.Rendering.Text;
using Engine.Tests.Rendering;

namespace Engine.Tests.Rendering.Text;

public sealed class SdfFontTests
{
    private static readonly string[] AllFaces = [RenderScene.Font("DejaVuSans.ttf"), RenderScene.Font("DroidSansFallbackFull.ttf"), RenderScene.Font("NanumBarunGothic.ttf")];

    [Theory]
    [InlineData("Hello", 'H')]
    [InlineData("Привет", 'П')]
    [InlineData("连接方块", '连')]
    [InlineData("つなげよう", 'つ')]
    [InlineData("같은 색을", '같')]
    public void EveryShippedScriptHasRealGlyphs(string text, char sample)
    {
        using var world = new RenderScene((_, _) => { });
        var font = world.Host.Rendering.Fonts.GetOrLoad("text", AllFaces);
        font.Require(text);
        Assert.All(text.Where(c => c != ' '), c => Assert.False(font.Glyph(c).IsMissing, $"U+{(int)c:X4} is missing"));
        var glyph = font.Glyph(sample);
        Assert.True(glyph.HasQuad && glyph.Advance > 0.2f);
        Assert.DoesNotContain(world.Log.Records, r => r.Level != LogLevel.Information);
    }

    [Fact]
    public void PreferredFaceDrawsItsRangeBeforeTheListOrder()
    {
        using var world = new RenderScene((_, _) => { });
        var fonts = world.Host.Rendering.Fonts;
        var plain = fonts.GetOrLoad("plain", AllFaces);
        var preferring = fonts.GetOrLoad("preferring", AllFaces);
        preferring.PreferFace(2, 0xAC00, 0xD7AF);
        var nanum = fonts.GetOrLoad("nanum", AllFaces[2]);
        var droid = fonts.GetOrLoad("droid", AllFaces[1]);

        // '가' is in both fallbacks, which give it different advances.
        Assert.NotEqual(nanum.Glyph('가').Advance, droid.Glyph('가').Advance);
        Assert.Equal(droid.Glyph('가').Advance, plain.Glyph('가').Advance);
        Assert.Equal(nanum.Glyph('가').Advance, preferring.Glyph('가').Advance);
        Assert.Equal(plain.Glyph('A').Advance, preferring.Glyph('A').Advance);
    }

    [Fact]
    public void AtlasHoldsOnlyTheCharactersAskedForAndGrowsWhenMoreAre()
    {
        using var world = new RenderScene((_, _) => { });
        var font = world.Host.Rendering.Fonts.GetOrLoad("text", AllFaces);
        font.Require("abba cab");
        Assert.Equal(4, font.GlyphCount);
        Assert.True(font.HasPendingGlyphs);
        var version = font.Atlas.Version;

        font.Flush();
        Assert.False(font.HasPendingGlyphs);
        Assert.Equal(version + 1, font.Atlas.Version);

        font.Require("cab");
        Assert.False(font.HasPendingGlyphs);
        font.Require(new string([.. Enumerable.Range(0x4E00, 600).Select(c => (char)c)]));
        font.Flush();
        Assert.Equal(604, font.GlyphCount);
        Assert.True(font.Atlas.Height > 64);
        Assert.Equal(font.Atlas.Height, font.Atlas.LogicalHeight);
    }

    [Fact]
    public void DistanceFieldIsHighInsideTheOutlineAndLowOutside()
    {
        using var world = new RenderScene((_, _) => { });
        var font = world.Host.Rendering.Fonts.GetOrLoad("text", AllFaces);
        var bar = font.Glyph('I');
        font.Flush();
        bar = font.Glyph('I');
        var pixels = font.Atlas.Pixels!;
        var centre = pixels.GetPixel(bar.AtlasX + (bar.AtlasWidth / 2), bar.AtlasY + (bar.AtlasHeight / 2));
        var corner = pixels.GetPixel(bar.AtlasX, bar.AtlasY);
        Assert.InRange(centre.A, 140, 255);
        Assert.InRange(corner.A, 0, 20);
        Assert.Equal((255, 255, 255), (centre.R, centre.G, centre.B));

        // Glyph quads are padded by the field's spread, so the quad is wider than the stroke's advance share.
        Assert.True(bar.Right - bar.Left > (2f * SdfFont.Spread) / SdfFont.EmPixels);
    }

    [Fact]
    public void CharacterNoFaceHasDrawsAsABoxWithOneWarning()
    {
        using var world = new RenderScene((_, _) => { });
        var font = world.Host.Rendering.Fonts.GetOrLoad("latin", AllFaces[0]);
        font.Require("x\uE000\uE000");
        var box = font.Glyph(0xE000);
        Assert.True(box.IsMissing);
        Assert.True(box.HasQuad);
        Assert.Single(world.Log.Records, r => r.Level == LogLevel.Warning && r.Message.Contains("U+E000", StringComparison.Ordinal));
    }

    [Fact]
    public void UnreadableFontFileIsLoggedAndTextStillLaysOutAsBoxes()
    {
        using var world = new RenderScene((_, _) => { });
        var font = world.Host.Rendering.Fonts.GetOrLoad("broken", Path.Combine(RenderScene.Assets, "fonts", "none.ttf"));
        Assert.Equal(0, font.FaceCount);
        Assert.Contains(world.Log.Records, r => r.Level == LogLevel.Error && r.Message.Contains("none.ttf", StringComparison.Ordinal));

        var glyphs = new List<PlacedGlyph>();
        var size = TextLayout.Layout(font, "ok", 1f, Vector2.Zero, TextAlignment.Left, VerticalAlignment.Top, 1f, true, glyphs);
        Assert.Equal(2, glyphs.Count);
        Assert.True(font.Glyph('o').IsMissing);
        Assert.True(size.X > 1f);
    }
}
