/*
 * Checks the shake effect frame by frame against a model computed in the test. A world is built
 * with a shaker at a known start position, and a second generator with the same seed replays the
 * random targets. While shaking, the node moves from its current place towards the start plus a
 * random point in the unit sphere times the amplitude, by the multiplier times the frame time. The
 * replay holds as long as nothing else in the scene draws from the host's generator and one target
 * is drawn per shaken frame.
 */
using System.Numerics;
using Engine.Maths;
using Engine.Objects;
using Orvandel.Core.Cameras;

namespace Gravelisk.Tests.Media.Cameras;

public sealed class ManualShakeEffectControllerTests
{
    /// <summary>
    /// Nonzero on all three axes, so a return to the origin cannot pass for a return to the start.
    /// </summary>
    private static readonly Vector3 Start = new(2f, -1f, 0.5f);

    [Fact]
    public void IdleShakerLeavesItsNodeAlone()
    {
        using var world = Make(out var shaker);
        world.Host.RunFrames(30);
        Assert.False(shaker.IsShaking);
        Assert.Equal(Start, shaker.Transform.LocalPosition);
    }

    /// <summary>
    /// With multiplier 1 and 1/60 s frames, each step covers 1/60 of the way to that frame's
    /// target.
    /// </summary>
    [Fact]
    public void EachStepCoversTheMultiplierTimesFrameTimeOfTheWayToAFreshTargetInsideTheSphere()
    {
        using var world = Make(out var shaker, amplitude: 2f, multiplier: 1f);
        shaker.ExecuteEffect();
        // Created once outside the loop, because its draws must stay in step with the host's, one
        // per frame.
        var expected = new Random(FrameworkScene.Seed);
        var position = Start;
        for (var i = 0; i < 20; i++)
        {
            world.Host.RunFrames(1);
            var target = Start + (expected.InsideUnitSphere() * 2f);
            // The step starts from the previous position, not from Start, so the model has to
            // carry the position along.
            position = Vector3.Lerp(position, target, 1f / 60f);
            AssertNear(position, shaker.Transform.LocalPosition);
        }

        // The shake moves the depth axis as well.
        Assert.NotEqual(Start.Z, shaker.Transform.LocalPosition.Z);
    }

    /// <summary>
    /// At 60 the step is 60/60 = 1, which lands on the target. At 500 it would be about 8.3, and
    /// landing on the target all the same shows that the step is capped at 1.
    /// </summary>
    [Theory]
    [InlineData(60f)]
    [InlineData(500f)]
    public void LargeMultiplierJumpsOntoEachTarget(float multiplier)
    {
        using var world = Make(out var shaker, amplitude: 1.5f, multiplier: multiplier);
        shaker.ExecuteEffect();
        var expected = new Random(FrameworkScene.Seed);
        for (var i = 0; i < 10; i++)
        {
            world.Host.RunFrames(1);
            var target = Start + (expected.InsideUnitSphere() * 1.5f);
            AssertNear(target, shaker.Transform.LocalPosition);
            // Landing on the targets keeps the node within the amplitude of its start, with a
            // small margin for rounding.
            Assert.True(Vector3.Distance(Start, shaker.Transform.LocalPosition) <= 1.5f + 1e-4f);
        }
    }

    /// <summary>
    /// With amplitude 0 the target is the start itself. Multiplier 10 covers 10/60 of the way per
    /// frame, so 5/6 of the distance is left each time: it shrinks but does not snap to zero.
    /// </summary>
    [Fact]
    public void ZeroAmplitudeKeepsShakingButEasesBackToTheStart()
    {
        using var world = Make(out var shaker, amplitude: 1f, multiplier: 10f);
        shaker.ExecuteEffect();
        world.Host.RunFrames(10);
        shaker.ExecuteEffect(0f);
        var distance = Vector3.Distance(Start, shaker.Transform.LocalPosition);
        Assert.True(distance > 0f);
        for (var i = 0; i < 20; i++)
        {
            world.Host.RunFrames(1);
            var next = Vector3.Distance(Start, shaker.Transform.LocalPosition);
            Assert.True(next < distance);
            distance = next;
        }

        Assert.True(shaker.IsShaking);
    }

    /// <summary>
    /// The settings passed to ExecuteEffect replace the current ones, while those the shaker was
    /// created with are kept apart and come back on stop.
    /// </summary>
    [Fact]
    public void StopSnapsBackAndRestoresTheSettingsOfCreation()
    {
        using var world = Make(out var shaker, amplitude: 0.5f, multiplier: 4f);
        shaker.ExecuteEffect(3f, 20f);
        world.Host.RunFrames(5);
        Assert.NotEqual(Start, shaker.Transform.LocalPosition);

        shaker.StopEffect();

        Assert.False(shaker.IsShaking);
        Assert.Equal(Start, shaker.Transform.LocalPosition);
        Assert.Equal(0.5f, shaker.Amplitude);
        Assert.Equal(4f, shaker.AmplitudeMultiplier);
        // Further frames show that stopping ended the motion and did not just reset the position
        // once.
        world.Host.RunFrames(5);
        Assert.Equal(Start, shaker.Transform.LocalPosition);
    }

    /// <summary>
    /// The restore does not depend on a running effect: a position and settings changed by hand are
    /// undone too.
    /// </summary>
    [Fact]
    public void StopOnAShakerNeverStartedStillRestoresStartAndSettings()
    {
        using var world = Make(out var shaker, amplitude: 0.5f, multiplier: 4f);
        shaker.Transform.LocalPosition = new Vector3(9f, 9f, 9f);
        shaker.Amplitude = 7f;
        shaker.AmplitudeMultiplier = 8f;

        shaker.StopEffect();

        Assert.Equal(Start, shaker.Transform.LocalPosition);
        Assert.Equal(0.5f, shaker.Amplitude);
        Assert.Equal(4f, shaker.AmplitudeMultiplier);
    }

    /// <summary>
    /// The property setters raise negatives to 0, while ExecuteEffect bypasses that limit, which is
    /// what makes a mirrored shake possible.
    /// </summary>
    [Fact]
    public void PropertiesClampNegativesButExecuteStoresThemAsGiven()
    {
        using var world = Make(out var shaker);
        shaker.Amplitude = -2f;
        shaker.AmplitudeMultiplier = -1f;
        Assert.Equal(0f, shaker.Amplitude);
        Assert.Equal(0f, shaker.AmplitudeMultiplier);

        shaker.ExecuteEffect(-2f, -3f);
        Assert.Equal(-2f, shaker.Amplitude);
        Assert.Equal(-3f, shaker.AmplitudeMultiplier);
        Assert.True(shaker.IsShaking);
    }

    /// <summary>
    /// Multiplying by -2 flips the offset, so the expected place is the start minus twice the drawn
    /// point. Multiplier 60 is kept when only an amplitude is passed, so one frame reaches the
    /// target.
    /// </summary>
    [Fact]
    public void NegativeAmplitudeMirrorsTheOffsetWithTheSameSpread()
    {
        using var world = Make(out var shaker, multiplier: 60f);
        shaker.ExecuteEffect(-2f);
        var expected = new Random(FrameworkScene.Seed);
        world.Host.RunFrames(1);
        AssertNear(Start - (expected.InsideUnitSphere() * 2f), shaker.Transform.LocalPosition);
    }

    /// <summary>
    /// Disabling suspends the effect without the reset that StopEffect makes, so enabling it
    /// continues without a new ExecuteEffect.
    /// </summary>
    [Fact]
    public void DisabledShakerHoldsItsPlaceAndResumesWhereItWas()
    {
        using var world = Make(out var shaker, multiplier: 5f);
        shaker.ExecuteEffect();
        world.Host.RunFrames(3);
        shaker.IsEnabled = false;
        var held = shaker.Transform.LocalPosition;
        world.Host.RunFrames(10);
        Assert.Equal(held, shaker.Transform.LocalPosition);

        shaker.IsEnabled = true;
        world.Host.RunFrames(1);
        Assert.NotEqual(held, shaker.Transform.LocalPosition);
    }

    /// <summary>
    /// Destroying the component does not put the node back; a caller who wants the start position
    /// has to stop the effect first.
    /// </summary>
    [Fact]
    public void DestructionLeavesTheLastShakenPosition()
    {
        using var world = Make(out var shaker, multiplier: 30f);
        shaker.ExecuteEffect();
        world.Host.RunFrames(4);
        // The node is fetched beforehand because it outlives the destroyed shaker and is what gets
        // inspected.
        var node = shaker.Node;
        var last = node.Transform.LocalPosition;
        EngineObject.DestroyImmediate(shaker);
        world.Host.RunFrames(2);
        Assert.Equal(last, node.Transform.LocalPosition);
    }

    /// <summary>
    /// The fields are set in the configure callback so that they count as the settings of creation,
    /// which StopEffect restores.
    /// </summary>
    private static FrameworkScene Make(out ManualShakeEffectController shaker, float amplitude = 1f, float multiplier = 1f)
    {
        ManualShakeEffectController? made = null;
        var world = new FrameworkScene(scene => made = FrameworkScene.AddOn<ManualShakeEffectController>(scene, "Board", Start, s =>
        {
            s._amplitude = amplitude;
            s._amplitudeMultiplier = multiplier;
        }));
        // The scene callback has run by the time the constructor returns, so the shaker has been
        // assigned.
        shaker = made!;
        return world;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, was {actual}");
}
