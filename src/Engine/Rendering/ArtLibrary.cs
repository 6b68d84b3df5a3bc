using System.Numerics;
using Engine.Imaging;
using Engine.Logging;

namespace Engine.Rendering;

/// <summary>
/// Textures made from art files, each loaded once per path: SVG rasterised at the window's scale (and again
/// when that scale moves by more than <see cref="ScaleStep"/>, so art stays sharp), PNG and JPEG decoded.
/// Sprites of SVG files share atlas pages, so a board of many kinds of piece draws in a few batches; a
/// sprite's place on its page is known at once, and its art is drawn there on a worker. A new
/// scale is rasterised on a worker; the old textures draw until the new ones are swapped in. Art too large for a
/// page gets a texture of its own, drawn on a worker from its load on and waited for only by its first draw. A missing or
/// broken file gives a magenta placeholder of the expected size and one logged error. With a cache folder, an
/// SVG's read picture is kept there for the next run, which then skips reading the SVG.
/// </summary>
public sealed class ArtLibrary : IDisposable
{
    /// <summary>The logical size given to a placeholder whose art could not be read.</summary>
    public const float PlaceholderSize = 128f;

    /// <summary>The folder under the host's cache that keeps the read pictures of SVG files.</summary>
    public const string CacheFolderName = "art";

    private readonly RenderSystem _owner;
    private readonly EngineLog _log;
    private readonly Dictionary<string, SvgEntry> _svg = new(StringComparer.Ordinal);
    private readonly List<SvgEntry> _svgOrder = [];
    private readonly Dictionary<string, Texture> _images = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, float), Sprite> _sprites = [];
    private readonly SpriteAtlas _atlas;
    private readonly string _cacheFolder;
    private SvgArtCache? _cache;
    private bool _isCacheOpen;
    private readonly List<Task<Image>> _rasters = [];
    private Rescale? _rescale;

    /// <param name="cacheFolder">Where the read pictures of SVG files are kept between runs; empty keeps none.</param>
    internal ArtLibrary(RenderSystem owner, EngineLog log, string cacheFolder = "")
    {
        _owner = owner;
        _log = log;
        _atlas = new SpriteAtlas(owner);
        _cacheFolder = cacheFolder;
    }

    /// <summary>The window height at which SVG art is rasterised at one pixel per view-box unit.</summary>
    public float ReferenceHeight { get; set; } = 960f;

    /// <summary>How far (as a fraction) the window's scale must move before SVG art is rasterised again.</summary>
    public float ScaleStep { get; set; } = 0.25f;

    public float MinimumScale { get; set; } = 0.25f;

    public float MaximumScale { get; set; } = 4f;

    /// <summary>Pixels per view-box unit of the SVG textures drawn now.</summary>
    public float RasterScale { get; private set; } = 1f;

    /// <summary>How many times SVG art has been rasterised again for a new scale and swapped in.</summary>
    public int RescaleCount { get; private set; }

    /// <summary>Whether a worker is rasterising the art at a new scale.</summary>
    public bool IsRescaling => _rescale is not null;

    /// <summary>The shared pages that SVG sprites are drawn from.</summary>
    public IEnumerable<Texture> AtlasPages => _atlas.Pages;

    /// <summary>Starts the work of a rescale; the engine runs it on the thread pool, tests may run it when they choose.</summary>
    internal Func<Func<RescaleResult>, Task<RescaleResult>> StartWorker { get; set; } = work => Task.Run(work);

    /// <summary>Starts the drawing of a piece of art on its atlas page after the piece before it (see <see cref="SpriteAtlas.StartDrawing"/>).</summary>
    internal Func<Task, Action, Task> StartAtlasDrawing
    {
        get => _atlas.StartDrawing;
        set => _atlas.StartDrawing = value;
    }

    /// <summary>Starts the drawing of a texture of its own; the engine runs it on the thread pool, tests may run it when they choose.</summary>
    internal Func<Func<Image>, Task<Image>> StartRaster { get; set; } = work => Task.Run(work);

    private bool HasScale { get; set; }

    /// <summary>The cache of read pictures, opened when art is first read; none without a cache folder or when it cannot be used.</summary>
    internal SvgArtCache? Cache
    {
        get
        {
            if (!_isCacheOpen)
            {
                _isCacheOpen = true;
                _cache = string.IsNullOrEmpty(_cacheFolder) ? null : SvgArtCache.Open(_cacheFolder, _log);
            }

            return _cache;
        }
    }

    /// <summary>An SVG file as a texture of its own whose logical size is its view box.</summary>
    public Texture LoadSvg(string path)
    {
        var entry = Entry(path);
        if (entry.Texture is null)
        {
            // Art too large for a page (a map's backdrop) is drawn on a worker: a load that names it goes on
            // without waiting, and the first draw of it, most often scenes later, finds it done.
            var art = entry.Art!;
            var scale = RasterScale;
            var (width, height) = art.RasterSize(scale, SvgRasterizer.MaximumSide);
            var pixels = StartRaster(() => art.Rasterize(scale, SvgRasterizer.MaximumSide));
            _rasters.Add(pixels);
            entry.Texture = new Texture(_owner, Path.GetFileNameWithoutExtension(path), width, height, art.ViewWidth, art.ViewHeight, pixels) { Filter = TextureFilter.Trilinear };
        }

        return entry.Texture;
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

    /// <summary>A sprite of a whole SVG file on an atlas page, pivot at the centre, cached per path and scale.</summary>
    public Sprite SvgSprite(string path, float pixelsPerUnit)
    {
        if (_sprites.TryGetValue((path, pixelsPerUnit), out var sprite))
        {
            return sprite;
        }

        var entry = Entry(path);
        var name = Path.GetFileNameWithoutExtension(path);
        if (entry.Art is not null && entry.Page is null && _atlas.Add(entry.Art, RasterScale) is { } placed)
        {
            (entry.Page, entry.Region) = placed;
        }

        sprite = entry.Page is { } page
            ? new Sprite(name, page, entry.Region, new Vector2(0.5f, 0.5f), pixelsPerUnit)
            : Sprite.Whole(LoadSvg(path), pixelsPerUnit, name);
        _sprites.Add((path, pixelsPerUnit), sprite);
        return sprite;
    }

    /// <summary>Frees the pictures of the SVG files; their textures go with the render system.</summary>
    public void Dispose()
    {
        // A worker may still draw the pictures; let it end (a worker never started has nothing to end).
        if (_rescale is { Work.Status: not TaskStatus.Created } rescale)
        {
            ((IAsyncResult)rescale.Work).AsyncWaitHandle.WaitOne();
        }

        _rescale = null;
        foreach (var raster in _rasters.Where(r => r.Status != TaskStatus.Created))
        {
            ((IAsyncResult)raster).AsyncWaitHandle.WaitOne();
        }

        _atlas.WaitForDrawing();

        foreach (var entry in _svgOrder)
        {
            entry.Art?.Dispose();
        }
    }

    /// <summary>Takes the window's scale: a move by more than a step starts a rescale; a finished one is swapped in.</summary>
    internal void UpdateScale(float windowScale)
    {
        // A drawn texture's task would keep its first pixels alive past a rescale that replaced them.
        if (_rasters.Count > 0)
        {
            _rasters.RemoveAll(raster => raster.IsCompleted);
        }

        if (_rescale is { Work.IsCompleted: true })
        {
            FinishRescale();
        }

        if (!float.IsFinite(windowScale) || windowScale <= 0f)
        {
            return;
        }

        var scale = Math.Clamp(windowScale, MinimumScale, MaximumScale);
        if (!HasScale)
        {
            HasScale = true;
            if (_svgOrder.Count == 0)
            {
                RasterScale = scale;
                return;
            }
        }

        if (_rescale is not null || MathF.Abs((scale / RasterScale) - 1f) <= ScaleStep)
        {
            return;
        }

        StartRescale(scale);
    }

    // Apart from the frame's check, whose every frame would otherwise make the worker's capture.
    private void StartRescale(float scale)
    {
        // The worker reads only what exists now; art added meanwhile is drawn at the swap.
        var slots = _atlas.Snapshot();
        var alone = _svgOrder.Where(e => e.Texture is { IsReleased: false } && e.Art is not null).ToArray();
        _rescale = new Rescale(scale, slots, alone, StartWorker(() => new RescaleResult(
            SpriteAtlas.Rasterize(slots, scale),
            [.. alone.Select(e => e.Art!.Rasterize(scale, SvgRasterizer.MaximumSide))])));
    }

    /// <summary>Waits for a running rescale and swaps it in now.</summary>
    internal void FinishRescale()
    {
        if (_rescale is not { } rescale)
        {
            return;
        }

        _rescale = null;
        RescaleResult result;
        try
        {
            result = rescale.Work.GetAwaiter().GetResult();
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            _log.Error($"The art could not be rasterised again at scale {rescale.Scale:0.##}: {exception.Message}");
            RasterScale = rescale.Scale;
            return;
        }

        _atlas.Swap(result.Pages, rescale.Slots.Length, rescale.Scale);
        for (var i = 0; i < rescale.Alone.Length; i++)
        {
            if (rescale.Alone[i].Texture is { IsReleased: false } texture)
            {
                texture.Replace(result.Alone[i]);
            }
        }

        // Files given a texture of their own since the snapshot were rasterised at the old scale.
        foreach (var entry in _svgOrder)
        {
            if (entry is { Art: not null, Texture.IsReleased: false } && Array.IndexOf(rescale.Alone, entry) < 0)
            {
                entry.Texture.Replace(entry.Art.Rasterize(rescale.Scale, SvgRasterizer.MaximumSide));
            }
        }

        RasterScale = rescale.Scale;
        RescaleCount++;
    }

    private SvgEntry Entry(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (_svg.TryGetValue(path, out var entry))
        {
            return entry;
        }

        var bytes = ReadBytes(path);
        var art = bytes is null ? null : Cache is { } cache ? cache.Load(bytes, path) : SvgArt.Load(bytes, _log, path);
        entry = new SvgEntry(art);
        if (art is null)
        {
            var placeholder = Image.Placeholder();
            entry.Texture = new Texture(_owner, Path.GetFileNameWithoutExtension(path), placeholder.Width, placeholder.Height, PlaceholderSize, PlaceholderSize, placeholder) { Filter = TextureFilter.Point };
        }

        _svg.Add(path, entry);
        _svgOrder.Add(entry);
        return entry;
    }

    private byte[]? ReadBytes(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The SVG '{path}' cannot be read: {exception.Message}");
            return null;
        }
    }

    /// <summary>What a rescale worker hands back: the atlas pages and the lone textures, in snapshot order.</summary>
    internal sealed record RescaleResult(Image[] Pages, Image[] Alone);

    private sealed record Rescale(float Scale, SpriteAtlas.Slot[] Slots, SvgEntry[] Alone, Task<RescaleResult> Work);

    private sealed class SvgEntry(SvgArt? art)
    {
        public SvgArt? Art { get; } = art;

        /// <summary>The texture of its own (from <see cref="LoadSvg"/>), or the placeholder when the file failed.</summary>
        public Texture? Texture { get; set; }

        public Texture? Page { get; set; }

        public Maths.Rect Region { get; set; }
    }
}
