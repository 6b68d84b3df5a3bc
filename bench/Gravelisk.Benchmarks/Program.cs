/*
 * Picks a timing tool by the first argument, runs it and returns, so one process does one job.
 * Whatever matches no quick mode falls through to BenchmarkDotNet's switcher, which gets the
 * arguments unchanged.
 */
using BenchmarkDotNet.Running;

namespace Gravelisk.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length == 1 && args[0] == "gif-quick")
        {
            ManualTiming.RunGif();
            return;
        }

        // A second word other than "headless" is accepted and still runs with a window.
        if (args.Length is 1 or 2 && args[0] == "record-quick")
        {
            RecordingTiming.Run(headless: args.Length == 2 && args[1] == "headless");
            return;
        }

        if (args.Length == 1 && args[0] == "stream-quick")
        {
            ManualTiming.RunStream();
            return;
        }

        if (args.Length == 1 && args[0] == "mixer-quick")
        {
            ManualTiming.RunMixer();
            return;
        }

        if (args.Length == 1 && args[0] == "draw-quick")
        {
            ManualTiming.RunDraw();
            return;
        }

        if (args.Length == 1 && args[0] == "anim-quick")
        {
            ManualTiming.RunAnimation();
            return;
        }

        if (args.Length == 1 && args[0] == "board-quick")
        {
            Board.BoardTiming.Run();
            return;
        }

        // Further arguments pass on without the mode's name; with none, the slice is empty and
        // StartupTiming uses its defaults.
        if (args.Length >= 1 && args[0] == "startup-quick")
        {
            StartupTiming.Run(args[1..]);
            return;
        }

        if (args.Length == 1 && args[0] == "match-quick")
        {
            Match.MatchFrameTiming.Run();
            return;
        }

        if (args.Length == 1 && args[0] == "map-quick")
        {
            Map.MapFrameTiming.Run();
            return;
        }

        // A quick mode with a surplus argument, such as "gif-quick x", also lands here.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
