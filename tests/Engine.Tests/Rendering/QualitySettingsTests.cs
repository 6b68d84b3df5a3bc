/*
 * Tests the limits that QualitySettings puts on written values and the way the host passes changes
 * on to a window. The first two tests use the settings alone; the last runs a host with
 * PacedWindow, a window that draws nothing and records each set of values it is handed.
 */
using Engine.Hosting;
using Engine.Input;
using Engine.Loop;
using Engine.Rendering;
using Engine.Time;

namespace Engine.Tests.Rendering;

public sealed class QualitySettingsTests
{
    /// <summary>
    /// Values outside 0 to 2 are pulled to the nearer end: -1 reads back as 0 and 5 as 2.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(5, 2)]
    public void Vertical_sync_counts_are_none_every_or_every_second_blank(int written, int read)
    {
        var settings = new QualitySettings { VSyncCount = written };

        Assert.Equal(read, settings.VSyncCount);
    }

    /// <summary>
    /// A frame rate of zero or below reads back as the platform default, and a scale of zero or NaN
    /// as 1.
    /// </summary>
    [Theory]
    [InlineData(30, 0.5f, 30, 0.5f)]
    [InlineData(0, 0f, QualitySettings.PlatformDefaultFrameRate, 1f)]
    [InlineData(-5, float.NaN, QualitySettings.PlatformDefaultFrameRate, 1f)]
    public void Frame_rates_and_render_scales_that_mean_nothing_fall_back(int fps, float scale, int readFps, float readScale)
    {
        var settings = new QualitySettings { TargetFrameRate = fps, ResolutionScalingFixedDpiFactor = scale };

        Assert.Equal(readFps, settings.TargetFrameRate);
        Assert.Equal(readScale, settings.ResolutionScalingFixedDpiFactor);
    }

    [Fact]
    public void The_host_hands_each_change_to_the_window_once_before_it_draws()
    {
        var window = new PacedWindow();
        using var host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), Window = window });

        host.RunFrames(2);
        // Settings nobody has changed are not handed over, not even on the first frame.
        Assert.Empty(window.Applied);

        host.Quality.VSyncCount = 1;
        host.Quality.TargetFrameRate = 30;
        host.RunFrames(2);
        // Writing the value already held is no change, so it must not cause a second call.
        host.Quality.TargetFrameRate = 30;
        host.RunFrames(1);

        // Two properties were written before the frame but arrive in one call, with both new
        // values.
        Assert.Equal([(1, 30)], window.Applied);
    }

    private sealed class PacedWindow : IWindowBackend, IQualitySettingsTarget
    {
        public List<(int VSync, int Fps)> Applied { get; } = [];

        public bool CloseRequested => false;

        public bool IsFocused => true;

        public int Width => 10;

        public int Height => 10;

        /// <summary>
        /// Copies the numbers out at the time of the call, since the settings object can change
        /// afterwards.
        /// </summary>
        public void ApplyQuality(QualitySettings settings) => Applied.Add((settings.VSyncCount, settings.TargetFrameRate));

        public void PollInput(InputState input) => input.Update(default, false, []);

        public void Draw(DrawList list)
        {
        }

        public void CaptureNextFrame(string path)
        {
        }

        public void Dispose()
        {
        }
    }
}
