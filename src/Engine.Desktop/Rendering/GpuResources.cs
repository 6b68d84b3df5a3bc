using Engine.Rendering;
using Raylib_cs;
using EngineTexture = Engine.Rendering.Texture;

namespace Engine.Desktop.Rendering;

/// <summary>The GPU copies of engine textures and render targets, keyed by texture id and uploaded again when their version moves.</summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private readonly Dictionary<int, (Texture2D Texture, int Version)> _textures = [];
    private readonly Dictionary<int, RenderTexture2D> _targets = [];
    private readonly RenderTexture2D[] _scratch = new RenderTexture2D[3];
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

        if (_textures.TryGetValue(texture.Id, out var held) && held.Version == texture.Version && held.Texture.Width == texture.Width && held.Texture.Height == texture.Height)
        {
            return held.Texture;
        }

        var pixels = texture.Pixels;
        if (pixels is null)
        {
            return default;
        }

        var mipmaps = texture.Filter == Engine.Rendering.TextureFilter.Trilinear;
        var data = Premultiplied(pixels.Pixels);
        Texture2D gpu;
        if (_textures.TryGetValue(texture.Id, out held) && held.Texture.Width == texture.Width && held.Texture.Height == texture.Height && !mipmaps)
        {
            gpu = held.Texture;
            fixed (byte* bytes = data)
            {
                Raylib.UpdateTexture(gpu, bytes);
            }
        }
        else
        {
            if (held.Texture.Id != 0)
            {
                Raylib.UnloadTexture(held.Texture);
            }

            // Mipmaps are made on the GPU from the premultiplied level 0.
            fixed (byte* bytes = data)
            {
                var id = Rlgl.LoadTexture(bytes, pixels.Width, pixels.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                gpu = new Texture2D { Id = id, Width = pixels.Width, Height = pixels.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }

            if (mipmaps)
            {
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

    private byte[] Premultiplied(byte[] straight)
    {
        if (_upload.Length < straight.Length)
        {
            _upload = new byte[straight.Length];
        }

        PremultipliedAlpha.Premultiply(straight, _upload);
        return _upload;
    }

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
        _scratch[index] = held;
        return held;
    }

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
