/*
 * Checks how a camera behaviour turns writes to its world position and rotation into moves of the
 * camera. A write made in the handler's update hook is held, clamped if the handler is limited,
 * and reaches the transform when the pass ends. Disabling the behaviour or resetting it before
 * then discards the held write. Make builds the camera, and the write callback a test passes in
 * runs once per pass, with the handler to read the transform and the behaviour to write to.
 */
using System.Numerics;
using Engine.Logging;
using Gravelisk.Tests.Core;
using Orvandel.Core.Cameras;

namespace Gravelisk.Tests.Media.Cameras;

public sealed class CameraBehaviourTests
{
    private static readonly Vector3 Start = new(1f, 2f, -10f);

    [Fact]
    public void WriteInsideThePassIsClampedIntoALimitedBoxAndAppliedOnlyWhenThePassEnds()
    {
        using var f = new FrameworkHost();
        // Starts as null, so a hook that never ran fails the comparison with Start.
        Vector3? seenDuringPass = null;
        var camera = Make(f, limited: true, write: (h, b) =>
        {
            b.WorldPosition = new Vector3(12f, -3f, 5f);
            seenDuringPass = h.Transform.Position;
        });
        var behaviour = camera.Behaviours[0];

        f.Frames(1);

        Assert.Equal(Start, seenDuringPass);
        // The behaviour reads back the clamped value, not the written one: x is cut from 12 to 10,
        // y raised from -3 to 0 and z cut from 5 to 0.
        Assert.Equal(new Vector3(10f, 0f, 0f), behaviour.WorldPosition);
        Assert.Equal(new Vector3(10f, 0f, 0f), camera.Node.Transform.Position);
    }

    [Fact]
    public void UnlimitedHandlerLetsThePositionThrough()
    {
        using var f = new FrameworkHost();
        var camera = Make(f, limited: false, write: (_, b) => b.WorldPosition = new Vector3(12f, -3f, 5f));
        f.Frames(1);
        Assert.Equal(new Vector3(12f, -3f, 5f), camera.Node.Transform.Position);
    }

    [Fact]
    public void TwoWritesInOnePassReachTheTransformOnceWithTheLastValue()
    {
        using var f = new FrameworkHost();
        var moves = new List<Vector3>();
        var camera = Make(f, limited: false, write: (h, b) =>
        {
            b.WorldPosition = new Vector3(3f, 3f, 0f);
            moves.Add(h.Transform.Position);
            b.WorldPosition = new Vector3(4f, 5f, 0f);
            moves.Add(h.Transform.Position);
        });

        f.Frames(1);

        // Assert.All passes on an empty list, so it is the final position that proves the hook
        // ran.
        Assert.All(moves, m => Assert.Equal(Start, m));
        Assert.Equal(new Vector3(4f, 5f, 0f), camera.Node.Transform.Position);
    }

    [Fact]
    public void RotationWriteIsHeldUntilThePassEnds()
    {
        using var f = new FrameworkHost();
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        Quaternion? seenDuringPass = null;
        var camera = Make(f, limited: true, write: (h, b) =>
        {
            b.WorldRotation = turned;
            seenDuringPass = h.Transform.Rotation;
        });

        f.Frames(1);

        Assert.Equal(Quaternion.Identity, seenDuringPass);
        Assert.Equal(turned, camera.Node.Transform.Rotation);
        // Writing only a rotation leaves the position alone, even under a limited handler.
        Assert.Equal(Start, camera.Node.Transform.Position);
    }

    [Fact]
    public void EachPassStartsFromWhereTheCameraReallyIs()
    {
        using var f = new FrameworkHost();
        var step = 0;
        var camera = Make(f, limited: false, write: (_, b) =>
        {
            // The first pass writes nothing and only the second adds a step, so the sum shows
            // which position that pass began from.
            if (step++ == 1)
            {
                b.WorldPosition += new Vector3(1f, 0f, 0f);
            }
        });

        f.Frames(1);
        camera.Node.Transform.Position = new Vector3(7f, 7f, 7f);
        f.Frames(1);

        // 7 + 1 gives 8, from the position set between the passes. A value kept from the first
        // pass would have given (2, 2, -10).
        Assert.Equal(new Vector3(8f, 7f, 7f), camera.Node.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WriteToADisabledBehaviourIsDroppedWithAWarning(bool position)
    {
        using var f = new FrameworkHost();
        var camera = Make(f, limited: false, write: null);
        var behaviour = camera.Behaviours[0];
        behaviour.IsEnabled = false;

        if (position)
        {
            behaviour.WorldPosition = new Vector3(5f, 5f, 5f);
        }
        else
        {
            behaviour.WorldRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        }

        // Enabling it again and running a pass shows that the write was dropped, not kept for
        // later.
        behaviour.IsEnabled = true;
        f.Frames(1);

        Assert.Equal(Start, camera.Node.Transform.Position);
        Assert.Equal(Quaternion.Identity, camera.Node.Transform.Rotation);
        var what = position ? "position" : "rotation";
        Assert.Contains(f.Lines(LogLevel.Warning), line => line.Contains("Lowest Priority") && line.EndsWith($"Cannot set {what} for camera since 'CameraBehaviour' is disabled.", StringComparison.Ordinal));
    }

    [Fact]
    public void DisabledBehaviourAppliesNothingPending()
    {
        using var f = new FrameworkHost();
        var camera = Make(f, limited: false, write: (h, b) =>
        {
            b.WorldPosition = new Vector3(9f, 9f, 9f);
            // The write came while the behaviour was enabled, so it is pending; being disabled
            // before the pass ends is enough to lose it.
            b.IsEnabled = false;
        });
        f.Frames(1);
        Assert.Equal(Start, camera.Node.Transform.Position);
    }

    [Fact]
    public void ResetPutsTheCameraBackAtItsInitialTransformAndDropsAPendingWrite()
    {
        using var f = new FrameworkHost();
        var rotation = new Vector3(0f, 0f, 90f);
        var resetDuringPass = false;
        var camera = Make(f, limited: false, rotation: rotation, write: (_, b) =>
        {
            b.WorldPosition = new Vector3(6f, 6f, 6f);
            if (resetDuringPass)
            {
                // The reset follows a write in the same pass. If that write survived, the camera
                // would end at (6, 6, 6) instead of Start.
                b.DoReset();
            }
        });
        f.Frames(1);
        // Scale and rotation are moved off their initial values so that the reset has something to
        // restore; scale goes back to one.
        camera.Node.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        camera.Node.Transform.Rotation = Quaternion.Identity;

        resetDuringPass = true;
        f.Frames(1);

        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        Assert.Equal(Start, camera.Node.Transform.Position);
        // A dot product near 1 means the same rotation within rounding, where exact equality could
        // fail.
        Assert.True(Quaternion.Dot(expected, camera.Node.Transform.Rotation) > 0.99999f);
        Assert.Equal(Vector3.One, camera.Node.Transform.LocalScale);
    }

    [Theory]
    [InlineData(90f, 0f, 90f, 0f, -1f, 0f, 0f, 0f, 1f)]
    [InlineData(90f, 90f, 0f, 0f, -1f, 0f, 0f, 0f, -1f)]
    [InlineData(0f, 90f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]
    public void InitialEulerAnglesTurnAboutZThenXThenY(float x, float y, float z, float fx, float fy, float fz, float rx, float ry, float rz)
    {
        using var f = new FrameworkHost();
        var camera = Make(f, limited: false, rotation: new Vector3(x, y, z), write: null);

        var forward = Vector3.Transform(Vector3.UnitZ, camera.Node.Transform.Rotation);
        var right = Vector3.Transform(Vector3.UnitX, camera.Node.Transform.Rotation);
        Assert.True(Vector3.Distance(new Vector3(fx, fy, fz), forward) < 1e-5f, forward.ToString());
        Assert.True(Vector3.Distance(new Vector3(rx, ry, rz), right) < 1e-5f, right.ToString());
    }

    [Fact]
    public void InitialTransformMovesTheCameraAtOnceOnlyOutsidePlay()
    {
        // Built and checked before a host exists, which is the case outside play; the same writes
        // are repeated under a host below.
        var editing = new Engine.Objects.SceneNode("edited").AddComponent<CameraBehaviour>();
        editing.InitialPosition = new Vector3(3f, 4f, -10f);
        editing.InitialRotation = new Vector3(0f, 0f, 90f);
        Assert.Equal(new Vector3(3f, 4f, -10f), editing.Transform.Position);
        Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f), editing.Transform.Rotation) > 0.99999f);

        using var f = new FrameworkHost();
        var camera = Make(f, limited: false, write: null);
        camera.Behaviours[0].InitialPosition = new Vector3(3f, 4f, -10f);
        camera.Behaviours[0].InitialRotation = new Vector3(0f, 0f, 90f);
        Assert.Equal(Start, camera.Node.Transform.Position);
        Assert.Equal(Quaternion.Identity, camera.Node.Transform.Rotation);

        // During play the new initial values are only stored; the reset is what moves the camera
        // to them.
        camera.Behaviours[0].DoReset();
        Assert.Equal(new Vector3(3f, 4f, -10f), camera.Node.Transform.Position);
    }

    /// <summary>One camera whose single behaviour serves Follow, starting at <see cref="Start"/>; the handler's hook runs <paramref name="write"/>.</summary>
    private static CameraNode Make(FrameworkHost f, bool limited, Action<ProbeCameraHandler, CameraBehaviour>? write, Vector3 rotation = default)
    {
        CameraNode? camera = null;
        // The hook reads the camera variable, which is filled only when Add returns. A pass run
        // inside Add would find null if a write callback was given.
        camera = CameraNode.Add(f, [CameraGoals.Follow], h =>
        {
            h._goal = CameraGoals.Follow;
            h._isLimitedInWorld = limited;
            // The box is set in both cases, so only the limited flag decides whether positions are
            // clamped.
            h._maximumBoundary = new Vector3(10f, 10f, 0f);
            h.OnUpdate = handler => write?.Invoke(handler, camera!.Behaviours[0]);
        }, configureBehaviour: b =>
        {
            b._initialPosition = Start;
            b._initialRotation = rotation;
        });
        return camera;
    }
}
