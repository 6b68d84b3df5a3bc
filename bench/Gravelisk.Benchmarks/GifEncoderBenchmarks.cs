using BenchmarkDotNet.Attributes;
using Orvandel.Core.Cameras.Gif;

namespace Gravelisk.Benchmarks;

/// <summary>
/// Encodes a default recording: 3 s at 15 fps of a 540 by 960 board. Times are per frame; with
/// more than one thread the frames are compressed in parallel and the time is wall time.
/// </summary>
[MemoryDiagnoser]
public class GifEncoderBenchmarks
{
    public const int Width = 540;
    public const int Height = 960;
    public const int FrameCount = 45;

    private GifEncoder.GifFrame[] _frames = [];
    private string _path = "";

    /// <summary>The recorder's default is 25; 10 is the encoder's own default.</summary>
    [Params(25, 10)]
    public int SampleInterval { get; set; }

    /// <summary>One thread is the encoder frame by frame; 8 is the parallel encoding's target machine.</summary>
    [Params(1, 8)]
    public int Threads { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _frames = BoardPicture.Render(Width, Height, FrameCount);
        _path = Path.Combine(Path.GetTempPath(), $"gravelisk-bench-{Environment.ProcessId}.gif");
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);

    [Benchmark(OperationsPerInvoke = FrameCount)]
    public void EncodeRecording() => Encode(_frames, SampleInterval, Threads, _path);

    public static void Encode(GifEncoder.GifFrame[] frames, int sampleInterval, int threads, string path)
    {
        var encoder = new GifEncoder(0, sampleInterval);
        encoder.SetFrameRate(15);
        encoder.Start(path);
        encoder.AddFrames(frames, threads);
        encoder.Finish();
    }
}
