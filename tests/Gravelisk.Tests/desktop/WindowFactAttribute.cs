using Engine.Desktop.Window;

namespace Gravelisk.Tests.Desktop;

/// <summary>A test that runs the program in a real window: skipped, saying why, where there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = WhyNoWindow();

    /// <summary>Why the program cannot open a window here, as a skip reason; none when it can.</summary>
    public static string? WhyNoWindow()
        => DisplayProbe.FindProblem(Environment.GetEnvironmentVariable) is { } problem ? $"needs a window ({problem}); run the tests under xvfb-run" : null;
}
