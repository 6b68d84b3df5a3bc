using System.Numerics;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// One textured quad in the pixels of its pass's target (origin at the top left, y down): corners top-left,
/// top-right, bottom-right, bottom-left with their texture coordinates (v up), and one colour.
/// </summary>
public struct DrawQuad
{
    public Vector2 P0;
    public Vector2 P1;
    public Vector2 P2;
    public Vector2 P3;
    public Vector2 Uv0;
    public Vector2 Uv1;
    public Vector2 Uv2;
    public Vector2 Uv3;
    public Color32 Color;

    /// <summary>The quad's centre: the mean of its corners.</summary>
    public readonly Vector2 Center => (P0 + P1 + P2 + P3) * 0.25f;
}
