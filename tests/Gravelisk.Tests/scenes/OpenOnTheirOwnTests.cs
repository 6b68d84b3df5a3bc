using Engine.Logging;
using Engine.Objects;
using Orvandel.Core;
using Orvandel.Gravelisk.Scenes;

namespace Gravelisk.Tests.Scenes;

/// <summary>The scenes that --scene offers: each works when opened alone, as the program opens it.</summary>
public sealed class OpenOnTheirOwnTests
{
    public static TheoryData<string> Scenes => [.. GameScenes.OpenOnTheirOwn];

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_scene_offered_on_its_own_runs_two_seconds_without_an_error(string scene)
    {
        var folder = Directory.CreateTempSubdirectory("gravelisk-alone-").FullName;
        try
        {
            using var game = new GameSceneHost(scene, persistentDataPath: folder);
            game.Host.RunFrames(120);

            // A main manager of this run ticks the scene (one left from an earlier host would be destroyed).
            Assert.True(EngineObject.Exists(MainManager.Instance), "no main manager runs the scene");
            Assert.DoesNotContain(game.Log.Records, r => r.Level == LogLevel.Error);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
