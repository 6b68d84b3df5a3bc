using Engine.Logging;
using Engine.Loop;
using Engine.Time;
using Orvandel.Core;
using Orvandel.Gravelisk.Scenes;
using Orvandel.Gravelisk.Scenes.Boot;

namespace Gravelisk.Tests.Scenes;

public class BootSceneBuilderTests
{
    [Fact]
    public void The_boot_up_scene_starts_the_main_loop_first_and_shows_that_it_is_alive()
    {
        Factory.Clear();
        var log = new MemoryLogSink();
        using var host = new EngineHost(new EngineHostOptions { IsDebugBuild = true, Clock = new ManualClock() });
        host.Log.AddSink(log);
        GameScenes.RegisterAll(host.Scenes);

        Assert.True(host.Scenes.LoadScene(0));
        host.RunFrames(40);

        var main = MainManager.Instance;
        Assert.NotNull(main);
        Assert.Same(main, host.Receiver);
        Assert.Equal(BootSceneBuilder.GameName, main.GameName);
        Assert.NotNull(Factory.GetManager<DispatchManager>());
        Assert.Equal(BootSceneBuilder.SceneName, host.Scenes.ActiveScene.Name);
        Assert.DoesNotContain(log.Records, r => r.Level == LogLevel.Error);

        var drawn = host.LastDrawList;
        Assert.Equal(BootSceneBuilder.Background, drawn.Background);
        Assert.Contains(drawn.Texts, t => t.Text == BootSceneBuilder.GameName);
        Assert.Contains(drawn.Texts, t => t.Text.EndsWith($"{main.RegisteredCount} objects registered", StringComparison.Ordinal));
        Factory.Clear();
    }
}
