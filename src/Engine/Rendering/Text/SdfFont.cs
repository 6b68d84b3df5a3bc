using Engine.Imaging;
using Engine.Logging;
using SkiaSharp;

namespace Engine.Rendering.Text;

/// <summary>
/// A signed-distance-field font over a list of faces (the first that has a character draws it), with glyph
/// pages of a fixed size, one byte per pixel, that hold only the characters asked for; a new page opens
/// when one is full, and only the glyphs added go up to the GPU. Metrics are read when a character is first
/// asked for, so layout is the same headless and in the window; the distance fields are rasterised in
/// <see cref="Flush"/>, before drawing. A character no face has draws as an outlined box.
/// </summary>
public sealed class SdfFont : IDisposable
{
    /// <summary>Pixels per em in the atlas: large enough for crisp edges at any drawn size.</summary>
    public const int EmPixels = 48;

    /// <summary>Pixels of distance on each side of an outline that the field holds.</summary>
    public const int Spread = 6;

    /// <summary>The side of a glyph page in pixels.</summary>
    public const int PageSize = 1024;

    /// <summary>
    /// Pixels to the em below which the distance field no longer holds a thin stroke (a pixel covers several
    /// of its texels): smaller upright text draws from glyphs rasterised at its own size instead.
    /// </summary>
    public const float SmallTextPixels = 16f;

    private const int Padding = Spread + 1;

    private readonly List<SKFont?> _faces;
    private readonly List<Kerning?> _kerning;
    private readonly EngineLog _log;
    private readonly Dictionary<int, GlyphInfo> _glyphs = [];
    private readonly List<Pending> _pending = [];
    private readonly List<(int First, int Last, int Face)> _preferred = [];
    private readonly GlyphPages _pages;
    private readonly List<Task<List<(GlyphInfo Glyph, byte[]? Field)>>> _warming = [];
    private readonly RenderSystem _owner;
    private readonly CoverageGlyphs _small;

    /// <param name="faces">The faces in fallback order; a missing one keeps its place, so face indices stay those of the files.</param>
    internal SdfFont(RenderSystem owner, string name, IReadOnlyList<SKTypeface?> faces, EngineLog log)
    {
        Name = name;
        _owner = owner;
        _log = log;
        _faces = [.. faces.Select(face => face is null ? null : new SKFont(face, EmPixels) { Subpixel = true, Edging = SKFontEdging.Antialias })];
        _kerning = [.. faces.Select(face => face is null ? null : new Kerning(face))];
        if (_faces.FirstOrDefault(face => face is not null) is { } primary)
        {
            var metrics = primary.Metrics;
            Ascent = -metrics.Ascent / EmPixels;
            Descent = metrics.Descent / EmPixels;
            LineHeight = Ascent + Descent + (Math.Max(0f, metrics.Leading) / EmPixels);
        }

        _pages = new GlyphPages(owner, $"{name} glyphs");
        _pages.AddPage();
        _small = new CoverageGlyphs(owner, name);
    }

    public string Name { get; }

    /// <summary>Height above the baseline, in ems.</summary>
    public float Ascent { get; } = 0.8f;

    public float Descent { get; } = 0.2f;

    /// <summary>Baseline to baseline, in ems.</summary>
    public float LineHeight { get; } = 1.2f;

    /// <summary>The faces that could be read.</summary>
    public int FaceCount => _faces.Count(face => face is not null);

    /// <summary>The first glyph page (see <see cref="Pages"/>): one byte per pixel, the distance to the outline.</summary>
    public Texture Atlas => _pages.Pages[0];

    /// <summary>The glyph pages, each <see cref="PageSize"/> pixels square; a glyph's <see cref="GlyphInfo.Page"/> says which.</summary>
    public IReadOnlyList<Texture> Pages => _pages.Pages;

    public int GlyphCount => _glyphs.Count;

    /// <summary>The pages of glyphs rasterised for small text (see <see cref="SmallTextPixels"/>): plain coverage, one byte per pixel.</summary>
    public IReadOnlyList<Texture> SmallTextPages => _small.Pages;

    public bool HasPendingGlyphs => _pending.Count > 0;

    /// <summary>Whether glyphs warmed on a worker wait to join the pages (or the worker is still at it).</summary>
    public bool IsWarming => _warming.Count > 0;

    /// <summary>
    /// Draws a range of characters with one face before the list order, so a script that an earlier
    /// fallback covers only in part (Hangul) keeps one design. Only characters not yet asked for change.
    /// </summary>
    public void PreferFace(int faceIndex, int firstCodepoint, int lastCodepoint)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(faceIndex);
        if (faceIndex < _faces.Count && !_preferred.Contains((firstCodepoint, lastCodepoint, faceIndex)))
        {
            _preferred.Add((firstCodepoint, lastCodepoint, faceIndex));
        }
    }

    /// <summary>Whether the atlas holds (or will hold after the next flush) this character.</summary>
    public bool Contains(int codepoint) => _glyphs.ContainsKey(codepoint);

    /// <summary>Asks for every character of the text; new ones get their metrics now and their fields at the next flush.</summary>
    public void Require(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var rune in text.EnumerateRunes())
        {
            Glyph(rune.Value);
        }
    }

    /// <summary>
    /// The pair adjustment (in ems, negative pulls closer) between two characters drawn one after the other,
    /// from the shaping tables of the face that draws both; none between characters of different faces.
    /// </summary>
    public float Kerning(int left, int right)
    {
        var a = Glyph(left);
        var b = Glyph(right);
        return a.Face >= 0 && a.Face == b.Face && !a.IsMissing && !b.IsMissing && _kerning[a.Face] is { } kerning ? kerning.Between(left, right) : 0f;
    }

    public GlyphInfo Glyph(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var glyph))
        {
            return glyph;
        }

        glyph = Measure(codepoint);
        _glyphs.Add(codepoint, glyph);
        return glyph;
    }

    /// <summary>
    /// A character's coverage glyph for small text, rasterised now if it is new: at <paramref name="halfPixels"/>
    /// / 2 pixels to the em, its pen <paramref name="step"/> quarter pixels right of a whole pixel.
    /// </summary>
    internal CoverageGlyph SmallGlyph(int codepoint, int halfPixels, int step)
    {
        var glyph = Glyph(codepoint);
        if (!glyph.HasQuad)
        {
            return default;
        }

        var face = glyph.Face >= 0 ? _faces[glyph.Face]?.Typeface : null;
        if (glyph.Face >= 0 && face is null)
        {
            // The faces are gone (the font was disposed): only what was made stays drawable.
            return _small.Get(codepoint, halfPixels, step, null, -1);
        }

        return _small.Get(codepoint, halfPixels, step, face, glyph.Face);
    }

    /// <summary>Frees the faces; glyphs already in the atlas stay drawable, new characters draw as boxes.</summary>
    public void Dispose()
    {
        _small.Dispose();
        // A worker still reads the faces; let it finish before they go.
        foreach (var work in _warming)
        {
            ((IAsyncResult)work).AsyncWaitHandle.WaitOne();
        }

        _warming.Clear();
        foreach (var pending in _pending)
        {
            pending.Path.Dispose();
        }

        _pending.Clear();
        for (var i = 0; i < _faces.Count; i++)
        {
            var face = _faces[i];
            face?.Typeface.Dispose();
            face?.Dispose();
            _faces[i] = null;
            _kerning[i]?.Dispose();
            _kerning[i] = null;
        }
    }

    /// <summary>Rasterises the distance fields of the characters asked for since the last flush into the atlas.</summary>
    public void Flush()
    {
        if (_warming.Count > 0)
        {
            TakeWarmed();
        }

        if (_pending.Count == 0)
        {
            return;
        }

        foreach (var pending in _pending)
        {
            var glyph = _glyphs[pending.Codepoint];
            var field = Rasterize(pending.Path, glyph.AtlasWidth, glyph.AtlasHeight, pending.OffsetX, pending.OffsetY);
            pending.Path.Dispose();
            _glyphs[pending.Codepoint] = PlaceField(glyph, field);
        }

        _pending.Clear();
    }

    /// <summary>
    /// Measures and rasterises the characters on a worker (those of a language about to be shown), so that
    /// texts in it later need no rasterising in a frame. They join the pages at the first flush after the
    /// worker is done; a character asked for meanwhile is made as usual and the warmed one dropped.
    /// </summary>
    public Task WarmAsync(string characters)
    {
        ArgumentNullException.ThrowIfNull(characters);
        var wanted = characters.EnumerateRunes().Select(r => r.Value).Where(c => !_glyphs.ContainsKey(c)).Distinct().ToArray();
        if (wanted.Length == 0)
        {
            return Task.CompletedTask;
        }

        // Skia fonts are not shared between threads: the worker makes its own over the same faces.
        var faces = _faces.Select(f => f is null ? null : new SKFont(f.Typeface, EmPixels) { Subpixel = true, Edging = SKFontEdging.Antialias }).ToArray();
        var preferred = _preferred.ToArray();
        var work = Task.Run(() =>
        {
            try
            {
                var warmed = new List<(GlyphInfo Glyph, byte[]? Field)>(wanted.Length);
                foreach (var codepoint in wanted)
                {
                    var (glyph, outline) = Describe(faces, preferred, codepoint);
                    byte[]? field = null;
                    if (outline is not null)
                    {
                        field = Rasterize(outline.Path, glyph.AtlasWidth, glyph.AtlasHeight, outline.OffsetX, outline.OffsetY);
                        outline.Path.Dispose();
                    }

                    warmed.Add((glyph, field));
                }

                return warmed;
            }
            finally
            {
                foreach (var face in faces)
                {
                    face?.Dispose();
                }
            }
        });
        _warming.Add(work);
        return work;
    }

    /// <summary>Adds what finished workers warmed, skipping characters made meanwhile.</summary>
    private void TakeWarmed()
    {
        for (var i = 0; i < _warming.Count; i++)
        {
            var work = _warming[i];
            if (!work.IsCompleted)
            {
                continue;
            }

            _warming.RemoveAt(i--);
            if (!work.IsCompletedSuccessfully)
            {
                _log.Error($"The font '{Name}' could not warm its glyphs: {work.Exception?.GetBaseException().Message}");
                continue;
            }

            foreach (var (glyph, field) in work.Result)
            {
                if (_glyphs.ContainsKey(glyph.Codepoint))
                {
                    continue;
                }

                Warn(glyph);
                _glyphs.Add(glyph.Codepoint, field is null ? glyph : PlaceField(glyph, field));
            }
        }
    }

    /// <summary>Copies a field (rows top first) onto a page and says where it went.</summary>
    private GlyphInfo PlaceField(GlyphInfo glyph, byte[] field)
    {
        var page = _pages.Put(field, glyph.AtlasWidth, glyph.AtlasWidth, glyph.AtlasHeight, out var x, out var y);
        return glyph with { AtlasX = x, AtlasY = y, Page = page };
    }

    private GlyphInfo Measure(int codepoint)
    {
        var (glyph, outline) = Describe(_faces, _preferred, codepoint);
        Warn(glyph);
        if (outline is not null)
        {
            _pending.Add(outline);
        }

        return glyph;
    }

    private void Warn(in GlyphInfo glyph)
    {
        if (glyph.IsMissing)
        {
            _log.Warning($"The font '{Name}' has no glyph for U+{glyph.Codepoint:X4}; it draws as a box.");
        }
    }

    /// <summary>A character's metrics and the outline its field is made from; reads only what it is given, so a worker may call it.</summary>
    private static (GlyphInfo Glyph, Pending? Outline) Describe(IReadOnlyList<SKFont?> faces, IReadOnlyList<(int First, int Last, int Face)> preferred, int codepoint)
    {
        if (codepoint is '\n' or '\r' or '\t' || char.IsControl((char)Math.Min(codepoint, 0xFFFF)) && codepoint < 0x100)
        {
            return (new GlyphInfo(codepoint, codepoint == '\t' ? 2f : 0f, 0, 0, 0, 0, 0, 0, 0, 0, false) { Face = -1 }, null);
        }

        foreach (var (first, last, index) in preferred)
        {
            if (codepoint >= first && codepoint <= last && faces[index] is { } face && TryFace(face, codepoint) is { } found)
            {
                return (found.Glyph with { Face = index }, found.Outline);
            }
        }

        for (var index = 0; index < faces.Count; index++)
        {
            if (faces[index] is { } face && TryFace(face, codepoint) is { } found)
            {
                return (found.Glyph with { Face = index }, found.Outline);
            }
        }

        var box = Outline(codepoint, codepoint == ' ' ? 0.3f : 0.7f, codepoint == ' ' ? null : MissingBox(), isMissing: codepoint != ' ');
        return (box.Glyph with { Face = -1 }, box.Outline);
    }

    private static (GlyphInfo Glyph, Pending? Outline)? TryFace(SKFont face, int codepoint)
    {
        var id = face.GetGlyph(codepoint);
        if (id == 0)
        {
            return null;
        }

        var advance = face.GetGlyphWidths([id], null)[0] / EmPixels;
        return Outline(codepoint, advance, face.GetGlyphPath(id), isMissing: false);
    }

    private static (GlyphInfo Glyph, Pending? Outline) Outline(int codepoint, float advance, SKPath? path, bool isMissing)
    {
        if (path is null || path.IsEmpty || path.Bounds.Width <= 0 || path.Bounds.Height <= 0)
        {
            path?.Dispose();
            return (new GlyphInfo(codepoint, advance, 0, 0, 0, 0, 0, 0, 0, 0, isMissing), null);
        }

        var bounds = path.Bounds;
        var left = (int)MathF.Floor(bounds.Left) - Padding;
        var top = (int)MathF.Floor(bounds.Top) - Padding;
        var width = (int)MathF.Ceiling(bounds.Right) + Padding - left;
        var height = (int)MathF.Ceiling(bounds.Bottom) + Padding - top;

        // The outline's coordinates run down from the baseline; glyph quads run up.
        var planeLeft = left / (float)EmPixels;
        var planeTop = -top / (float)EmPixels;
        var glyph = new GlyphInfo(codepoint, advance, planeLeft, planeTop - (height / (float)EmPixels), planeLeft + (width / (float)EmPixels), planeTop, 0, 0, width, height, isMissing);
        return (glyph, new Pending(codepoint, path, -left, -top));
    }

    /// <summary>The outlined box a character no face has draws as, at <paramref name="em"/> pixels to the em.</summary>
    internal static SKPath MissingBox(float em = EmPixels)
    {
        using var builder = new SKPathBuilder { FillType = SKPathFillType.EvenOdd };
        builder.AddRect(new SKRect(0.08f * em, -0.72f * em, 0.62f * em, 0f), SKPathDirection.Clockwise);
        builder.AddRect(new SKRect(0.15f * em, -0.65f * em, 0.55f * em, -0.07f * em), SKPathDirection.Clockwise);
        return builder.Detach();
    }

    private static byte[] Rasterize(SKPath path, int width, int height, float offsetX, float offsetY)
    {
        var info = new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Translate(offsetX, offsetY);
            using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill };
            canvas.DrawPath(path, paint);
        }

        var coverage = new byte[width * height];
        var source = bitmap.GetPixelSpan();
        var stride = bitmap.RowBytes;
        for (var row = 0; row < height; row++)
        {
            source.Slice(row * stride, width).CopyTo(coverage.AsSpan(row * width));
        }

        return DistanceField.FromCoverage(coverage, width, height, Spread);
    }

    private sealed record Pending(int Codepoint, SKPath Path, float OffsetX, float OffsetY);
}
