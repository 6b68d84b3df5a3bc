using BenchmarkDotNet.Attributes;

namespace Gravelisk.Benchmarks.Board;

/// <summary>A verification that finds no move in its whole budget: the worst a frame can meet after a move.</summary>
[MemoryDiagnoser]
public class BoardBenchmarks : IDisposable
{
    private BoardScene? _hopeless;

    [GlobalSetup]
    public void Setup() => _hopeless = new BoardScene(BoardScene.Hopeless);

    [Benchmark]
    public int WorstCaseVerification() => _hopeless!.Board.DoTask_Verifying(1000);

    [GlobalCleanup]
    public void Dispose()
    {
        _hopeless?.Dispose();
        _hopeless = null;
        GC.SuppressFinalize(this);
    }
}
