/*
 * Checks a pool that makes objects from a template in batches, hands them out and takes them back.
 * FlowFixture supplies live scene roots and the log, while PieceGlobals supplies the template and
 * prepares new pieces. A piece records its own steps, and the globals count preparations, so tests
 * can see both the order of creation and how many objects were made. Free and in-use counts are
 * then followed through Acquire, Return, Reset and Dismiss.
 */
using Engine.Logging;
using Engine.Objects;
using Orvandel.Core;
using Gravelisk.Tests.Core.Scenes;

namespace Gravelisk.Tests.Core.Pools;

public sealed class PrefabPoolTests : IDisposable
{
    private readonly FlowFixture _flow = new();
    private readonly SceneNode _parent;
    /// <summary>
    /// The delegate builds a fresh node with its own Piece on each call, so pooled pieces do not
    /// share a node.
    /// </summary>
    private readonly PieceGlobals _globals = new(new Template("Piece", () =>
    {
        var node = new SceneNode("Piece");
        node.AddComponent<Piece>();
        return node;
    }));

    public PrefabPoolTests() => _parent = _flow.AddLiveRoot("Board");

    public void Dispose() => _flow.Dispose();

    /// <summary>
    /// A capacity under four is raised to four and logged: 0 and 3 both make 4 objects with a
    /// warning. Exactly 4 gives no warning, and 32 is used as it is.
    /// </summary>
    [Theory]
    [InlineData(0, 4, true)]
    [InlineData(3, 4, true)]
    [InlineData(4, 4, false)]
    [InlineData(32, 32, false)]
    public void A_new_pool_makes_its_first_batch_and_never_fewer_than_four(int capacity, int made, bool warns)
    {
        var pool = PrefabPool<Piece>.GetNewPool(_parent, _globals, capacity)!;

        Assert.Equal(made, pool.AvailableCount);
        Assert.Equal(0, pool.InUseCount);
        Assert.Equal(made, _parent.Children.Count);
        Assert.Equal(warns, _flow.HasLine(LogLevel.Warning, $"The count of elements to add to the pool is lower than the minimum: {capacity} < 4."));
    }

    [Fact]
    public void Each_new_object_is_created_then_prepared_then_reset_and_waits_inactive_under_the_parent()
    {
        var pool = PrefabPool<Piece>.GetNewPool(_parent, _globals, 4)!;

        var piece = pool.Acquire()!;

        Assert.Equal(["created", "initialized", "reset"], piece.Steps.Take(3));
        Assert.Equal(10, piece.Points);
        Assert.False(piece.IsEnabled);
        Assert.False(piece.Node.ActiveSelf);
        Assert.Same(_parent, piece.Node.Parent);
        // The whole first batch is prepared when the pool is made, so the count is 4 although one
        // piece was acquired.
        Assert.Equal(4, _globals.Prepared);
    }

    [Fact]
    public void Acquire_grows_the_pool_by_four_when_none_is_free()
    {
        var pool = PrefabPool<Piece>.GetNewPool(_parent, _globals, 4)!;

        // The first four calls empty the pool and the fifth adds four more. That makes 8 objects,
        // with 5 in use and 3 free.
        var pieces = Enumerable.Range(0, 5).Select(_ => pool.Acquire()).ToList();

        Assert.Equal(3, pool.AvailableCount);
        Assert.Equal(5, pool.InUseCount);
        Assert.Equal(5, pieces.Distinct().Count());
        Assert.Equal(8, _globals.Prepared);
    }

    [Fact]
    public void Return_takes_back_only_what_the_pool_handed_out_once()
    {
        var pool = PrefabPool<Piece>.GetNewPool(_parent, _globals, 4)!;
        var other = PrefabPool<Piece>.GetNewPool(_flow.AddLiveRoot("Other"), _globals, 4)!;
        var piece = pool.Acquire()!;
        // The piece is moved, activated and enabled as a user of the pool would do, so the checks
        // below show that Return undoes all three.
        piece.Node.SetParent(_flow.AddLiveRoot("Cell"));
        piece.Node.SetActive(true);
        piece.IsEnabled = true;

        Assert.True(pool.Return(piece));
        // A second return, a piece from another pool and null are refused alike. Accepting one
        // would push the free count past the 4 objects this pool made.
        Assert.False(pool.Return(piece));
        Assert.False(pool.Return(other.Acquire()));
        Assert.False(pool.Return(null));

        Assert.Equal(4, pool.AvailableCount);
        Assert.Equal(0, pool.InUseCount);
        Assert.Same(_parent, piece.Node.Parent);
        Assert.False(piece.Node.ActiveSelf);
        Assert.False(piece.IsEnabled);
    }

    [Fact]
    public void Reset_frees_every_object_in_use_behind_those_already_free()
    {
        var pool = PrefabPool<Piece>.GetNewPool(_parent, _globals, 4)!;
        var inUse = new[] { pool.Acquire()!, pool.Acquire()!, pool.Acquire()! };

        pool.Reset();

        Assert.Equal(0, pool.InUseCount);
        Assert.Equal(4, pool.AvailableCount);
        var next = Enumerable.Range(0, 4).Select(_ => pool.Acquire()).ToList();
        // The one piece that was still free comes out first, followed by the three freed ones in
        // the order they were acquired. Reset therefore adds to the back of the free queue.
        Assert.DoesNotContain(next[0], inUse);
        Assert.Equal(inUse, next.Skip(1));
    }

    [Fact]
    public void Reset_stops_at_an_object_that_has_been_destroyed()
    {
        var pool = PrefabPool<Piece>.GetNewPool(_parent, _globals, 4)!;
        var first = pool.Acquire()!;
        var second = pool.Acquire()!;
        pool.Acquire();
        EngineObject.DestroyImmediate(second.Node);

        pool.Reset();

        // The first was freed; the stop leaves every entry in use, as a pool reset only at teardown may.
        Assert.Equal(2, pool.AvailableCount);
        // Three pieces were out and one was free. Reset freed the first before it met the
        // destroyed second, so the first is counted on both sides.
        Assert.Equal(3, pool.InUseCount);
        Assert.False(first.Node.ActiveSelf);
    }

    [Fact]
    public void A_pool_needs_a_parent_and_globals()
    {
        Assert.Null(PrefabPool<Piece>.GetNewPool(null, _globals, 4));
        Assert.Null(PrefabPool<Piece>.GetNewPool(_parent, null, 4));

        Assert.True(_flow.HasLine(LogLevel.Error, "No parent assigned to the pool of type 'Piece'"));
        Assert.True(_flow.HasLine(LogLevel.Error, "No globals assigned to the pool of type 'Piece'"));
        // A refused pool returns null before it makes anything, so the valid parent used in the
        // second call gains no children.
        Assert.Empty(_parent.Children);
    }

    [Fact]
    public void Dismiss_resets_a_pool_only_when_asked_and_the_pools_of_a_collection_reset_in_turn()
    {
        var pools = new Dictionary<int, PrefabPool<Piece>>
        {
            [1] = PrefabPool<Piece>.GetNewPool(_parent, _globals, 4)!,
            [2] = PrefabPool<Piece>.GetNewPool(_parent, _globals, 4)!,
        };
        pools[1].Acquire();
        pools[2].Acquire();

        // Dismiss with false leaves the piece in use. The call on a null pool must pass quietly,
        // which works because Dismiss is an extension method.
        pools[1].Dismiss(false);
        ((PrefabPool<Piece>?)null).Dismiss(true);
        Assert.Equal(1, pools[1].InUseCount);

        pools[1].Dismiss(true);
        Assert.Equal(0, pools[1].InUseCount);

        pools[1].Acquire();
        // Both pools have one piece out here: the first acquired it again just above, and the
        // second has kept its own since the start.
        pools.Values.ResetPoolEntries();
        Assert.All(pools.Values, pool => Assert.Equal(0, pool.InUseCount));
    }

    internal sealed class Piece : EntityHandlerBase
    {
        public List<string> Steps { get; } = [];

        public int Points { get; set; }

        protected override void OnAwakeExecuting() => Steps.Add("created");

        protected override void OnResetExecuting()
        {
            base.OnResetExecuting();
            // A reset that comes before the awake flag is set stays out of Steps, so the third
            // recorded step is the reset that follows preparation.
            if (HasAwakeBeenCalled)
            {
                Steps.Add("reset");
            }
        }

        protected override void OnUpdateExecuting()
        {
        }

        protected override void OnDestroyExecuting()
        {
        }
    }

    private sealed class PieceGlobals(Template template) : PrefabGlobalsBase<Piece>(template)
    {
        public int Prepared { get; private set; }

        /// <summary>
        /// Runs once per new piece, before its recorded reset. Points is set here so that a test
        /// can see the value survive that reset.
        /// </summary>
        protected override void Initialize(Piece instance)
        {
            Prepared++;
            instance.Steps.Add("initialized");
            instance.Points = 10;
        }
    }
}
