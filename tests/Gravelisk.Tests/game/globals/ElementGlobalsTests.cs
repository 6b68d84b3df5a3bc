/*
 * Checks how the globals records of items, blocks, bombs and ingredients work with the pool that
 * makes their pieces. Each pool test pairs a record with a template, builds a pool of four under a
 * Probe's node and acquires pieces from it. A piece takes its points and colours from the record
 * but keeps the id or kind of its own template, and a disagreement between the two is logged as an
 * error for each piece made. The last test covers the score rule of the records alone.
 */
using Engine.Animation;
using Engine.Logging;
using Engine.Maths;
using Engine.Objects;
using Gravelisk.Tests.Core;
using Gravelisk.Tests.Media.Actors;
using Orvandel.Core;
using Orvandel.Gravelisk;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.Tests.Game.Globals;

public sealed class ElementGlobalsTests : IDisposable
{
    private static readonly Color Orange = new(0.95f, 0.48f, 0.14f);
    private static readonly Color Rust = new(0.77f, 0.31f, 0.1f);

    private readonly FrameworkHost _framework = new();

    public void Dispose() => _framework.Dispose();

    // The board's pieces report their own missing parts (arrows, counters, renderers); these templates hold
    // only what the globals check, so only the globals' own lines count here.
    private IEnumerable<string> Errors => _framework.Lines(LogLevel.Error).Where(l => l.Contains("does not match", StringComparison.Ordinal));

    /// <summary>A piece template as the board's will be: an animated handler with its own id or kind set in the template.</summary>
    private static Template Piece<T>(string name, Action<T> configure)
        where T : Component, new() => new(name, () =>
        {
            // Runs for each instance, so pieces share no nodes. The Animator is added ahead of the
            // handler, which therefore finds it on the node from the start.
            var node = new SceneNode(name);
            node.AddComponent<Animator>(a => a.Controller = Controllers.Piece());
            node.AddComponent(configure);
            return node;
        });

    [Fact]
    public void An_item_whose_template_agrees_is_made_silently_with_the_record_s_points_and_colours()
    {
        var globals = new ItemGlobals(2, Piece<BoardItemHandler>("item_2", i => i._id = 2), 10) { MainColor = Orange, OutlineColor = Rust };

        var pool = PrefabPool<BoardItemHandler>.GetNewPool(_framework.Add<Probe>("Board").Node, globals, 4)!;

        // ToList forces all four pieces out here; left lazy, the query would acquire nothing until
        // after the check for errors.
        var pieces = Enumerable.Range(0, 4).Select(_ => pool.Acquire()!).ToList();
        Assert.Empty(Errors);
        Assert.All(pieces, p => Assert.Equal((2, 10, Orange, Rust), (p.Id, p.Points, p.MainColor, p.OutlineColor)));
    }

    [Fact]
    public void A_block_of_another_kind_is_reported_once_per_piece_made_and_still_takes_the_record_s_points()
    {
        var globals = new BlockGlobals(SlotTypes.DoubleBlock, Piece<BoardBlockHandler>("block_single", b => b._squareType = SlotTypes.SingleBlock), 40);

        var pool = PrefabPool<BoardBlockHandler>.GetNewPool(_framework.Add<Probe>("Board").Node, globals, 4)!;

        // Nothing has been acquired yet and four errors are already there, so the check runs while
        // the pool makes its pieces.
        Assert.Equal(4, Errors.Count(l => l.EndsWith("] Type 'SingleBlock' of 'BoardBlockHandler' does not match 'DoubleBlock'", StringComparison.Ordinal)));
        var block = pool.Acquire()!;
        // The mismatch changes nothing on the piece: it stays a SingleBlock and still gets the 40
        // points of the DoubleBlock record.
        Assert.Equal((SlotTypes.SingleBlock, 40), (block.SquareType, block.Points));
        // A piece handed out a second time is not checked again, so the total stays at four.
        pool.Return(block);
        pool.Acquire();
        Assert.Equal(4, Errors.Count());
    }

    [Fact]
    public void Bombs_and_ingredients_check_their_ids_and_take_what_their_family_gives()
    {
        // The bomb template disagrees with its record, 4 against 3, while the ingredient's id
        // agrees, so the errors can be told apart.
        var bombs = new BombGlobals(3, Piece<BoardBombHandler>("bomb_3", b => b._id = 4), 50) { MainColor = Orange };
        var ingredients = new IngredientGlobals(1, Piece<BoardIngredientHandler>("ingredient_1", i => i._id = 1), 100);
        var board = _framework.Add<Probe>("Board").Node;

        var bomb = PrefabPool<BoardBombHandler>.GetNewPool(board, bombs, 4)!.Acquire()!;
        var ingredient = PrefabPool<BoardIngredientHandler>.GetNewPool(board, ingredients, 4)!.Acquire()!;

        Assert.Equal(4, Errors.Count(l => l.EndsWith("] Colour '4' of 'BoardBombHandler' does not match '3'", StringComparison.Ordinal)));
        Assert.Equal((4, 50, Orange), (bomb.Id, bomb.Points, bomb.MainColor));
        // The ingredient record was given no colour, so the piece holds the default one.
        Assert.Equal((1, 100, default(Color)), (ingredient.Id, ingredient.Points, ingredient.MainColor));
        // Counts the errors of both pools: the four belong to the bombs, so the ingredients added
        // none.
        Assert.Equal(4, Errors.Count());
    }

    [Fact]
    public void A_negative_score_is_stored_as_zero()
    {
        // Covers both ways in, the property setter here and the constructor argument below.
        Assert.Equal(0, new ItemGlobals { Score = -5 }.Score);
        Assert.Equal(0, new BlockGlobals(SlotTypes.CageBlock, null, -5).Score);
    }

    /// <summary>
    /// A handler with empty hooks, needed only because adding it yields a node that the pools can
    /// hang their pieces on.
    /// </summary>
    private sealed class Probe : EntityHandlerBase
    {
        protected override bool CanActivateOnAwakeBeDisplayedOnEditor() => true;

        protected override void OnAwakeExecuting()
        {
        }

        protected override void OnDestroyExecuting()
        {
        }

        protected override void OnResetExecuting()
        {
        }

        protected override void OnUpdateExecuting()
        {
        }
    }
}
