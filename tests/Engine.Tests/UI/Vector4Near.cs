using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>Vectors equal within a tolerance on every component.</summary>
internal sealed class Vector4Near(float tolerance = 0.001f) : IEqualityComparer<Vector4>
{
    public bool Equals(Vector4 x, Vector4 y) => Vector4.Abs(x - y) is var d && d.X <= tolerance && d.Y <= tolerance && d.Z <= tolerance && d.W <= tolerance;

    public int GetHashCode(Vector4 obj) => 0;
}
