/*
 * Plays a fixed number of frames through FrameRun.Measure, whose callback tags each sample with
 * its distance from the latest change in the scene's move count. The reports then join times and
 * tags by frame index. Draw list, bubble and hand are read once the run is over, so they describe
 * the final state alone.
 */
namespace Gravelisk.Benchmarks.Match;

/// <summary>
/// Frames of the match while moves play out, run with <c>-- match-quick</c>: the mean wall time per frame,
/// the slowest frames, the processor time of the whole process per frame (garbage collection and every
/// other thread included), the bytes allocated per frame and what one frame holds.
/// </summary>
internal static class MatchFrameTiming
{
    public const int Frames = 6000;

    public static void Run()
    {
        using var scene = new MatchFrameScene();
        var offsets = new int[Frames];
        var collected = new bool[Frames];
        var lastMove = scene.Moves;
        var since = 0;
        var movesBefore = scene.Moves;
        var run = FrameRun.Measure(Frames, scene.Frame, sample =>
        {
            // A changed move count restarts the offset at 0: a move seen at sample 100 gives 0
            // there and 3 at sample 103 if no other follows. Before the first move the count runs
            // from the start, beginning at 1.
            since = scene.Moves != lastMove ? 0 : since + 1;
            lastMove = scene.Moves;
            offsets[sample.Index] = since;
            collected[sample.Index] = sample.Collected;
        });
        var times = run.Times;
        var order = Enumerable.Range(0, Frames).OrderByDescending(i => times[i]).Take(6).ToArray();
        Console.WriteLine("slowest: " + string.Join(", ", order.Select(i => $"{times[i]:F2} ms at frame {offsets[i]} of its move{(collected[i] ? " (GC)" : "")}")));
        // Averages frames sharing an offset across moves and keeps the 45 lowest offsets, so the
        // tail of a long wait is left out.
        var byOffset = Enumerable.Range(0, Frames).GroupBy(i => offsets[i]).OrderBy(g => g.Key).Take(45).Select(g => $"{g.Key}:{g.Average(i => times[i]):F2}");
        Console.WriteLine("mean by frame of the move: " + string.Join(" ", byOffset));
        var list = scene.Host.LastDrawList;
        Console.WriteLine(run.TimeLine("match frame during moves", " (goal < 1)"));
        Console.WriteLine(run.AllocationLine());
        var hidden = 0;
        foreach (var item in list.Items)
        {
            var scale = item.Source.Transform.LossyScale;
            // Zero on either axis leaves a quad without area, yet the item still counts in the
            // list.
            hidden += scale.X == 0 || scale.Y == 0 ? 1 : 0;
        }

        Console.WriteLine(
            $"{scene.Moves - movesBefore} moves in {Frames} frames, {scene.AnimatedPieces} pieces animating; last frame: " +
            $"{list.Passes.Length} passes, {list.Items.Length} items, {list.QuadCount} quads, {list.DrawCallCount} draw calls, " +
            $"{hidden} items scaled to nothing (goal 0: a hidden panel costs no draw call)");
        var hand = scene.Board._movementTipHand;
        Console.WriteLine(
            $"bubble speaking: {scene.Bubble.IsMessageBeingDisplayed}, hand sweeping: {hand?.IsShowingTip ?? false}, " +
            $"score {scene.Score}, sparks alive {scene.SparksAlive}");
        foreach (var line in scene.Log.Records.Where(r => r.Level != Engine.Logging.LogLevel.Information).Select(r => r.ToLine()).Distinct().Take(10))
        {
            Console.WriteLine("logged: " + line);
        }
    }
}
