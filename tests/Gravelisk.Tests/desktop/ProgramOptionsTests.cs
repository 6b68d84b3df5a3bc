using Orvandel.Gravelisk.Desktop;

namespace Gravelisk.Tests.Desktop;

public class ProgramOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var options = ProgramOptions.Parse(["--frames", "120", "--screenshot", "out/a.png", "--data-dir", "/tmp/g", "--scene", "Boot", "--level", "12", "--debug"], out var error);

        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal(120, options.Frames);
        Assert.Equal("out/a.png", options.ScreenshotPath);
        Assert.Equal("/tmp/g", options.DataDirectory);
        Assert.Equal("Boot", options.SceneName);
        Assert.Equal(12, options.Level);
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
        Assert.Equal(0, options.Frames);
        Assert.Null(options.ScreenshotPath);
        Assert.False(options.Debug);
    }
}
