using System.Numerics;
using Engine.Maths;
using Engine.Objects;

namespace Orvandel.Core;

/// <summary>Vector component setters, directions, angles and orbits.</summary>
public static partial class ExtensionsOnCore
{
    /// <summary>Vectors not longer than this normalise to zero.</summary>
    internal const float NormalizeEpsilon = 0.00001f;

    public static Vector2 WithX(this Vector2 self, float x) => self with { X = x };

    public static Vector2 WithY(this Vector2 self, float y) => self with { Y = y };

    public static Vector3 WithX(this Vector3 self, float x) => self with { X = x };

    public static Vector3 WithY(this Vector3 self, float y) => self with { Y = y };

    public static Vector3 WithZ(this Vector3 self, float z) => self with { Z = z };

    public static Vector2 WithMagnitude(this Vector2 self, float magnitude) => Normalized(self) * magnitude;

    public static Vector3 WithMagnitude(this Vector3 self, float magnitude) => Normalized(self) * magnitude;

    /// <summary>From this position to the target, not normalised.</summary>
    public static Vector2 GetDirectionTo(this Vector2 self, Vector2 target) => target - self;

    public static Vector3 GetDirectionTo(this Vector3 self, Vector3 target) => target - self;

    public static float GetAngle(this Vector2 sourcePosition, Vector2 targetPosition) => HelpersOnCore.GetAngle(sourcePosition, targetPosition);

    public static Vector3 FindOrbit(this Vector3 sourcePosition, Vector3 pivot, Quaternion angle) => HelpersOnCore.FindOrbit(sourcePosition, pivot, angle);

    /// <summary>Moves the transform round the pivot by the rotation; then, when asked, turns it to look at the pivot.</summary>
    public static void Orbit(this Transform transform, Vector3 pivot, Quaternion angle, bool lookAtPivot = true)
    {
        ArgumentNullException.ThrowIfNull(transform);
        transform.Position = HelpersOnCore.FindOrbit(transform.Position, pivot, angle);
        if (lookAtPivot)
        {
            transform.Rotation = Rotations.LookRotation(pivot - transform.Position);
        }
    }

    /// <summary>
    /// Turns the vector (position + forward) toward the target direction by at most
    /// angularSpeed × deltaTime radians and sets the rotation that looks along the result.
    /// </summary>
    public static void RotateAndLookTowards(this Transform transform, Vector3 targetDirection, float angularSpeed, float deltaTime, float maxMagnitudeDelta = float.Epsilon)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var forward = Vector3.Transform(Vector3.UnitZ, transform.Rotation);
        var turned = Rotations.RotateTowards(transform.Position + forward, targetDirection, angularSpeed * deltaTime, maxMagnitudeDelta);
        transform.Rotation = Rotations.LookRotation(turned);
    }

    internal static Vector2 Normalized(Vector2 v)
    {
        var length = v.Length();
        return length > NormalizeEpsilon ? v / length : Vector2.Zero;
    }

    internal static Vector3 Normalized(Vector3 v)
    {
        var length = v.Length();
        return length > NormalizeEpsilon ? v / length : Vector3.Zero;
    }
}
