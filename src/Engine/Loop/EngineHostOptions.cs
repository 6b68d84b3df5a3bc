using Engine.Audio;
using Engine.Hosting;
using Engine.Platform;
using Engine.Time;

namespace Engine.Loop;

/// <summary>How a host is set up: the application's values, its clock, its window and its log.</summary>
public sealed class EngineHostOptions
{
    public string ApplicationName { get; init; } = "Engine";

    public string Version { get; init; } = "0.0.0";

    public string Identifier { get; init; } = string.Empty;

    public bool IsDebugBuild { get; init; }

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Headless;

    /// <summary>The folder for saves and the log; empty keeps them nowhere on disk.</summary>
    public string PersistentDataPath { get; init; } = string.Empty;

    /// <summary>The folder for what the program can make again and keeps to start sooner (the art's read pictures); empty keeps nothing.</summary>
    public string CachePath { get; init; } = string.Empty;

    /// <summary>The folder that holds the program's assets.</summary>
    public string AssetsPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The clock; a <see cref="ManualClock"/> makes the host step <see cref="FrameDelta"/> per frame.</summary>
    public IClock? Clock { get; init; }

    public IWindowBackend? Window { get; init; }

    /// <summary>Where the mixed sound goes; none renders into nothing as frames pass (<see cref="HeadlessAudioOutput"/>).</summary>
    public IAudioOutput? AudioOutput { get; init; }

    public int AudioSampleRate { get; init; } = AudioSystem.DefaultSampleRate;

    /// <summary>Seconds one frame of <see cref="EngineHost.RunFrames"/> advances a manual clock.</summary>
    public double FrameDelta { get; init; } = 1.0 / 60.0;

    public int RandomSeed { get; init; } = 1;

    public bool LogToConsole { get; init; }

    /// <summary>The analytics service; null uses the local stand-in.</summary>
    public IAnalyticsService? Analytics { get; init; }

    /// <summary>The remote-settings service; null uses the local stand-in over the data folder's file.</summary>
    public IRemoteSettingsService? RemoteSettings { get; init; }

    /// <summary>The share of files and text; none: sharing is unavailable and reports failure.</summary>
    public IShareService? Share { get; init; }

    /// <summary>Starts other programs (the browser for a web address); none: no program is started.</summary>
    public IProcessLauncher? Launcher { get; init; }

    /// <summary>Makes the online kits for the host; null makes the local stand-ins.</summary>
    public Func<EngineHost, OnlineServices>? OnlineServices { get; init; }

    /// <summary>The handler under the web requests' HTTP client; null reaches the real network (tests pass their own).</summary>
    public HttpMessageHandler? HttpHandler { get; init; }

    /// <summary>How long one web request may take before it fails as timed out.</summary>
    public TimeSpan WebRequestTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>File name of the log inside <see cref="PersistentDataPath"/>; empty writes no file.</summary>
    public string LogFileName { get; init; } = string.Empty;
}
