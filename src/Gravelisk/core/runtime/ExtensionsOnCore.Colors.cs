using System.Globalization;
using Engine.Maths;

namespace Orvandel.Core;

/// <summary>Colour channel setters and hexadecimal texts.</summary>
public static partial class ExtensionsOnCore
{
    public static Color WithRed(this Color self, float red) => self with { R = red };

    public static Color WithGreen(this Color self, float green) => self with { G = green };

    public static Color WithBlue(this Color self, float blue) => self with { B = blue };

    public static Color WithAlpha(this Color self, float alpha) => self with { A = alpha };

    public static Color32 WithRed(this Color32 self, byte red) => self with { R = red };

    public static Color32 WithGreen(this Color32 self, byte green) => self with { G = green };

    public static Color32 WithBlue(this Color32 self, byte blue) => self with { B = blue };

    public static Color32 WithAlpha(this Color32 self, byte alpha) => self with { A = alpha };

    /// <summary>Red, green, blue and alpha as two uppercase hexadecimal digits each.</summary>
    public static string ToHex(this Color32 self)
        => string.Create(CultureInfo.InvariantCulture, $"{self.R:X2}{self.G:X2}{self.B:X2}{self.A:X2}");

    /// <summary>The channels as bytes (clamped to 0..1, rounded), then as <see cref="ToHex(Color32)"/>.</summary>
    public static string ToHex(this Color self) => ((Color32)self).ToHex();

    /// <summary>
    /// Reads "RRGGBBAA" (any "0x" and "#" removed); a byte whose digits are missing is 0, alpha
    /// included, so six digits give a transparent colour. A text that cannot be read is opaque black.
    /// </summary>
    public static Color32 ToColor32(this string? hex)
        => TryReadHexColor(hex, out var color) ? color : new Color32(0, 0, 0, 255);

    public static Color ToColor(this string? hex)
        => TryReadHexColor(hex, out var color) ? new Color(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f) : new Color(0f, 0f, 0f, 1f);

    private static bool TryReadHexColor(string? hex, out Color32 color)
    {
        color = default;
        if (hex is null)
        {
            return false;
        }

        var text = hex.Replace("0x", string.Empty, StringComparison.Ordinal).Replace("#", string.Empty, StringComparison.Ordinal);
        var channels = new byte[4];
        for (var i = 0; i < channels.Length; i++)
        {
            var start = i * 2;
            if (text.Length < start + 2)
            {
                break;
            }

            // Blanks around the two digits are allowed.
            if (!byte.TryParse(text.AsSpan(start, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out channels[i]))
            {
                return false;
            }
        }

        color = new Color32(channels[0], channels[1], channels[2], channels[3]);
        return true;
    }
}
