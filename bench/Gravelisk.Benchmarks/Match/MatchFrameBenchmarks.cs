using BenchmarkDotNet.Attributes;

namespace Gravelisk.Benchmarks.Match;

/// <summary>
/// One frame of the match while moves play out one after another (see <see cref="MatchFrameScene"/>): update,
/// routines, particles and the draw-list build, handed to the headless back end. The goal is under 2 ms.
/// `match-quick` gives the mean, the slowest frame of a move and the processor time.
/// </summary>
[MemoryDiagnoser]
public class MatchFrameBenchmarks
{
    private MatchFrameScene? _scene;

    [GlobalSetup]
    public void Setup() => _scene = new MatchFrameScene();

    [GlobalCleanup]
    public void Cleanup() => _scene?.Dispose();

    [Benchmark]
    public void MatchFrame() => _scene!.Frame();
}
