using Engine.Desktop.Window;

namespace Engine.Desktop.Tests;

/// <summary>A test that needs a real window: skipped, saying why, where no display or OpenGL driver is there.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (DisplayProbe.FindProblem(Environment.GetEnvironmentVariable) is { } problem)
        {
            Skip = $"needs a window ({problem}); run the tests under xvfb-run";
        }
    }
}
