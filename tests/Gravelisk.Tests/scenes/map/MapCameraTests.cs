/*
 * Moves the map's camera with a simulated pointer and window, then reads its height and
 * boundaries. Each test that builds the map calls UntilSelecting before it touches the pointer or
 * the window. Drag supplies the press, the even movement and the release; window Y grows downwards
 * and the camera's Y upwards, so a drag down raises the camera. After a release the camera glides
 * on, losing in each frame the share that GlideLoss gives, which is tested both alone and through
 * a long frame.
 */
using System.Numerics;
using Orvandel.Core.Cameras;
using Orvandel.Core;
using Orvandel.Gravelisk.Scenes;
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
        // Drag runs one frame after letting go, so this height is taken with the release already
        // seen by the map.
        var released = camera.Position.Y;
        // In a window 540 wide that shows 8.4375 units, 400 pixels are 6.25 units, inside this
        // range.
        Assert.InRange(released - start, 4f, 8f);

        var steps = new List<float>();
        for (var i = 0; i < 90; i++)
        {
            var before = camera.Position.Y;
            rig.Frames();
            // Holds the height gained in each single frame, so steps[59] is the speed about one
            // second into the glide.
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
        // Drag has already run two frames with the pointer still, so the last movement is spent
        // and the ten frames that follow must add nothing.
        var at = handler.Transform.Position.Y;
        rig.Frames(10);
        Assert.Equal(at, handler.Transform.Position.Y, 0.0001f);
        // Drag left the pointer down; it is let go here so that the next press begins a new drag.
        rig.Window.PointerHeld = false;
        rig.Frames();

        // At 540 pixels to 8.4375 units, each drag is worth 12.5 units and all twelve 150, far
        // more than the backdrop's 45, so the camera is sure to meet the box.
        for (var i = 0; i < 12; i++)
        {
            Drag(rig, new Vector2(270f, 100f), new Vector2(270f, 900f), frames: 8, holdAtTheEnd: false);
        }

        rig.Seconds(2f);
        Assert.Equal(handler.MaximumBoundary.Y, handler.Transform.Position.Y, 0.001f);
        // The orthographic size is half the view's height, so the centre plus the size is the
        // view's top edge.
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

        // Twice the size is the view's height, and width / height turns it into the width. At 540
        // by 1200 the size must be 9.375; at 1280 by 720 it is about 2.37.
        Assert.Equal(8.4375f, 2f * camera.OrthographicSize * width / height, 0.01f);
        foreach (var end in new[] { handler.MinimumBoundary, handler.MaximumBoundary })
        {
            Assert.True(MathF.Abs(end.Y) + camera.OrthographicSize <= BackdropTop + 0.01f, $"the view at {end.Y} shows past the backdrop");
        }

        // The loop above would also accept a box that is too small. These two require the view to
        // reach both ends: with a size of 9.375 the upper boundary is 13.125.
        Assert.Equal(BackdropTop, handler.MaximumBoundary.Y + camera.OrthographicSize, 0.01f);
        Assert.Equal(-BackdropTop, handler.MinimumBoundary.Y - camera.OrthographicSize, 0.01f);
    }

    /// <summary>
    /// A share of 0.0556 in a sixtieth of a second is a rate of about 3.33 a second, which reaches
    /// 1 at 0.3 s. A third of a second would give 1.11 and is held at 1.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 0.0556f)]
    [InlineData(0.3f, 1f)]
    [InlineData(1f / 3f, 1f)]
    public void A_frame_takes_its_share_of_the_glide_and_never_more_than_all_of_it(float deltaTime, float share)
    {
        Assert.Equal(share, MapCameraBehaviour.GlideLoss(100f, deltaTime), 0.001f);

        var glide = new Vector3(0f, 0.2f, 0f);
        // Takes the loss off as a share of the glide: 0.2 becomes about 0.189 after a sixtieth and
        // exactly 0 at a share of 1. A share above 1 would turn the sign and send the camera back.
        glide -= glide * MapCameraBehaviour.GlideLoss(100f, deltaTime);
        Assert.True(glide.Y >= 0f);
        Assert.Equal(0.2f * (1f - share), glide.Y, 0.0001f);
    }

    [Theory]
    [InlineData(0.016f)]
    [InlineData(0.3f)]
    [InlineData(1f / 3f)]
    public void A_long_frame_in_the_glide_never_throws_the_camera_backwards(float deltaTime)
    {
        using var rig = new MapSceneRig(maximumLevelId: 5, currentLevelId: 3);
        rig.UntilSelecting();
        var camera = rig.Map.Camera!.Transform;
        Drag(rig, new Vector2(270f, 300f), new Vector2(270f, 600f), frames: 6, holdAtTheEnd: false);
        rig.Frames();
        var before = camera.Position.Y;

        // The host caps a frame at a third of a second, where the glide's loss would be past all of it.
        ((Engine.Time.ManualClock)rig.Game.Host.Clock).Advance(Math.Max(0f, deltaTime - (1f / 60f)));
        // The frame adds its own sixtieth to the time advanced above, so 0.3 s is made of about
        // 0.283 and 0.017. For 0.016, shorter than a sixtieth, Max gives 0 and this is an ordinary
        // frame.
        rig.Frames();
        var after = camera.Position.Y;
        rig.Frames(30);

        Assert.True(after >= before - 0.0001f, $"a frame of {deltaTime} s threw the glide back by {before - after}");
        Assert.True(camera.Position.Y >= after - 0.0001f, "the glide turned back after the long frame");
    }

    [Fact]
    public void A_press_begun_on_a_button_or_under_a_scene_over_the_map_never_drags_it_but_a_drag_begun_on_the_map_goes_on_over_a_button()
    {
        using var rig = new MapSceneRig(maximumLevelId: 5, currentLevelId: 3);
        rig.UntilSelecting();
        var camera = rig.Map.Camera!.Transform;
        var settings = rig.PixelOfControl(rig.Button("Settings"));

        // Begun on the settings button and dragged up over the map, with room to scroll both ways: the map stays.
        rig.Show(rig.Step(10));
        var start = camera.Position.Y;
        Drag(rig, settings, settings with { Y = settings.Y - 500f }, frames: 8, holdAtTheEnd: false);
        rig.Frames(30);
        Assert.Equal(start, camera.Position.Y, 0.0001f);

        // Begun on the map and dragged down onto the button, then back up on it: the map follows the pointer all the way.
        var above = settings with { Y = settings.Y - 400f };
        // Done by hand because Drag would either release the pointer or keep it still, and this
        // press has to go on into the move back up.
        rig.Window.Pointer = above;
        rig.Window.PointerHeld = true;
        rig.Frames();
        for (var i = 1; i <= 8; i++)
        {
            rig.Window.Pointer = Vector2.Lerp(above, settings with { Y = settings.Y + 30f }, i / 8f);
            rig.Frames();
        }

        var onTheButton = camera.Position.Y;
        // From 30 pixels below the button's centre to 10 above it, the pointer goes up 40, so the
        // camera has to come down. A glide still running would carry it further up.
        rig.Window.Pointer = settings with { Y = settings.Y - 10f };
        rig.Frames();
        Assert.True(onTheButton > start + 1f, "the drag begun on the map did not move it");
        Assert.True(camera.Position.Y < onTheButton, "over the button the map glided on instead of following the pointer back");
        rig.Window.PointerHeld = false;
        rig.Frames();
        // Selection still being open shows that the release at the end of the drag did not count
        // as a tap on a step.
        Assert.True(rig.Trail.IsSelectionEnabled);

        // A scene over a map that plays on (the power-up shop), its interface made to leave the pointer free: the
        // map takes no press while it lies there, neither a drag nor a tap on a step.
        rig.Game.Flow.StartRoutine(rig.Game.Flow.LoadAdditiveScene(new SceneToLoad(GameSceneNames.PowerUpStore)));
        rig.Game.RunUntil(() => rig.Game.Host.Scenes.GetSceneByName(GameSceneNames.PowerUpStore).IsLoaded);
        // With these images out of the pointer's way, inactive ones included, they cannot be what
        // keeps the press from the map.
        foreach (var root in rig.Game.Host.Scenes.GetSceneByName(GameSceneNames.PowerUpStore).Roots)
        {
            foreach (var image in root.GetComponentsInChildren<Engine.UI.Image>(true))
            {
                image.RaycastTarget = false;
            }
        }

        // Lets what is left of the earlier drag's glide die out, so that covered is a resting
        // height.
        rig.Seconds(3f);
        var covered = camera.Position.Y;
        Drag(rig, new Vector2(270f, 300f), new Vector2(270f, 700f), frames: 8, holdAtTheEnd: false);
        Assert.Equal(covered, camera.Position.Y, 0.001f);
        // Step 4 is below the highest level of 5, so its being locked cannot explain why the tap
        // does nothing.
        rig.Tap(rig.Step(4));
        rig.Seconds(1f);
        Assert.True(rig.Trail.IsSelectionEnabled);
        Assert.False(rig.Behaviour.IsEnteringLevel);
    }

    /// <summary>
    /// Presses at the first point for one frame without moving, so the drag has a start, then moves
    /// in equal steps and lands exactly on the last point. With holdAtTheEnd the pointer stays down
    /// through two still frames and the caller must release it; otherwise one more frame runs after
    /// the release. With frames at 0 the pointer would never leave its first point.
    /// </summary>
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
