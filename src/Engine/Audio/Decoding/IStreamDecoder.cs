namespace Engine.Audio.Decoding;

/// <summary>A clip file read a piece at a time, for streaming: interleaved samples in -1..1 at the file's own rate.</summary>
internal interface IStreamDecoder : IDisposable
{
    int Channels { get; }

    int SampleRate { get; }

    /// <summary>Length in frames at the file's rate, as its header states it.</summary>
    long Frames { get; }

    /// <summary>Reads up to <c>buffer.Length / Channels</c> frames; 0 at the end.</summary>
    int Read(Span<float> buffer);

    /// <summary>Goes to frame <paramref name="frame"/> (from the start).</summary>
    void Seek(long frame);
}
