/*
 * Plays the board-test scene headless. One test checks the state in which the board settles, the
 * other draws a chain with the pointer and checks that the move is carried out. Both run 150
 * frames first, because the asserts need a filled board with its tip ready. The chain comes from
 * the board's own AvailableMovement, so no fixed layout is assumed.
 */
using Orvandel.Gravelisk.Scenes.BoardTest;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.Tests.Scenes;

public class BoardTestSceneTests
{
    [Fact]
    public void The_board_test_fills_the_board_prepares_the_goal_and_points_the_hand_at_a_chain()
    {
        using var scene = new GameSceneHost(BoardTestSceneBuilder.SceneName);
        scene.Host.RunFrames(150);
        var controller = scene.Host.Scenes.FindFirstObjectOfType<BoardTestController>()!;
        var board = controller.Board!;
        Assert.True(controller.IsReady);
        Assert.Equal(1, board.LevelId);
        Assert.True(board.IsShowingTip);
        var hand = board._movementTipHand!;
        Assert.True(hand.IsShowingTip);
        var path = board.AvailableMovement.ToList();
        Assert.True(path.Count > 2);
        Assert.All(path.Skip(1), cell => Assert.Equal(path[0].ChainColor, cell.ChainColor));
    }

    [Fact]
    public void A_chain_drawn_with_the_pointer_is_played_out()
    {
        using var scene = new GameSceneHost(BoardTestSceneBuilder.SceneName);
        scene.Host.RunFrames(150);
        var controller = scene.Host.Scenes.FindFirstObjectOfType<BoardTestController>()!;
        var board = controller.Board!;
        // Copied before the pointer moves, so the later asserts compare with the path as it was
        // offered.
        var path = board.AvailableMovement.ToList();
        var processed = 0;
        board.OnMovementProcessedEvent += (_, _) => processed++;
        foreach (var cell in path)
        {
            var screen = controller.Camera!.WorldToScreenPoint(cell.Transform.Position);
            scene.Window.Pointer = new System.Numerics.Vector2(screen.X, screen.Y);
            // Held from the first cell to the last without a release, which makes the visits one
            // chain.
            scene.Window.PointerHeld = true;
            scene.Host.RunFrames(2);
        }

        Assert.Equal(path.Count, controller.Chain.Count);
        // A cell whose primary element is not a BoardItemHandler passes, as it has no selection to
        // check.
        Assert.All(path, cell => Assert.True(cell.PrimaryElement is not BoardItemHandler item || item.IsSelected));
        scene.Window.PointerHeld = false;
        scene.Host.RunFrames(120);
        Assert.Equal(1, processed);
        Assert.Equal(path.Count, board.DestroyedCellsByMoveCount);
        Assert.False(board.IsShowingTip);
    }
}
