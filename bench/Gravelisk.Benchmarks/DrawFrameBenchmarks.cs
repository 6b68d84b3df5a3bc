using BenchmarkDotNet.Attributes;

namespace Gravelisk.Benchmarks;

/// <summary>
/// One engine frame of a busy scene (see <see cref="DrawFrameScene"/>): update, particle simulation,
/// draw-list build and its submission to the headless back end. No rasteriser runs, so this is the
/// engine's own share of a frame.
/// </summary>
[MemoryDiagnoser]
public class DrawFrameBenchmarks
{
    private DrawFrameScene? _scene;

    [GlobalSetup]
    public void Setup() => _scene = new DrawFrameScene();

    [GlobalCleanup]
    public void Cleanup() => _scene?.Dispose();

    [Benchmark]
    public void Frame() => _scene!.Frame();
}
