using BenchmarkDotNet.Attributes;

namespace Gravelisk.Benchmarks;

/// <summary>
/// One engine frame of a busy scene (see <see cref="DrawFrameScene"/>), and one of a full board of the
/// game's art: update, particle simulation, draw-list build and its submission to the headless back end.
/// No rasteriser runs, so this is the engine's own share of a frame; `draw-quick` gives the draw calls.
/// </summary>
[MemoryDiagnoser]
public class DrawFrameBenchmarks
{
    private DrawFrameScene? _scene;
    private DrawFrameScene? _board;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new DrawFrameScene();
        _board = new DrawFrameScene(board: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _scene?.Dispose();
        _board?.Dispose();
    }

    [Benchmark]
    public void Frame() => _scene!.Frame();

    [Benchmark]
    public void BoardFrame() => _board!.Frame();
}
