using Engine.Tests.Support;

namespace Engine.Tests.Platform;

public sealed class ApplicationValuesTests
{
    [Fact]
    public void FocusAndPauseNoticesComeOncePerChangeAndAFailingHandlerIsLogged()
    {
        using var t = new TestHost();
        var heard = new List<string>();
        t.Host.Application.FocusChanged += _ => throw new InvalidOperationException("focus handler failed");
        t.Host.Application.FocusChanged += focused => heard.Add($"focus {focused}");
        t.Host.Application.PauseChanged += paused => heard.Add($"pause {paused}");

        t.RunFrames(1);
        t.Window.IsFocused = false;
        t.RunFrames(2);
        t.Host.SetPaused(true);
        t.Host.SetPaused(true);
        t.Window.IsFocused = true;
        t.RunFrames(1);
        t.Host.SetPaused(false);

        Assert.Equal(["focus False", "pause True", "focus True", "pause False"], heard);
        Assert.Equal(2, t.Errors.Count());
        Assert.Equal(4, t.Host.Time.FrameCount);
        Assert.True(t.Host.Application.IsFocused);
        Assert.False(t.Host.Application.IsPaused);
    }
}
