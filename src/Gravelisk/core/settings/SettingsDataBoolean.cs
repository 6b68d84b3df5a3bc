/*
 * Fetches a remote bool; without a service, RemoteValue keeps its previous value.
 */
namespace Orvandel.Core.Settings;

public sealed class SettingsDataBoolean : SettingsDataBase<bool>
{
    protected override void OnUpdateValues()
    {
        if (Service is { } service)
        {
            RemoteValue = service.GetBool(RemoteKey, DefaultValue);
        }
    }
}
