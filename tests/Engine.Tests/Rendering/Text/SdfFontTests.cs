/*
 * Exercises the distance-field font, from the choice of a face for a character to the texels on
 * its pages. The tests open a RenderScene for its host and log, load a font by name from a list of
 * faces and ask it for characters. Require leaves the glyphs a text still lacks pending, Flush
 * puts them on the pages, and Glyph gives a character's advance and the box it holds on its page.
 * Texels are therefore read only after a flush, or after frames that have done the flushing.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.Tests.Rendering;

namespace Engine.Tests.Rendering.Text;

public sealed class SdfFontTests
{
    /// <summary>
    /// The order counts: a character comes from the first face that has it unless its range prefers
    /// another, and the tests pick faces by their index here.
    /// </summary>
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
        // A face that failed to load or a character without a glyph would log above Information,
        // so this catches both.
        Assert.DoesNotContain(world.Log.Records, r => r.Level != LogLevel.Information);
    }

    [Fact]
    public void PreferredFaceDrawsItsRangeBeforeTheListOrder()
    {
        using var world = new RenderScene((_, _) => { });
        var fonts = world.Host.Rendering.Fonts;
        var plain = fonts.GetOrLoad("plain", AllFaces);
        var preferring = fonts.GetOrLoad("preferring", AllFaces);
        // Index 2 is NanumBarunGothic in AllFaces, and the range is that of the Hangul syllables;
        // '가' is U+AC00, its very first code point, so the lower bound is tested as inclusive.
        preferring.PreferFace(2, 0xAC00, 0xD7AF);
        var nanum = fonts.GetOrLoad("nanum", AllFaces[2]);
        var droid = fonts.GetOrLoad("droid", AllFaces[1]);

        // '가' is in both fallbacks, which give it different advances.
        Assert.NotEqual(nanum.Glyph('가').Advance, droid.Glyph('가').Advance);
        // Without a preference the face at index 1 wins over the one at index 2, as it stands
        // earlier in the list.
        Assert.Equal(droid.Glyph('가').Advance, plain.Glyph('가').Advance);
        Assert.Equal(nanum.Glyph('가').Advance, preferring.Glyph('가').Advance);
        // 'A' lies outside the preferred range, so both fonts still take it by list order.
        Assert.Equal(plain.Glyph('A').Advance, preferring.Glyph('A').Advance);
    }

    [Fact]
    public void PagesHoldOnlyTheCharactersAskedForAndOnlyWhatChangedGoesUp()
    {
        using var world = new RenderScene((_, _) => { });
        var font = world.Host.Rendering.Fonts.GetOrLoad("text", AllFaces);
        // Takes away whatever change is already recorded, so that the region read after the flush
        // comes from this text alone.
        font.Atlas.TakeChanged();
        font.Require("abba cab");
        // Eight characters, but four distinct ones: a, b, c and the space, which counts as a glyph
        // too.
        Assert.Equal(4, font.GlyphCount);
        Assert.True(font.HasPendingGlyphs);
        var version = font.Atlas.Version;

        font.Flush();
        Assert.False(font.HasPendingGlyphs);
        Assert.True(font.Atlas.Version > version);
        var changed = font.Atlas.TakeChanged()!.Value;
        // Only glyphs with a quad take room on the page, so the others are left out of the
        // expected bounds.
        var glyphs = "abc ".Select(c => font.Glyph(c)).Where(g => g.HasQuad).ToArray();
        Assert.Equal((0, 0), (changed.X, changed.Y));
        // XMax and YMax are exclusive: they equal the far edge (position plus size) of the
        // outermost glyph box.
        Assert.Equal(glyphs.Max(g => g.AtlasX + g.AtlasWidth), changed.XMax);
        Assert.Equal(glyphs.Max(g => g.AtlasY + g.AtlasHeight), changed.YMax);
        Assert.True(changed.YMax < SdfFont.PageSize / 8);

        // These characters are on the page already, so asking again leaves nothing to flush.
        font.Require("cab");
        Assert.False(font.HasPendingGlyphs);
    }

    [Fact]
    public void ACjkTextFillsFixedPagesWithoutOverlapAndOpensMoreAsNeeded()
    {
        // The label's two characters lie on the first page and on the last.
        var text = new string([.. Enumerable.Range(0x4E00, 700).Select(c => (char)c)]);
        using var world = new RenderScene((scene, host) =>
        {
            RenderScene.AddCamera(scene);
            var loaded = host.Rendering.Fonts.GetOrLoad("text", AllFaces);
            loaded.Require(text);
            scene.AddRoot("label").AddComponent<TextRenderer>(t => (t.Text, t.Font) = (new string([text[0], text[^1]]), loaded));
        });
        var font = world.Host.Rendering.Fonts.Find("text")!;

        Assert.InRange(font.Pages.Count, 2, 4);
        Assert.All(font.Pages, p => Assert.Equal((SdfFont.PageSize, SdfFont.PageSize, TextureFormat.R8), (p.Width, p.Height, p.Format)));
        var glyphs = text.Select(c => font.Glyph(c)).ToArray();
        Assert.All(glyphs, g => Assert.True(g.HasQuad && g.AtlasX + g.AtlasWidth <= SdfFont.PageSize && g.AtlasY + g.AtlasHeight <= SdfFont.PageSize));
        // Boxes are compared within a page only, as the same coordinates on two pages do not
        // clash.
        foreach (var page in glyphs.GroupBy(g => g.Page))
        {
            var boxes = page.ToArray();
            for (var i = 0; i < boxes.Length; i++)
            {
                for (var j = i + 1; j < boxes.Length; j++)
                {
                    var (a, b) = (boxes[i], boxes[j]);
                    // Two boxes overlap only if they do so on both axes; the strict comparisons
                    // let neighbours share an edge.
                    Assert.False(a.AtlasX < b.AtlasX + b.AtlasWidth && b.AtlasX < a.AtlasX + a.AtlasWidth && a.AtlasY < b.AtlasY + b.AtlasHeight && b.AtlasY < a.AtlasY + a.AtlasHeight, $"U+{a.Codepoint:X4} overlaps U+{b.Codepoint:X4}");
                }
            }
        }

        // A text whose glyphs lie on two pages draws as one item per page.
        var items = world.Frame.FindItems("label");
        // The label holds the first and last of the 700 characters, so two items also prove that
        // those two landed on different pages.
        Assert.Equal(2, items.Count);
        Assert.NotSame(items[0].Texture, items[1].Texture);
    }

    [Fact]
    public void GlyphsWarmedOnAWorkerJoinThePagesAtTheNextFlushAsIfMadeThere()
    {
        using var world = new RenderScene((_, _) => { });
        var fonts = world.Host.Rendering.Fonts;
        // Two fonts with the same faces under different names keep separate glyphs: one is filled
        // by the worker, the other on this thread, and the results are compared.
        var warmed = fonts.GetOrLoad("warmed", AllFaces);
        var made = fonts.GetOrLoad("made", AllFaces);
        const string Language = "같은 색을 세 개 이어 보세요 连接三个相同颜色的方块";

        // A character asked for while the worker runs is made at once; the warmed copy is dropped.
        warmed.WarmAsync(Language);
        // '色' is also in Language, so the worker makes it a second time.
        warmed.Require("색");
        Assert.True(warmed.IsWarming);

        // Frames go on meanwhile; the first one after the worker is done takes its glyphs.
        for (var frame = 0; frame < 100_000 && warmed.IsWarming; frame++)
        {
            world.Host.RunFrames(1);
        }

        Assert.False(warmed.IsWarming || warmed.HasPendingGlyphs);
        // Nothing becomes pending, which shows that the worker's glyphs cover the whole text.
        warmed.Require(Language);
        Assert.False(warmed.HasPendingGlyphs);

        made.Require(Language);
        made.Flush();
        // Equal counts show that '色', made on both sides, was not added twice.
        Assert.Equal(made.GlyphCount, warmed.GlyphCount);
        foreach (var c in Language.Distinct())
        {
            var (a, b) = (warmed.Glyph(c), made.Glyph(c));
            // Page and atlas position are left out, because the two fonts may have placed their
            // glyphs in a different order; only metrics and box size must agree.
            Assert.Equal((b.Advance, b.Left, b.Top, b.AtlasWidth, b.AtlasHeight), (a.Advance, a.Left, a.Top, a.AtlasWidth, a.AtlasHeight));
            if (a.HasQuad)
            {
                Assert.Equal(Field(made, b), Field(warmed, a));
            }
        }

        // With no glyph left to make, the shared completed task comes back and no work is started.
        Assert.Same(Task.CompletedTask, warmed.WarmAsync(Language));
    }

    [Fact]
    public void DistanceFieldIsHighInsideTheOutlineAndLowOutside()
    {
        using var world = new RenderScene((_, _) => { });
        var font = world.Host.Rendering.Fonts.GetOrLoad("text", AllFaces);
        var bar = font.Glyph('I');
        font.Flush();
        // Read again after the flush, so that the box used below is the one in force once the page
        // is written.
        bar = font.Glyph('I');
        var values = font.Pages[bar.Page].Values!;
        // Values are stored row by row, PageSize to a row, so a texel's index is y * PageSize + x.
        // The middle of an 'I' lies in its stroke, its box's corner in the padding.
        var centre = values[((bar.AtlasY + (bar.AtlasHeight / 2)) * SdfFont.PageSize) + bar.AtlasX + (bar.AtlasWidth / 2)];
        var corner = values[(bar.AtlasY * SdfFont.PageSize) + bar.AtlasX];
        // The outline lies at about half of 255, so 140 and up is inside it, and 20 or less is far
        // outside.
        Assert.InRange(centre, 140, 255);
        Assert.InRange(corner, 0, 20);

        // Glyph quads are padded by the field's spread, so the quad is wider than the stroke's advance share.
        Assert.True(bar.Right - bar.Left > (2f * SdfFont.Spread) / SdfFont.EmPixels);
    }

    /// <summary>
    /// Cuts a glyph's box out of its page into a tight array, so that fields can be compared
    /// wherever they lie.
    /// </summary>
    private static byte[] Field(SdfFont font, GlyphInfo glyph)
    {
        var values = font.Pages[glyph.Page].Values!;
        var field = new byte[glyph.AtlasWidth * glyph.AtlasHeight];
        for (var row = 0; row < glyph.AtlasHeight; row++)
        {
            // BlockCopy counts in bytes; with one byte a texel (R8), texel indices serve as
            // offsets.
            Buffer.BlockCopy(values, ((glyph.AtlasY + row) * SdfFont.PageSize) + glyph.AtlasX, field, row * glyph.AtlasWidth, glyph.AtlasWidth);
        }

        return field;
    }

    [Fact]
    public void CharacterNoFaceHasDrawsAsABoxWithOneWarning()
    {
        using var world = new RenderScene((_, _) => { });
        var font = world.Host.Rendering.Fonts.GetOrLoad("latin", AllFaces[0]);
        // The character, from the private use area, is asked for twice here and once more below,
        // yet may warn only once.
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
        // The layout must work with no face at all: two boxes come out, together wider than one em
        // at size 1.
        var size = TextLayout.Layout(font, "ok", 1f, Vector2.Zero, TextAlignment.Left, VerticalAlignment.Top, 1f, true, glyphs);
        Assert.Equal(2, glyphs.Count);
        Assert.True(font.Glyph('o').IsMissing);
        Assert.True(size.X > 1f);
    }
}
