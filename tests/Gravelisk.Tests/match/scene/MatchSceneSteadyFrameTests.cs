namespace Gravelisk.Tests.Match.Scene;

/// <summary>
/// The real match at play with nothing being made (the board settled after a chain, the hint hand sweeping, the
/// pieces blinking) allocates nothing on the main thread, frame after frame, so that play never waits on a collection.
/// </summary>
public sealed class MatchSceneSteadyFrameTests
{
    private const int Frames = 240;

    [Fact]
    public void A_steady_frame_of_play_allocates_nothing_on_the_main_thread()
    {
        using var rig = new MatchSceneRig(1);

        rig.Play();
        rig.Drag(rig.LongestChain());
        rig.Seconds(8f);

        var allocating = new List<string>();
        for (var i = 0; i < Frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            rig.Frames();
            if (GC.GetAllocatedBytesForCurrentThread() - before is > 0 and var bytes)
            {
                allocating.Add($"frame {i}: {bytes} bytes");
            }
        }

        Assert.True(allocating.Count == 0, string.Join("; ", allocating.Take(10)));
    }
}
