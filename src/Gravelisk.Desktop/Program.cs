using Engine.Desktop.Audio;
using Engine.Desktop.Window;
using Engine.Logging;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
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

    /// <summary>The file in the data folder whose lock says that a copy of the program is using the folder.</summary>
    public static readonly string LockFileName = DataFolderLock.FileNameFor(BootSceneBuilder.GameName);

    /// <summary>How old a temporary file of a save must be before the start takes it for one a kill left.</summary>
    public static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromMinutes(1);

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

        // What the program writes is the player's alone: every file and folder it makes from here on.
        DataFolder.KeepNewFilesPrivate();

        // Everything that can be checked without a window is checked before one opens.
        var dataFolder = DataFolder.Resolve(BootSceneBuilder.GameName, options.DataDirectory, Environment.GetEnvironmentVariable);
        if (FindStartProblem(options, dataFolder) is { } startProblem)
        {
            Console.Error.WriteLine(startProblem);
            return 2;
        }

        // Nothing else touches the folder before the lock is held: a second copy would write over the saves.
        using var folderLock = DataFolderLock.TryTake(dataFolder, LockFileName);
        if (folderLock is null)
        {
            Console.Error.WriteLine($"Another copy of Gravelisk is using the data folder '{dataFolder}'; close it, or give this one another --data-dir.");
            return 2;
        }

        // The default folder is the program's own; a folder given with --data-dir is left as it is.
        var isOpenToOthers = false;
        if (options.DataDirectory is null)
        {
            DataFolder.MakePrivate(dataFolder);
        }
        else
        {
            isOpenToOthers = DataFolder.IsOpenToOthers(dataFolder);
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
        using var quitSignals = new QuitSignals();
        var clock = new SystemClock();
        var cacheFolder = DataFolder.ResolveCache(BootSceneBuilder.GameName, Environment.GetEnvironmentVariable);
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
            CachePath = cacheFolder,
            Clock = clock,
            RandomSeed = seed,
            Window = window,
            AudioOutput = new RaylibAudioOutput(),
            Share = new DesktopShare(BootSceneBuilder.GameName, Environment.GetEnvironmentVariable, launcher),
            Launcher = launcher,
            LogToConsole = true,
            LogFileName = "gravelisk.log",
        });

        quitSignals.Application = host.Application;
        if (isOpenToOthers)
        {
            host.Log.Warning($"Other accounts can open the data folder '{dataFolder}'; it is left as it is, and the files the game makes there are yours alone.");
        }

        SaveFiles.RemoveStaleTemporaries(dataFolder, clock.UtcNow, host.Log, StaleTemporaryAge);
        SaveFiles.RemoveStaleTemporaries(Path.Combine(cacheFolder, ArtLibrary.CacheFolderName), clock.UtcNow, host.Log, StaleTemporaryAge);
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
        if (options.SceneName is { } scene && !GameScenes.OpenOnTheirOwn.Contains(scene, StringComparer.Ordinal))
        {
            var catalogue = new SceneManager(new EngineLog());
            GameScenes.RegisterAll(catalogue);
            var scenes = string.Join(", ", GameScenes.OpenOnTheirOwn);
            return catalogue.IsRegistered(scene)
                ? $"The scene '{scene}' does not open on its own (the game leads to it; --level N starts a match); the scenes are: {scenes}."
                : $"There is no scene named '{scene}'; the scenes are: {scenes}.";
        }

        if (options.Level is { } level && GameModelData.CountLevels(Path.Combine(new EngineHostOptions().AssetsPath, GameData.FolderName)) is var levels && level > levels)
        {
            return levels == 0 ? $"There is no level {level}: the game's data holds no level." : $"There is no level {level}; the levels are 1 to {levels}.";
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

#if DEBUG
    private const bool IsDebugConfiguration = true;
#else
    private const bool IsDebugConfiguration = false;
#endif

    /// <summary>Runs frames until the window closes or the frame count is reached; the last frame is captured when asked.</summary>
    private static void Run(EngineHost host, RaylibWindow window, ProgramOptions options)
    {
        var frames = 0;
        Scene? shown = null;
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

            // Each root scene's first drawn frame is a line, so that a start can be timed from the log.
            if (host.Scenes.ActiveScene is { IsValid: true } active && active != shown)
            {
                shown = active;
                host.Log.Info($"The scene '{active.Name}' is on screen.");
            }

            if (isLast)
            {
                return;
            }
        }
    }
}
