/*
 * Drives the match scene through MatchSceneRig and checks its states, music, pause button and
 * wiring. The first tests follow the normal path from the intro into play, pause and back, or out
 * to the map. The later ones copy the wired controller by reflection with one part missing, to
 * show that wiring then stops and leaves the shared parts untouched. Each test gets a fresh rig.
 */
using System.Reflection;
using Engine.Logging;
using Engine.Objects;
using Engine.UI;
using Orvandel.Core.Audio;
using Orvandel.Core.Cameras;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Gravelisk.Scenes.MatchScene;
using States = Orvandel.Gravelisk.Scenes.MatchScene.MatchSceneController.States;
using static Orvandel.Gravelisk.Profiles.PlayerProfiler.PlayerProfilerData;

namespace Gravelisk.Tests.Match.Scene;

public sealed class MatchSceneControllerTests : IDisposable
{
    private readonly MatchSceneRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_match_opens_wired_at_the_intro_panel_with_the_board_filled_and_no_bats_on_the_first_level()
    {
        _rig.RunUntil(States.Initializing);
        _rig.Seconds(1f);

        Assert.True(_rig.Match.IsWired);
        Assert.DoesNotContain(_rig.Log.Records, e => e.Level == LogLevel.Error && e.Message.Contains("MatchSceneController", StringComparison.Ordinal));
        Assert.True(_rig.Match.Presenter!.IsWaitingInput);
        Assert.Equal(1, _rig.Match.Board!.LevelId);
        Assert.False(_rig.Match.BatGroup!.IsEnabled);
        Assert.False(_rig.Match.PauseButton!.IsInteractable);
        // The clip is compared with what the pool picks for the intro, so the test names no
        // particular piece of music.
        Assert.Equal(_rig.Match._matchTracks!.Pick(MatchSceneController.Tracks.Intro, false), MusicManager.Instance!.Clip);
        Assert.Equal(PowerUpTypes.Moves, ExtensionButton(_rig).ActiveType);
        AssertExtensionShows(_rig, "powerup_moves");
    }

    /// <summary>The extension button, whose look and stock follow the level's limit.</summary>
    internal static MatchPowerUpHandler ExtensionButton(MatchSceneRig rig) => rig.Host.Scenes.FindFirstObjectOfType<MatchInitializerAction>(true)!._extensionPowerUp!;

    /// <summary>The extension button shows the picture of its limit, and the swap leaves the button's frame alone.</summary>
    internal static void AssertExtensionShows(MatchSceneRig rig, string picture)
    {
        // The picture and the frame are separate images, the frame sitting on the parent node;
        // checking both catches a swap that hits the wrong one.
        var button = ExtensionButton(rig);
        Assert.Equal(picture, button.Image?.Sprite?.Name);
        Assert.Equal("button_frame", button.Node.Parent?.GetComponent<Image>()?.Sprite?.Name);
    }

    [Fact]
    public void Play_leads_through_the_intro_and_the_start_into_play_with_the_moves_music()
    {
        var entered = new List<States>();
        _rig.RunUntil(States.Initializing);
        // Subscribing only after Initializing has been reached keeps the earlier states out of the
        // list, which is compared in full and in order.
        _rig.Match.OnRootSceneStateChangedEvent += (_, state, _, _) => entered.Add((States)state!.Value);

        _rig.Play();

        Assert.Equal([States.Introducting, States.Starting, States.Playing], entered);
        _rig.Frames(3);
        Assert.True(_rig.Match.PauseButton!.IsInteractable);
        Assert.Equal(_rig.Match._matchTracks!.Pick(MatchSceneController.Tracks.Moves, false), MusicManager.Instance!.Clip);
        Assert.Contains(((Engine.Platform.LocalAnalyticsService)_rig.Host.Analytics).Records, r => r.ToString()!.Contains("level_start", StringComparison.Ordinal));
    }

    [Fact]
    public void Escape_pauses_play_with_the_pause_music_and_the_pause_panels_Play_resumes_it()
    {
        _rig.Play();

        _rig.Escape();
        Assert.Equal(States.Paused, _rig.State);
        // The music is read a few frames after the state has changed, not in the same frame.
        _rig.Frames(3);
        Assert.Equal(_rig.Match._matchTracks!.Pick(MatchSceneController.Tracks.Paused, false), MusicManager.Instance!.Clip);
        Assert.False(_rig.Match.PauseButton!.IsInteractable);

        // The playing behaviour holds the pause too: no chain is drawn behind the panel.
        Assert.Equal(MatchPlayerHandler.SelectionModes.Off, _rig.Match.Player!.SelectionMode);

        _rig.Answer(_rig.Match.PausePanel!, "Play");
        Assert.Equal(States.Playing, _rig.State);
        _rig.Frames(3);
        Assert.Equal(_rig.Match._matchTracks!.Pick(MatchSceneController.Tracks.Moves, false), MusicManager.Instance!.Clip);

        // The button comes back only once the panel has gone.
        Assert.False(_rig.Match.PauseButton.IsInteractable);
        // The wait is taken from the panel itself, with a tenth of a second to spare, so the test
        // follows a change of the closing time.
        _rig.Seconds(_rig.Match.PausePanel!.DeactivationWait + 0.1f);
        Assert.True(_rig.Match.PauseButton.IsInteractable);
    }

    [Fact]
    public void The_intro_panels_Back_leaves_for_the_map_of_the_levels_zone()
    {
        _rig.RunUntil(States.Initializing);
        _rig.Answer(_rig.Match.Presenter!, "Back");

        // Leaving takes a number of frames, so the root scene is polled for up to 600 of them; the
        // assertion afterwards tells arrival from running out of frames.
        for (var i = 0; i < 600 && Orvandel.Core.SceneFlowManager.Instance!.RootScene?.SceneName != "Map1"; i++)
        {
            _rig.Frames();
        }

        Assert.Equal("Map1", Orvandel.Core.SceneFlowManager.Instance!.RootScene?.SceneName);
    }

    /// <summary>
    /// Each row leaves out one field and names the message it must cause. Messages are searched for
    /// letter by letter, so the wording has to match the controller's; the two panel rows share one
    /// message because the controller checks those panels together.
    /// </summary>
    [Theory]
    [InlineData("_camera", "No camera has been set for 'MatchSceneController'.")]
    [InlineData("_board", "No board has been set for 'MatchSceneController'.")]
    [InlineData("_pauseButton", "No button has been assigned to 'MatchSceneController' for pausing.")]
    [InlineData("_quitController", "At least one of the main panels has not been assigned to 'MatchSceneController'.")]
    [InlineData("_noMovesController", "At least one of the main panels has not been assigned to 'MatchSceneController'.")]
    [InlineData("_skullController", "No handler for the introductory skullhas been assigned to 'MatchSceneController'.")]
    [InlineData("_matchTracks", "No music pool has been properly assigned to 'MatchSceneController'.")]
    [InlineData("_capturer", "No camera capturer assigned to 'MatchSceneController'.")]
    public void A_missing_part_is_named_and_stops_the_wiring_there(string field, string message)
    {
        _rig.RunUntil(States.Initializing);
        var real = _rig.Match;
        // The underscore filter picks the assignable parts declared on the controller itself, and
        // leaves out inherited fields and the one behind its event.
        var fields = typeof(MatchSceneController).GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Where(f => f.Name.StartsWith('_')).ToList();
        var clicksBefore = CountHandlers(real.PauseButton!);

        var node = new SceneNode("Copy");
        // The parts are set before the node joins the scene, so they are in place when the copy
        // tries to wire itself.
        var copy = node.AddComponent<MatchSceneController>(c =>
        {
            foreach (var f in fields)
            {
                f.SetValue(c, f.Name == field ? null : f.GetValue(real));
            }
        });
        _rig.Host.Scenes.ActiveScene.AddRoot(node);
        _rig.Frames();

        Assert.False(copy.IsWired);
        Assert.Contains(_rig.Log.Records, e => e.Message.Contains(message, StringComparison.Ordinal));
        // The copy shares the real controller's button and camera, so a wiring that had gone on
        // past the missing part would show here as an extra click handler or a changed camera
        // goal.
        Assert.Equal(clicksBefore, CountHandlers(real.PauseButton!));
        Assert.Equal(CameraGoals.None, real.Camera!.Goal);
    }

    [Fact]
    public void An_empty_music_pool_counts_as_missing()
    {
        _rig.RunUntil(States.Initializing);
        var real = _rig.Match;
        var node = new SceneNode("Copy");
        var copy = node.AddComponent<MatchSceneController>(c =>
        {
            foreach (var f in typeof(MatchSceneController).GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Where(f => f.Name.StartsWith('_')))
            {
                f.SetValue(c, f.GetValue(real));
            }

            // Replaces the copied pool with one that exists but holds no tracks, so a null check
            // alone would let it through.
            c._matchTracks = new MusicPool();
        });
        _rig.Host.Scenes.ActiveScene.AddRoot(node);
        _rig.Frames();

        Assert.False(copy.IsWired);
        Assert.Contains(_rig.Log.Records, e => e.Message.Contains("No music pool has been properly assigned", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads the delegate behind the button's click event, which can only be reached by reflection
    /// and under the event's exact name. With no handler attached the delegate is null and the
    /// count is 0.
    /// </summary>
    private static int CountHandlers(Orvandel.Core.Controllers.UI.UIButtonController button)
        => typeof(Orvandel.Core.Controllers.UI.UIButtonController).GetField("OnClickEvent", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(button) is Delegate d ? d.GetInvocationList().Length : 0;
}
