/*
 * Fetches a remote int when a service exists; otherwise the last RemoteValue stays.
 */
namespace Orvandel.Core.Settings;

public sealed class SettingsDataInt : SettingsDataBase<int>
{
    protected override void OnUpdateValues()
    {
        if (Service is { } service)
        {
            RemoteValue = service.GetInt(RemoteKey, DefaultValue);
        }
    }
}
