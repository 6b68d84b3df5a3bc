namespace Engine.Audio.Mixing;

/// <summary>The mixer's stored sample: 16-bit, full scale at 32768.</summary>
internal static class Sample16
{
    public const float ToFloat = 1f / 32768f;

    public static short From(float value)
    {
        var scaled = MathF.Round(value * 32768f);
        return float.IsNaN(scaled) ? (short)0 : (short)Math.Clamp(scaled, short.MinValue, short.MaxValue);
    }
}
