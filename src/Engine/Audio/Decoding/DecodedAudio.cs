namespace Engine.Audio.Decoding;

/// <summary>Interleaved samples in -1..1 with their channel count and rate.</summary>
internal readonly record struct DecodedAudio(float[] Samples, int Channels, int SampleRate)
{
    public int Frames => Channels == 0 ? 0 : Samples.Length / Channels;
}
