using Engine.Loop;
using Engine.Platform;

namespace Orvandel.Core.Settings;

/// <summary>
/// A remotely tuned value: its remote value applies while the local time is strictly before the
/// deadline that the service published beside it, its default otherwise. Read <see cref="CurrentValue"/>
/// each time: it changes by itself when the deadline passes.
/// </summary>
public abstract class SettingsDataBase<TDataType> : IdDataBase
{
    private static readonly Type _dataType = typeof(TDataType);

    internal string _remoteKey = string.Empty;
    internal TDataType? _defaultValue;
    internal TDataType? _remoteValue;
    internal DateTime _deadline = DateTime.MinValue;

    public delegate void OnValuesUpdatedHandler(SettingsDataBase<TDataType> sender);

    public event OnValuesUpdatedHandler? OnValuesUpdatedEvent;

    public Type DataType => _dataType;

    public string RemoteKey
    {
        get => _remoteKey;
        set => _remoteKey = string.IsNullOrEmpty(value) ? string.Empty : value.TrimEnd();
    }

    public TDataType? DefaultValue => _defaultValue;

    public TDataType? RemoteValue
    {
        get => _remoteValue;
        set => _remoteValue = value;
    }

    /// <summary>The local time before which the remote value applies (exclusive).</summary>
    public DateTime Deadline
    {
        get => _deadline;
        set => _deadline = value;
    }

    public TDataType? CurrentValue => SettingsManager.LocalNow() is { } now && now < Deadline ? RemoteValue : DefaultValue;

    /// <summary>The manager's update: takes the deadline, reads the remote value (even without a deadline) and notifies.</summary>
    public void UpdateValues(DateTime deadline)
    {
        Deadline = deadline;
        OnUpdateValues();
        OnValuesUpdatedEvent?.Invoke(this);
    }

    /// <summary>The manager's expiry check: a deadline not after the given time is dropped, and the observers hear of it.</summary>
    public void ValidateDateTimeValue(DateTime currentDateTimeValue)
    {
        if (Deadline > currentDateTimeValue)
        {
            return;
        }

        Deadline = DateTime.MinValue;
        OnValuesUpdatedEvent?.Invoke(this);
    }

    /// <summary>Reads the value at <see cref="RemoteKey"/> with the typed getter, the default as the fallback, into <see cref="RemoteValue"/>.</summary>
    protected abstract void OnUpdateValues();

    /// <summary>The service the values come from: the running host's.</summary>
    protected static IRemoteSettingsService? Service => EngineHost.Current?.RemoteSettings;
}
