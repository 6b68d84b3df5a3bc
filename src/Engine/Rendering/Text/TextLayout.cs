using System.Numerics;

namespace Engine.Rendering.Text;

/// <summary>
/// Lays text out in lines: hard breaks at line feeds, and with a box width, word wrapping at spaces and
/// between CJK characters (a word wider than the box breaks between its characters; closing punctuation
/// never starts a line). Pairs of characters are kerned by the font. The box is centred on
/// the origin; without a width or height, alignment is about the origin itself (left starts there, centre
/// centres on it, right ends there; top hangs the first line from it, bottom stands the last one on it).
/// </summary>
public static class TextLayout
{
    /// <summary>Places the glyphs of <paramref name="text"/> into <paramref name="output"/> (cleared first); returns the block's size.</summary>
    public static Vector2 Layout(
        SdfFont font,
        string text,
        float size,
        Vector2 box,
        TextAlignment alignment,
        VerticalAlignment verticalAlignment,
        float lineSpacing,
        bool wrap,
        List<PlacedGlyph> output)
    {
        ArgumentNullException.ThrowIfNull(font);
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(output);
        output.Clear();
        var runes = new List<int>(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            runes.Add(rune.Value);
        }

        var lines = BreakLines(font, runes, size, wrap && box.X > 0f ? box.X : float.PositiveInfinity);
        var lineHeight = font.LineHeight * size * lineSpacing;
        var blockHeight = lines.Count * lineHeight;
        var top = verticalAlignment switch
        {
            VerticalAlignment.Middle => blockHeight * 0.5f,
            VerticalAlignment.Bottom => box.Y > 0f ? (-box.Y * 0.5f) + blockHeight : blockHeight,
            _ => box.Y > 0f ? box.Y * 0.5f : 0f,
        };

        var widest = 0f;
        for (var i = 0; i < lines.Count; i++)
        {
            var (start, end, width) = lines[i];
            widest = Math.Max(widest, width);
            var x = alignment switch
            {
                TextAlignment.Center => -width * 0.5f,
                TextAlignment.Right => box.X > 0f ? (box.X * 0.5f) - width : -width,
                _ => box.X > 0f ? -box.X * 0.5f : 0f,
            };
            var baseline = top - (font.Ascent * size) - (i * lineHeight);
            for (var r = start; r < end; r++)
            {
                var glyph = font.Glyph(runes[r]);
                if (r > start)
                {
                    x += font.Kerning(runes[r - 1], runes[r]) * size;
                }

                output.Add(new PlacedGlyph(runes[r], x, baseline, i));
                x += glyph.Advance * size;
            }
        }

        return new Vector2(widest, blockHeight);
    }

    /// <summary>
    /// Whether a line may break before or after this character without a space (Chinese and Japanese).
    /// Korean spaces its words, so Hangul breaks at spaces as Latin text does.
    /// </summary>
    internal static bool IsBreakAnywhere(int c) =>
        c is >= 0x2E80 and <= 0x9FFF // CJK radicals, kana, ideographs
        or >= 0xF900 and <= 0xFAFF
        or >= 0xFF00 and <= 0xFFEF // full-width forms
        or >= 0x20000 and <= 0x2FFFF;

    /// <summary>Closing brackets and quotes, stops, commas, small kana and the long-vowel mark: kept off a line's start.</summary>
    internal static bool IsNoLineStart(int c) =>
        c is ')' or ']' or '}' or ',' or '.' or '!' or '?' or ':' or ';' or '\u2019' or '\u201D' or '\u2026' or '\u2025'
        or >= 0x3001 and <= 0x3003 // 、 。 〃
        or 0x3005 or 0x3009 or 0x300B or 0x300D or 0x300F or 0x3011 or 0x3015 or 0x3017 or 0x3019 or 0x301B or 0x301F
        or 0x3041 or 0x3043 or 0x3045 or 0x3047 or 0x3049 or 0x3063 or 0x3083 or 0x3085 or 0x3087 or 0x308E or 0x3095 or 0x3096
        or 0x309D or 0x309E
        or 0x30A1 or 0x30A3 or 0x30A5 or 0x30A7 or 0x30A9 or 0x30C3 or 0x30E3 or 0x30E5 or 0x30E7 or 0x30EE or 0x30F5 or 0x30F6
        or 0x30FB or 0x30FC or 0x30FD or 0x30FE
        or 0xFF01 or 0xFF09 or 0xFF0C or 0xFF0E or 0xFF1A or 0xFF1B or 0xFF1F or 0xFF3D or 0xFF5D or 0xFF60 or 0xFF61 or 0xFF63 or 0xFF64;

    private static List<(int Start, int End, float Width)> BreakLines(SdfFont font, List<int> runes, float size, float maxWidth)
    {
        var lines = new List<(int, int, float)>();
        var start = 0;
        var width = 0f;
        var breakAt = -1;
        var i = 0;
        while (i < runes.Count)
        {
            var c = runes[i];
            if (c == '\n')
            {
                lines.Add((start, i, TrimmedWidth(font, runes, start, i, size)));
                i++;
                start = i;
                width = 0f;
                breakAt = -1;
                continue;
            }

            var advance = (font.Glyph(c).Advance + (i > start ? font.Kerning(runes[i - 1], c) : 0f)) * size;
            var isSpace = c is ' ' or '\t';
            if (!isSpace && width + advance > maxWidth && i > start)
            {
                var cut = breakAt > start ? breakAt : i;

                // Closing punctuation never starts a line: the character before it goes down with it.
                while (cut > start + 1 && IsNoLineStart(runes[cut]))
                {
                    cut--;
                }

                lines.Add((start, cut, TrimmedWidth(font, runes, start, cut, size)));
                start = cut;
                while (start < runes.Count && runes[start] is ' ' or '\t')
                {
                    start++;
                }

                i = start;
                width = 0f;
                breakAt = -1;
                continue;
            }

            if (isSpace)
            {
                breakAt = i + 1;
            }
            else if (IsBreakAnywhere(c))
            {
                breakAt = i;
            }

            width += advance;
            if (IsBreakAnywhere(c))
            {
                breakAt = i + 1;
            }

            i++;
        }

        lines.Add((start, runes.Count, TrimmedWidth(font, runes, start, runes.Count, size)));
        return lines;
    }

    private static float TrimmedWidth(SdfFont font, List<int> runes, int start, int end, float size)
    {
        while (end > start && runes[end - 1] is ' ' or '\t' or '\r')
        {
            end--;
        }

        var width = 0f;
        for (var i = start; i < end; i++)
        {
            width += (font.Glyph(runes[i]).Advance + (i > start ? font.Kerning(runes[i - 1], runes[i]) : 0f)) * size;
        }

        return width;
    }
}
