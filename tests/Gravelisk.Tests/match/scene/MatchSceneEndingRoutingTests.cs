using Orvandel.Core;
using Orvandel.Core.Actors;
using Orvandel.Gravelisk.Scenes.MatchScene;
using States = Orvandel.Gravelisk.Scenes.MatchScene.MatchSceneController.States;
using static Orvandel.Gravelisk.Profiles.PlayerProfiler.PlayerProfilerData;

namespace Gravelisk.Tests.Match.Scene;

/// <summary>Where the end panels' answers take the game, played through from the start of a level.</summary>
public sealed class MatchSceneEndingRoutingTests
{
    private const string Here = "";

    /// <summary>Runs until the root scene is the named one; the empty name waits for the match to start a level again.</summary>
    private static void RunUntilIn(MatchSceneRig rig, string scene, MatchSceneController? match)
    {
        for (var i = 0; i < 1200 && !IsIn(rig, scene, match); i++)
        {
            rig.Frames();
        }

        Assert.True(IsIn(rig, scene, match), $"the game did not reach '{(scene.Length == 0 ? "the match's start" : scene)}' (root: {SceneFlowManager.Instance?.RootScene?.SceneName}, state: {rig.Controller?.CurrentState?.Name})");
    }

    private static bool IsIn(MatchSceneRig rig, string scene, MatchSceneController? match) => scene.Length == 0
        ? ReferenceEquals(rig.Controller, match) && rig.State == States.Initializing
        : SceneFlowManager.Instance?.RootScene?.SceneName == scene;

    [Theory]
    // the third level is won by playing the longest chain each time; Play goes on to the fourth in the same scene
    [InlineData("Play", Here, 4)]
    [InlineData("Back", "Map1", 3)]
    public void A_won_level_goes_on_to_the_next_level_here_or_back_to_the_zones_map(string answer, string scene, int currentLevel)
    {
        using var rig = new MatchSceneRig(3);
        rig.Play();
        rig.PlayUntilTheEnd();
        rig.RunUntil(States.Ending);
        var match = rig.Match;
        var profiler = rig.Manager.GetMatchProfiler()!;
        Assert.True(profiler.HasJustMovedOneLevelUp);

        // No bat flies in with an offer once the level is over.
        Assert.False(match.BatGroup!.IsEnabled);

        rig.Answer(match.CompletedPanel!, answer);
        RunUntilIn(rig, scene, match);

        Assert.Equal(currentLevel, profiler.Data.CurrentLevelId);
        Assert.Equal(answer == "Back", profiler.HasJustMovedOneLevelUp);
        Assert.Equal(4, profiler.Data.MaximumLevelId);
    }

    [Theory]
    // the ninth level is limited by time: left alone, it is lost
    [InlineData("Play", Here)]
    [InlineData("Back", "Menu")]
    public void A_lost_level_is_played_again_here_or_leaves_for_the_menu(string answer, string scene)
    {
        using var rig = new MatchSceneRig(9);
        rig.Play();
        Assert.Equal(PowerUpTypes.Time, MatchSceneControllerTests.ExtensionButton(rig).ActiveType);
        MatchSceneControllerTests.AssertExtensionShows(rig, "powerup_time");
        rig.RunUntil(States.Ending, 6000);
        var match = rig.Match;

        rig.Answer(match.GameOverPanel!, answer);
        RunUntilIn(rig, scene, match);

        Assert.Equal(9, rig.Manager.GetMatchProfiler()!.Data.CurrentLevelId);
    }
    [Theory]
    // the third level is won, the ninth lost; both end panels' Play hand the board to the next round
    [InlineData(3, true)]
    [InlineData(9, false)]
    public void Playing_on_from_an_end_panel_lets_the_board_sink_before_the_next_board_is_built(int level, bool wins)
    {
        using var rig = new MatchSceneRig(level);
        rig.Play();
        if (wins)
        {
            rig.PlayUntilTheEnd();
        }

        rig.RunUntil(States.Ending, 6000);
        var match = rig.Match;
        var board = match.Board!;
        var animator = board.GetComponent<Engine.Animation.Animator>()!;
        var sinkingFrames = 0;
        var populatedWhileSinking = false;
        board.OnTaskEndedEvent += (_, task) => populatedWhileSinking |= task == (int)BoardHandler.Tasks.Initialization_Populating && board.Phase == ActorPhases.Disappearing;

        rig.Answer(wins ? match.CompletedPanel! : match.GameOverPanel!, "Play");
        for (var i = 0; i < 120 && board.Phase != ActorPhases.Off; i++)
        {
            if (board.Phase == ActorPhases.Disappearing && board.Node.ActiveInHierarchy && animator.GetCurrentAnimatorStateInfo(0).IsName("Sink"))
            {
                sinkingFrames++;
            }

            rig.Frames();
        }

        // The sink lasts 0.35 s: the board is seen going down for about that long, not gone in a frame.
        Assert.InRange(sinkingFrames, 18, 30);
        RunUntilIn(rig, Here, match);
        rig.Seconds(1f);
        Assert.Equal(wins ? level + 1 : level, board.LevelId);
        Assert.False(populatedWhileSinking, "the next board was built while the last one still sank");
    }
}
