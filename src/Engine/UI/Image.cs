using System.Numerics;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A sprite in the rectangle: stretched, nine-sliced at the sprite's borders (one border unit of the art
/// is <see cref="PixelsPerUnitMultiplier"/> canvas units' inverse), or filled part way along an edge or
/// round the centre. Without a sprite it draws its colour as a plain rectangle.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>The shader and its colour; none draws as a plain sprite.</summary>
    public Material? Material { get; set; }

    public ImageType Type { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>Where the fill starts: see <see cref="UI.FillMethod"/>.</summary>
    public int FillOrigin { get; set; }

    /// <summary>How much shows, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether a radial fill goes clockwise from its origin.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Art units per canvas unit for sliced borders: 2 draws the corners at half their size.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    internal override void Populate(ref UiQuads quads, in Rect rect)
    {
        var texture = Sprite is { Texture.IsReleased: false } sprite ? sprite.Texture : Host.Rendering.WhiteTexture;
        var (u0, v0, u1, v1) = Sprite is { Texture.IsReleased: false } s ? s.Uv() : (0f, 0f, 1f, 1f);
        var material = Objects.EngineObject.Exists(Material) ? Material : null;
        quads.Begin(texture, material?.Shader ?? DrawMaterial.Sprite, material is null ? DrawnColor : DrawnColor * material.Color);
        switch (Type)
        {
            case ImageType.Sliced when Sprite is { Border: var border } && border != Vector4.Zero:
                Sliced(ref quads, rect, Sprite, (u0, v0, u1, v1));
                break;
            case ImageType.Filled:
                Filled(ref quads, rect, (u0, v0, u1, v1));
                break;
            default:
                quads.Rect(rect.X, rect.Y, rect.XMax, rect.YMax, u0, v0, u1, v1);
                break;
        }
    }

    private void Sliced(ref UiQuads quads, in Rect rect, Sprite sprite, (float U0, float V0, float U1, float V1) uv)
    {
        var border = sprite.Border / Math.Max(0.0001f, PixelsPerUnitMultiplier);
        var slices = new NineSlices(sprite, border, rect.X, rect.Y, rect.Size, uv);
        for (var cell = 0; cell < 9; cell++)
        {
            if (slices.TryCell(cell, out var a, out var t))
            {
                quads.Rect(a.Left, a.Bottom, a.Right, a.Top, t.U0, t.V0, t.U1, t.V1);
            }
        }
    }

    private void Filled(ref UiQuads quads, in Rect rect, (float U0, float V0, float U1, float V1) uv)
    {
        var amount = _fillAmount;
        if (amount <= 0f)
        {
            return;
        }

        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                {
                    var width = rect.Width * amount;
                    var du = (uv.U1 - uv.U0) * amount;
                    if (FillOrigin == 1)
                    {
                        quads.Rect(rect.XMax - width, rect.Y, rect.XMax, rect.YMax, uv.U1 - du, uv.V0, uv.U1, uv.V1);
                    }
                    else
                    {
                        quads.Rect(rect.X, rect.Y, rect.X + width, rect.YMax, uv.U0, uv.V0, uv.U0 + du, uv.V1);
                    }

                    break;
                }

            case FillMethod.Vertical:
                {
                    var height = rect.Height * amount;
                    var dv = (uv.V1 - uv.V0) * amount;
                    if (FillOrigin == 1)
                    {
                        quads.Rect(rect.X, rect.YMax - height, rect.XMax, rect.YMax, uv.U0, uv.V1 - dv, uv.U1, uv.V1);
                    }
                    else
                    {
                        quads.Rect(rect.X, rect.Y, rect.XMax, rect.Y + height, uv.U0, uv.V0, uv.U1, uv.V0 + dv);
                    }

                    break;
                }

            default:
                Radial(ref quads, rect, uv, amount);
                break;
        }
    }

    /// <summary>
    /// The filled wedge, in the rectangle's own square space (so a quarter fill reaches the corner), cut
    /// at the four axis directions into at most four quads, each the centre, the wedge's edge points and
    /// the quarter's corner when the wedge passes it.
    /// </summary>
    private void Radial(ref UiQuads quads, in Rect rect, (float U0, float V0, float U1, float V1) uv, float amount)
    {
        var start = (FillOrigin & 3) switch
        {
            1 => 0f,
            2 => 90f,
            3 => 180f,
            _ => 270f,
        };
        var sweep = amount * 360f;

        // Counter-clockwise from 'low' to 'high'.
        var low = FillClockwise ? start - sweep : start;
        var high = FillClockwise ? start : start + sweep;
        var centre = rect.Center;
        var half = rect.Size * 0.5f;
        Vector2 Local(Vector2 square) => centre + (square * half);
        Vector2 Uv(Vector2 square) => new(uv.U0 + ((square.X + 1f) * 0.5f * (uv.U1 - uv.U0)), uv.V0 + ((square.Y + 1f) * 0.5f * (uv.V1 - uv.V0)));
        var first = (int)MathF.Floor(low / 90f);
        for (var quarter = first; quarter * 90f < high; quarter++)
        {
            var q0 = quarter * 90f;
            var b0 = Math.Max(low, q0);
            var b1 = Math.Min(high, q0 + 90f);
            if (b1 - b0 <= 0.001f)
            {
                continue;
            }

            var a = OnSquare(b1);
            var d = OnSquare(b0);
            var corner = OnSquare(q0 + 45f);
            var c = b0 < q0 + 45f && b1 > q0 + 45f ? corner : d;

            // Clockwise order in y-up space, like every other quad: centre, the higher angle, on round to the lower.
            quads.Quad(Local(Vector2.Zero), Local(a), Local(c), Local(d), Uv(Vector2.Zero), Uv(a), Uv(c), Uv(d));
        }
    }

    /// <summary>Where a ray from the centre at <paramref name="degrees"/> leaves the square from -1 to 1.</summary>
    private static Vector2 OnSquare(float degrees)
    {
        var radians = degrees * MathF.PI / 180f;
        var direction = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        var reach = 1f / Math.Max(MathF.Abs(direction.X), MathF.Abs(direction.Y));
        return direction * reach;
    }
}
