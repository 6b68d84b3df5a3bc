using System.Runtime.InteropServices;
using Engine.Desktop.Audio;
using Engine.Desktop.Window;
using Engine.Logging;
using Engine.Loop;
using Engine.Platform;
using Engine.Scenes;
using Engine.Time;
using Orvandel.Core;
using Orvandel.Gravelisk.Scenes;
using Orvandel.Gravelisk.Scenes.BoardTest;
using Orvandel.Gravelisk.Scenes.Boot;

namespace Orvandel.Gravelisk.Desktop;

public static class Program
{
    public const int WindowWidth = 540;
    public const int WindowHeight = 960;
    public const int TargetFrameRate = 60;

    public static int Main(string[] args)
    {
        var options = ProgramOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(ProgramOptions.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(ProgramOptions.Usage);
            return 0;
        }

        // Everything that can be checked without a window is checked before one opens.
        var dataFolder = DataFolder.Resolve(BootSceneBuilder.GameName, options.DataDirectory, Environment.GetEnvironmentVariable);
        if (FindStartProblem(options, dataFolder) is { } startProblem)
        {
            Console.Error.WriteLine(startProblem);
            return 2;
        }

        var problem = DisplayProbe.FindProblem(Environment.GetEnvironmentVariable);
        var window = problem is null ? RaylibWindow.TryOpen(BootSceneBuilder.GameName, WindowWidth, WindowHeight, TargetFrameRate) : null;
        if (window is null)
        {
            Console.Error.WriteLine($"Gravelisk cannot open a window: {problem ?? "the window library could not start"}.");
            Console.Error.WriteLine("Without a screen, run it inside a virtual one: xvfb-run -a dotnet run --project src/Gravelisk.Desktop");
            return 1;
        }

        // SIGTERM and Ctrl+C ask the loop to end, so the host tears down as after a close; registered
        // before the host so that they still stand while it tears down.
        ApplicationValues? running = null;
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal => RequestQuit(signal, running));
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, signal => RequestQuit(signal, running));
        var clock = new SystemClock();
        var seed = ChooseSeed(options, clock);
        var launcher = new SystemProcessLauncher();
        using var host = new EngineHost(new EngineHostOptions
        {
            ApplicationName = BootSceneBuilder.GameName,
            Version = typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "0.0.0",
            Identifier = "org.orvandel.gravelisk",
            IsDebugBuild = IsDebugConfiguration || options.Debug,
            Platform = OperatingSystem.IsLinux() ? RuntimePlatform.LinuxDesktop : RuntimePlatform.Unknown,
            PersistentDataPath = dataFolder,
            Clock = clock,
            RandomSeed = seed,
            Window = window,
            AudioOutput = new RaylibAudioOutput(),
            Share = new DesktopShare(BootSceneBuilder.GameName, Environment.GetEnvironmentVariable, launcher),
            Launcher = launcher,
            LogToConsole = true,
            LogFileName = "gravelisk.log",
        });

        running = host.Application;
        if (host.Application.IsDebugBuild)
        {
            host.Log.Info($"The random source is seeded with {seed}; --seed {seed} deals this run's draws again.");
        }

        GameSettings.Load(dataFolder, host.Log).ApplyToInternetProbe();
        GameScenes.RegisterAll(host.Scenes, options.Level ?? BoardTestSceneBuilder.DefaultLevel, startLevel: options.SceneName is null ? options.Level : null);
        host.Scenes.LoadScene(options.SceneName ?? BootSceneBuilder.SceneName);

        Run(host, window, options);
        if (options.ScreenshotPath is not null && window.LastCaptureSucceeded != true)
        {
            Console.Error.WriteLine($"The screenshot '{options.ScreenshotPath}' could not be written.");
            return 1;
        }

        return 0;
    }

    /// <summary>Null when the options can be acted on; otherwise the one line that says why not.</summary>
    public static string? FindStartProblem(ProgramOptions options, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.SceneName is { } scene)
        {
            var catalogue = new SceneManager(new EngineLog());
            GameScenes.RegisterAll(catalogue);
            if (!catalogue.IsRegistered(scene))
            {
                return $"There is no scene named '{scene}'; the scenes are: {string.Join(", ", catalogue.RegisteredNames)}.";
            }
        }

        if (DataFolder.FindWriteProblem(dataFolder) is { } dataProblem)
        {
            return $"The data folder cannot be used: {dataProblem}.";
        }

        if (options.ScreenshotPath is { } screenshot
            && DataFolder.FindWriteProblem(Path.GetDirectoryName(Path.GetFullPath(screenshot)) ?? ".") is { } screenshotProblem)
        {
            return $"The screenshot cannot be written: {screenshotProblem}.";
        }

        return null;
    }

    /// <summary>The seed the options fix, or one from the clock, so that each run deals other pieces; never below 0, so it can be given back as --seed.</summary>
    public static int ChooseSeed(ProgramOptions options, IClock clock)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(clock);
        return options.Seed ?? (int)(clock.UtcNow.Ticks % int.MaxValue);
    }

    /// <summary>The first signal asks the loop to end; a second one, while that has not finished, ends the process.</summary>
    private static void RequestQuit(PosixSignalContext signal, ApplicationValues? running)
    {
        if (running is null || running.QuitRequested)
        {
            return;
        }

        signal.Cancel = true;
        running.Quit();
    }

#if DEBUG
    private const bool IsDebugConfiguration = true;
#else
    private const bool IsDebugConfiguration = false;
#endif

    /// <summary>Runs frames until the window closes or the frame count is reached; the last frame is captured when asked.</summary>
    private static void Run(EngineHost host, RaylibWindow window, ProgramOptions options)
    {
        var frames = 0;
        while (true)
        {
            var closing = window.CloseRequested || host.Application.QuitRequested;
            if (closing && options.ScreenshotPath is null)
            {
                return;
            }

            var isLast = closing || (options.Frames > 0 && frames + 1 >= options.Frames);
            if (isLast && options.ScreenshotPath is { } path)
            {
                window.CaptureNextFrame(path);
            }

            host.SetPaused(window.IsMinimized);
            host.RunFrames(1);
            frames++;
            if (isLast)
            {
                return;
            }
        }
    }
}
