/*
 * Checks the rotation helpers by what they do to vectors: where forward and up end up, and how far
 * a turn goes under its limits. Vectors are compared by distance with a tolerance of 1e-4, because
 * trigonometry in floats rarely gives exact components.
 */
using System.Numerics;
using Engine.Maths;

namespace Engine.Tests.Maths;

public sealed class RotationsTests
{
    /// <summary>
    /// Covers the unturned case, a half turn, straight up and a vector that is not of unit length,
    /// which is why the test normalizes its expectation.
    /// </summary>
    public static TheoryData<Vector3> Directions => new()
    {
        Vector3.UnitZ,
        Vector3.UnitX,
        -Vector3.UnitZ,
        new Vector3(1f, 2f, -3f),
        Vector3.UnitY,
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Looking_along_a_direction_turns_forward_onto_it(Vector3 direction)
    {
        var rotation = Rotations.LookRotation(direction);

        AssertNear(Vector3.Normalize(direction), Vector3.Transform(Vector3.UnitZ, rotation));
        Assert.Equal(1f, rotation.Length(), 4);
    }

    [Fact]
    public void Looking_keeps_up_as_up_where_it_can()
    {
        var rotation = Rotations.LookRotation(Vector3.UnitX, Vector3.UnitY);

        AssertNear(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, rotation));
        // A zero vector gives no direction to look along, and the result is then no rotation
        // instead of NaN components.
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero));
    }

    [Fact]
    public void Turning_toward_a_direction_stops_at_the_angle_and_length_allowed()
    {
        var quarter = MathF.PI / 2f;

        // The vectors are 90 degrees apart and 45 are allowed, so the result lies halfway. A
        // length change of zero keeps it at 1.
        AssertNear(Vector3.Normalize(new Vector3(1f, 1f, 0f)), Rotations.RotateTowards(Vector3.UnitX, Vector3.UnitY, quarter / 2f, 0f));
        AssertNear(Vector3.UnitY * 3f, Rotations.RotateTowards(Vector3.UnitX, Vector3.UnitY * 3f, quarter, 5f));
        // The angle allowed exceeds the 90 degrees needed and the turn still stops at the target.
        // The length goes from 1 towards 3 by at most 0.5, giving 1.5.
        AssertNear(Vector3.UnitY * 1.5f, Rotations.RotateTowards(Vector3.UnitX, Vector3.UnitY * 3f, MathF.PI, 0.5f));
        // Opposite vectors have no single plane to turn in, so only the length is checked and not
        // the direction taken.
        Assert.Equal(1f, Rotations.RotateTowards(Vector3.UnitX, -Vector3.UnitX, 0.1f, 0f).Length(), 4);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
