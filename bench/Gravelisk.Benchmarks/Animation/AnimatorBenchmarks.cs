using BenchmarkDotNet.Attributes;

namespace Gravelisk.Benchmarks.Animation;

/// <summary>One frame's animation step of 300 animators with two layers each; the goal is under 0.3 ms.</summary>
[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    private AnimatorScene _scene = null!;

    [GlobalSetup]
    public void Setup() => _scene = new AnimatorScene();

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public void StepThreeHundredAnimators() => _scene.Step();
}
