/*
 * Runs Program.FindStartProblem on a set of options and a data folder that work, with one thing
 * changed per case. The fault string picks the change in the switch; "usable" matches no case
 * there and leaves the set as it is. Path failures come from an ordinary file put where a folder
 * is needed, so no case depends on file permissions.
 */
using Orvandel.Gravelisk.Desktop;

namespace Gravelisk.Tests.Desktop;

/// <summary>What the program refuses before it opens a window: each case gives one line, and a usable set gives none.</summary>
public sealed class StartChecksTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("gravelisk-start-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("usable", null)]
    [InlineData("unknown scene", "There is no scene named 'Nowhere'; the scenes are: Boot, DrawTest, ")]
    [InlineData("scene that needs the game", "The scene 'Match' does not open on its own (the game leads to it; --level N starts a match); the scenes are: Boot, DrawTest, ")]
    [InlineData("last level", null)]
    [InlineData("level beyond the last", "There is no level 61; the levels are 1 to 60.")]
    [InlineData("data folder is a file", "The data folder cannot be used: ")]
    [InlineData("data folder under a file", "The data folder cannot be used: ")]
    [InlineData("screenshot folder under a file", "The screenshot cannot be written: ")]
    public void Options_that_cannot_work_are_refused_in_one_line(string fault, string? expected)
    {
        var blocker = Path.Combine(_folder, "blocker");
        // No folder can be made at or below the path of an existing file.
        File.WriteAllText(blocker, "not a folder");
        var data = Path.Combine(_folder, "data");
        // The switch writes by position: index 1 is the scene's name and index 3 the screenshot's
        // path, so further arguments belong at the end.
        var args = new List<string> { "--scene", "DrawTest", "--screenshot", Path.Combine(_folder, "shots", "last.png") };
        switch (fault)
        {
            case "unknown scene":
                args[1] = "Nowhere";
                break;
            case "scene that needs the game":
                args[1] = "Match";
                break;
            case "last level":
                args.AddRange(["--level", "60"]);
                break;
            case "level beyond the last":
                args.AddRange(["--level", "61"]);
                break;
            case "data folder is a file":
                data = blocker;
                break;
            case "data folder under a file":
                data = Path.Combine(blocker, "data");
                break;
            case "screenshot folder under a file":
                args[3] = Path.Combine(blocker, "last.png");
                break;
        }

        var problem = Program.FindStartProblem(ProgramOptions.Parse(args, out _)!, data);

        if (expected is null)
        {
            Assert.Null(problem);
            // The folder did not exist before, so the check itself makes it, and it must leave no
            // file of its own there.
            Assert.True(Directory.Exists(data));
            Assert.Equal([], Directory.GetFiles(data));
        }
        else
        {
            Assert.NotNull(problem);
            // Only the start is compared, since the rest may be a list of scenes or a reason that
            // varies with the system.
            Assert.StartsWith(expected, problem, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', problem);
        }
    }
}
