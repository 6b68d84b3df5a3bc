using System.Numerics;
using Engine.Loop;
using Engine.Maths;
using Engine.Rendering.Text;
using Engine.UI;
using SkiaSharp;
using Xunit.Abstractions;

namespace Engine.Desktop.Tests;

/// <summary>
/// Text a few pixels high keeps every stroke: each glyph drawn in the window covers what the font's own
/// rasteriser covers at that size, at the same place, within a set error.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SmallTextTests(WindowFixture fixture, ITestOutputHelper output)
{
    // The share of a glyph's ink that may differ from the direct rasterisation; a dropped stroke is far more.
    private const double MaximumError = 0.2;

    private static readonly string FontFile = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf");

    [DisplayTheory]
    [InlineData("Locked", 9f)]
    [InlineData("Lockeduplicate", 8f)]
    [InlineData("Haunted graves", 11f)]
    [InlineData("Locked", 14f)]
    [InlineData("Locked", 30f)]
    public void EachGlyphCoversWhatADirectRasterisationCovers(string text, float pixels)
    {
        Label? label = null;
        using var host = Host(text, pixels, l => label = l);
        var drawn = fixture.ReadFrame();
        using var typeface = SKTypeface.FromFile(FontFile);
        using var font = new SKFont(typeface, pixels) { Subpixel = true, Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None };
        var pens = new List<(char Glyph, Vector2 Pen)>();
        foreach (var glyph in label!.Glyphs)
        {
            // The label's rectangle is centred at (160, 120) of the window, y up, one unit a pixel. Small text
            // stands on whole pixel rows and quarter-pixel columns.
            var pen = new Vector2(160f + glyph.X, WindowFixture.Height - (120f + glyph.Y));
            if (pixels < SdfFont.SmallTextPixels)
            {
                pen = new Vector2(MathF.Round(pen.X * 4f) / 4f, MathF.Round(pen.Y));
            }

            pens.Add(((char)glyph.Codepoint, pen));
        }

        // The whole line at once, so each glyph's box holds the same neighbours' ink on both sides.
        using var direct = new SKBitmap(new SKImageInfo(WindowFixture.Width, WindowFixture.Height, SKColorType.Alpha8, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(direct))
        using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White })
        {
            canvas.Clear(SKColors.Transparent);
            foreach (var (character, pen) in pens)
            {
                using var path = font.GetGlyphPath(font.GetGlyph(character));
                path.Offset(pen.X, pen.Y);
                canvas.DrawPath(path, paint);
            }
        }

        var errors = pens.Where(p => p.Glyph != ' ').Select(p => (p.Glyph, Error: Compare(drawn, direct, font, p.Glyph, p.Pen))).ToList();
        output.WriteLine(string.Join(", ", errors.Select(e => $"{e.Glyph} {e.Error:0.000}")));
        Assert.All(errors, e => Assert.True(e.Error <= MaximumError, $"'{e.Glyph}' at {pixels} px differs by {e.Error:0.000} of its ink"));
    }

    /// <summary>Σ|drawn − direct| over Σ direct, in the glyph's own box (a pixel wider each side).</summary>
    private static double Compare(Engine.Imaging.Image drawn, SKBitmap direct, SKFont font, char character, Vector2 pen)
    {
        using var path = font.GetGlyphPath(font.GetGlyph(character));
        var bounds = path.Bounds;
        var left = (int)MathF.Floor(pen.X + bounds.Left) - 1;
        var top = (int)MathF.Floor(pen.Y + bounds.Top) - 1;
        var right = (int)MathF.Ceiling(pen.X + bounds.Right) + 1;
        var bottom = (int)MathF.Ceiling(pen.Y + bounds.Bottom) + 1;
        double difference = 0, ink = 0;
        var expectedPixels = direct.GetPixelSpan();
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                var expected = expectedPixels[(y * direct.RowBytes) + x] / 255.0;
                var got = drawn.GetPixel(x, WindowFixture.Height - 1 - y).R / 255.0;
                difference += Math.Abs(got - expected);
                ink += expected;
            }
        }

        return difference / Math.Max(ink, 1e-9);
    }

    private EngineHost Host(string text, float pixels, Action<Label> made) => fixture.Host(Color.Black, (scene, host) =>
    {
        var font = host.Rendering.Fonts.GetOrLoad("text", FontFile);
        var canvas = scene.AddRoot("Canvas");
        canvas.AddComponent<Canvas>(c => c.ScaleMode = CanvasScaleMode.ConstantPixelSize);
        var node = canvas.AddChild("Text");
        node.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.Zero;
            r.AnchoredPosition = new Vector2(160f, 120f);
            r.SizeDelta = new Vector2(300f, 60f);
        });
        made(node.AddComponent<Label>(l => (l.Text, l.Font, l.FontSize, l.Wrap, l.Color) = (text, font, pixels, false, Color.White)));
    });
}
