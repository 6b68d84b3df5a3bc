using Engine.Logging;
using SkiaSharp;

namespace Engine.Rendering.Text;

/// <summary>
/// The host's fonts by name, each loaded once from its TTF files (primary face first, then fallbacks). A
/// file that cannot be read is logged and skipped; a font with no face left draws every character as a box.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    private readonly RenderSystem _owner;
    private readonly EngineLog _log;
    private readonly Dictionary<string, SdfFont> _fonts = new(StringComparer.Ordinal);
    private readonly List<SdfFont> _order = [];
    private SdfFont? _missing;

    internal FontLibrary(RenderSystem owner, EngineLog log)
    {
        _owner = owner;
        _log = log;
    }

    /// <summary>The first font loaded; a box-only font (with a warning) while none is.</summary>
    public SdfFont Default
    {
        get
        {
            if (_order.Count > 0)
            {
                return _order[0];
            }

            if (_missing is null)
            {
                _log.Warning("No font is loaded; text draws as boxes.");
                _missing = new SdfFont(_owner, "missing", [], _log);
            }

            return _missing;
        }
    }

    public IReadOnlyList<SdfFont> Fonts => _order;

    public SdfFont? Find(string name) => _fonts.GetValueOrDefault(name);

    /// <summary>The font of that name, loading it from the files the first time.</summary>
    public SdfFont GetOrLoad(string name, params string[] files)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(files);
        if (_fonts.TryGetValue(name, out var font))
        {
            return font;
        }

        var faces = new List<SKTypeface?>();
        foreach (var file in files)
        {
            var face = File.Exists(file) ? SKTypeface.FromFile(file) : null;
            if (face is null)
            {
                _log.Error($"The font file '{file}' of '{name}' cannot be read; it is left out.");
            }

            faces.Add(face);
        }

        font = new SdfFont(_owner, name, faces, _log);
        _fonts.Add(name, font);
        _order.Add(font);
        return font;
    }

    public void Dispose()
    {
        foreach (var font in _order)
        {
            font.Dispose();
        }

        _missing?.Dispose();
        _order.Clear();
        _fonts.Clear();
        _missing = null;
    }

    internal void Flush()
    {
        foreach (var font in _order)
        {
            font.Flush();
        }

        _missing?.Flush();
    }
}
