using System.Numerics;
using Orvandel.Core.Cameras;
using Orvandel.Gravelisk.Scenes.MapScene;

namespace Gravelisk.Tests.Scenes.Map;

/// <summary>The map's camera: dragged by the pointer, gliding on after the release, kept over the backdrop at any window shape.</summary>
public sealed class MapCameraTests
{
    /// <summary>Half the backdrop's height: no view may show past it.</summary>
    private const float BackdropTop = 22.5f;

    [Fact]
    public void A_drag_scrolls_the_map_with_the_pointer_and_its_glide_dies_out_within_about_a_second()
    {
        using var rig = new MapSceneRig(maximumLevelId: 5, currentLevelId: 3);
        rig.UntilSelecting();
        var camera = rig.Map.Camera!.Transform;
        var start = camera.Position.Y;

        // Down the window: the map follows the pointer down, so the camera rises.
        Drag(rig, new Vector2(270f, 200f), new Vector2(270f, 600f), frames: 10, holdAtTheEnd: false);
        var released = camera.Position.Y;
        Assert.InRange(released - start, 4f, 8f);

        var steps = new List<float>();
        for (var i = 0; i < 90; i++)
        {
            var before = camera.Position.Y;
            rig.Frames();
            steps.Add(camera.Position.Y - before);
        }

        Assert.True(steps[0] > 0.05f, "the camera did not glide on after the release");
        Assert.All(steps, s => Assert.True(s >= 0f, "the glide went backwards"));
        Assert.True(steps[59] < 0.02f, "the glide was still going after a second");
        Assert.True(camera.Position.Y > released);
    }

    [Fact]
    public void A_pointer_held_still_stops_the_camera_at_once_and_a_drag_past_the_top_stops_at_the_box()
    {
        using var rig = new MapSceneRig(maximumLevelId: 5, currentLevelId: 3);
        rig.UntilSelecting();
        var handler = rig.Map.Camera!;

        Drag(rig, new Vector2(270f, 200f), new Vector2(270f, 500f), frames: 6, holdAtTheEnd: true);
        var at = handler.Transform.Position.Y;
        rig.Frames(10);
        Assert.Equal(at, handler.Transform.Position.Y, 0.0001f);
        rig.Window.PointerHeld = false;
        rig.Frames();

        for (var i = 0; i < 12; i++)
        {
            Drag(rig, new Vector2(270f, 100f), new Vector2(270f, 900f), frames: 8, holdAtTheEnd: false);
        }

        rig.Seconds(2f);
        Assert.Equal(handler.MaximumBoundary.Y, handler.Transform.Position.Y, 0.001f);
        Assert.True(handler.Transform.Position.Y + handler.Camera!.OrthographicSize <= BackdropTop + 0.001f);
    }

    [Theory]
    [InlineData(540, 1200)]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    public void In_a_taller_or_a_wider_window_the_view_keeps_the_backdrops_width_and_never_shows_past_its_ends(int width, int height)
    {
        using var rig = new MapSceneRig(maximumLevelId: 5, currentLevelId: 3);
        rig.UntilSelecting();
        rig.Window.Width = width;
        rig.Window.Height = height;
        rig.Seconds(1f);
        var handler = rig.Map.Camera!;
        var camera = handler.Camera!;

        Assert.Equal(8.4375f, 2f * camera.OrthographicSize * width / height, 0.01f);
        foreach (var end in new[] { handler.MinimumBoundary, handler.MaximumBoundary })
        {
            Assert.True(MathF.Abs(end.Y) + camera.OrthographicSize <= BackdropTop + 0.01f, $"the view at {end.Y} shows past the backdrop");
        }

        Assert.Equal(BackdropTop, handler.MaximumBoundary.Y + camera.OrthographicSize, 0.01f);
        Assert.Equal(-BackdropTop, handler.MinimumBoundary.Y - camera.OrthographicSize, 0.01f);
    }

    [Theory]
    [InlineData(1f / 60f, 0.0556f)]
    [InlineData(0.3f, 1f)]
    [InlineData(1f / 3f, 1f)]
    public void A_frame_takes_its_share_of_the_glide_and_never_more_than_all_of_it(float deltaTime, float share)
    {
        Assert.Equal(share, MapCameraBehaviour.GlideLoss(100f, deltaTime), 0.001f);

        var glide = new Vector3(0f, 0.2f, 0f);
        glide -= glide * MapCameraBehaviour.GlideLoss(100f, deltaTime);
        Assert.True(glide.Y >= 0f);
        Assert.Equal(0.2f * (1f - share), glide.Y, 0.0001f);
    }

    private static void Drag(MapSceneRig rig, Vector2 from, Vector2 to, int frames, bool holdAtTheEnd)
    {
        rig.Window.Pointer = from;
        rig.Window.PointerHeld = true;
        rig.Frames();
        for (var i = 1; i <= frames; i++)
        {
            rig.Window.Pointer = Vector2.Lerp(from, to, i / (float)frames);
            rig.Frames();
        }

        if (holdAtTheEnd)
        {
            rig.Frames(2);
            return;
        }

        rig.Window.PointerHeld = false;
        rig.Frames();
    }
}
