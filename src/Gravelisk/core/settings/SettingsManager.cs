using System.Globalization;
using Engine.Loop;
using Orvandel.Core.Timers;

namespace Orvandel.Core.Settings;

/// <summary>
/// Keeps the remotely tuned settings current: asks the service for fresh values on its first tick and
/// every 3600 s, refreshes every setting when the service reports new values, and every 600 s drops the
/// deadlines that have passed. Deadlines are published beside each key under the key plus
/// <see cref="DeadlinePostFix"/>, as Unix times in seconds.
/// </summary>
public sealed class SettingsManager : ManagerBase<SettingsManager>
{
    public const string DefaultDeadlinePostfix = "_deadline";
    public const float UpdateSeconds = 3600f;
    public const float ValidateSeconds = 600f;

    internal string _deadlinePostfix = DefaultDeadlinePostfix;
    internal List<SettingsDataString?>? _stringSettings;
    internal List<SettingsDataBoolean?>? _boolSettings;
    internal List<SettingsDataFloat?>? _floatSettings;
    internal List<SettingsDataInt?>? _intSettings;
    internal TimerStandard? _updateTimer = TimerStandard.Create("SettingsUpdateTimer", UpdateSeconds);
    internal TimerStandard? _validateTimer = TimerStandard.Create("SettingsValidateTimer", ValidateSeconds);

    private bool _isListening;

    public bool HasUpdatedOnce { get; private set; }

    public string DeadlinePostFix
    {
        get => _deadlinePostfix;
        set => _deadlinePostfix = string.IsNullOrEmpty(value) ? string.Empty : value.TrimEnd();
    }

    /// <summary>The local time by the running host's clock; none without a host.</summary>
    public static DateTime? LocalNow() => EngineHost.Current?.Clock.UtcNow.ToLocalTime();

    /// <summary>Refreshes every setting of the list from the service: its deadline, then its value.</summary>
    public void UpdateSettings<TValue>(IReadOnlyList<SettingsDataBase<TValue>?>? list)
    {
        if (list is null || LocalNow() is not { } now)
        {
            return;
        }

        var service = Host.RemoteSettings;
        foreach (var entry in list)
        {
            if (entry is null)
            {
                GameException.LogWarning(this, PriorityLevels.High, "Invalid remote '{0}' data passed on '{1}' when parsing.", typeof(TValue).Name, GetType().Name);
                continue;
            }

            var key = string.Format(CultureInfo.InvariantCulture, "{0}{1}", entry.RemoteKey, DeadlinePostFix);
            var deadline = DateTime.MinValue;
            if (service.HasKey(key) && !ParseDateTime(ref deadline, now, service.GetString(key, string.Empty), false, true))
            {
                deadline = DateTime.MinValue;
            }

            entry.UpdateValues(deadline);
        }
    }

    /// <summary>Drops the passed deadlines of the list's settings.</summary>
    public void ValidateDateTimeValues<TValue>(IReadOnlyList<SettingsDataBase<TValue>?>? list)
    {
        if (list is null || LocalNow() is not { } now)
        {
            return;
        }

        foreach (var entry in list)
        {
            if (entry is null)
            {
                GameException.LogWarning(this, PriorityLevels.High, "Invalid remote '{0}' data passed on '{1}' when validating.", typeof(TValue).Name, GetType().Name);
                continue;
            }

            entry.ValidateDateTimeValue(now);
        }
    }

    /// <summary>
    /// Reads a deadline: a number (invariant culture: a decimal point whatever the device's language) of
    /// seconds, or milliseconds, since the Unix epoch, as local time. False for text that is no number,
    /// for a past date when asked, and for a number out of the calendar's range (logged).
    /// </summary>
    public bool ParseDateTime(ref DateTime deadline, DateTime currentDateTime, string? text, bool fromMilliseconds, bool failOnPastDate)
    {
        try
        {
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number))
            {
                return false;
            }

            var utc = fromMilliseconds ? DateTime.UnixEpoch.AddMilliseconds(number) : DateTime.UnixEpoch.AddSeconds(number);
            var local = utc.ToLocalTime();
            if (failOnPastDate && local <= currentDateTime)
            {
                return false;
            }

            deadline = local;
            return true;
        }
        catch (Exception exception) when (exception is ArgumentException or OverflowException)
        {
            GameException.LogWarning(this, PriorityLevels.High, "Exception raised when parsing date on '{0}': '{1}'.", GetType().Name, exception.Message);
            return false;
        }
    }

    protected override void OnAwakeExecuting()
    {
        if (_updateTimer is { } update)
        {
            AddTimer(update);
            update.OnTimeTickEvent -= OnUpdateTimerTicked;
            update.OnTimeTickEvent += OnUpdateTimerTicked;
        }

        if (_validateTimer is { } validate)
        {
            AddTimer(validate);
            validate.OnTimeTickEvent -= OnValidateTimerTicked;
            validate.OnTimeTickEvent += OnValidateTimerTicked;
        }

        Host.RemoteSettings.Updated -= OnRemoteSettingsUpdated;
        Host.RemoteSettings.Updated += OnRemoteSettingsUpdated;
        _isListening = true;
    }

    protected override void OnUpdateExecuting()
    {
        if (HasUpdatedOnce)
        {
            return;
        }

        HasUpdatedOnce = true;
        Host.RemoteSettings.ForceUpdate();
        _updateTimer?.Play();
        _validateTimer?.Play();
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        HasUpdatedOnce = false;
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        if (_isListening)
        {
            Host.RemoteSettings.Updated -= OnRemoteSettingsUpdated;
        }

        Release(ref _updateTimer, OnUpdateTimerTicked);
        Release(ref _validateTimer, OnValidateTimerTicked);
    }

    private static void Release(ref TimerStandard? timer, OnTimeTickHandler handler)
    {
        if (timer is null)
        {
            return;
        }

        timer.Stop();
        timer.OnTimeTickEvent -= handler;
        timer = null;
    }

    private void OnUpdateTimerTicked(TimerStandard sender) => Host.RemoteSettings.ForceUpdate();

    private void OnRemoteSettingsUpdated()
    {
        GameException.LogWarning(this, PriorityLevels.Lowest, "Updating settings on '{0}'.", GetType().Name);
        UpdateSettings<string>(_stringSettings);
        UpdateSettings<bool>(_boolSettings);
        UpdateSettings<float>(_floatSettings);
        UpdateSettings<int>(_intSettings);
    }

    private void OnValidateTimerTicked(TimerStandard sender)
    {
        GameException.LogWarning(this, PriorityLevels.Lowest, "Checking settings on '{0}'.", GetType().Name);
        ValidateDateTimeValues<string>(_stringSettings);
        ValidateDateTimeValues<bool>(_boolSettings);
        ValidateDateTimeValues<float>(_floatSettings);
        ValidateDateTimeValues<int>(_intSettings);
    }
}
