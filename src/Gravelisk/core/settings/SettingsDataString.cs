/*
 * Fetches remote text, passing a null DefaultValue as empty text for the fallback.
 */
namespace Orvandel.Core.Settings;

public sealed class SettingsDataString : SettingsDataBase<string>
{
    protected override void OnUpdateValues()
    {
        if (Service is { } service)
        {
            RemoteValue = service.GetString(RemoteKey, DefaultValue ?? string.Empty);
        }
    }
}
