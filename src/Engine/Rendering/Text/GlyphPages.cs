namespace Engine.Rendering.Text;

/// <summary>
/// Glyph pages of <see cref="SdfFont.PageSize"/> pixels square, one byte per pixel, filled shelf by shelf:
/// a rectangle goes on the current shelf, a full shelf opens the next one, a full page a new page.
/// </summary>
internal sealed class GlyphPages(RenderSystem owner, string name)
{
    private readonly List<Texture> _pages = [];
    private int _shelfX;
    private int _shelfY;
    private int _shelfHeight;

    public IReadOnlyList<Texture> Pages => _pages;

    public void AddPage()
    {
        _pages.Add(new Texture(owner, $"{name} {_pages.Count}", SdfFont.PageSize, SdfFont.PageSize, new byte[SdfFont.PageSize * SdfFont.PageSize]));
        _shelfX = 0;
        _shelfY = 0;
        _shelfHeight = 0;
    }

    /// <summary>Copies rows (top row first) onto a page and applies them; gives the page and where they went (from its lower left).</summary>
    public int Put(ReadOnlySpan<byte> rows, int rowBytes, int width, int height, out int x, out int y)
    {
        width = Math.Min(width, SdfFont.PageSize);
        height = Math.Min(height, SdfFont.PageSize);
        if (_pages.Count == 0)
        {
            AddPage();
        }

        if (_shelfX + width > SdfFont.PageSize)
        {
            _shelfY += _shelfHeight + 1;
            _shelfX = 0;
            _shelfHeight = 0;
        }

        if (_shelfY + height > SdfFont.PageSize)
        {
            AddPage();
        }

        x = _shelfX;
        y = _shelfY;
        _shelfX += width + 1;
        _shelfHeight = Math.Max(_shelfHeight, height);
        var page = _pages[^1];
        var values = page.Values!;
        for (var row = 0; row < height; row++)
        {
            // Pages keep their bottom row first.
            rows.Slice(row * rowBytes, width).CopyTo(values.AsSpan(((y + height - 1 - row) * SdfFont.PageSize) + x, width));
        }

        page.Apply(new Maths.RectInt(x, y, width, height));
        return _pages.Count - 1;
    }
}
