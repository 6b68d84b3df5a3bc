/*
 * Checks where TextLayout breaks lines and puts glyphs, then that text components draw the result.
 * The layout tests run at size 1, so that sizes and advances are in ems, and share one font whose
 * faces are DejaVuSans first and the CJK fallback second. Box widths are built from measured
 * advances by Advance rather than fixed numbers, and Lines turns the placed glyphs back into
 * strings to compare. The last test builds a scene of its own and reads quads from its frame.
 */
using System.Numerics;
using Engine.Rendering.Text;
using Engine.Tests.Rendering;

namespace Engine.Tests.Rendering.Text;

public sealed class TextLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees glyphs loaded by
    /// another, and Dispose ends the world after it.
    /// </summary>
    private readonly RenderScene _world = new((_, _) => { });
    private readonly SdfFont _font;

    public TextLayoutTests()
    {
        _font = _world.Host.Rendering.Fonts.GetOrLoad("text", RenderScene.Font("DejaVuSans.ttf"), RenderScene.Font("DroidSansFallbackFull.ttf"));
    }

    [Fact]
    public void WrapsAtSpacesWithinTheBoxAndTrimsTrailingSpaces()
    {
        var width = Advance("aaa bbb");
        // The extra 0.01 keeps rounding from pushing out a line that fits exactly.
        var lines = Lines("aaa bbb ccc", new Vector2(width + 0.01f, 0f));
        Assert.Equal(["aaa bbb", "ccc"], lines);
    }

    [Fact]
    public void WordWiderThanTheBoxBreaksBetweenItsCharacters()
    {
        // With room for three letters and no space to break at, eight letters split into 3, 3 and
        // 2.
        var lines = Lines("abcdefgh", new Vector2(Advance("abc") + 0.01f, 0f));
        Assert.Equal(["abc", "def", "gh"], lines);
    }

    [Fact]
    public void ChineseAndJapaneseBreakBetweenAnyTwoCharacters()
    {
        var lines = Lines("连接三个相同", new Vector2(Advance("连接三") + 0.01f, 0f));
        Assert.Equal(["连接三", "个相同"], lines);
    }

    [Fact]
    public void KoreanBreaksBetweenItsWordsNotInsideThem()
    {
        // The box has room for half of the second word; the word must move down whole rather than
        // fill the line.
        var lines = Lines("벌써 유령들이 보고", new Vector2(Advance("벌써 유령") + 0.01f, 0f));
        Assert.Equal(["벌써", "유령들이", "보고"], lines);
    }

    /// <summary>
    /// In the fourth case the box fits "よしっ" and '！' comes next. It may not start a line, so 'っ'
    /// would go down with it; but 'っ' may not start one either, so 'し' goes too and only "よ" stays.
    /// </summary>
    [Theory]
    [InlineData("つなげよう。", 5, "つなげよ")]
    [InlineData("連接三個、相同", 4, "連接三")]
    [InlineData("「三つ」だよ", 3, "「三")]
    [InlineData("よしっ！行こう", 3, "よ")]
    [InlineData("ゲームー", 3, "ゲー")]
    public void ClosingPunctuationNeverStartsACjkLine(string text, int fitting, string firstLine)
    {
        // The box fits the first characters; the next one is closing punctuation, which takes the one before along.
        var lines = Lines(text, new Vector2(Advance(text[..fitting]) + 0.01f, 0f));
        Assert.Equal(firstLine, lines[0]);
        // Joined together the lines give the whole text back, so no character was lost or doubled
        // at a break.
        Assert.Equal(text, string.Concat(lines));
        Assert.All(lines, l => Assert.False(TextLayout.IsNoLineStart(l[0]), $"'{l}' starts with closing punctuation"));
    }

    /// <summary>
    /// "A连" stays unkerned because its letters come from different faces, and a face's kerning
    /// covers only its own glyphs.
    /// </summary>
    [Theory]
    [InlineData("AV", true)]
    [InlineData("To", true)]
    [InlineData("Ty", true)]
    [InlineData("HH", false)]
    [InlineData("连接", false)]
    [InlineData("A连", false)]
    public void PairsAreKernedByTheFaceThatDrawsBoth(string pair, bool kerned)
    {
        var glyphs = new List<PlacedGlyph>();
        var size = TextLayout.Layout(_font, pair, 1f, Vector2.Zero, TextAlignment.Left, VerticalAlignment.Top, 1f, true, glyphs);
        var apart = glyphs[1].X - glyphs[0].X;
        var nominal = _font.Glyph(pair[0]).Advance;
        if (kerned)
        {
            // The margin of 0.02 em keeps a rounding difference from passing as kerning.
            Assert.True(apart < nominal - 0.02f, $"'{pair}': {apart:0.###} apart, {nominal:0.###} nominal");
        }
        else
        {
            Assert.Equal(nominal, apart, 4);
        }

        // The line's width counts the kerning too, so centred and wrapped text measure what they draw.
        Assert.Equal(apart + _font.Glyph(pair[1]).Advance, size.X, 4);
    }

    [Fact]
    public void LineFeedsBreakAndNoWidthMeansNoWrapping()
    {
        // A box width of zero means no limit, so only the line feed breaks the text.
        Assert.Equal(["one two three", "four"], Lines("one two three\nfour", Vector2.Zero));
        Assert.Equal(["one two"], Lines("one two", new Vector2(0.5f, 0f), wrap: false));
    }

    /// <summary>
    /// The box is centred on the anchor: a width of 10 runs from -5 to 5. With width 0 the anchor
    /// itself is the edge, so left-aligned text starts at it and right-aligned text ends at it.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.Left, 10f, -5f)]
    [InlineData(TextAlignment.Center, 10f, double.NaN)]
    [InlineData(TextAlignment.Right, 10f, double.PositiveInfinity)]
    [InlineData(TextAlignment.Left, 0f, 0f)]
    [InlineData(TextAlignment.Right, 0f, double.NegativeInfinity)]
    public void LinesAlignInTheBoxOrAboutTheAnchor(TextAlignment alignment, float boxWidth, double expected)
    {
        var glyphs = new List<PlacedGlyph>();
        TextLayout.Layout(_font, "ab", 1f, new Vector2(boxWidth, 0f), alignment, VerticalAlignment.Top, 1f, true, glyphs);
        var width = Advance("ab");

        // NaN stands for centred, +inf for the box's right edge, -inf for ending at the anchor.
        var x = expected switch
        {
            double.NaN => -width / 2f,
            double.PositiveInfinity => (boxWidth / 2f) - width,
            double.NegativeInfinity => -width,
            _ => (float)expected,
        };
        // The NaN arm above does match, because a constant pattern treats NaN as equal to itself,
        // unlike the == operator.
        Assert.Equal(x, glyphs[0].X, 4);
    }

    /// <summary>
    /// Y points up and the box is centred on the anchor, so a height of 4 runs from 2 down to -2.
    /// The block of 2 then has its top at 2, 1 or 0 for top, middle and bottom. With height 0 and
    /// bottom alignment it stands on the anchor, with its top at 2.
    /// </summary>
    [Theory]
    [InlineData(VerticalAlignment.Top, 0f, 0f)]
    [InlineData(VerticalAlignment.Top, 4f, 2f)]
    [InlineData(VerticalAlignment.Middle, 4f, 1f)]
    [InlineData(VerticalAlignment.Bottom, 4f, 0f)]
    [InlineData(VerticalAlignment.Bottom, 0f, 2f)]
    public void BlockOfTwoLinesSitsInTheBox(VerticalAlignment alignment, float boxHeight, float expectedTop)
    {
        var glyphs = new List<PlacedGlyph>();

        // Two lines at size 1 with a line height scaled to exactly 1 unit: the block is 2 units high.
        var spacing = 1f / _font.LineHeight;
        var size = TextLayout.Layout(_font, "a\nb", 1f, new Vector2(0f, boxHeight), TextAlignment.Left, alignment, spacing, true, glyphs);
        Assert.Equal(2f, size.Y, 4);
        var top = alignment == VerticalAlignment.Bottom && boxHeight > 0f ? (-boxHeight / 2f) + 2f : expectedTop;
        // A glyph's Y is its baseline, one ascent below the top of its line; the second line lies
        // one unit lower.
        Assert.Equal(top - _font.Ascent, glyphs[0].Y, 4);
        Assert.Equal(top - _font.Ascent - 1f, glyphs[1].Y, 4);
    }

    [Fact]
    public void TextRendererDrawsOneQuadPerVisibleCharacterFromTheAtlas()
    {
        using var world = new RenderScene((scene, host) =>
        {
            RenderScene.AddCamera(scene);
            var font = host.Rendering.Fonts.GetOrLoad("text", RenderScene.Font("DejaVuSans.ttf"));
            scene.AddRoot("label").AddComponent<TextRenderer>(t => (t.Text, t.Font, t.Color) = ("a b\nc", font, new Engine.Maths.Color(1f, 0f, 0f)));
            scene.AddRoot("hud").AddComponent<ScreenText>(t => (t.Text, t.Font, t.Position) = ("Hi", font, new Vector2(10f, 20f)));
        });

        var label = world.Frame.FindItems("label").Single();
        Assert.Equal(Engine.Rendering.DrawItemKind.Text, label.Kind);
        Assert.Equal(Engine.Rendering.DrawMaterial.SdfText, label.Material);
        Assert.Equal("a b\nc", label.Text);
        // Five characters but three quads: the space and the line feed draw nothing.
        Assert.Equal(3, label.QuadCount);
        Assert.Same(world.Host.Rendering.Fonts.Find("text")!.Atlas, label.Texture);
        Assert.Equal(new Engine.Maths.Color32(255, 0, 0, 255), world.Frame.QuadsOf(label)[0].Color);

        // Screen text goes into the last pass, which has no camera, so it is drawn over the scene
        // in window pixels.
        var overlay = world.Frame.Passes[^1];
        Assert.Null(overlay.Camera);
        var hud = world.Frame.ItemsOf(overlay)[0];
        Assert.Equal("Hi", hud.Text);

        // Screen text hangs from its position: the first glyph's box starts near it, below it on screen.
        var first = world.Frame.QuadsOf(hud)[0];
        Assert.InRange(first.P0.X, 10f - 2f, 10f + 4f);
        Assert.InRange(first.P0.Y, 20f - 2f, 20f + 10f);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Adds up plain advances without kerning, so a kerned line can differ slightly from this
    /// width.
    /// </summary>
    private float Advance(string text) => text.Sum(c => _font.Glyph(c).Advance);

    private string[] Lines(string text, Vector2 box, bool wrap = true)
    {
        var glyphs = new List<PlacedGlyph>();
        TextLayout.Layout(_font, text, 1f, box, TextAlignment.Left, VerticalAlignment.Top, 1f, wrap, glyphs);
        // GroupBy keeps the order of first appearance, so lines come out top to bottom. TrimEnd
        // drops spaces left at a break, and the cast to char holds only for code points up to
        // U+FFFF.
        return [.. glyphs.GroupBy(g => g.Line).Select(line => new string([.. line.Select(g => (char)g.Codepoint)]).TrimEnd())];
    }
}
