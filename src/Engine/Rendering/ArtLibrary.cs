using System.Numerics;
using Engine.Imaging;
using Engine.Logging;

namespace Engine.Rendering;

/// <summary>
/// Textures made from art files, each loaded once per path: SVG rasterised at the window's scale (and again
/// when that scale moves by more than <see cref="ScaleStep"/>, so art stays sharp), PNG and JPEG decoded.
/// A missing or broken file gives a magenta placeholder of the expected size and one logged error.
/// </summary>
public sealed class ArtLibrary
{
    /// <summary>The logical size given to a placeholder whose art could not be read.</summary>
    public const float PlaceholderSize = 128f;

    private readonly RenderSystem _owner;
    private readonly EngineLog _log;
    private readonly Dictionary<string, SvgEntry> _svg = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _images = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, float), Sprite> _sprites = [];

    internal ArtLibrary(RenderSystem owner, EngineLog log)
    {
        _owner = owner;
        _log = log;
    }

    /// <summary>The window height at which SVG art is rasterised at one pixel per view-box unit.</summary>
    public float ReferenceHeight { get; set; } = 960f;

    /// <summary>How far (as a fraction) the window's scale must move before SVG art is rasterised again.</summary>
    public float ScaleStep { get; set; } = 0.25f;

    public float MinimumScale { get; set; } = 0.25f;

    public float MaximumScale { get; set; } = 4f;

    /// <summary>Pixels per view-box unit that SVG art is rasterised at now.</summary>
    public float RasterScale { get; private set; } = 1f;

    /// <summary>How many times SVG art has been rasterised again for a new scale.</summary>
    public int RescaleCount { get; private set; }

    private bool HasScale { get; set; }

    /// <summary>An SVG file as a texture whose logical size is its view box.</summary>
    public Texture LoadSvg(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (_svg.TryGetValue(path, out var entry))
        {
            return entry.Texture;
        }

        var text = ReadText(path);
        var raster = text is null ? null : SvgRasterizer.Rasterize(text, RasterScale, _log, path);
        Texture texture;
        if (raster is { } r)
        {
            texture = new Texture(_owner, Path.GetFileNameWithoutExtension(path), r.Image.Width, r.Image.Height, r.ViewWidth, r.ViewHeight, r.Image) { Filter = TextureFilter.Trilinear };
        }
        else
        {
            var placeholder = Image.Placeholder();
            texture = new Texture(_owner, Path.GetFileNameWithoutExtension(path), placeholder.Width, placeholder.Height, PlaceholderSize, PlaceholderSize, placeholder) { Filter = TextureFilter.Point };
        }

        _svg.Add(path, new SvgEntry(texture, text is not null && raster is not null ? text : null));
        return texture;
    }

    /// <summary>A PNG or JPEG file as a texture.</summary>
    public Texture LoadImage(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!_images.TryGetValue(path, out var texture))
        {
            var image = ImageCodec.LoadOrPlaceholder(path, _log);
            texture = _owner.CreateTexture(image, Path.GetFileNameWithoutExtension(path));
            _images.Add(path, texture);
        }

        return texture;
    }

    /// <summary>A sprite of a whole SVG file, pivot at the centre, cached per path and scale.</summary>
    public Sprite SvgSprite(string path, float pixelsPerUnit)
    {
        if (!_sprites.TryGetValue((path, pixelsPerUnit), out var sprite))
        {
            var texture = LoadSvg(path);
            sprite = new Sprite(texture.Name, texture, new Maths.Rect(0f, 0f, texture.LogicalWidth, texture.LogicalHeight), new Vector2(0.5f, 0.5f), pixelsPerUnit);
            _sprites.Add((path, pixelsPerUnit), sprite);
        }

        return sprite;
    }

    /// <summary>Takes the window's scale; SVG art is rasterised again when it moved by more than a step.</summary>
    internal void UpdateScale(float windowScale)
    {
        if (!float.IsFinite(windowScale) || windowScale <= 0f)
        {
            return;
        }

        var scale = Math.Clamp(windowScale, MinimumScale, MaximumScale);
        if (!HasScale)
        {
            HasScale = true;
            if (_svg.Count == 0)
            {
                RasterScale = scale;
                return;
            }
        }

        if (MathF.Abs((scale / RasterScale) - 1f) <= ScaleStep)
        {
            return;
        }

        RasterScale = scale;
        RescaleCount++;
        foreach (var (path, entry) in _svg)
        {
            if (entry.Text is { } text && !entry.Texture.IsReleased && SvgRasterizer.Rasterize(text, scale, _log, path) is { } raster)
            {
                entry.Texture.Replace(raster.Image);
            }
        }
    }

    private string? ReadText(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The SVG '{path}' cannot be read: {exception.Message}");
            return null;
        }
    }

    private sealed record SvgEntry(Texture Texture, string? Text);
}
