using System.Globalization;

namespace Orvandel.Gravelisk.Desktop;

/// <summary>The program's command line: --frames N, --screenshot FILE, --data-dir DIR, --scene NAME, --level N, --seed N, --debug, --help.</summary>
public sealed class ProgramOptions
{
    public const string Usage = "Usage: Gravelisk.Desktop [--frames N] [--screenshot FILE.png] [--data-dir DIR] [--scene NAME] [--level N] [--seed N] [--debug] [--help]";

    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public string? DataDirectory { get; private set; }

    /// <summary>A scene to open instead of the boot-up scene (for development).</summary>
    public string? SceneName { get; private set; }

    /// <summary>The level a development scene that shows one (the board test) opens with.</summary>
    public int? Level { get; private set; }

    /// <summary>The seed of the game's random source; none seeds it from the clock.</summary>
    public int? Seed { get; private set; }

    public bool Debug { get; private set; }

    /// <summary>Print the usage and exit.</summary>
    public bool ShowHelp { get; private set; }

    private void Set(string option, string value)
    {
        switch (option)
        {
            case "--screenshot":
                ScreenshotPath = value;
                break;
            case "--data-dir":
                DataDirectory = value;
                break;
            default:
                SceneName = value;
                break;
        }
    }

    /// <summary>Reads the arguments; on a mistake returns null and says why in <paramref name="error"/>.</summary>
    public static ProgramOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new ProgramOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return args[++i];
                }

                return null;
            }

            switch (arg)
            {
                case "--frames":
                    var text = Value();
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = $"--frames takes a whole number of frames above 0, not '{text}'.";
                        return null;
                    }

                    options.Frames = frames;
                    break;
                case "--screenshot":
                case "--data-dir":
                case "--scene":
                    var value = Value();
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = $"{arg} takes a value.";
                        return null;
                    }

                    options.Set(arg, value);
                    break;
                case "--level":
                    var level = Value();
                    if (!int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out var levelId) || levelId < 1)
                    {
                        error = $"--level takes a level number from 1, not '{level}'.";
                        return null;
                    }

                    options.Level = levelId;
                    break;
                case "--seed":
                    var seed = Value();
                    if (!int.TryParse(seed, NumberStyles.None, CultureInfo.InvariantCulture, out var seedValue))
                    {
                        error = $"--seed takes a whole number from 0, not '{seed}'.";
                        return null;
                    }

                    options.Seed = seedValue;
                    break;
                case "--debug":
                    options.Debug = true;
                    break;
                case "--help":
                case "-h":
                    options.ShowHelp = true;
                    break;
                default:
                    error = $"Unknown option '{arg}'.";
                    return null;
            }
        }

        return options;
    }
}
