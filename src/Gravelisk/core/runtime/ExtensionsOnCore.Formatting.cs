namespace Orvandel.Core;

public static partial class ExtensionsOnCore
{
    /// <summary>The text when it has content, else the default when that has, else "no info provided".</summary>
    public static string FormatParameter(string? parameter, string? defaultValue)
    {
        if (!string.IsNullOrEmpty(parameter))
        {
            return parameter;
        }

        return !string.IsNullOrEmpty(defaultValue) ? defaultValue : NoInfoProvidedParameter;
    }

    public static object? FormatParameter<T>(T? parameter, object? defaultValue)
        => parameter is not null ? parameter : defaultValue;
}
