using System.Text.RegularExpressions;

namespace Orvandel.Core;

public static partial class HelpersOnCore
{
    /// <summary>The places between the words of an identifier: before a capital that starts a word, and between a letter and a non-letter.</summary>
    public static readonly Regex CapitalLetterSplitter = new(
        "(?<=[A-Z])(?=[A-Z][a-z]) | (?<=[^A-Z])(?=[A-Z]) | (?<=[A-Za-z])(?=[^A-Za-z])",
        RegexOptions.IgnorePatternWhitespace | RegexOptions.CultureInvariant);

    /// <summary>A boolean as one of the two texts, an enumeration value as its name split into words, anything else as its text.</summary>
    public static string GetMessageForInspector(object? source, string ifTrue = "Yes", string ifFalse = "No") => source switch
    {
        bool value => value ? ifTrue : ifFalse,
        Enum value => CapitalLetterSplitter.Replace(value.ToString(), " "),
        null => string.Empty,
        _ => source.ToString() ?? string.Empty,
    };
}
