using System.Reflection;
using Gravelisk.Tests.Match.Scene;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Particles;
using Orvandel.Gravelisk.Scenes;
using Orvandel.Gravelisk.Scenes.InitialScene;

namespace Gravelisk.Tests.Scenes.Victory;

/// <summary>The victory scene in the real game, reached as the last level's match leaves for it.</summary>
public sealed class VictorySceneTests
{
    [Fact]
    public void The_last_levels_match_leaving_for_the_victory_celebrates_and_five_seconds_later_the_menu_follows()
    {
        using var rig = new MatchSceneRig(60);
        rig.RunUntil(Orvandel.Gravelisk.Scenes.MatchScene.MatchSceneController.States.Initializing);

        // As the ending does after the last level is won: the match leaves with the victory's code.
        var leave = typeof(RootSceneControllerBase).GetMethod("MoveToState", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(SceneState), typeof(int)])!;
        leave.Invoke(rig.Match, [rig.Host.DataAssets.Find<SceneState>("Leaving"), -1]);
        for (var i = 0; i < 600 && SceneFlowManager.Instance?.RootScene is not VictorySceneController; i++)
        {
            rig.Frames();
        }

        var victory = Assert.IsType<VictorySceneController>(SceneFlowManager.Instance!.RootScene);
        rig.Frames(5);
        Assert.Equal("On", victory.CurrentState!.Name);
        Assert.All(victory._particles!, p => Assert.Equal(AudioPlayBackStates.Playing, p!.PlayBackState));
        Assert.Same(victory._victoryClip, MusicManager.Instance!.Clip);
        Assert.NotNull(victory._clapsClip?.Clip);

        var frames = 5;
        for (; frames < 7 * 60 && SceneFlowManager.Instance?.RootScene?.SceneName != GameSceneNames.Menu; frames++)
        {
            rig.Frames();
        }

        // 5 s of celebration, then the loader's half-second pause before the menu.
        Assert.Equal(GameSceneNames.Menu, SceneFlowManager.Instance!.RootScene!.SceneName);
        Assert.InRange(frames, 5 * 60, 6 * 60);
    }
}
