using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Engine.Input;

namespace Orvandel.Core;

/// <summary>Bytes, texts, numbers and time spans.</summary>
public static partial class ExtensionsOnCore
{
    public const int HashLength = 16;

    public static string ToHexString(this byte[]? bytes, bool inUppercase = true)
    {
        if (bytes is null)
        {
            return string.Empty;
        }

        return inUppercase ? Convert.ToHexString(bytes) : Convert.ToHexStringLower(bytes);
    }

    /// <summary>
    /// The bytes written as pairs of hexadecimal digits; an odd count is logged and gives none. A pair
    /// that is not hexadecimal throws <see cref="FormatException"/>, which the caller handles.
    /// </summary>
    public static byte[]? ToByteFromHex(this string hexString)
    {
        ArgumentNullException.ThrowIfNull(hexString);
        if (hexString.Length % 2 != 0)
        {
            GameException.LogException(true, "operation", "Attempt to parse a string with odd number of digits: {0}", hexString);
            return null;
        }

        var bytes = new byte[hexString.Length / 2];
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = byte.Parse(hexString.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        }

        return bytes;
    }

    /// <summary>Whether both arrays hold the same bytes in the same order; false when either is missing.</summary>
    public static bool SequenceEquals(this byte[]? source, byte[]? other)
        => source is not null && other is not null && string.Equals(source.ToHexString(), other.ToHexString(), StringComparison.Ordinal);

    /// <summary>The MD5 digest of the text's UTF-8 bytes: an identity, not a protection.</summary>
    public static byte[] GetHashArray(this string? text)
    {
#pragma warning disable CA5351 // The digest identifies data; nothing relies on it for security.
        return MD5.HashData(Encoding.UTF8.GetBytes(text ?? string.Empty));
#pragma warning restore CA5351
    }

    /// <summary>The byte-wise exclusive or of two 16-byte arrays; other lengths are logged and give none.</summary>
    public static byte[]? GetMaskedArray(this byte[]? source, byte[]? mask)
    {
        var sourceLength = source?.Length ?? 0;
        var maskLength = mask?.Length ?? 0;
        if (sourceLength != HashLength || maskLength != HashLength)
        {
            GameException.LogException(true, "operation", "Lenghts of source and mask arrays do not match: {0} != {1} (both should be 16 bytes)", sourceLength, maskLength);
            return null;
        }

        var masked = new byte[HashLength];
        for (var i = 0; i < HashLength; i++)
        {
            masked[i] = (byte)(source![i] ^ mask![i]);
        }

        return masked;
    }

    /// <summary>Whether the text begins with the value, code unit by code unit (an empty value always matches).</summary>
    public static bool StartsWithValue(this string? source, string? value)
        => (source ?? string.Empty).StartsWith(value ?? string.Empty, StringComparison.Ordinal);

    public static bool EndsWithValue(this string? source, string? value)
        => (source ?? string.Empty).EndsWith(value ?? string.Empty, StringComparison.Ordinal);

    public static string ToInspector(this bool value, string ifTrue = "Yes", string ifFalse = "No") => value ? ifTrue : ifFalse;

    /// <summary>The remainder of the angle by a full turn, with the angle's sign (-370 degrees gives -10).</summary>
    public static float WrapAngle(this float angle, bool inRadians = false)
        => inRadians ? angle * 57.29578f % 360f * 0.017453292f : angle % 360f;

    /// <summary>The maximum below the range and the minimum above it: a value that leaves at one end comes in at the other.</summary>
    public static float WrapValue(this float value, float minimum, float maximum)
        => value < minimum ? maximum : value > maximum ? minimum : value;

    public static int WrapValue(this int value, int minimum, int maximum)
        => value < minimum ? maximum : value > maximum ? minimum : value;

    public static TimeSpan ToTimeSpan(this int totalSeconds) => TimeSpan.FromSeconds(totalSeconds);

    /// <summary>The whole seconds of the span, truncated toward zero.</summary>
    public static int ToSeconds(this TimeSpan timeSpan) => (int)timeSpan.TotalSeconds;

    /// <summary>The acceleration averaged over the samples by their periods; the plain weighted sum when no time passed.</summary>
    public static Vector3 GetSmoothedAcceleration(this IEnumerable<AccelerationEvent>? accelerationEvents)
    {
        var sum = Vector3.Zero;
        var period = 0f;
        if (accelerationEvents is not null)
        {
            foreach (var sample in accelerationEvents)
            {
                sum += sample.Acceleration * sample.DeltaTime;
                period += sample.DeltaTime;
            }
        }

        return period > 0f ? sum / period : sum;
    }
}
