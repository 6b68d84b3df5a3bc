namespace Orvandel.Core.Audio;

/// <summary>The setters' rules for editor-made audio values: numbers brought into range, names trimmed.</summary>
internal static class AudioValues
{
    public static float Volume(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    public static float AtLeast(float value, float minimum) => float.IsNaN(value) ? minimum : Math.Max(minimum, value);

    public static string Id(string? value) => string.IsNullOrEmpty(value) ? string.Empty : value.Trim();
}
