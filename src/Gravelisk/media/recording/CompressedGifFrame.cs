namespace Orvandel.Core.Cameras.Gif;

/// <summary>
/// One frame made ready for the file: its palette and its LZW image data, with the palette entries
/// its pixels use. Kept and refilled from frame to frame, so a recording allocates little.
/// </summary>
internal sealed class CompressedGifFrame
{
    /// <summary>256 entries of red, green and blue.</summary>
    public byte[] Palette { get; set; } = [];

    /// <summary>The image data exactly as the file holds it: code size, sub-blocks, terminator.</summary>
    public MemoryStream ImageData { get; } = new();

    /// <summary>The frame's own delay in hundredths of a second; none takes the encoder's.</summary>
    public int? Delay { get; set; }

    /// <summary>Set for each palette index that some pixel maps to.</summary>
    public bool[] UsedEntry { get; } = new bool[256];
}
