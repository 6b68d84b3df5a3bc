namespace Engine.Imaging;

/// <summary>How an EXR file stores each channel value: 16-bit half or 32-bit float (the file's own numbering).</summary>
public enum ExrPixelType
{
    Half = 1,
    Float = 2,
}
