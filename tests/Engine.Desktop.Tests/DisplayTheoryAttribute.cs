using Engine.Desktop.Window;

namespace Engine.Desktop.Tests;

/// <summary>A table of cases that needs a real window: skipped, saying why, where no display or OpenGL driver is there.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (DisplayProbe.FindProblem(Environment.GetEnvironmentVariable) is { } problem)
        {
            Skip = $"needs a window ({problem}); run the tests under xvfb-run";
        }
    }
}
