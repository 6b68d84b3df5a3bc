using System.Globalization;
using System.Numerics;
using Engine.Hosting;
using Engine.Loop;
using Engine.Platform;
using Engine.Time;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Controllers.UI;
using Orvandel.Core.Profiles;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Scenes;
using Orvandel.Gravelisk.Scenes.Boot;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.SaveLoop;

/// <summary>
/// The game as the desktop program runs it with --level N (the boot-up scene, the profiles of the data folder,
/// SIGTERM and Ctrl+C as a quit), on a headless window whose pointer plays the longest chain on the board
/// each time the board takes a move. One frame after the level is won it prints
/// "won LEVEL SKULLS SCORE POINTS_PER_COIN COINS_BEFORE COINS" (the skulls and score the counters held when play
/// ended, the zone's points per coin, and the player's coins before the match and as the profile holds them), then
/// quits as the mode says: "close" at once, as a closed window does, or "signal" once a signal asks it to,
/// running no frame meanwhile. It prints "quit" when the host has torn down, and "lost" for a level it lost.
/// </summary>
public static class WinRun
{
    public const string Close = "close";
    public const string Signal = "signal";

    private const int MaximumFrames = 60 * 600;

    public static int Run(string folder, int level, int seed, string mode)
    {
        // The folder is the game's while it runs, as the desktop program holds it: a start right after a kill finds it free.
        Directory.CreateDirectory(folder);
        using var folderLock = DataFolderLock.TryTake(folder, DataFolderLock.FileNameFor(BootSceneBuilder.GameName));
        if (folderLock is null)
        {
            Say("locked");
            return 2;
        }

        using var signals = new QuitSignals();
        var window = new HeadlessWindow(540, 960);
        var host = new EngineHost(new EngineHostOptions
        {
            ApplicationName = BootSceneBuilder.GameName,
            Clock = new ManualClock(),
            Window = window,
            RandomSeed = seed,
            PersistentDataPath = folder,
            LogFileName = "gravelisk.log",
        });
        signals.Application = host.Application;
        GameScenes.RegisterAll(host.Scenes, startLevel: level);
        host.Scenes.LoadScene(BootSceneBuilder.SceneName);
        var player = new Player(host, window);
        using var tick = new ManualResetEventSlim(false);
        var result = 1;
        for (var frame = 0; frame < MaximumFrames && !host.Application.QuitRequested; frame++)
        {
            host.RunFrames(1);

            // The profiles load on workers: while they do, frames give them a moment rather than outrun them.
            if (player.IsLoadingProfiles)
            {
                tick.Wait(1);
            }

            switch (player.Step())
            {
                case Outcome.Lost:
                    Say("lost");
                    frame = MaximumFrames;
                    break;
                case Outcome.Won:
                    Say(player.WonLine(level));
                    result = 0;
                    if (mode == Signal)
                    {
                        while (!host.Application.QuitRequested)
                        {
                            tick.Wait(1);
                        }
                    }

                    host.Application.Quit();
                    break;
                default:
                    break;
            }
        }

        host.Dispose();
        Say("quit");
        return result;
    }

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    private enum Outcome
    {
        Playing,
        Won,
        Lost,
    }

    /// <summary>Presses Play on the level's intro, then draws the longest chain whenever the board takes one.</summary>
    private sealed class Player(EngineHost host, HeadlessWindow window)
    {
        private readonly Queue<(Vector2 Pointer, bool Held)> _pointer = new();
        private int _waitFrames;
        private int _endedFrames = -1;
        private int _coinsBefore = -1;
        private string _reached = string.Empty;

        public bool IsLoadingProfiles => GameManagerFinal.Instance is { } manager
            && (manager.GetMatchProfiler() is { TaskState: not ProfileControllerBase.TaskStates.Idle }
                || manager.GetPlayerProfiler() is { TaskState: not ProfileControllerBase.TaskStates.Idle });

        private static MatchSceneController? Match => SceneFlowManager.Instance?.RootScene as MatchSceneController;

        private static int Coins => GameManagerFinal.Instance?.GetPlayerProfiler()?.Data.Coins ?? 0;

        public string WonLine(int level) => string.Create(CultureInfo.InvariantCulture, $"won {level} {_reached} {_coinsBefore} {Coins}");

        public Outcome Step()
        {
            if (Match is not { } match || match.CurrentState is not { } state)
            {
                return Outcome.Playing;
            }

            if (state.Value == (int)MatchSceneController.States.Ending)
            {
                var ending = host.Scenes.FindFirstObjectOfType<MatchSceneEndingBehaviour>(true);
                if (++_endedFrames == 0)
                {
                    _reached = string.Create(CultureInfo.InvariantCulture, $"{match.Progress?.GetAchievedSkulls() ?? 0} {match.Progress?.GetAchievedScore() ?? 0} {match.Board?.Zone?.PointsForCoin ?? 0}");
                }

                return ending is not { IsLevelCompleted: true } ? Outcome.Lost : _endedFrames >= 1 ? Outcome.Won : Outcome.Playing;
            }

            if (_coinsBefore < 0 && state.Value == (int)MatchSceneController.States.Playing)
            {
                _coinsBefore = Coins;
            }

            if (_waitFrames > 0)
            {
                _waitFrames--;
                return Outcome.Playing;
            }

            if (_pointer.TryDequeue(out var next))
            {
                (window.Pointer, window.PointerHeld) = next;
                return Outcome.Playing;
            }

            if (state.Value == (int)MatchSceneController.States.Initializing && match.Presenter is { IsWaitingInput: true } presenter)
            {
                // The panel takes input while it still pops in; the click waits until it stands where it shows.
                var play = presenter.Node.GetComponentsInChildren<UIButtonController>(true).First(b => string.Equals(b.Id, "Play", StringComparison.OrdinalIgnoreCase));
                var canvas = Canvas.RootOf(play.Node)!;
                var centre = Vector2.Transform(play.GetComponent<RectTransform>()!.CanvasRect.Center, canvas.CanvasToPixels);
                _waitFrames = 36;
                _pointer.Enqueue((centre, true));
                _pointer.Enqueue((centre, false));
            }
            else if (state.Value == (int)MatchSceneController.States.Playing && match.Board is { IsProcessingMovement: false } board
                && match.Player is { SelectionMode: MatchPlayerHandler.SelectionModes.Complete } input && input.Camera is { } camera && match.Camera?.Destination is { } image)
            {
                // Held on each cell for two frames, let go on the last, then a moment for the board to take it.
                var pixel = window.Pointer;
                foreach (var cell in MatchChainNote.Longest(board))
                {
                    var target = camera.WorldToScreenPoint(cell.Transform.Position);
                    pixel = MatchPointerMapping.ToWindow(new Vector2(target.X, target.Y), image, camera) ?? pixel;
                    _pointer.Enqueue((pixel, true));
                    _pointer.Enqueue((pixel, true));
                }

                _pointer.Enqueue((pixel, false));
                _pointer.Enqueue((pixel, false));
                for (var i = 0; i < 10; i++)
                {
                    _pointer.Enqueue((pixel, false));
                }
            }

            return Outcome.Playing;
        }
    }
}
