/*
 * Runs the map's marker along the trail of a real map scene and checks how it moves and where it
 * reports arriving. The constructor brings the map to the point where the player chooses, then
 * collects each arrival's step id in a list. Walk starts a movement, advances the scene frame by
 * frame and returns a sample per moving frame, from which tests read speeds, segments and
 * duration. The arrival list and the marker's selected step tell where the walk ended.
 */
using Orvandel.Gravelisk.Scenes.MapScene;

namespace Gravelisk.Tests.Scenes.Map;

/// <summary>The marker's walks on a real map's trail: speeds, easing, direction, jumps and the trail's ends.</summary>
public sealed class MapPlayerHandlerTests : IDisposable
{
    private readonly MapSceneRig _rig = new(maximumLevelId: 20, currentLevelId: 5);
    private readonly List<int> _arrivals = [];

    public MapPlayerHandlerTests()
    {
        // Subscribing only after the map has settled keeps arrivals raised during its entry out of
        // the list, so a test sees just its own.
        _rig.UntilSelecting();
        _rig.Marker.OnPositionReachedEvent += (_, id) => _arrivals.Add(id);
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_three_step_walk_slows_segment_by_segment_eases_only_its_last_and_arrives_once()
    {
        var frames = Walk(3, 5);

        var segments = frames.GroupBy(f => f.From).Select(g => g.ToList()).ToList();
        Assert.Equal([5, 6, 7], segments.Select(s => s[0].From));
        // Speed steps down towards the target: 6 to 4, 4 to 2, then 2 held on the last segment.
        // The end tolerance is wider because the last sampled frame falls somewhat short of the
        // segment's end.
        foreach (var (segment, start, end) in segments.Zip([6f, 4f, 2f], [4f, 2f, 2f]))
        {
            Assert.Equal(start, segment[0].Speed, 0.25f);
            Assert.Equal(end, segment[^1].Speed, 0.5f);
        }

        Assert.Equal([false, false, true], segments.Select(s => s.All(f => f.Smoothed)));
        Assert.Equal([8], _arrivals);
        // The position must match exactly: the marker ends on the step itself, not merely near it.
        Assert.Equal(_rig.Step(8).WorldPosition, _rig.Marker.WorldPosition);

        // 0.5 ln(6/4) + 0.5 ln(4/2) + 0.5 seconds: about 1.05 s.
        Assert.InRange(frames.Count, 60, 66);
    }

    [Fact]
    public void A_one_step_walk_takes_half_a_second_along_the_curve_between_the_steps()
    {
        var frames = Walk(1, 5);

        // Half a second is about 30 frames at 60 a second; the range leaves room for a frame or
        // two at either end.
        Assert.InRange(frames.Count, 29, 32);
        Assert.Equal([6], _arrivals);

        // Halfway the marker is off the straight line between the steps, where the drawn path bends.
        var step = _rig.Step(5);
        var middle = Orvandel.Core.HelpersOnCore.GetBezierValue(step.WorldPosition, _rig.Step(6).WorldPosition, step.NextStepControlPosition, _rig.Step(6).PreviousStepControlPosition, 0.5f);
        // The middle sample is only near the curve's halfway point, as frames do not land exactly
        // on 0.5, so X is compared with a tolerance.
        Assert.Equal(middle.X, frames[frames.Count / 2].Position.X, 0.15f);
    }

    [Theory]
    [InlineData(-2, 5, 3)]
    [InlineData(0, 9, 9)]
    public void A_walk_back_or_a_jump_arrives_on_the_step_the_offset_names(int offset, int from, int expected)
    {
        Walk(offset, from);

        Assert.Equal([expected], _arrivals);
        Assert.Same(_rig.Step(expected), _rig.Marker.SelectedStep);
    }

    [Fact]
    public void With_a_constant_speed_every_segment_runs_at_the_first_ones_start_speed()
    {
        // Set before the walk starts, so it covers the first segment as well; otherwise the speeds
        // would fall from 6 to 2 as in the three-step walk.
        _rig.Marker.KeepSpeedConstant = true;

        var frames = Walk(3, 5);

        Assert.All(frames, f => Assert.Equal(6f, f.Speed, 0.001f));
        Assert.Equal([8], _arrivals);
    }

    /// <summary>
    /// 18 + 3 would be 21, but the trail ends at 20; 2 - 3 would be -1, but it begins at 1. From 20
    /// there is no step to walk to, yet the arrival on 20 is still reported.
    /// </summary>
    [Theory]
    [InlineData(3, 18, 20)]
    [InlineData(-3, 2, 1)]
    [InlineData(1, 20, 20)]
    public void A_walk_past_either_end_of_the_trail_stops_on_the_last_step_it_reached_with_its_arrival_and_one_line(int offset, int from, int reached)
    {
        Walk(offset, from);

        Assert.Equal([reached], _arrivals);
        Assert.Same(_rig.Step(reached), _rig.Marker.SelectedStep);
        Assert.Single(_rig.Lines, l => l.Contains($"walk from step {from} runs past the trail's end at step {reached}", StringComparison.Ordinal));
    }

    [Fact]
    public void A_walk_across_a_gap_in_the_trails_ids_stops_on_the_step_it_reached_with_its_arrival_and_one_line()
    {
        // Level 10's step numbered 30: a trail whose ids break off after step 9.
        var beyond = _rig.Step(10);
        // The walk from 8 aims at 8 + 3 = 11. After step 9 it comes to this step, now 30, and ends
        // there. The asserts use the kept reference, so they hold whatever number the step
        // carries.
        beyond._position = 30;

        Walk(3, 8);

        Assert.Equal([30], _arrivals);
        Assert.Same(beyond, _rig.Marker.SelectedStep);
        Assert.Equal(beyond.WorldPosition, _rig.Marker.WorldPosition);
        Assert.Single(_rig.Lines, l => l.Contains("walk from step 8 runs past the trail's end at step 30", StringComparison.Ordinal));
    }

    [Fact]
    public void A_jump_onto_the_last_step_reports_it_on_the_next_update()
    {
        // The jump does not raise the event itself; the marker's next update does, so the list
        // must still be empty here.
        _rig.Marker.JumpToPosition(_rig.Step(20));
        Assert.Empty(_arrivals);

        _rig.Frames();

        Assert.Equal([20], _arrivals);
        Assert.Equal(MapPlayerHandler.TimeOrientations.Still, _rig.Marker.Orientation);
    }

    /// <summary>Starts the walk and records each frame until the marker stops.</summary>
    private List<(int From, float Speed, bool Smoothed, System.Numerics.Vector3 Position)> Walk(int offset, int from)
    {
        var marker = _rig.Marker;
        marker.StartMovement(offset, _rig.Step(from));
        var frames = new List<(int, float, bool, System.Numerics.Vector3)>();
        // The cap of 600 frames ends the loop even if the marker never comes to rest.
        for (var i = 0; i < 600 && marker.Orientation != MapPlayerHandler.TimeOrientations.Still; i++)
        {
            _rig.Frames();
            // The frame in which the marker stops is left out: by then the selected step is the
            // target, which would add a segment to the grouping by start step. While walking, the
            // selected step is the one the segment starts from.
            if (marker.Orientation != MapPlayerHandler.TimeOrientations.Still)
            {
                frames.Add((marker.SelectedStep!.PositionId, marker.CurrentSpeed, marker.IsStepSmoothed, marker.WorldPosition));
            }
        }

        return frames;
    }
}
