using System.Numerics;
using Engine.Maths;
using Engine.Objects;

namespace Orvandel.Core.Cameras;

/// <summary>One step of a shake: ease the node toward a fresh random target around its start point.</summary>
internal static class ShakeStep
{
    public static void Apply(Transform transform, Vector3 start, float amplitude, float amplitudeMultiplier, float deltaTime, Random random)
    {
        var target = start + (random.InsideUnitSphere() * amplitude);
        var t = Math.Clamp(amplitudeMultiplier * deltaTime, 0f, 1f);
        transform.LocalPosition = Vector3.Lerp(transform.LocalPosition, target, t);
    }
}
