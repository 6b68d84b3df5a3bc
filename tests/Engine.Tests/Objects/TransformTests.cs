/*
 * Checks how local and world transforms convert into each other under a moved, turned and scaled
 * parent, and that an angle about the Z axis survives a round trip. The nodes need no host or
 * frame, because values are read back directly after they are set.
 */
using System.Numerics;
using Engine.Objects;

namespace Engine.Tests.Objects;

public sealed class TransformTests
{
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// Compares by distance, since rotations leave small rounding errors that an exact comparison
    /// would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void AChildIsScaledThenRotatedThenMovedByItsParent()
    {
        var parent = new SceneNode("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalAngleZ = 90;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = parent.AddChild("Child");
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Worked through: (1, 0, 0) is scaled to (2, 0, 0), turned by 90 degrees to (0, 2, 0) and
        // moved to (10, 2, 0). Another order of the steps would give another point.
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        AssertNear(new Vector3(2, 2, 1), child.Transform.LossyScale);
    }

    [Fact]
    public void SettingWorldValuesUnderAParentKeepsThemInWorldSpace()
    {
        var parent = new SceneNode("Parent");
        parent.Transform.LocalPosition = new Vector3(3, -4, 0);
        parent.Transform.LocalAngleZ = 30;
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var child = parent.AddChild("Child");
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.2f);

        // The setter has to undo the parent: (7, 8) less (3, -4) is (4, 12), turned back by 30
        // degrees about (9.46, 8.39), and divided by 0.5 about (18.93, 16.78) as the local
        // position.
        child.Transform.Position = new Vector3(7, 8, 0);
        child.Transform.Rotation = rotation;

        AssertNear(new Vector3(7, 8, 0), child.Transform.Position);
        // The rotations are compared by what they do to the X axis, because a quaternion and its
        // negative stand for the same rotation.
        AssertNear(Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitX, child.Transform.Rotation));
    }

    /// <summary>
    /// The angle must come back with its sign, so -90 may not return as 270. 179 lies just short of
    /// the half turn where the sign would flip.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(-90f)]
    [InlineData(179f)]
    public void TheViewAxisAngleReadsBackWhatWasSet(float degrees)
    {
        var node = new SceneNode();
        node.Transform.LocalAngleZ = degrees;
        Assert.Equal(degrees, node.Transform.LocalAngleZ, Tolerance);
    }
}
