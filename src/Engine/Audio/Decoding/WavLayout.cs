namespace Engine.Audio.Decoding;

/// <summary>Where a WAVE file's samples are and how they are laid out.</summary>
internal readonly record struct WavLayout(int Channels, int SampleRate, int Bits, long DataOffset, long DataLength)
{
    public int BytesPerFrame => Channels * (Bits / 8);

    public long Frames => DataLength / BytesPerFrame;
}
