using System.Globalization;
using System.Text;

namespace Engine.Logging;

/// <summary>
/// Text made fit for a log line. Data from outside the program (a file's bytes, a message, a name a
/// service gave) may hold line breaks, terminal escapes or megabytes: quoted through
/// <see cref="Outside"/>, it is escaped and cut, so one record stays one readable line.
/// </summary>
public static class LogText
{
    /// <summary>How much of one outside value a line quotes.</summary>
    public const int OutsideLength = 120;

    /// <summary>How long one record's text may grow before it is cut.</summary>
    public const int LineLength = 4000;

    /// <summary>
    /// The value with backslashes, control characters and invisible formatting characters written as escapes
    /// (\n, \x1B, \u202E), cut after <paramref name="maxLength"/> characters with how many were left out.
    /// </summary>
    public static string Outside(string? value, int maxLength = OutsideLength) => Escape(value, maxLength, escapeBackslash: true);

    /// <summary>A record's text as one line: control characters escaped, the whole cut at <see cref="LineLength"/>.</summary>
    public static string OneLine(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        // Most lines need nothing: only those that would break the line or run on are rebuilt.
        return text.Length <= LineLength && !text.Any(NeedsEscape) ? text : Escape(text, LineLength, escapeBackslash: false);
    }

    private static string Escape(string? value, int maxLength, bool escapeBackslash)
    {
        if (string.IsNullOrEmpty(value))
        {
            return string.Empty;
        }

        var limit = Math.Max(1, maxLength);
        var text = new StringBuilder(Math.Min(value.Length, limit) + 8);
        var i = 0;
        for (; i < value.Length && text.Length < limit; i++)
        {
            var c = value[i];
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                text.Append(c).Append(value[++i]);
            }
            else if (c == '\\' && escapeBackslash)
            {
                text.Append(@"\\");
            }
            else if (NeedsEscape(c))
            {
                text.Append(c switch
                {
                    '\n' => @"\n",
                    '\r' => @"\r",
                    '\t' => @"\t",
                    _ when c <= '\xFF' => string.Create(CultureInfo.InvariantCulture, $@"\x{(int)c:X2}"),
                    _ => string.Create(CultureInfo.InvariantCulture, $@"\u{(int)c:X4}"),
                });
            }
            else
            {
                text.Append(c);
            }
        }

        if (i < value.Length)
        {
            text.Append(CultureInfo.InvariantCulture, $"…(+{value.Length - i})");
        }

        return text.ToString();
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || char.IsSurrogate(c) || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
