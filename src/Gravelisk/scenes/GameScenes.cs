using Engine.Scenes;
using Orvandel.Gravelisk.Scenes.Boot;
using Orvandel.Gravelisk.Scenes.DevPanels;
using Orvandel.Gravelisk.Scenes.DevRecording;
using Orvandel.Gravelisk.Scenes.DevServices;
using Orvandel.Gravelisk.Scenes.BoardTest;
using Orvandel.Gravelisk.Scenes.InAppStoreScene;
using Orvandel.Gravelisk.Scenes.InitialScene;
using Orvandel.Gravelisk.Scenes.LoaderScene;
using Orvandel.Gravelisk.Scenes.LocalizationScene;
using Orvandel.Gravelisk.Scenes.MapScene;
using Orvandel.Gravelisk.Scenes.MatchScene;
using Orvandel.Gravelisk.Scenes.MenuScene;
using Orvandel.Gravelisk.Scenes.MenuScene.Zones;
using Orvandel.Gravelisk.Scenes.PowerUpStoreScene;
using Orvandel.Gravelisk.Scenes.RateUsScene;
using Orvandel.Gravelisk.Scenes.DevTest;
using Orvandel.Gravelisk.Scenes.UiTest;

namespace Orvandel.Gravelisk.Scenes;

/// <summary>Registers the game's scenes with the engine: the boot-up scene at build index 0, then the scenes it leads to.</summary>
public static class GameScenes
{
    /// <summary>
    /// The scenes that work when opened on their own (--scene NAME): the boot-up scene and the development scenes,
    /// each with a main manager of its own. The others need the boot-up scene's managers and are reached through
    /// the game (a match through --level N).
    /// </summary>
    public static readonly IReadOnlyList<string> OpenOnTheirOwn =
    [
        BootSceneBuilder.SceneName, DrawTestSceneBuilder.SceneName, AnimationTestSceneBuilder.SceneName, UiTestSceneBuilder.SceneName,
        RecordingTestSceneBuilder.SceneName, LanguageTestSceneBuilder.SceneName, ServicesTestSceneBuilder.SceneName,
        BoardTestSceneBuilder.SceneName, PanelsTestSceneBuilder.SceneName, DevTestSceneBuilder.SceneName,
    ];

    /// <param name="boardTestLevel">The level the board test (--scene BoardTest --level N) shows.</param>
    /// <param name="startLevel">The level whose match the game starts in (--level N without --scene), through the initial scene.</param>
    /// <param name="leftOut">Scenes not registered, for a caller that registers its own under those names.</param>
    public static void RegisterAll(SceneManager scenes, int boardTestLevel = BoardTestSceneBuilder.DefaultLevel, int? startLevel = null, IReadOnlySet<string>? leftOut = null)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(BootSceneBuilder.SceneName, 0, BootSceneBuilder.Build);
        scenes.Register(InitialSceneBuilder.SceneName, 1, InitialSceneBuilder.For(startLevel));
        scenes.Register(LoaderSceneBuilder.SceneName, LoaderSceneBuilder.Build);
        scenes.Register(ZoneSceneBuilder.SceneName, ZoneSceneBuilder.Build);
        scenes.Register(DrawTestSceneBuilder.SceneName, DrawTestSceneBuilder.Build);
        scenes.Register(AnimationTestSceneBuilder.SceneName, AnimationTestSceneBuilder.Build);
        scenes.Register(UiTestSceneBuilder.SceneName, UiTestSceneBuilder.Build);
        scenes.Register(RecordingTestSceneBuilder.SceneName, RecordingTestSceneBuilder.Build);
        scenes.Register(LanguageTestSceneBuilder.SceneName, LanguageTestSceneBuilder.Build);
        scenes.Register(ServicesTestSceneBuilder.SceneName, ServicesTestSceneBuilder.Build);
        for (var zone = 1; zone <= GameSceneNames.MapCount; zone++)
        {
            scenes.Register(GameSceneNames.Map(zone), MapSceneBuilder.For(zone));
        }

        scenes.Register(BoardTestSceneBuilder.SceneName, BoardTestSceneBuilder.For(boardTestLevel));
        scenes.Register(PanelsTestSceneBuilder.SceneName, PanelsTestSceneBuilder.Build);
        scenes.Register(PowerUpStoreSceneBuilder.SceneName, PowerUpStoreSceneBuilder.Build);
        scenes.Register(InAppStoreSceneBuilder.SceneName, InAppStoreSceneBuilder.Build);
        scenes.Register(LocalizationSceneBuilder.SceneName, LocalizationSceneBuilder.Build);
        scenes.Register(RateUsSceneBuilder.SceneName, RateUsSceneBuilder.Build);
        scenes.Register(DevTestSceneBuilder.SceneName, DevTestSceneBuilder.Build);
        RegisterUnlessLeftOut(MenuSceneBuilder.SceneName, MenuSceneBuilder.Build);
        RegisterUnlessLeftOut(MatchSceneBuilder.SceneName, MatchSceneBuilder.Build);
        RegisterUnlessLeftOut(VictorySceneBuilder.SceneName, VictorySceneBuilder.Build);

        void RegisterUnlessLeftOut(string name, Action<Scene> build)
        {
            if (leftOut?.Contains(name) != true)
            {
                scenes.Register(name, build);
            }
        }
    }
}
