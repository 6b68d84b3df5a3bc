using Engine.Imaging;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// A texture: pixels the back end uploads to the GPU, kept in CPU memory (bottom row first), so it can be
/// read back, drawn headless and re-uploaded when changed. Its logical size is the size its sprites
/// measure their regions in, which stays fixed when art is rasterised again at another scale.
/// </summary>
public class Texture
{
    private static int _nextId;
    private Image? _pixels;
    private Task<Image>? _pending;
    private Task? _drawing;

    internal Texture(RenderSystem? owner, string name, int width, int height, float logicalWidth, float logicalHeight, Image? pixels)
    {
        Owner = owner;
        Id = Interlocked.Increment(ref _nextId);
        Name = name;
        Width = width;
        Height = height;
        LogicalWidth = logicalWidth;
        LogicalHeight = logicalHeight;
        _pixels = pixels;
        owner?.Track(this);
    }

    /// <summary>A texture whose pixels are still being made (art drawn on a worker); the first read of <see cref="Pixels"/> waits for them.</summary>
    internal Texture(RenderSystem? owner, string name, int width, int height, float logicalWidth, float logicalHeight, Task<Image> pixels)
        : this(owner, name, width, height, logicalWidth, logicalHeight, (Image?)null)
    {
        _pending = pixels;
    }

    /// <summary>A single-channel texture of <paramref name="width"/> by <paramref name="height"/> bytes, bottom row first.</summary>
    internal Texture(RenderSystem? owner, string name, int width, int height, byte[] values)
        : this(owner, name, width, height, width, height, (Image?)null)
    {
        Format = TextureFormat.R8;
        Values = values;
    }

    /// <summary>Unique per process; the back end keys its GPU copies by it.</summary>
    public int Id { get; }

    public string Name { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Width in the units sprite regions use (pixels, or view-box units for SVG art).</summary>
    public float LogicalWidth { get; private set; }

    public float LogicalHeight { get; private set; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    public TextureFormat Format { get; }

    /// <summary>The CPU copy; none for a render target, whose pixels live on the GPU, or a single-channel texture.</summary>
    public Image? Pixels
    {
        get
        {
            if (_pending is { } pending)
            {
                _pixels = pending.GetAwaiter().GetResult();
                _pending = null;
            }

            if (_drawing is { } drawing)
            {
                drawing.GetAwaiter().GetResult();
                _drawing = null;
            }

            return _pixels;
        }

        private set
        {
            _pending = null;
            _drawing = null;
            _pixels = value;
        }
    }

    /// <summary>The bytes of a single-channel texture, bottom row first; none otherwise.</summary>
    public byte[]? Values { get; }

    /// <summary>The part changed since the back end last took it (none: nothing, or all of it after <see cref="Apply()"/>).</summary>
    internal RectInt? Changed { get; private set; }

    /// <summary>Raised by <see cref="Apply"/>; the back end uploads again when it differs from what it holds.</summary>
    public int Version { get; private set; }

    public bool IsReleased { get; private set; }

    internal RenderSystem? Owner { get; }

    /// <summary>What releases the texture with itself: a scene (when unloaded), a component (when destroyed) or none.</summary>
    public object? OwnedBy { get; private set; }

    /// <summary>Releases the texture when the scene is unloaded; returns the texture.</summary>
    public Texture OwnBy(Scenes.Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return SetOwner(scene);
    }

    /// <summary>Releases the texture when the component (or its node) is destroyed; returns the texture.</summary>
    public Texture OwnBy(Objects.Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return SetOwner(component);
    }

    /// <summary>Work a worker does on the CPU pixels (art drawn into a page); the next read of <see cref="Pixels"/> waits for it.</summary>
    internal void DrawnBy(Task drawing) => _drawing = drawing;

    /// <summary>Marks the CPU pixels changed, so the next draw uploads them.</summary>
    public void Apply()
    {
        Version++;
        Changed = new RectInt(0, 0, Width, Height);
    }

    /// <summary>Marks one rectangle changed, so the next draw uploads only what changed since the last one.</summary>
    internal void Apply(RectInt rect)
    {
        Version++;
        Changed = Changed is { } was
            ? FromCorners(Math.Min(was.X, rect.X), Math.Min(was.Y, rect.Y), Math.Max(was.XMax, rect.XMax), Math.Max(was.YMax, rect.YMax))
            : rect;
    }

    /// <summary>What changed since the last call, for the back end's upload.</summary>
    internal RectInt? TakeChanged()
    {
        var changed = Changed;
        Changed = null;
        return changed;
    }

    /// <summary>
    /// Copies a rectangle of the active render target (the window when none is active) into this texture at
    /// (<paramref name="destinationX"/>, <paramref name="destinationY"/>), rows counted from the bottom. Call
    /// <see cref="Apply"/> afterwards to draw the new pixels. Returns false, leaving the pixels blank there,
    /// when the source has nothing to read (a target never rendered, a window not yet drawn).
    /// </summary>
    public bool ReadPixels(RectInt source, int destinationX, int destinationY)
    {
        ObjectDisposedException.ThrowIf(IsReleased, this);
        if (Pixels is not { } pixels)
        {
            throw new InvalidOperationException($"The texture '{Name}' has no CPU pixels to read into.");
        }

        if (source.IsEmpty || destinationX < 0 || destinationY < 0 || destinationX + source.Width > Width || destinationY + source.Height > Height)
        {
            throw new ArgumentOutOfRangeException(nameof(source), $"The rectangle {source} at ({destinationX}, {destinationY}) does not fit the texture '{Name}' of {Width} x {Height}.");
        }

        var owner = Owner ?? throw new InvalidOperationException("The texture was made without a render system.");
        if (destinationX == 0 && source.Width == Width)
        {
            // Whole rows line up: read straight into the pixels (a capture reads every frame).
            return owner.ReadActive(source, pixels.Pixels.AsSpan(destinationY * Width * 4, source.Width * source.Height * 4));
        }

        var buffer = new byte[source.Width * source.Height * 4];
        var read = owner.ReadActive(source, buffer);
        var rowBytes = source.Width * 4;
        for (var row = 0; row < source.Height; row++)
        {
            Buffer.BlockCopy(buffer, row * rowBytes, pixels.Pixels, (((destinationY + row) * Width) + destinationX) * 4, rowBytes);
        }

        return read;
    }

    private Texture SetOwner(object owner)
    {
        ObjectDisposedException.ThrowIf(IsReleased, this);
        Owner?.ChangeOwner(this, OwnedBy, owner);
        OwnedBy = owner;
        return this;
    }

    /// <summary>Frees the GPU copy; the texture must not be drawn afterwards.</summary>
    public void Release()
    {
        if (IsReleased)
        {
            return;
        }

        IsReleased = true;
        Owner?.QueueRelease(this);
    }

    /// <summary>Swaps in new pixels (art rasterised at another scale) keeping the logical size.</summary>
    internal void Replace(Image pixels)
    {
        Pixels = pixels;
        Width = pixels.Width;
        Height = pixels.Height;
        Apply();
    }

    private static RectInt FromCorners(int x0, int y0, int x1, int y1) => new(x0, y0, x1 - x0, y1 - y0);

    internal void SetLogicalSize(float width, float height)
    {
        LogicalWidth = width;
        LogicalHeight = height;
    }

    public override string ToString() => $"{Name} ({Width} x {Height})";
}
