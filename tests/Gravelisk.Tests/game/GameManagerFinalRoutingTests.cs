/*
 * Drives the real scene flow and checks which root scene loads when the current one moves to the
 * shared "Leaving" state with a code. The meaning of the code depends on the scene being left: the
 * menu and the match give a zone, a map gives a level, and -1 from the match means victory. GoTo
 * brings the game to the starting scene by the same routing, so a broken early step also fails the
 * tests that start further on. Requests only start a load; frames must run before the new root is
 * in place.
 */
using Engine.Logging;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Gravelisk.Scenes;
using Orvandel.Gravelisk.Scenes.InitialScene;

namespace Gravelisk.Tests.Game;

/// <summary>Which root scene follows which: real loads of the boot-up and initial scenes and the routing stand-ins, states shared from the data.</summary>
public sealed class GameManagerFinalRoutingTests : IDisposable
{
    private const string Menu = GameSceneNames.Menu;
    private const string Match = GameSceneNames.Match;
    private const string Victory = GameSceneNames.Victory;
    private const string NoMapWarning = "No map scene for zone";

    private readonly GameManagerFinalRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_boot_up_scene_hands_over_to_the_initial_scene_which_runs_its_initializer_in_the_shared_initializing_state()
    {
        var initial = Assert.IsType<InitialSceneController>(_rig.Manager.CurrentSceneController);
        Assert.Same(_rig.State("On"), initial.CurrentState);
        Assert.Same(_rig.State("Initializing"), initial.PreviousState);
        Assert.DoesNotContain(_rig.Log.Records, r => r.Level == LogLevel.Error);
        Assert.DoesNotContain(_rig.Lines, l => l.Contains("has been referenced", StringComparison.Ordinal) || l.Contains("not properly set", StringComparison.Ordinal));

        // The services setup switches purchases on: its coin bundles went to the store at creation.
        var store = Orvandel.Core.InApps.InAppsManager.Instance!;
        // The store answers after some frames, so its products can be looked up only once it
        // reports itself initialized.
        _rig.RunUntil(() => store.IsServiceInitialized);
        Assert.All(Enumerable.Range(0, _rig.Manager.ServicesSetup!.ProductCount), i => Assert.NotNull(store.GetProduct(_rig.Manager.ServicesSetup.GetInAppProduct(i))));
    }

    /// <summary>
    /// The scene is left with code 0 in each row, so the destination comes from the profile. Level
    /// 1 of 1 is no progress and gives the menu; level 5 lies in zone 1, and level 25 in zone 2,
    /// which spans 21 to 40.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 1, Menu)]
    [InlineData(true, 5, 5, "Map1")]
    [InlineData(true, 30, 25, "Map2")]
    public void Leaving_the_initial_scene_opens_the_map_of_the_current_zone_only_once_the_profile_has_progress(bool loaded, int maximum, int current, string expected)
    {
        if (loaded)
        {
            _rig.LoadMatchProfile(maximum, current);
        }
        else
        {
            var data = _rig.Manager.GetMatchProfiler()!.Data;
            data.MaximumLevelId = maximum;
            data.CurrentLevelId = current;
        }

        _rig.Leave(0, expected);
    }

    /// <summary>
    /// Code 2 from the menu opens Map2, while 7 from a map starts level 7. Zero or a negative code
    /// from a map leads to the menu without complaint, but a zone outside 1 to 3 asked for by the
    /// menu, or 9 by the match, falls back to the menu with a warning.
    /// </summary>
    [Theory]
    [InlineData(Menu, 2, "Map2", false)]
    [InlineData(Menu, 3, "Map3", false)]
    [InlineData(Menu, 0, Menu, true)]
    [InlineData(Menu, -2, Menu, true)]
    [InlineData(Menu, 4, Menu, true)]
    [InlineData("Map1", 7, Match, false)]
    [InlineData("Map2", 0, Menu, false)]
    [InlineData("Map2", -3, Menu, false)]
    [InlineData(Match, -1, Victory, false)]
    [InlineData(Match, 0, Menu, false)]
    [InlineData(Match, 2, "Map2", false)]
    [InlineData(Match, 9, Menu, true)]
    [InlineData(Victory, 4, Menu, false)]
    public void Each_scene_left_with_its_code_loads_the_next_root_scene(string from, int code, string expected, bool fallsBack)
    {
        GoTo(from);
        // Counted after GoTo, so that only warnings caused by the move under test make the
        // difference.
        var warnings = _rig.Lines.Count(l => l.Contains(NoMapWarning, StringComparison.Ordinal));

        _rig.Leave(code, expected);

        Assert.Equal(warnings + (fallsBack ? 1 : 0), _rig.Lines.Count(l => l.Contains(NoMapWarning, StringComparison.Ordinal)));
        Assert.DoesNotContain(_rig.Log.Records, r => r.Exception is not null || r.Level == LogLevel.Error);
    }

    [Fact]
    public void Leaving_a_map_with_a_level_sets_the_current_level_before_the_match_loads()
    {
        GoTo("Map1");

        // Request is used instead of Leave, because Leave would run frames until the match is
        // loaded and hide the moment in between.
        _rig.Request("Leaving", 7);

        // Set at once, while the match is still loading.
        Assert.Equal(7, _rig.Manager.CurrentLevelId);
        Assert.NotEqual(Match, _rig.RootName);
        _rig.RunUntilRoot(Match);
        Assert.Same(_rig.Host.DataAssets.Find<Orvandel.Gravelisk.GameSetup>("game")!.GetLevel(6), _rig.Manager.GetCurrentLevel());
    }

    [Fact]
    public void Only_the_shared_leaving_state_itself_hands_over_not_a_state_of_the_same_value()
    {
        _rig.Leave(0, Menu);
        var leaving = _rig.State("Leaving");
        var lookalike = new SceneState(leaving.Name, leaving.Value);
        var menu = (RoutingStandInController)_rig.Flow.RootScene!;
        // The scene must list the lookalike among its states to be able to enter it; the test then
        // shows that the move alone, with code 2, opens no map.
        menu._sceneStates!.Add(new SceneStateBehaviourPair(lookalike));

        _rig.Request(lookalike, 2);
        _rig.Frames(120);

        Assert.Equal(Menu, _rig.RootName);
        // The name alone would not reveal a reloaded menu, so the instance is compared as well.
        Assert.Same(menu, _rig.Manager.CurrentSceneController);
    }

    [Fact]
    public void Other_state_moves_load_nothing()
    {
        _rig.Leave(0, Menu);
        var menu = _rig.Flow.RootScene;

        _rig.Request("On", 2);
        _rig.Frames(120);

        Assert.Same(menu, _rig.Flow.RootScene);
    }

    /// <summary>
    /// Reaches the scene through the routing itself: initial, menu, a zone's map, level 1's match, victory;
    /// the profile is loaded on the way with ten levels open.
    /// </summary>
    private void GoTo(string scene)
    {
        // The menu is reached before the profile is loaded: with progress already in it, the
        // initial scene could open a map instead.
        _rig.Leave(0, Menu);
        _rig.LoadMatchProfile(10, 1);
        if (scene == Menu)
        {
            return;
        }

        // Reads the single digit after "Map", so "Map2" gives 2; the match and victory are reached
        // through zone 1.
        var zone = scene.StartsWith("Map", StringComparison.Ordinal) ? scene[3] - '0' : 1;
        _rig.Leave(zone, GameSceneNames.Map(zone));
        if (scene.StartsWith("Map", StringComparison.Ordinal))
        {
            return;
        }

        _rig.Leave(1, Match);
        if (scene == Victory)
        {
            _rig.Leave(-1, Victory);
        }
    }
}
