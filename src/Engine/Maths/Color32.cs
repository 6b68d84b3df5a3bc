namespace Engine.Maths;

/// <summary>A colour in 8-bit channels, in memory order red, green, blue, alpha.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static Color32 Lerp(Color32 a, Color32 b, float t) => Color.Lerp(a, b, t);

    public override string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
