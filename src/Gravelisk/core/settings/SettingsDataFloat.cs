/*
 * Fetches a remote float with DefaultValue as fallback, leaving RemoteValue unchanged without a
 * service.
 */
namespace Orvandel.Core.Settings;

public sealed class SettingsDataFloat : SettingsDataBase<float>
{
    protected override void OnUpdateValues()
    {
        if (Service is { } service)
        {
            RemoteValue = service.GetFloat(RemoteKey, DefaultValue);
        }
    }
}
