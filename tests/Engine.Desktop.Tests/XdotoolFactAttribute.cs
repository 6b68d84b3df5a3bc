namespace Engine.Desktop.Tests;

/// <summary>A test that drives the real window with xdotool: skipped, saying why, without a display or without xdotool.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
        => Skip = new DisplayFactAttribute().Skip
            ?? (WindowInputTests.HasXdotool() ? null : "needs xdotool to drive the window (Debian: apt-get install xdotool)");
}
