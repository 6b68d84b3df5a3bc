/*
 * Tests two static helpers of AmbientSounds without a scene: BoundPickTime, which fits a wait
 * range into its bounds, and PlayNext, which picks a clip and gives the timer its next wait. The
 * pool and timer are built by hand, and a seeded Random keeps the draws repeatable.
 */
using System.Numerics;
using Orvandel.Core.Audio;
using Orvandel.Core.Timers;
using Orvandel.Gravelisk.Scenes;

namespace Gravelisk.Tests.Scenes;

public sealed class AmbientSoundsTests
{
    /// <summary>
    /// The call's second argument is the last range, (5, 15) throughout. -2 to 30 is cut to 0 to
    /// 20, while 8 to 3 is inverted and returns the last range, as does 25 to 30, which lies wholly
    /// above 20.
    /// </summary>
    [Theory]
    [InlineData(8f, 3f, 5f, 15f)]
    [InlineData(-2f, 30f, 0f, 20f)]
    [InlineData(2f, 4f, 2f, 4f)]
    [InlineData(6f, 6f, 6f, 6f)]
    [InlineData(25f, 30f, 5f, 15f)]
    public void A_wait_range_is_kept_inside_its_bounds_and_an_inverted_one_leaves_the_last(float minimum, float maximum, float expectedMinimum, float expectedMaximum)
        => Assert.Equal(new Vector2(expectedMinimum, expectedMaximum), AmbientSounds.BoundPickTime(new Vector2(minimum, maximum), new Vector2(5f, 15f)));

    [Fact]
    public void Each_tick_draws_the_next_wait_inside_the_range_and_never_plays_the_same_clip_twice_running()
    {
        var pool = new SoundPool { Id = "birds" };
        foreach (var name in new[] { "owl", "crow", "chirp" })
        {
            pool.Add(new SoundPoolEntry { Id = name, Weight = 1, Clip = new SoundClipDefinition() });
        }

        pool.Initialize();
        var timer = TimerStandard.Create("birds", 2f, TimerBase.TimerResetTypes.Total);
        var random = new Random(7);
        SoundClipDefinition? last = null;
        var heard = new HashSet<SoundClipDefinition>();
        for (var i = 0; i < 60; i++)
        {
            var clip = AmbientSounds.PlayNext(timer, new Vector2(5f, 15f), pool, random);
            Assert.NotNull(clip);
            Assert.NotSame(last, clip);
            Assert.InRange(timer.TickTime, 5f, 15f);
            heard.Add(clip);
            last = clip;
        }

        Assert.Equal(3, heard.Count);
        // Without a pool no clip comes back, yet the wait is still drawn, and the range 1 to 1
        // allows only 1.
        Assert.Null(AmbientSounds.PlayNext(timer, new Vector2(1f, 1f), null, random));
        Assert.Equal(1f, timer.TickTime);
    }
}
