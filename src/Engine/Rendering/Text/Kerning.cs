using HarfBuzzSharp;
using SkiaSharp;

namespace Engine.Rendering.Text;

/// <summary>
/// The pair adjustments of one face, read by shaping the pair with HarfBuzz (its kerning and its positioning
/// tables alike), in ems, cached per pair. A face HarfBuzz cannot open adjusts nothing.
/// </summary>
internal sealed class Kerning : IDisposable
{
    private static readonly Feature[] Features = [];
    private readonly Dictionary<(int, int), float> _pairs = [];
    private readonly HarfBuzzSharp.Buffer _buffer = new();
    private SKTypeface? _typeface;
    private HarfBuzzSharp.Font? _font;
    private HarfBuzzSharp.Face? _face;
    private float _unitsPerEm = 1f;

    /// <param name="typeface">Read when a pair is first asked for: a fallback face (megabytes of CJK glyphs) is most often never asked.</param>
    public Kerning(SKTypeface typeface) => _typeface = typeface;

    /// <summary>How much nearer (negative) or farther the right character stands after the left one than their advances say.</summary>
    public float Between(int left, int right)
    {
        if (_typeface is { } typeface)
        {
            _typeface = null;
            Open(typeface);
        }

        if (_font is null)
        {
            return 0f;
        }

        if (_pairs.TryGetValue((left, right), out var known))
        {
            return known;
        }

        _buffer.ClearContents();
        _buffer.AddCodepoints([left, right]);
        _buffer.GuessSegmentProperties();
        _font.Shape(_buffer, Features);
        var adjustment = 0f;
        if (_buffer.Length == 2)
        {
            var positions = _buffer.GlyphPositions;
            var glyphs = _buffer.GlyphInfos;
            adjustment = (positions[0].XAdvance - _font.GetHorizontalGlyphAdvance(glyphs[0].Codepoint) + positions[1].XOffset) / _unitsPerEm;
        }

        _pairs.Add((left, right), adjustment);
        return adjustment;
    }

    public void Dispose()
    {
        _typeface = null;
        _buffer.Dispose();
        _font?.Dispose();
        _face?.Dispose();
    }

    private void Open(SKTypeface typeface)
    {
        try
        {
            using var stream = typeface.OpenStream(out var index);
            using var data = SKData.Create(stream);

            // HarfBuzz copies the font's bytes for itself, so nothing it reads can move or go away.
            using var blob = new Blob(data.Data, (int)data.Size, MemoryMode.Duplicate);
            _face = new HarfBuzzSharp.Face(blob, index);
            _font = new HarfBuzzSharp.Font(_face);
            _unitsPerEm = Math.Max(1, _face.UnitsPerEm);
            _font.SetScale((int)_unitsPerEm, (int)_unitsPerEm);
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            _font?.Dispose();
            _face?.Dispose();
            (_font, _face) = (null, null);
        }
    }
}
