/*
 * Sets up a playable board from a text layout and acts as the level source its controller is built
 * with. The constructor loads the game data, builds the scene, then resets, populates and shows
 * the board by calling its tasks directly. Callers then time work on Board and run Host's frames
 * between calls. Scenes must not overlap, because each one clears the static Factory when it
 * starts and when it is disposed.
 */
using Engine.Hosting;
using Engine.Loop;
using Engine.Time;
using Orvandel.Core;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Scenes.BoardTest;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.Benchmarks.Board;

/// <summary>A headless board of 8 rows by 7 columns of the game's data, filled and shown, for timing its computations.</summary>
internal sealed class BoardScene : IDisposable, IBoardLevelSource
{
    /// <summary>Every free piece stands between vaults: no reshuffle can ever make three of them touch.</summary>
    public static readonly string[] Hopeless = [".X.X.X.", "XXXXXXX", ".X.X.X.", "XXXXXXX", ".X.X.X.", "XXXXXXX", ".X.X.X.", "XXXXXXX"];

    public static readonly string[] Full = [".......", ".......", "..s....", ".......", "....1..", ".......", ".t.....", "......."];

    private readonly LevelDefinition _level;

    public BoardScene(string[] layout, int attempts = 1000)
    {
        Factory.Clear();
        Host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), Window = new HeadlessWindow(540, 960), RandomSeed = 3 });
        _level = Level(layout);

        BoardTestController? controller = null;
        // Runs when the scene loads, so _level must be set before that, and controller and
        // GameSetup are only filled after it. The data has to be loaded before the setup can be
        // found in it.
        Host.Scenes.Register("Bench", 0, scene =>
        {
            GameData.Load(Host);
            GameSetup = Host.DataAssets.Find<GameSetup>(GameModelData.GameSetupId);
            controller = BoardTestSceneBuilder.Build(scene, Host, this, false);
        });
        Host.Scenes.LoadScene("Bench");
        Host.RunFrames(3);
        Board = controller!.Board!;
        // Populating runs with at most 1000 attempts; the caller's own figure, which may be
        // larger, applies only afterwards.
        Board.MaximumAttemptsForChecks = Math.Min(attempts, 1000);
        Board.DoReset();
        Board.DoTask_Populating();
        Board.MaximumAttemptsForChecks = attempts;
        Board.DoTask_Appear();
        Host.RunFrames(90);
    }

    public EngineHost Host { get; }

    /// <summary>A score level of the layout's rows: <c>X</c> vault, <c>s</c> crate, <c>1</c> gravestone, <c>t</c> ember, anything else a plain cell.</summary>
    public static LevelDefinition Level(string[] layout)
    {
        // The column count comes from the first row, so the layout needs at least one row and rows
        // of equal length.
        var level = new LevelDefinition(new ScoreGoalDefinition(), layout.Length, layout[0].Length, "bench", null);
        for (var r = 0; r < layout.Length; r++)
        {
            level.rows[r] = new BoardRow([.. layout[r].Select(c => new BoardSlot(c switch { 'X' => SlotTypes.UndestroyableBlock, 's' => SlotTypes.SingleSolidBlock, '1' => SlotTypes.SingleBlock, 't' => SlotTypes.SingleThrivingBlock, _ => SlotTypes.Empty }))]);
        }

        return level;
    }

    public BoardHandler Board { get; }

    public GameSetup? GameSetup { get; private set; }

    public int CurrentLevelId => 1;

    public LevelDefinition? GetCurrentLevel() => _level;

    public ZoneDefinition? GetCurrentZone() => GameSetup?.GetZone(0);

    /// <summary>
    /// Looks the same four cells up afresh on each call; all four must exist in the layout.
    /// </summary>
    public BoardCellHandler[] Chain() => [Board.GetCell(1, 1)!, Board.GetCell(1, 2)!, Board.GetCell(2, 1)!, Board.GetCell(2, 2)!];

    public void Dispose()
    {
        Host.Dispose();
        Factory.Clear();
    }
}
