using BenchmarkDotNet.Attributes;

namespace Gravelisk.Benchmarks.Map;

/// <summary>
/// One frame of the first zone's map while the marker walks and the camera glides (see <see cref="MapFrameScene"/>):
/// update, routines, animators and the draw-list build, handed to the headless back end. The goal is under
/// 0.5 ms and no allocation in a steady frame. `map-quick` gives the mean, the slowest frames and the bytes.
/// </summary>
[MemoryDiagnoser]
public class MapFrameBenchmarks
{
    private MapFrameScene? _scene;

    [GlobalSetup]
    public void Setup() => _scene = new MapFrameScene();

    [GlobalCleanup]
    public void Cleanup() => _scene?.Dispose();

    [Benchmark]
    public void MapFrame() => _scene!.Frame();
}
