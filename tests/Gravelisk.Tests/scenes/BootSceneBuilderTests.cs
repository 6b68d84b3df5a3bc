/*
 * Runs the boot-up scene on an engine host with a hand-moved clock and checks what it brings up:
 * the main manager, the event system, the drawn lines and, in the second test, the sign-in message
 * panel. Each test builds its own host here, empties the static Factory first, registers the
 * scenes and loads scene 0. Frames have to run before anything is read, because the draw list
 * describes the last frame that ran.
 */
using Engine.Logging;
using Engine.Loop;
using Engine.Rendering;
using Engine.Time;
using Orvandel.Core;
using Orvandel.Core.Localization;
using Orvandel.Gravelisk.Scenes;
using Orvandel.Gravelisk.Scenes.Boot;

namespace Gravelisk.Tests.Scenes;

public class BootSceneBuilderTests
{
    [Fact]
    public void The_boot_up_scene_starts_the_main_loop_first_and_shows_that_it_is_alive()
    {
        // The Factory is static, so whatever an earlier test registered would still be in it when
        // this host starts.
        Factory.Clear();
        var log = new MemoryLogSink();
        using var host = new EngineHost(new EngineHostOptions { IsDebugBuild = true, Clock = new ManualClock() });
        host.Log.AddSink(log);
        GameScenes.RegisterAll(host.Scenes);

        Assert.True(host.Scenes.LoadScene(0));

        // Within the half-second pause before the boot-up scene hands over to the initial scene.
        host.RunFrames(20);

        var main = MainManager.Instance;
        Assert.NotNull(main);
        // Instance is static and alone would not prove that the manager belongs to this host; the
        // host must hold the same object.
        Assert.Same(main, host.Receiver);
        Assert.Equal(BootSceneBuilder.GameName, main.GameName);
        Assert.NotNull(Factory.GetManager<DispatchManager>());

        // The event system the main manager switched on at its creation, kept across loads with it.
        Assert.True(host.Ui.EventSystem is { Enabled: true, IsCurrent: true });
        Assert.Same(main._eventSystem, host.Ui.EventSystem);
        Assert.Same(main.Node, host.Ui.EventSystem!.Node.Parent);
        // Still the boot-up scene, so the draw list read below is its own and not that of the
        // scene it hands over to.
        Assert.Equal(BootSceneBuilder.SceneName, host.Scenes.ActiveScene.Name);
        Assert.DoesNotContain(log.Records, r => r.Level == LogLevel.Error);

        // A camera clears to the night; the two lines are screen text in the overlay over it.
        var drawn = host.LastDrawList;
        Assert.Equal(["Camera", "(overlay)"], drawn.Passes.ToArray().Select(p => p.Name));
        Assert.Equal(BootSceneBuilder.Background, drawn.Passes[0].Background);
        var lines = drawn.ItemsOf(drawn.Passes[1]).ToArray();
        Assert.Equal(["Title", "Status"], lines.Select(l => l.Name));
        Assert.Equal(BootSceneBuilder.GameName, lines[0].Text);
        // Matches for example "Frame 16.7 ms  ·  42 objects registered": one decimal, and two
        // spaces on either side of the dot.
        Assert.Matches(@"^Frame \d+\.\d ms  ·  \d+ objects registered$", lines[1].Text);
        Assert.Equal(host.Scenes.FindFirstObjectOfType<BootStatusController>()!.StatusLine, lines[1].Text);
        Assert.All(lines, l => Assert.Equal(DrawMaterial.SdfText, l.Material));
        Factory.Clear();
    }

    [Fact]
    public void The_sign_in_panel_pops_up_with_its_text_in_the_current_language_and_goes_away_by_itself()
    {
        Factory.Clear();
        using var host = new EngineHost(new EngineHostOptions { IsDebugBuild = true, Clock = new ManualClock() });
        GameScenes.RegisterAll(host.Scenes);
        Assert.True(host.Scenes.LoadScene(0));
        host.RunFrames(2);
        var firebase = FirebaseManager.Instance!;
        var farewell = host.DataAssets.Find<LocalizationTextSetup>(BootServices.SignOutTextId)!;
        // Nothing of that name is drawn before the call, so a later hit can only come from the
        // message.
        Assert.Empty(host.LastDrawList.FindItems("AuthText"));

        firebase.DisplayAuthMessage(farewell, false);
        host.RunFrames(30);
        var english = farewell.DefaultData!.TextToShow;
        Assert.Contains(host.LastDrawList.FindItems("AuthText"), item => item.Text == english);

        // Four seconds at sixty frames each, with no call to close the panel: it has to go by its
        // own timing.
        host.RunFrames(240);
        Assert.Empty(host.LastDrawList.FindItems("AuthText"));

        var german = host.DataAssets.All<LocalizationLanguageSetup>().Single(l => l.LanguageId == LocalizationLanguages.German);
        // Switches this one text setup to German and then shows the same object again, so the
        // panel has to read the setup's current data anew.
        farewell.SetLocalization(german);
        firebase.DisplayAuthMessage(farewell, false);
        host.RunFrames(30);
        // The second condition matters: if the setup had stayed on English, the first one alone
        // would still hold.
        Assert.Contains(host.LastDrawList.FindItems("AuthText"), item => item.Text == farewell.CurrentData!.TextToShow && item.Text != english);
    }
}
