/*
 * Follows the settings pop-out along one timeline: it opens, mutes the music, closes by itself
 * after a quiet spell and closes again on a second press of its button. Presses go through the
 * UiFramework at the buttons' positions, and time is counted in frames, 60 to the second. The
 * waits build on one another, so changing one shifts the checks after it.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Maths;
using Gravelisk.Tests.Core.UI;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Gravelisk.Scenes.MenuScene;

namespace Gravelisk.Tests.Scenes.Menu;

public sealed class SettingsButtonControllerTests
{
    private static readonly Vector2 Settings = new(50f, 50f), Music = new(150f, 50f);

    [Fact]
    public void ThePopOutOpensMutesTheMusicAndClosesFiveSecondsAfterTheLastAudioPress()
    {
        using var ui = new UiFramework();
        var music = ui.Framework.Add<MusicManager>("Music");
        var group = ui.Group("Settings");
        var settings = ui.Button(group, "Settings", Settings, Color.White);
        UIButton(out var musicButton, ui, group, "MusicButton", Music);
        var sound = ui.Button(group, "Sound", new Vector2(250f, 50f), Color.White, b => b._isSwitchingColorsOnPressed = true);
        var voice = ui.Button(group, "Voice", new Vector2(350f, 50f), Color.White, b => b._isSwitchingColorsOnPressed = true);
        var language = ui.Button(group, "Language", new Vector2(450f, 50f), Color.White);
        var popOut = ui.Framework.Add<SettingsButtonController>("PopOut", p =>
        {
            p._settingsButton = settings;
            p._musicButton = musicButton;
            p._soundButton = sound;
            p._voiceButton = voice;
            p._languageButton = language;
            p._localizationScene = new SceneToLoad("Language");
        }, active: false);
        // The node is still inactive, so the buttons and the Animator are in place before
        // activation starts the controller.
        popOut.Node.AddComponent<Animator>();
        popOut.Node.SetActive(true);
        ui.Framework.Frames(2);

        ui.Click(Settings);
        Assert.True(popOut.AreSettingsVisible);
        ui.Framework.Frames(4 * 60);
        ui.Click(Music);
        Assert.True(music.IsMuted);
        ui.Framework.Frames(4 * 60);
        // More than eight seconds have passed since the opening, so only a count restarted by the
        // music press can keep the pop-out open.
        Assert.True(popOut.AreSettingsVisible);
        ui.Framework.Frames(70);
        // 240 + 70 = 310 frames since the music press, just past the 300 that make five seconds.
        Assert.False(popOut.AreSettingsVisible);

        ui.Click(Settings);
        // The music is still muted, so the reopened pop-out shows its button in the secondary
        // colour.
        Assert.False(musicButton.IsUsingPrimaryColor);
        ui.Click(Settings);
        Assert.False(popOut.AreSettingsVisible);
    }

    private static void UIButton(out Orvandel.Core.Controllers.UI.UIButtonController button, UiFramework ui, Orvandel.Core.Controllers.UI.UIGroupController group, string name, Vector2 at)
        => button = ui.Button(group, name, at, Color.White, b =>
        {
            b._isSwitchingColorsOnPressed = true;
            b._secondaryColor = new Color(0.3f, 0.3f, 0.3f);
        });
}
