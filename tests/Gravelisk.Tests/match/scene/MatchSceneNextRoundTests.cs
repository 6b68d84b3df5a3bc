using Orvandel.Gravelisk.Scenes.MatchScene;
using States = Orvandel.Gravelisk.Scenes.MatchScene.MatchSceneController.States;

namespace Gravelisk.Tests.Match.Scene;

/// <summary>
/// A round played on from an end panel, through the real match scene, up to the player's first move of the next
/// round: its board is built whole, the hint hand points at a chain, and that chain is played.
/// </summary>
public sealed class MatchSceneNextRoundTests
{
    public enum Ending
    {
        Won,
        TimeUp,
        MovesUsedUp,
    }

    [Theory]
    // the third level won by the longest chains, then Next
    [InlineData(3, Ending.Won, 4)]
    // the ninth (a time level) left alone until time is up, then Try again
    [InlineData(9, Ending.TimeUp, 9)]
    // the first level's moves spent on short chains of the colours it does not ask for, then Try again
    [InlineData(1, Ending.MovesUsedUp, 1)]
    public void The_round_after_an_end_panel_is_built_whole_and_takes_its_first_chain(int level, Ending ending, int nextLevel)
    {
        using var rig = new MatchSceneRig(level);
        rig.Play();
        switch (ending)
        {
            case Ending.Won:
                rig.PlayUntilTheEnd();
                break;
            case Ending.MovesUsedUp:
                // Three cells at a time, of the colours the goal does not count where the board has such a chain.
                rig.PlayUntilTheEnd(60, () => rig.LongestChain(3, cell => cell.ChainColor != 1) is { Count: > 0 } chain ? chain : rig.LongestChain(3));
                break;
        }

        rig.RunUntil(States.Ending, 6000);
        var match = rig.Match;
        rig.Answer(ending == Ending.Won ? match.CompletedPanel! : match.GameOverPanel!, "Play");

        rig.RunUntil(States.Initializing);
        var logFrom = rig.Log.Records.Count;
        rig.Answer(match.Presenter!, "Play");
        rig.RunUntil(States.Playing, 1200);
        AssertTheFirstMoveIsPlayed(rig, nextLevel, logFrom);
    }

    /// <summary>The level's board whole and playable, built on its first attempt; the hint shown and played as a move.</summary>
    private static void AssertTheFirstMoveIsPlayed(MatchSceneRig rig, int level, int logFrom)
    {
        var board = rig.Match.Board!;
        Assert.Equal(level, board.LevelId);
        Assert.True(board.Node.ActiveInHierarchy && board.IsEnabled, "the board is off");
        Assert.Equal(BoardHandler.Status.Playable, board.CurrentStatus);
        var built = rig.Log.Records.Skip(logFrom).Select(r => r.Message).Where(m => m.Contains("Creating level", StringComparison.Ordinal)).ToList();
        Assert.Single(built);
        var places = new HashSet<System.Numerics.Vector3>();
        var playing = 0;
        for (var row = 1; row <= board.RowCountInPlay; row++)
        {
            for (var column = 1; column <= board.ColumnCountInPlay; column++)
            {
                if (board.GetCell(row, column) is { IsEnabled: true } cell && cell.Row!.Node.ActiveInHierarchy)
                {
                    playing++;
                    places.Add(cell.Transform.Position);
                    Assert.True(cell.IsReadyToPlay, $"cell {row},{column} is not ready");
                }
            }
        }

        Assert.True(playing >= 3 * 3, $"only {playing} cells play");
        Assert.True(places.Count == playing, $"{playing} cells stand on {places.Count} places");

        // The hint hand comes after the hint timer's wait and points at the board's own chain.
        var hand = board._movementTipHand!;
        for (var i = 0; i < 600 && !hand.IsShowingTip; i++)
        {
            rig.Frames();
        }

        Assert.True(board.IsShowingTip && hand.IsShowingTip && hand.Node.ActiveInHierarchy, "the hint never showed");
        var hint = board.AvailableMovement.ToList();
        Assert.True(hint.Count >= 3, "the hint names no chain");

        var processed = 0;
        board.OnMovementProcessedEvent += (_, _) => processed++;
        var limit = rig.Match.Progress!.LimitCount;
        rig.Drag(hint);
        for (var i = 0; i < 300 && processed == 0; i++)
        {
            rig.Frames();
        }

        Assert.True(processed == 1, $"{processed} {rig.Match.Player!.SelectionMode} {board.IsProcessingMovement} {string.Join(" ", hint.Select(c => c.Row!.Id + "," + c.Id + ":" + c.ChainColor))} | {string.Join(" | ", rig.Log.Records.TakeLast(8).Select(r => r.Message))}");
        Assert.Equal(States.Playing, rig.State);
        if (board.Level!.LimitType == Orvandel.Gravelisk.MatchLimits.Moves)
        {
            Assert.Equal(limit + 1, rig.Match.Progress!.LimitCount);
        }
    }
}
