namespace Engine.Rendering;

/// <summary>
/// A texture that cameras render into. Its pixels live on the GPU; read them back with
/// <see cref="RenderSystem.ActiveTarget"/> and <see cref="Texture.ReadPixels"/>, or all at once with
/// <see cref="RenderSystem.ReadBack"/>. The headless back end reads back blank pixels.
/// </summary>
public sealed class RenderTarget : Texture
{
    internal RenderTarget(RenderSystem owner, string name, int width, int height, bool hasDepth)
        : base(owner, name, width, height, width, height, (Imaging.Image?)null)
    {
        HasDepth = hasDepth;
    }

    public bool HasDepth { get; }

    /// <summary>Set by <see cref="DiscardContents"/>; the next render clears it.</summary>
    public bool IsDiscarded { get; internal set; }

    /// <summary>Whether a camera has rendered into it since it was made or discarded; reading it back fails until then.</summary>
    public bool HasContents { get; internal set; }

    /// <summary>Says the contents are no longer needed; reading back before the next render fails.</summary>
    public void DiscardContents()
    {
        IsDiscarded = true;
        HasContents = false;
    }
}
