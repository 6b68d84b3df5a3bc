namespace Orvandel.Core.Localization;

/// <summary>The languages of the game, by the number the device profile stores.</summary>
public enum LocalizationLanguages
{
    Unknown = 0,
    English = 1,
    Spanish = 2,
    Portuguese = 3,
    French = 4,
    Italian = 5,
    German = 6,
    Russian = 7,
    Turkish = 8,
    Chinese = 9,
    Japanese = 10,
    Korean = 11,
}
