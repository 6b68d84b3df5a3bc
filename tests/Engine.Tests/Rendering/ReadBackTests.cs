/*
 * Tests when the contents of a render target or the window can be read, and how asynchronous reads
 * and their pooled buffers behave. Direct reads answer at once with a success flag, while requests
 * are answered by the next frame, so those tests run a frame between asking and checking. Every
 * test makes its own TestHost and works through its rendering service.
 */
using Engine.Maths;
using Engine.Rendering;
using Engine.Tests.Support;

namespace Engine.Tests.Rendering;

/// <summary>Read-back says whether it read anything: a target never rendered, or discarded since, fails.</summary>
public sealed class ReadBackTests
{
    [Fact]
    public void ATargetReadsBackOnlyBetweenARenderAndADiscard()
    {
        using var test = new TestHost();
        var rendering = test.Host.Rendering;
        var target = rendering.CreateRenderTarget(8, 4);
        var camera = test.AddLiveRoot("Eye").AddComponent<Camera>(c => (c.TargetTexture, c.Enabled) = (target, false));
        var cpu = rendering.CreateTexture(8, 4);
        // ReadPixels takes no source argument and reads from the active target, so this has to be
        // set before the calls below.
        rendering.ActiveTarget = target;

        // A failed read still hands out an image of the target's size, so the flag is what tells
        // it apart from a real one.
        Assert.False(rendering.TryReadBack(target, out var never));
        Assert.Equal((8, 4), (never.Width, never.Height));
        Assert.False(cpu.ReadPixels(new RectInt(0, 0, 8, 4), 0, 0));

        camera.Render();
        Assert.True(rendering.TryReadBack(target, out _));
        Assert.True(cpu.ReadPixels(new RectInt(0, 0, 4, 4), 4, 0));

        // Discarding puts the target back to the state of one never rendered, until something
        // draws into it again.
        target.DiscardContents();
        Assert.False(rendering.TryReadBack(target, out _));

        // A camera drawing it in the frame gives it contents again.
        camera.Enabled = true;
        test.RunFrames(1);
        Assert.True(rendering.TryReadBack(target, out _));
    }

    [Fact]
    public void AnAsynchronousReadIsAnsweredAfterTheNextFrameIsDrawnWithItsFlag()
    {
        using var test = new TestHost();
        var rendering = test.Host.Rendering;
        var drawn = rendering.CreateRenderTarget(6, 3);
        var never = rendering.CreateRenderTarget(6, 3);
        test.AddLiveRoot("Eye").AddComponent<Camera>(c => c.TargetTexture = drawn);
        test.RunFrames(1);

        // The same callback serves all three requests, so the list records the order in which they
        // are answered.
        var answered = new List<ReadBackRequest>();
        var good = rendering.RequestReadBack(drawn, answered.Add);
        var bad = rendering.RequestReadBack(never, answered.Add);
        var window = rendering.RequestReadBack(null, answered.Add);
        Assert.False(good.IsDone || bad.IsDone || window.IsDone);

        test.RunFrames(1);
        // The failed request is answered too, in its turn among the others, with its flag false
        // and no image.
        Assert.Equal([good, bad, window], answered);
        Assert.Equal((true, false, true), (good.Succeeded, bad.Succeeded, window.Succeeded));
        Assert.Equal((6, 3), (good.Image!.Width, good.Image.Height));
        Assert.Null(bad.Image);
        // A null target asks for the window, so the image has the window's size.
        Assert.Equal((540, 960), (window.Image!.Width, window.Image.Height));
    }

    [Fact]
    public void TheWindowHasNothingToReadBeforeItsFirstFrame()
    {
        using var test = new TestHost();
        // No active target is set here, so ReadPixels reads from the window.
        var cpu = test.Host.Rendering.CreateTexture(4, 4);
        Assert.False(cpu.ReadPixels(new RectInt(0, 0, 4, 4), 0, 0));
        test.RunFrames(1);
        Assert.True(cpu.ReadPixels(new RectInt(0, 0, 4, 4), 0, 0));
    }

    [Fact]
    public void AReadArrivesInABufferGivenBackEarlierAndAFailedOneGivesItsBufferBackAtOnce()
    {
        using var test = new TestHost();
        var rendering = test.Host.Rendering;
        var drawn = rendering.CreateRenderTarget(6, 3);
        test.AddLiveRoot("Eye").AddComponent<Camera>(c => c.TargetTexture = drawn);
        test.RunFrames(1);

        var first = rendering.RequestReadBack(drawn);
        test.RunFrames(1);
        var buffer = first.Image!.Pixels;
        rendering.ReadBackBuffers.Return(buffer);
        // Returned a second time on purpose: the pool must hold the buffer once, or two later
        // reads could be given the same array.
        rendering.ReadBackBuffers.Return(buffer);
        Assert.Equal(1, rendering.ReadBackBuffers.FreeCount);

        // Another size makes a buffer of its own; the same size takes the one given back.
        var other = rendering.RequestReadBack(null);
        var second = rendering.RequestReadBack(drawn);
        test.RunFrames(1);
        // The 6 x 3 read gets the returned array even though the window's read was requested
        // before it, because buffers are matched by size.
        Assert.Same(buffer, second.Image!.Pixels);
        Assert.NotSame(buffer, other.Image!.Pixels);
        Assert.True(second.Succeeded);

        var never = rendering.CreateRenderTarget(6, 3);
        var failed = rendering.RequestReadBack(never);
        // The earlier requests still hold their buffers, so the free one comes from the failed
        // request, given back before the frame that answers it.
        Assert.Equal(1, rendering.ReadBackBuffers.FreeCount);
        test.RunFrames(1);
        Assert.False(failed.Succeeded);
    }

    [Fact]
    public void ABufferLeftUnborrowedIsLetGoAfterItsIdleFrames()
    {
        using var test = new TestHost();
        var buffers = test.Host.Rendering.ReadBackBuffers;
        buffers.IdleFramesBeforeRelease = 10;
        // The pool also takes an array it did not lend out, which spares the test a read.
        buffers.Return(new byte[16]);

        // Nine idle frames are one short of the limit of 10, so the buffer is still there; the
        // tenth lets it go.
        test.RunFrames(9);
        Assert.Equal(1, buffers.FreeCount);
        test.RunFrames(1);
        Assert.Equal(0, buffers.FreeCount);
    }
}
