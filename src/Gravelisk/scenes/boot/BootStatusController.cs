/*
 * Keeps a one-line readout of frame time and registered object count. Awake creates a repeating
 * timer and files it with AddTimer; each tick, like each reset, goes through Refresh, which
 * rebuilds StatusLine and copies it to the screen text if there is one. The update step stays
 * empty because the timer sets the pace.
 */
using System.Globalization;
using Engine.Rendering.Text;
using Orvandel.Core;
using Orvandel.Core.Controllers;
using Orvandel.Core.Timers;

namespace Orvandel.Gravelisk.Scenes.Boot;

/// <summary>
/// Shows that the boot-up scene is alive until the menus exist: one line with the frame time and the
/// number of objects the main loop has filed, refreshed twice a second.
/// </summary>
public sealed class BootStatusController : ControllerBase
{
    internal ScreenText? _statusText;
    internal float _refreshSeconds = 0.5f;

    private TimerStandard? _refreshTimer;

    public string StatusLine { get; private set; } = string.Empty;

    protected override void OnAwakeExecuting()
    {
        // Logged without returning: the timer still runs and StatusLine stays current for code
        // that reads it.
        if (_statusText is null)
        {
            GameException.LogException(this, false, "reference", "The status text of '{0}' is not set.", GetType().Name);
        }

        _refreshTimer = TimerStandard.Create("status-refresh", _refreshSeconds, activateOnAwake: true);
        // Removing the handler first keeps it subscribed once, even if Create hands back a timer
        // that already has it.
        _refreshTimer.OnTimeTickEvent -= OnRefresh;
        _refreshTimer.OnTimeTickEvent += OnRefresh;
        AddTimer(_refreshTimer);
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        Refresh();
    }

    protected override void OnUpdateExecuting()
    {
    }

    protected override void OnDestroyExecuting()
    {
    }

    private void OnRefresh(TimerStandard sender) => Refresh();

    private void Refresh()
    {
        var main = MainManager.Instance;
        // Counts 0 when there is no live main manager, so a refresh does not fail then.
        var registered = Exists(main) ? main.RegisteredCount : 0;
        // Seconds to milliseconds: a smoothed 0.0166 shows as 16.6 ms, with a decimal point in
        // every culture.
        var milliseconds = Host.Time.SmoothDeltaTime * 1000f;
        StatusLine = string.Format(CultureInfo.InvariantCulture, "Frame {0:F1} ms  ·  {1} objects registered", milliseconds, registered);
        if (_statusText is not null)
        {
            _statusText.Text = StatusLine;
        }
    }
}
