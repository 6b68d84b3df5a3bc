/*
 * Checks that a shake displaces its transform while its duration runs down, then puts back the
 * start position and the configured settings and stops. Each test builds a scene with one shaker
 * through Make, calls Execute and steps frames. The duration falls by the frame time multiplied by
 * the duration multiplier, so the multiplier sets how fast a shake ends.
 */
using System.Numerics;
using Orvandel.Core.Cameras;

namespace Gravelisk.Tests.Media.Cameras;

public sealed class AutoShakeEffectControllerTests
{
    /// <summary>
    /// Away from the origin, so returning to the start differs from being reset to zero.
    /// </summary>
    private static readonly Vector3 Start = new(-3f, 4f, 0f);

    [Fact]
    public void ShakesForItsDurationThenSnapsBackRestoresAndStopsByItself()
    {
        using var world = Make(out var shaker, duration: 1f, durationMultiplier: 2f);
        shaker.Execute();
        var frames = 0;
        while (shaker.IsShaking && frames < 200)
        {
            world.Host.RunFrames(1);
            frames++;
            // The pass that stops the shake also restores the position, so only passes that leave
            // it shaking may be checked for displacement.
            if (shaker.IsShaking)
            {
                Assert.NotEqual(Start, shaker.Transform.LocalPosition);
            }
        }

        // 2 s of duration per second run out in half a second: 30 shaking passes, then the stopping one.
        Assert.InRange(frames, 31, 32);
        Assert.Equal(Start, shaker.Transform.LocalPosition);
        Assert.Equal(1f, shaker.Duration);
        Assert.Equal(2f, shaker.DurationMultiplier);
    }

    [Fact]
    public void PlainExecuteRepeatsTheSameShake()
    {
        using var world = Make(out var shaker, duration: 0.25f);
        shaker.Execute();
        world.Host.RunFrames(40);
        Assert.False(shaker.IsShaking);

        shaker.Execute();
        world.Host.RunFrames(1);
        Assert.True(shaker.IsShaking);
        // Both checks are needed: a duration left at zero would also be below 0.25, but such a
        // shake would stop on its first pass.
        Assert.True(shaker.Duration < 0.25f);
    }

    [Fact]
    public void ZeroDurationMovesNothingAndStopsOnItsPass()
    {
        using var world = Make(out var shaker);
        shaker.Execute(0f, 1f);
        Assert.True(shaker.IsShaking);
        world.Host.RunFrames(1);
        Assert.False(shaker.IsShaking);
        Assert.Equal(Start, shaker.Transform.LocalPosition);
        // The 1 comes from Make's default: the end restores the configured duration, not the 0
        // given to Execute.
        Assert.Equal(1f, shaker.Duration);
    }

    [Fact]
    public void ExecuteStoresAllFourAsGivenAndTheEndRestoresThem()
    {
        using var world = Make(out var shaker, duration: 0.5f, durationMultiplier: 1f, amplitude: 0.25f, amplitudeMultiplier: 3f);
        shaker.Execute(0.1f, -1f, -2f, 70f);
        // Execute keeps negative values, unlike the property setters, which raise them to zero.
        Assert.Equal(0.1f, shaker.Duration);
        Assert.Equal(-1f, shaker.DurationMultiplier);
        Assert.Equal(-2f, shaker.Amplitude);
        Assert.Equal(70f, shaker.AmplitudeMultiplier);

        // A negative rate makes the duration grow; the stop comes only from a fresh execute with a sane one.
        world.Host.RunFrames(5);
        Assert.True(shaker.IsShaking);
        shaker.Execute(0f, 1f);
        world.Host.RunFrames(1);
        Assert.False(shaker.IsShaking);
        // These are the values from creation. The second Execute began during a running shake, yet
        // it did not make the first call's values the ones to restore.
        Assert.Equal((0.5f, 1f, 0.25f, 3f), (shaker.Duration, shaker.DurationMultiplier, shaker.Amplitude, shaker.AmplitudeMultiplier));
        Assert.Equal(Start, shaker.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(-2f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(1.5f, 1.5f)]
    public void PropertiesRaiseNegativesToZero(float value, float stored)
    {
        using var world = Make(out var shaker);
        shaker.Duration = value;
        shaker.DurationMultiplier = value;
        shaker.Amplitude = value;
        shaker.AmplitudeMultiplier = value;
        Assert.Equal((stored, stored, stored, stored), (shaker.Duration, shaker.DurationMultiplier, shaker.Amplitude, shaker.AmplitudeMultiplier));
    }

    [Fact]
    public void DisabledShakerKeepsItsRemainingDuration()
    {
        using var world = Make(out var shaker, duration: 1f);
        shaker.Execute();
        world.Host.RunFrames(6);
        var left = shaker.Duration;
        shaker.IsEnabled = false;
        // 120 frames are 2 s, longer than the roughly 0.9 s left, so a shaker still counting would
        // have finished.
        world.Host.RunFrames(120);
        Assert.Equal(left, shaker.Duration);
        Assert.True(shaker.IsShaking);
        shaker.IsEnabled = true;
        world.Host.RunFrames(1);
        Assert.True(shaker.Duration < left);
    }

    private static FrameworkScene Make(out AutoShakeEffectController shaker, float duration = 1f, float durationMultiplier = 1f, float amplitude = 1f, float amplitudeMultiplier = 1f)
    {
        // A lambda cannot capture an out parameter, so the shaker goes through a local. The
        // scene's constructor must run the callback before it returns, or the result is null.
        AutoShakeEffectController? made = null;
        var world = new FrameworkScene(scene => made = FrameworkScene.AddOn<AutoShakeEffectController>(scene, "Shaker", Start, s =>
        {
            s._duration = duration;
            s._durationMultiplier = durationMultiplier;
            s._amplitude = amplitude;
            s._amplitudeMultiplier = amplitudeMultiplier;
        }));
        shaker = made!;
        return world;
    }
}
