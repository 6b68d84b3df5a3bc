using Engine.Logging;
using Orvandel.Gravelisk.Scenes;

namespace Gravelisk.Tests.Scenes.Map;

/// <summary>A zone's map as the player reaches it: what it shows, and the way from a tap on a step into that level.</summary>
public sealed class MapSceneTests
{
    [Fact]
    public void The_map_shows_its_steps_locked_above_the_highest_level_with_the_marker_on_the_current_one()
    {
        using var rig = new MapSceneRig(maximumLevelId: 5, currentLevelId: 3);
        rig.UntilSelecting();

        Assert.Equal(20, rig.Trail.Steps.Count);
        Assert.All(rig.Trail.Steps, s => Assert.Equal(s.PositionId <= 5, s.IsUnlocked));
        Assert.Equal(rig.Step(3).WorldPosition, rig.Marker.WorldPosition);
        Assert.DoesNotContain(rig.Game.Log.Records, r => r.Level == LogLevel.Error || r.Exception is not null);
        Assert.DoesNotContain(rig.Lines, l => l.Contains("reference", System.StringComparison.Ordinal) && l.Contains("Map", System.StringComparison.Ordinal));
    }

    [Fact]
    public void A_tap_on_another_unlocked_step_walks_the_marker_there_and_enters_that_level()
    {
        using var rig = new MapSceneRig(maximumLevelId: 5, currentLevelId: 3);
        rig.UntilSelecting();

        rig.Tap(rig.Step(4));
        rig.Game.RunUntilRoot(GameSceneNames.Match);

        Assert.Equal(4, rig.Game.Manager.CurrentLevelId);
    }
}
