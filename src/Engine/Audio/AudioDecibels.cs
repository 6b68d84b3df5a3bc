namespace Engine.Audio;

/// <summary>The mixer's level scale: -80 dB is silence, +20 dB the top.</summary>
public static class AudioDecibels
{
    public const float Minimum = -80f;

    public const float Maximum = 20f;

    /// <summary>The amplitude factor of a level; -80 dB and below give exactly 0.</summary>
    public static float ToLinear(float decibels)
    {
        if (float.IsNaN(decibels) || decibels <= Minimum)
        {
            return 0f;
        }

        return MathF.Pow(10f, Math.Min(decibels, Maximum) / 20f);
    }

    /// <summary>The level of an amplitude factor, within -80..+20 dB.</summary>
    public static float FromLinear(float linear)
    {
        if (!(linear > 0f))
        {
            return Minimum;
        }

        return Math.Clamp(20f * MathF.Log10(linear), Minimum, Maximum);
    }

    internal static float Clamp(float decibels) => Math.Clamp(decibels, Minimum, Maximum);
}
