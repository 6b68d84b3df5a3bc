using System.Numerics;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>Fills a quad from a local rectangle (y up) and its texture coordinates, through a local-to-target matrix.</summary>
internal static class QuadWriter
{
    public static void Write(ref DrawQuad quad, in Matrix4x4 m, float left, float bottom, float right, float top, float u0, float v0, float u1, float v1, Color32 color)
    {
        quad.P0 = Vector2.Transform(new Vector2(left, top), m);
        quad.P1 = Vector2.Transform(new Vector2(right, top), m);
        quad.P2 = Vector2.Transform(new Vector2(right, bottom), m);
        quad.P3 = Vector2.Transform(new Vector2(left, bottom), m);
        quad.Uv0 = new Vector2(u0, v1);
        quad.Uv1 = new Vector2(u1, v1);
        quad.Uv2 = new Vector2(u1, v0);
        quad.Uv3 = new Vector2(u0, v0);
        quad.Color = color;
    }
}
