namespace Gravelisk.Benchmarks.Map;

/// <summary>
/// Frames of the map while the marker walks and the camera glides, run with <c>-- map-quick</c>: the mean wall
/// time per frame, the median, the 99th percentile and the slowest, the processor time per frame, the bytes
/// allocated per frame and what one frame holds.
/// </summary>
internal static class MapFrameTiming
{
    public const int Frames = 6000;

    public static void Run()
    {
        using var scene = new MapFrameScene();
        var walks = scene.Walks;
        var flings = scene.Flings;
        var allocatingArrivals = 0;
        var run = FrameRun.Measure(Frames, scene.Frame, sample =>
            allocatingArrivals += sample.Allocated && scene.Map.Player!.Orientation == Orvandel.Gravelisk.Scenes.MapScene.MapPlayerHandler.TimeOrientations.Still ? 1 : 0);
        var list = scene.Host.LastDrawList;
        Console.WriteLine(run.TimeLine("map frame while walking and gliding"));
        Console.WriteLine(run.AllocationLine($" ({allocatingArrivals} of them a walk's arrival)"));
        Console.WriteLine(
            $"{scene.Walks - walks} walks and {scene.Flings - flings} flings in {Frames} frames; {scene.Map.Trail!.Steps.Count} steps; last frame: " +
            $"{list.Passes.Length} passes, {list.Items.Length} items, {list.QuadCount} quads, {list.DrawCallCount} draw calls");
        foreach (var line in scene.Log.Records.Where(r => r.Level != Engine.Logging.LogLevel.Information).Select(r => r.ToLine()).Distinct().Take(10))
        {
            Console.WriteLine("logged: " + line);
        }
    }
}
