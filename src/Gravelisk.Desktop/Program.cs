using Engine.Desktop.Audio;
using Engine.Desktop.Window;
using Engine.Loop;
using Engine.Platform;
using Engine.Time;
using Orvandel.Gravelisk.Scenes;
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

        var problem = DisplayProbe.FindProblem(Environment.GetEnvironmentVariable);
        var window = problem is null ? RaylibWindow.TryOpen(BootSceneBuilder.GameName, WindowWidth, WindowHeight, TargetFrameRate) : null;
        if (window is null)
        {
            Console.Error.WriteLine($"Gravelisk cannot open a window: {problem ?? "the window library could not start"}.");
            return 1;
        }

        var dataFolder = DataFolder.Resolve(BootSceneBuilder.GameName, options.DataDirectory, Environment.GetEnvironmentVariable);
        using var host = new EngineHost(new EngineHostOptions
        {
            ApplicationName = BootSceneBuilder.GameName,
            Version = typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "0.0.0",
            Identifier = "org.orvandel.gravelisk",
            IsDebugBuild = IsDebugConfiguration || options.Debug,
            Platform = OperatingSystem.IsLinux() ? RuntimePlatform.LinuxDesktop : RuntimePlatform.Unknown,
            PersistentDataPath = dataFolder,
            Clock = new SystemClock(),
            Window = window,
            AudioOutput = new RaylibAudioOutput(),
            Share = new DesktopShare(BootSceneBuilder.GameName, Environment.GetEnvironmentVariable, new SystemProcessLauncher()),
            LogToConsole = true,
            LogFileName = "gravelisk.log",
        });

        GameScenes.RegisterAll(host.Scenes);
        var first = options.SceneName ?? BootSceneBuilder.SceneName;
        if (!host.Scenes.LoadScene(first))
        {
            Console.Error.WriteLine($"There is no scene named '{first}'.");
            return 2;
        }

        Run(host, window, options);
        if (options.ScreenshotPath is not null && window.LastCaptureSucceeded != true)
        {
            Console.Error.WriteLine($"The screenshot '{options.ScreenshotPath}' could not be written.");
            return 1;
        }

        return 0;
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
