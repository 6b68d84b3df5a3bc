/*
 * Checks SystemProcessLauncher by running real Unix programs: arguments must arrive unchanged, and
 * a program that is missing or fails gives null or false.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class SystemProcessLauncherTests
{
    [Fact]
    public void ArgumentsReachTheProgramAsTheyStandWithNoShellBetween()
    {
        // printf repeats its format for each argument, so "|" marks where one ends. A shell would
        // have run the echo and expanded the star.
        var output = new SystemProcessLauncher().ReadOutput("printf", ["%s|", "two words", "$(echo injected); echo more", "*"]);

        Assert.Equal("two words|$(echo injected); echo more|*|", output);
    }

    [Fact]
    public void MissingOrFailingProgramGivesNothing()
    {
        var launcher = new SystemProcessLauncher();

        Assert.Null(launcher.ReadOutput("no-such-program-here", []));
        // This program does start but exits with a failure code, unlike the missing one above.
        Assert.Null(launcher.ReadOutput("false", []));
        Assert.False(launcher.Start("no-such-program-here", ["x"]));
    }
}
