using BenchmarkDotNet.Attributes;
using Orvandel.Core.Cameras.Gif;

namespace Gravelisk.Benchmarks;

/// <summary>
/// Encodes a default recording: 3 s at 15 fps of a 540 by 960 board. Times are per frame.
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

    [GlobalSetup]
    public void Setup()
    {
        _frames = BoardPicture.Render(Width, Height, FrameCount);
        _path = Path.Combine(Path.GetTempPath(), $"gravelisk-bench-{Environment.ProcessId}.gif");
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);

    [Benchmark(OperationsPerInvoke = FrameCount)]
    public void EncodeRecording() => Encode(_frames, SampleInterval, _path);

    public static void Encode(GifEncoder.GifFrame[] frames, int sampleInterval, string path)
    {
        var encoder = new GifEncoder(0, sampleInterval);
        encoder.SetFrameRate(15);
        encoder.Start(path);
        foreach (GifEncoder.GifFrame frame in frames)
        {
            encoder.AddFrame(frame);
        }

        encoder.Finish();
    }
}
