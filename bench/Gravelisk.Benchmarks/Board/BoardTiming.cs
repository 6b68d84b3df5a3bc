using System.Diagnostics;


namespace Gravelisk.Benchmarks.Board;

/// <summary>
/// The board's own computations, timed without their animations: one move (destroy, refill, transmute, verify)
/// with gravity both ways, and a verification that finds no move in a thousand reshuffles.
/// </summary>
internal static class BoardTiming
{
    public static void Run()
    {
        using (var scene = new BoardScene(BoardScene.Full))
        {
            var move = 0;
            var perMove = Time(scene, () =>
            {
                scene.Board.ProcessImmediately(scene.Chain(), false);
                move++;
                if (move % 2 == 0)
                {
                    scene.Board.Task = 0;
                    scene.Board.SwitchOrientation();
                }
            }, 200, 2000);
            Console.WriteLine($"{perMove:F4} ms per move's board computation on 8 x 7 (destroy, refill both gravities, transmute, verify)");
        }

        using (var scene = new BoardScene(BoardScene.Hopeless))
        {
            var perCheck = Time(scene, () => scene.Board.DoTask_Verifying(1000), 5, 100);
            Console.WriteLine($"{perCheck:F4} ms per worst-case verification (1,000 reshuffles, none with a move, then the last layout dealt)");
        }
    }

    /// <summary>Milliseconds per call, with the frames that finish the animations run between calls and not counted.</summary>
    private static double Time(BoardScene scene, Action work, int warmUp, int calls)
    {
        for (var i = 0; i < warmUp; i++)
        {
            work();
            scene.Host.RunFrames(30);
        }

        double total = 0;
        for (var i = 0; i < calls; i++)
        {
#pragma warning disable RS0030 // a wall-clock figure is the point of this tool
            var watch = Stopwatch.StartNew();
            work();
            watch.Stop();
            total += watch.Elapsed.TotalMilliseconds;
#pragma warning restore RS0030
            scene.Host.RunFrames(30);
        }

        return total / calls;
    }
}
