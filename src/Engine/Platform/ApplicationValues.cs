using System.Net.NetworkInformation;
using Engine.Logging;

namespace Engine.Platform;

/// <summary>The application's values and notices: version, platform, debug flag, folders, focus, pause, reachability.</summary>
public sealed class ApplicationValues
{
    /// <summary>The desktop's program that opens an address in the user's browser.</summary>
    public const string AddressOpener = "xdg-open";

    private const int UnknownReachability = -1;
    private const int WatchNotTried = 0;
    private const int WatchOn = 1;
    private const int WatchUnavailable = 2;

    private static readonly Lock InterfaceWatchLock = new();
    private static int _interfaceReachability = UnknownReachability;
    private static int _interfaceWatch = WatchNotTried;

    private readonly EngineLog _log;
    private bool _isFocused = true;
    private bool _isPaused;

    internal ApplicationValues(EngineLog log) => _log = log;

    public string Version { get; init; } = "0.0.0";

    public string Identifier { get; init; } = string.Empty;

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Unknown;

    public bool IsDebugBuild { get; init; }

    public bool IsEditor => false;

    /// <summary>True while the host runs frames.</summary>
    public bool IsPlaying { get; internal set; }

    public bool IsConsole => false;

    public bool IsMobile => false;

    public bool IsWeb => false;

    /// <summary>The folder of the program's own data (the assets next to it).</summary>
    public string DataPath { get; init; } = string.Empty;

    /// <summary>The folder for saved files (profiles, captures, the log).</summary>
    public string PersistentDataPath { get; init; } = string.Empty;

    public string TemporaryCachePath { get; init; } = string.Empty;

    public string StreamingAssetsPath { get; init; } = string.Empty;

    /// <summary>Answers the reachability question; by default whether any network interface is up.</summary>
    public Func<NetworkReachability> ReachabilityProbe { get; set; } = ProbeInterfaces;

    public NetworkReachability InternetReachability => ReachabilityProbe();

    /// <summary>What starts the browser for <see cref="OpenAddress"/>; none: no address is opened.</summary>
    public IProcessLauncher? Launcher { get; init; }

    public bool IsFocused => _isFocused;

    public bool IsPaused => _isPaused;

    // Written by a signal handler's thread too (SIGTERM, Ctrl+C), read by the frame loop.
    private volatile bool _quitRequested;

    public bool QuitRequested => _quitRequested;

    public event Action<bool>? FocusChanged;

    public event Action<bool>? PauseChanged;

    /// <summary>
    /// Raised once when the host starts its teardown (the window closed, a quit request, the program
    /// ended), before any scene unloads: the last moment to write what must not be lost.
    /// </summary>
    public event Action? Quitting;

    /// <summary>Whether the teardown has begun.</summary>
    public bool IsQuitting { get; private set; }

    public void Quit() => _quitRequested = true;

    /// <summary>
    /// Opens an https address in the user's browser, handed to the opener as one argument (never through
    /// a shell); any other address is refused, plain http too, since the pages opened are the game's own.
    /// A host without a <see cref="Launcher"/> opens nothing and says so.
    /// </summary>
    public bool OpenAddress(string? address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            _log.Warning($"The address '{address}' is not opened: only https addresses are.");
            return false;
        }

        if (Launcher is not { } launcher)
        {
            _log.Warning($"The address '{uri.AbsoluteUri}' is not opened: this host opens no browser.");
            return false;
        }

        if (!launcher.Start(AddressOpener, [uri.AbsoluteUri]))
        {
            _log.Warning($"The address '{uri.AbsoluteUri}' cannot be opened: '{AddressOpener}' did not start.");
            return false;
        }

        return true;
    }

    internal void SetFocused(bool value)
    {
        if (_isFocused != value)
        {
            _isFocused = value;
            _log.Notify(FocusChanged, value);
        }
    }

    internal void RaiseQuitting()
    {
        if (IsQuitting)
        {
            return;
        }

        IsQuitting = true;
        _log.Notify(Quitting);
    }

    internal void SetPaused(bool value)
    {
        if (_isPaused != value)
        {
            _isPaused = value;
            _log.Notify(PauseChanged, value);
        }
    }

    /// <summary>
    /// Whether any network interface is up. Reading the interfaces makes lists of them all (some 70 KB a
    /// read), so the answer is kept for the process and the system's change notices update it; where the
    /// system gives no notices, every call reads the interfaces again.
    /// </summary>
    private static NetworkReachability ProbeInterfaces()
    {
        var known = Volatile.Read(ref _interfaceReachability);
        if (known != UnknownReachability)
        {
            return (NetworkReachability)known;
        }

        var isWatched = WatchInterfaces();
        var read = ReadInterfaces();
        if (isWatched)
        {
            // A notice that came meanwhile is newer than this read.
            Interlocked.CompareExchange(ref _interfaceReachability, (int)read, UnknownReachability);
        }

        return read;
    }

    private static bool WatchInterfaces()
    {
        lock (InterfaceWatchLock)
        {
            if (_interfaceWatch == WatchNotTried)
            {
                try
                {
                    NetworkChange.NetworkAvailabilityChanged += (_, e) => Volatile.Write(ref _interfaceReachability, (int)Reachability(e.IsAvailable));
                    _interfaceWatch = WatchOn;
                }
                catch (Exception exception) when (exception is NetworkInformationException or PlatformNotSupportedException or System.Net.Sockets.SocketException)
                {
                    _interfaceWatch = WatchUnavailable;
                }
            }

            return _interfaceWatch == WatchOn;
        }
    }

    private static NetworkReachability ReadInterfaces()
    {
        try
        {
            return Reachability(NetworkInterface.GetIsNetworkAvailable());
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }

    private static NetworkReachability Reachability(bool isAvailable) => isAvailable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
}
