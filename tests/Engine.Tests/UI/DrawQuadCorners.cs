/*
 * Gathers a quad's corners in outline order, P0 to P3, for looping.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.UI;

internal static class DrawQuadCorners
{
    public static Vector2[] Corners(this DrawQuad quad) => [quad.P0, quad.P1, quad.P2, quad.P3];
}
