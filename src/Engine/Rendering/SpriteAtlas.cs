using Engine.Imaging;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// SVG art packed into shared pages, so sprites of different files draw in one batch. Pages are laid
/// out in view-box units and rasterised at the art's scale; a sprite's region never moves when the
/// pages are rasterised again, so its sprites keep their place and size.
/// </summary>
internal sealed class SpriteAtlas
{
    /// <summary>A page's side in view-box units.</summary>
    public const float PageSize = 2048f;

    /// <summary>The largest side of a page in pixels.</summary>
    public const int MaximumPagePixels = 4096;

    /// <summary>Clear units around each piece of art, so filtering and mipmaps never reach a neighbour.</summary>
    public const float Padding = 4f;

    private readonly RenderSystem _owner;
    private readonly List<Page> _pages = [];
    private readonly List<Slot> _slots = [];
    private Task _drawing = Task.CompletedTask;

    public SpriteAtlas(RenderSystem owner) => _owner = owner;

    public int PageCount => _pages.Count;

    public int SlotCount => _slots.Count;

    public IEnumerable<Texture> Pages => _pages.Select(p => p.Texture);

    /// <summary>Pixels per view-box unit of a page rasterised for <paramref name="scale"/>.</summary>
    public static float PageScale(float scale) => PagePixels(scale) / PageSize;

    /// <summary>Places the art on a page (a new one when none has room) and draws it there; null when it cannot fit a page.</summary>
    public (Texture Page, Rect Region)? Add(SvgArt art, float scale)
    {
        var width = art.ViewWidth + (2f * Padding);
        var height = art.ViewHeight + (2f * Padding);
        if (width > PageSize || height > PageSize)
        {
            return null;
        }

        var page = _pages.Count > 0 ? _pages[^1] : null;
        if (page is null || !page.TryPlace(width, height, out var x, out var y))
        {
            page = new Page(_owner, _pages.Count, scale);
            _pages.Add(page);
            page.TryPlace(width, height, out x, out y);
        }

        var slot = new Slot(art, page.Index, new Rect(x + Padding, y + Padding, art.ViewWidth, art.ViewHeight));
        _slots.Add(slot);

        // Drawn on a worker, one piece of art after another, so that a load placing many goes on without
        // waiting; the page's first upload waits for what was placed on it. Pieces never overlap, and a page
        // rasterised again is drawn afresh, so a drawing left for an old page's pixels changes nothing.
        var (image, pageScale, previous) = (page.Image, page.Scale, _drawing);
        _drawing = StartDrawing(previous, () =>
        {
            previous.GetAwaiter().GetResult();
            art.DrawInto(image, slot.Region.X, slot.Region.Y, pageScale);
        });
        page.Texture.DrawnBy(_drawing);
        page.Texture.Apply();
        return (page.Texture, slot.Region);
    }

    /// <summary>
    /// Starts the drawing of a piece of art after the one before it; the engine runs it on the thread pool,
    /// tests may run it when they choose.
    /// </summary>
    internal Func<Task, Action, Task> StartDrawing { get; set; } = (previous, draw) =>
        previous.ContinueWith(_ => draw(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

    /// <summary>Waits for the art placed so far to be drawn (a drawing that was never started has nothing to wait for).</summary>
    public void WaitForDrawing()
    {
        if (_drawing.Status != TaskStatus.Created)
        {
            ((IAsyncResult)_drawing).AsyncWaitHandle.WaitOne();
        }
    }

    /// <summary>What a rasterisation at another scale starts from: the art placed so far, copied for a worker.</summary>
    public Slot[] Snapshot() => [.. _slots];

    /// <summary>The pages of a snapshot's art at a new scale; safe off the main thread.</summary>
    public static Image[] Rasterize(Slot[] slots, float scale)
    {
        var pages = new Image[slots.Length == 0 ? 0 : slots[^1].Page + 1];
        var pixels = PagePixels(scale);
        for (var i = 0; i < pages.Length; i++)
        {
            pages[i] = new Image(pixels, pixels);
        }

        var pageScale = PageScale(scale);
        foreach (var slot in slots)
        {
            slot.Art.DrawInto(pages[slot.Page], slot.Region.X, slot.Region.Y, pageScale);
        }

        return pages;
    }

    /// <summary>Swaps in pages rasterised from a snapshot, drawing what was added since on the main thread.</summary>
    public void Swap(Image[] pages, int slotCount, float scale)
    {
        var pixels = PagePixels(scale);
        var pageScale = PageScale(scale);
        for (var i = 0; i < _pages.Count; i++)
        {
            var image = i < pages.Length ? pages[i] : new Image(pixels, pixels);
            _pages[i].Replace(image, pageScale);
        }

        for (var i = slotCount; i < _slots.Count; i++)
        {
            var slot = _slots[i];
            slot.Art.DrawInto(_pages[slot.Page].Image, slot.Region.X, slot.Region.Y, pageScale);
        }
    }

    private static int PagePixels(float scale) => Math.Clamp((int)MathF.Ceiling(PageSize * scale), 1, MaximumPagePixels);

    internal sealed record Slot(SvgArt Art, int Page, Rect Region);

    /// <summary>A page filled shelf by shelf from the bottom.</summary>
    private sealed class Page
    {
        private float _shelfX;
        private float _shelfY;
        private float _shelfHeight;

        public Page(RenderSystem owner, int index, float scale)
        {
            Index = index;
            var pixels = PagePixels(scale);
            Scale = pixels / PageSize;
            Image = new Image(pixels, pixels);
            Texture = new Texture(owner, $"art atlas {index}", pixels, pixels, PageSize, PageSize, Image) { Filter = TextureFilter.Trilinear };
        }

        public int Index { get; }

        public float Scale { get; private set; }

        public Image Image { get; private set; }

        public Texture Texture { get; }

        public bool TryPlace(float width, float height, out float x, out float y)
        {
            if (_shelfX + width > PageSize)
            {
                _shelfY += _shelfHeight;
                _shelfX = 0f;
                _shelfHeight = 0f;
            }

            x = _shelfX;
            y = _shelfY;
            if (_shelfY + height > PageSize)
            {
                return false;
            }

            _shelfX += width;
            _shelfHeight = Math.Max(_shelfHeight, height);
            return true;
        }

        public void Replace(Image image, float scale)
        {
            Image = image;
            Scale = scale;
            Texture.Replace(image);
        }
    }
}
