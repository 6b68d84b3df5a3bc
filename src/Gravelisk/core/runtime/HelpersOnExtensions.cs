using System.Collections;
using Engine.Loop;
using Engine.Networking;

namespace Orvandel.Core;

/// <summary>
/// The Internet probe: a plain fetch of a primary page and, when that fails, of a secondary one. The
/// two addresses are settings (the program reads them from <see cref="GameSettings"/>), empty by
/// default; with none it answers "not reachable" at once.
/// </summary>
public static class HelpersOnExtensions
{
    public const float DefaultTimeOutWait = 3f;

    private static string _primaryUrlTarget = string.Empty;
    private static string _secondaryUrlTarget = string.Empty;

    /// <summary>The page asked first.</summary>
    public static string DefaultPrimaryUrlTarget
    {
        get => Volatile.Read(ref _primaryUrlTarget);
        set => Volatile.Write(ref _primaryUrlTarget, value ?? string.Empty);
    }

    /// <summary>The page asked when the first fails and the caller names none.</summary>
    public static string DefaultSecondaryUrlTarget
    {
        get => Volatile.Read(ref _secondaryUrlTarget);
        set => Volatile.Write(ref _secondaryUrlTarget, value ?? string.Empty);
    }

    /// <summary>
    /// A routine for the caller to start on one of its components; it calls <paramref name="action"/> once,
    /// true when a page answered with content. Time-outs count real time, so a paused game (time scale 0)
    /// still gets its answer. <paramref name="requestEnded"/>, when given, hears each request's address,
    /// success and error ("timed out" for a time-out).
    /// </summary>
    public static IEnumerator CheckInternetCoroutine(string? secondaryTarget, Action<bool> action, float timeOutWait = DefaultTimeOutWait, Action<string, bool, string>? requestEnded = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        var host = EngineHost.Current;
        if (timeOutWait <= 0f)
        {
            timeOutWait = DefaultTimeOutWait;
        }

        var primary = DefaultPrimaryUrlTarget;
        var secondary = string.IsNullOrEmpty(secondaryTarget) ? DefaultSecondaryUrlTarget : secondaryTarget;
        if (host is null)
        {
            action(false);
            yield break;
        }

        if (!string.IsNullOrEmpty(primary))
        {
            var first = new Probe(host.Web.Get(primary));
            yield return null;
            while (!first.Ended(host, timeOutWait))
            {
                yield return null;
            }

            requestEnded?.Invoke(primary, first.Succeeded, first.Error);
            if (first.Succeeded)
            {
                action(true);
                yield break;
            }
        }

        if (string.IsNullOrEmpty(secondary))
        {
            action(false);
            yield break;
        }

        var second = new Probe(host.Web.Get(secondary));
        yield return null;
        while (!second.Ended(host, timeOutWait))
        {
            yield return null;
        }

        requestEnded?.Invoke(secondary, second.Succeeded, second.Error);
        action(second.Succeeded);
    }

    private sealed class Probe(WebRequest request)
    {
        private float _elapsed;
        private bool _timedOut;

        public bool Succeeded => !_timedOut && request.IsDone && request.Error.Length == 0 && request.BytesReceived > 0;

        public string Error => _timedOut ? "timed out" : request.Error;

        /// <summary>Adds the frame's real time; true once the request is done or has run out of time.</summary>
        public bool Ended(EngineHost host, float timeOutWait)
        {
            _elapsed += host.Time.UnscaledDeltaTime;
            _timedOut = _elapsed >= timeOutWait;
            if (_timedOut && !request.IsDone)
            {
                // Nothing reads a timed-out request again; let its connection go.
                request.Abort();
            }

            return request.IsDone || _timedOut;
        }
    }
}
