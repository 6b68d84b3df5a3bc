/*
 * Checks how command-line arguments become options and how a run's random seed is picked. The
 * tests hand an argument array to ProgramOptions.Parse, which either returns options and a null
 * error, or returns null and gives its reason in the out parameter. The last test passes parsed
 * options on to Program.ChooseSeed with a clock moved by hand, so its outcome does not hang on
 * real time.
 */
using Engine.Time;
using Orvandel.Gravelisk.Desktop;

namespace Gravelisk.Tests.Desktop;

public class ProgramOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var options = ProgramOptions.Parse(["--frames", "120", "--screenshot", "out/a.png", "--data-dir", "/tmp/g", "--scene", "Boot", "--level", "12", "--seed", "0", "--debug"], out var error);

        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal(120, options.Frames);
        Assert.Equal("out/a.png", options.ScreenshotPath);
        Assert.Equal("/tmp/g", options.DataDirectory);
        Assert.Equal("Boot", options.SceneName);
        Assert.Equal(12, options.Level);
        // Zero is a seed like any other and must stay apart from "no seed", which an empty command
        // line gives as null.
        Assert.Equal(0, options.Seed);
        Assert.True(options.Debug);
        Assert.False(options.ShowHelp);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frames", "3", "--help")]
    public void Help_is_an_option_not_a_mistake(params string[] args)
    {
        var options = ProgramOptions.Parse(args, out var error);

        Assert.Null(error);
        Assert.True(options?.ShowHelp);
    }

    /// <summary>
    /// An option's name is not taken as the value before it, so "--data-dir --debug" counts as a
    /// missing value. 99999999999 lies past the 32-bit range.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--screenshot")]
    [InlineData("--data-dir", "--debug")]
    [InlineData("--scene", " ")]
    [InlineData("--level", "0")]
    [InlineData("--level", "first")]
    [InlineData("--seed")]
    [InlineData("--seed", "-4")]
    [InlineData("--seed", "4.5")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--fullscreen")]
    public void Mistakes_are_refused_with_a_reason(params string[] args)
    {
        Assert.Null(ProgramOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void No_options_run_until_the_window_closes()
    {
        var options = ProgramOptions.Parse([], out _);
        Assert.NotNull(options);
        // Zero can only mean that no count was given, since Parse refuses "--frames 0".
        Assert.Equal(0, options.Frames);
        Assert.Null(options.ScreenshotPath);
        Assert.False(options.Debug);
        Assert.Null(options.Seed);
    }

    [Fact]
    public void The_random_seed_is_the_options_one_else_the_clocks_and_can_be_given_back()
    {
        var clock = new ManualClock(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc));
        var fixedSeed = ProgramOptions.Parse(["--seed", "42"], out _)!;
        var free = ProgramOptions.Parse([], out _)!;

        var first = Program.ChooseSeed(free, clock);
        // One millisecond must be enough to change a seed taken from the clock.
        clock.Advance(0.001);
        var later = Program.ChooseSeed(free, clock);

        Assert.Equal(42, Program.ChooseSeed(fixedSeed, clock));
        Assert.NotEqual(first, later);
        Assert.True(first >= 0 && later >= 0);
        // A seed from the clock must be one that Parse accepts, hence the check above that it is
        // not negative.
        Assert.Equal(later, Program.ChooseSeed(ProgramOptions.Parse(["--seed", later.ToString(System.Globalization.CultureInfo.InvariantCulture)], out _)!, clock));
    }
}
