/*
 * Turns a user id into a square picture that comes out the same for the same id and size. Paint
 * hashes the id to a hue, derives a dark background and a lighter figure in the opposite hue
 * through FromHue, and then decides each pixel from its position alone. No state is kept between
 * calls.
 */
using Engine.Imaging;
using Engine.Maths;

namespace Engine.Platform.Social;

/// <summary>Paints a user's picture from the user id: a lantern-lit ghost on a colour of its own.</summary>
public static class AvatarPainter
{
    public static Image Paint(string userId, int size = 256)
    {
        ArgumentNullException.ThrowIfNull(userId);
        // Hashed by hand because string.GetHashCode differs between processes. Overflow wraps. The
        // id "a" (97) gives 17 * 31 + 97 = 624, so the hue is 264 / 360.
        var hash = 17u;
        foreach (var character in userId)
        {
            hash = unchecked((hash * 31u) + character);
        }

        var hue = (hash % 360u) / 360f;
        var background = FromHue(hue, 0.45f, 0.35f);
        var glow = FromHue((hue + 0.5f) % 1f, 0.35f, 0.85f);
        var image = new Image(size, size);
        var centre = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Rows run bottom first; the drawing is made top first.
                var top = size - 1 - y;
                // Offsets are fractions of the size, so the figure scales with the picture.
                var dx = (x - centre) / size;
                var dy = (top - (size * 0.46f)) / size;
                // A circle of radius 0.3 (0.09 is its square) joined to a straight-sided body
                // below its centre.
                var inHead = (dx * dx) + (dy * dy) < 0.09f || (top > size * 0.46f && top < size * 0.8f && Math.Abs(dx) < 0.3f);
                var wave = top >= size * 0.8f - (size * 0.04f * MathF.Sin(x / (size / 12f))) && top < size * 0.8f + (size * 0.02f);
                var eyeLeft = Distance(x, top, size * 0.4f, size * 0.42f) < size * 0.045f;
                var eyeRight = Distance(x, top, size * 0.6f, size * 0.42f) < size * 0.045f;
                var color = background;
                if ((inHead || wave) && Math.Abs(dx) < 0.3f)
                {
                    color = glow;
                }

                if (eyeLeft || eyeRight)
                {
                    color = new Color32(24, 18, 40, 255);
                }

                image.SetPixel(x, y, color);
            }
        }

        return image;
    }

    private static float Distance(float x, float y, float cx, float cy) => MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));

    private static Color32 FromHue(float hue, float saturation, float value)
    {
        // The whole part picks one of six colour ramps and f is the position within it: hue 0.5
        // gives sector 3 and f 0, so green and blue are both at full value.
        var sector = hue * 6f;
        var f = sector - MathF.Floor(sector);
        var p = value * (1f - saturation);
        var q = value * (1f - (saturation * f));
        var t = value * (1f - (saturation * (1f - f)));
        var (r, g, b) = ((int)sector % 6) switch
        {
            0 => (value, t, p),
            1 => (q, value, p),
            2 => (p, value, t),
            3 => (p, q, value),
            4 => (t, p, value),
            _ => (value, p, q),
        };
        return new Color32((byte)(r * 255f), (byte)(g * 255f), (byte)(b * 255f), 255);
    }
}
