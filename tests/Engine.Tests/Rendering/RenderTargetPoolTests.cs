/*
 * Checks, through one pool on a test host, that render targets are matched by size and depth, lose
 * their contents on return, and are released after lying idle for the set number of frames.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Rendering;

public sealed class RenderTargetPoolTests
{
    [Fact]
    public void AReturnedTargetIsLentAgainForItsSizeDiscardedAndReleasedAfterIdling()
    {
        using var test = new TestHost();
        var rendering = test.Host.Rendering;
        var pool = rendering.Targets;
        pool.IdleFramesBeforeRelease = 10;
        var first = pool.Rent(64, 32);
        test.AddLiveRoot("Eye").AddComponent<Engine.Rendering.Camera>(c => c.TargetTexture = first);
        test.RunFrames(1);
        Assert.True(rendering.TryReadBack(first, out _));

        pool.Return(first);
        // A second return of the same target changes nothing: it still counts as one free entry.
        pool.Return(first);
        Assert.Equal((0, 1), (pool.LentCount, pool.FreeCount));
        Assert.False(rendering.TryReadBack(first, out _));

        Assert.NotSame(first, pool.Rent(32, 64));
        var deep = pool.Rent(64, 32, hasDepth: true);
        Assert.NotSame(first, deep);
        Assert.True(deep.HasDepth);
        Assert.Same(first, pool.Rent(64, 32));
        pool.Return(first);

        var live = rendering.LiveTextureCount;
        // Nine idle frames stay under the limit of 10; two more make 11 and pass it.
        test.RunFrames(9);
        Assert.False(first.IsReleased);
        test.RunFrames(2);
        Assert.True(first.IsReleased);
        Assert.Equal((2, 0, live - 1), (pool.LentCount, pool.FreeCount, rendering.LiveTextureCount));
    }
}
