using Engine.Scenes;
using Orvandel.Gravelisk.Scenes.Boot;
using Orvandel.Gravelisk.Scenes.DevTest;

namespace Orvandel.Gravelisk.Scenes;

/// <summary>Registers the game's scenes with the engine, the boot-up scene at build index 0.</summary>
public static class GameScenes
{
    public static void RegisterAll(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(BootSceneBuilder.SceneName, 0, BootSceneBuilder.Build);
        scenes.Register(DrawTestSceneBuilder.SceneName, DrawTestSceneBuilder.Build);
    }
}
