/*
 * Keeps one raylib GPU object per engine texture or render target, found by id, and makes or
 * refreshes it when it is asked for. Get sends render targets to GetTarget; for a plain texture it
 * compares version and size with the cached copy, then returns that copy, updates a rectangle of
 * it, or replaces it whole. Both upload paths can pack their pixels into one shared buffer, which
 * is overwritten by the next upload. Scratch holds a few render textures by slot instead of by id.
 * All of it calls OpenGL, so it needs raylib's context to be current.
 */
using Engine.Rendering;
using Raylib_cs;
using EngineTexture = Engine.Rendering.Texture;

namespace Engine.Desktop.Rendering;

/// <summary>The GPU copies of engine textures and render targets, keyed by texture id and uploaded again when their version moves.</summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>
    /// Version is the engine texture's version at the last upload; Get uploads again when the two
    /// differ.
    /// </summary>
    private readonly Dictionary<int, (Texture2D Texture, int Version)> _textures = [];
    private readonly Dictionary<int, RenderTexture2D> _targets = [];
    /// <summary>
    /// An Id of 0 marks a slot that has not been made yet.
    /// </summary>
    private readonly RenderTexture2D[] _scratch = new RenderTexture2D[3];
    /// <summary>
    /// Grows to the largest upload so far and does not shrink, so it may be longer than the data in
    /// it; readers must go by the rectangle or size they asked for, not by its length.
    /// </summary>
    private byte[] _upload = [];

    /// <summary>The index of the scratch texture that holds the window's last frame.</summary>
    public const int FrameScratch = 2;

    /// <summary>The GPU texture to draw an engine texture (or render target) with, uploading it first when needed.</summary>
    public Texture2D Get(EngineTexture texture)
    {
        if (texture is RenderTarget target)
        {
            return GetTarget(target).Texture;
        }

        // Size is checked as well as version, because a texture of another size cannot reuse the
        // GPU storage.
        if (_textures.TryGetValue(texture.Id, out var held) && held.Version == texture.Version && held.Texture.Width == texture.Width && held.Texture.Height == texture.Height)
        {
            return held.Texture;
        }

        var single = texture.Format == Engine.Rendering.TextureFormat.R8;
        var source = single ? texture.Values : texture.Pixels?.Pixels;
        // Without pixels the result has Id 0. This comes before TakeChanged, so the pending change
        // is not taken by a call that uploads nothing.
        if (source is null)
        {
            return default;
        }

        var mipmaps = texture.Filter == Engine.Rendering.TextureFilter.Trilinear;
        var format = single ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8;
        var changed = texture.TakeChanged();
        Texture2D gpu;
        // Updating in place writes level 0 only, so a mipmapped texture takes the other branch and
        // has its levels made again. When the id is not cached, held becomes default with Id 0,
        // which the other branch relies on.
        if (_textures.TryGetValue(texture.Id, out held) && held.Texture.Width == texture.Width && held.Texture.Height == texture.Height && !mipmaps)
        {
            // Only what changed since the last upload goes up again (a glyph page gains a few glyphs at a time).
            gpu = held.Texture;
            // No changed rectangle means the whole texture goes up.
            var rect = changed ?? new Engine.Maths.RectInt(0, 0, texture.Width, texture.Height);
            var data = Rows(source, texture.Width, single ? 1 : 4, rect, premultiply: !single);
            fixed (byte* bytes = data)
            {
                Raylib.UpdateTextureRec(gpu, new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), bytes);
            }
        }
        else
        {
            // The old GPU texture is unloaded before its entry is overwritten, or nothing would
            // hold its id any more.
            if (held.Texture.Id != 0)
            {
                Raylib.UnloadTexture(held.Texture);
            }

            // Mipmaps are made on the GPU from the premultiplied level 0.
            var data = single ? source : Premultiplied(source, source.Length);
            fixed (byte* bytes = data)
            {
                var id = Rlgl.LoadTexture(bytes, texture.Width, texture.Height, format, 1);
                // Rlgl returns only an id, so the struct that the other raylib calls expect is
                // filled in by hand.
                gpu = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = format };
            }

            if (mipmaps)
            {
                // Takes a pointer because raylib writes the new level count into the struct.
                // SetTextureFilter reads that count and falls back from trilinear when there is
                // only one level, so this must come first.
                Raylib.GenTextureMipmaps(&gpu);
            }

            Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        }

        Raylib.SetTextureFilter(gpu, texture.Filter switch
        {
            Engine.Rendering.TextureFilter.Point => Raylib_cs.TextureFilter.Point,
            Engine.Rendering.TextureFilter.Trilinear => Raylib_cs.TextureFilter.Trilinear,
            _ => Raylib_cs.TextureFilter.Bilinear,
        });
        _textures[texture.Id] = (gpu, texture.Version);
        return gpu;
    }

    /// <summary>
    /// Only the first length bytes of the returned buffer belong to this texture.
    /// </summary>
    private byte[] Premultiplied(ReadOnlySpan<byte> straight, int length)
    {
        if (_upload.Length < length)
        {
            _upload = new byte[length];
        }

        PremultipliedAlpha.Premultiply(straight, _upload);
        return _upload;
    }

    /// <summary>The rows of a rectangle packed together (premultiplied for colour), in the upload buffer.</summary>
    private byte[] Rows(byte[] source, int width, int bytesPerPixel, Engine.Maths.RectInt rect, bool premultiply)
    {
        var rowBytes = rect.Width * bytesPerPixel;
        var length = rowBytes * rect.Height;
        if (_upload.Length < length)
        {
            _upload = new byte[length];
        }

        for (var row = 0; row < rect.Height; row++)
        {
            // Skips whole source rows, then the pixels left of the rectangle. With width 256, 4
            // bytes per pixel and a rectangle at (10, 2), row 1 starts at ((3 * 256) + 10) * 4 =
            // 3112.
            var from = source.AsSpan((((rect.Y + row) * width) + rect.X) * bytesPerPixel, rowBytes);
            var into = _upload.AsSpan(row * rowBytes, rowBytes);
            if (premultiply)
            {
                PremultipliedAlpha.Premultiply(from, into);
            }
            else
            {
                from.CopyTo(into);
            }
        }

        return _upload;
    }

    /// <summary>
    /// Makes the target on first use and again when its size changes; the new one does not carry
    /// over what was drawn in the old.
    /// </summary>
    public RenderTexture2D GetTarget(RenderTarget target)
    {
        if (_targets.TryGetValue(target.Id, out var held) && held.Texture.Width == target.Width && held.Texture.Height == target.Height)
        {
            return held;
        }

        if (held.Id != 0)
        {
            Raylib.UnloadRenderTexture(held);
        }

        var made = Raylib.LoadRenderTexture(target.Width, target.Height);
        Raylib.SetTextureFilter(made.Texture, Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(made.Texture, TextureWrap.Clamp);
        _targets[target.Id] = made;
        return made;
    }

    /// <summary>
    /// Only looks up: it neither creates a target nor compares sizes, and gives false with a
    /// default value when the id is unknown.
    /// </summary>
    public bool TryGetTarget(RenderTarget target, out RenderTexture2D texture) => _targets.TryGetValue(target.Id, out texture);

    /// <summary>One of the textures that post-processing renders through (0, 1), or the window's frame (<see cref="FrameScratch"/>).</summary>
    public RenderTexture2D Scratch(int index, int width, int height)
    {
        var held = _scratch[index];
        if (held.Id != 0 && held.Texture.Width == width && held.Texture.Height == height)
        {
            return held;
        }

        if (held.Id != 0)
        {
            Raylib.UnloadRenderTexture(held);
        }

        held = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(held.Texture, Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(held.Texture, TextureWrap.Clamp);
        // The slot holds a struct and held is a copy of it, so the new texture must be written
        // back.
        _scratch[index] = held;
        return held;
    }

    /// <summary>
    /// An id is looked for in both tables, so the caller need not say which kind it was; an unknown
    /// id does nothing.
    /// </summary>
    public void Release(int id)
    {
        if (_textures.Remove(id, out var texture))
        {
            Raylib.UnloadTexture(texture.Texture);
        }

        if (_targets.Remove(id, out var target))
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    /// <summary>
    /// Must run while the OpenGL context still exists, since each unload is a call into it.
    /// </summary>
    public void Dispose()
    {
        foreach (var (texture, _) in _textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }

        foreach (var target in _targets.Values)
        {
            Raylib.UnloadRenderTexture(target);
        }

        foreach (var scratch in _scratch)
        {
            if (scratch.Id != 0)
            {
                Raylib.UnloadRenderTexture(scratch);
            }
        }

        _textures.Clear();
        _targets.Clear();
    }
}
