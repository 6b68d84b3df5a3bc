using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>Vectors equal within a tolerance on every component.</summary>
internal sealed class Vector2Near(float tolerance = 0.001f) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 x, Vector2 y) => MathF.Abs(x.X - y.X) <= tolerance && MathF.Abs(x.Y - y.Y) <= tolerance;

    public int GetHashCode(Vector2 obj) => 0;
}
