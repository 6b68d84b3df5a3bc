/*
 * Tests what cameras do: mapping between world and screen points, viewports, on-demand and
 * per-frame renders, main camera choice, render notices, post effects and read-back of targets.
 * Each test builds its scene through RenderScene, whose constructor loads the scene and runs one
 * frame, so the draw list and the window's counters already reflect one drawn frame when the
 * assertions start. The build callback runs inside that constructor and passes cameras and
 * handlers out through captured locals, hence the null initial values. Notices are observed
 * through small nested components that sit on the camera's own node.
 */
using System.Numerics;
using Engine.Maths;
using Engine.Objects;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class CameraTests
{
    /// <summary>
    /// The window is 540 x 960 and the orthographic size is half the visible height, so 960 / (2 x
    /// 4.8) gives 100 pixels per unit around the centre (270, 480). Screen y grows downwards: world
    /// (1, -1) lands at 270 + 100 = 370 and 480 + 100 = 580.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 270f, 480f)]
    [InlineData(2.7f, 4.8f, 540f, 0f)]
    [InlineData(-2.7f, -4.8f, 0f, 960f)]
    [InlineData(1f, -1f, 370f, 580f)]
    public void WorldAndScreenPointsMapBothWays(float x, float y, float sx, float sy)
    {
        Camera? camera = null;
        using var world = new RenderScene((scene, _) => camera = RenderScene.AddCamera(scene, configure: c => c.OrthographicSize = 4.8f));
        var screen = camera!.WorldToScreenPoint(new Vector3(x, y, 0f));
        Assert.Equal(sx, screen.X, 3);
        Assert.Equal(sy, screen.Y, 3);
        // Screen z is the distance in front of the camera, which stands at z -10. The way back
        // needs the same 10, or the point would not land on the z 0 plane again.
        Assert.Equal(10f, screen.Z, 3);
        var back = camera.ScreenToWorldPoint(new Vector3(sx, sy, 10f));
        Assert.Equal(new Vector3(x, y, 0f), back, new Vector3Near());
    }

    [Fact]
    public void MovedAndTurnedCameraSeesFromItsOwnPlace()
    {
        Camera? camera = null;
        using var world = new RenderScene((scene, _) => camera = RenderScene.AddCamera(scene, configure: c => c.OrthographicSize = 4.8f));
        camera!.Transform.LocalPosition = new Vector3(5f, 2f, -10f);
        camera.Transform.LocalAngleZ = 90f;

        // Turned a quarter left, the camera's up is the world's -x and its right the world's +y.
        var above = camera.WorldToScreenPoint(new Vector3(4f, 2f, 0f));
        // The point (4, 2) lies one unit towards -x from the camera at (5, 2), which is up for the
        // turned camera: 480 - 100 = 380, with x still at the centre. Rounding comes first because
        // comparing tuples is exact and the rotation leaves small float errors.
        Assert.Equal((270f, 380f), (MathF.Round(above.X, 3), MathF.Round(above.Y, 3)));
        var right = camera.WorldToScreenPoint(new Vector3(5f, 3f, 0f));
        Assert.Equal((370f, 480f), (MathF.Round(right.X, 3), MathF.Round(right.Y, 3)));
    }

    [Fact]
    public void ViewportIsAFractionOfTheTargetFromItsLowerLeft()
    {
        Camera? camera = null;
        using var world = new RenderScene((scene, _) => camera = RenderScene.AddCamera(scene, configure: c => c.Viewport = new Rect(0.5f, 0f, 0.5f, 0.25f)));
        // The fraction counts from the lower left but the pixel rectangle from the top: a quarter
        // of 960 is 240 high, so it starts at 960 - 240 = 720. Half of 540 gives both the x offset
        // and the width of 270.
        Assert.Equal(new RectInt(270, 720, 270, 240), camera!.PixelRect);
        Assert.Equal(270f / 240f, camera.Aspect, 4);
        Assert.Equal(new RectInt(270, 720, 270, 240), world.Frame.Passes[0].Viewport);

        // The view's centre is the viewport's centre.
        var centre = camera.WorldToScreenPoint(new Vector3(0f, 0f, 0f));
        // Half the viewport is added to its corner: 270 + 135 = 405 and 720 + 120 = 840.
        Assert.Equal(405f, centre.X, 3);
        Assert.Equal(840f, centre.Y, 3);
    }

    [Fact]
    public void OnDemandRenderDrawsIntoTheTargetBetweenItsNotices()
    {
        Camera? camera = null;
        RecordingHandler? handler = null;
        using var world = new RenderScene((scene, host) =>
        {
            var target = host.Rendering.CreateRenderTarget(32, 16, "capture");
            // Disabled, the camera takes no part in the frames, so any notice or render seen later
            // comes from the explicit call.
            camera = RenderScene.AddCamera(scene, configure: c => (c.TargetTexture, c.Enabled) = (target, false));
            handler = camera.Node.AddComponent<RecordingHandler>();
            RenderScene.AddSprite(scene, host, "thing", Vector3.Zero);
        });
        // The constructor's frame has already been drawn, so an empty list shows that a disabled
        // camera gets no notices from it.
        Assert.Empty(handler!.Calls);
        Assert.Equal(0, world.Window.RenderCount);

        camera!.Render();

        // The first number stays at 1 because no further frame is drawn. The second goes from 0 to
        // 1 between the notices, which places the render between them.
        Assert.Equal(["pre 1/0", "post 1/1"], handler.Calls);
        Assert.Equal(1, world.Window.RenderCount);
        Assert.Equal(1, world.Window.LastRenderQuadCount);
    }

    [Fact]
    public void RenderWithFrameDrawsADisabledCameraIntoItsTargetWithTheNextFrameOnly()
    {
        Camera? camera = null;
        RecordingHandler? handler = null;
        using var world = new RenderScene((scene, host) =>
        {
            RenderScene.AddCamera(scene, "window");
            var target = host.Rendering.CreateRenderTarget(32, 16, "capture");
            camera = RenderScene.AddCamera(scene, "capture", configure: c => (c.TargetTexture, c.Enabled) = (target, false));
            handler = camera.Node.AddComponent<RecordingHandler>();
            RenderScene.AddSprite(scene, host, "thing", Vector3.Zero);
        });
        // Only the window camera has a pass so far; the disabled one waits for its request.
        Assert.Single(world.Frame.Passes.ToArray());

        camera!.RenderWithFrame();
        world.Host.RunFrames(1);
        var passes = world.Frame.Passes.ToArray();
        // The pass with a render target comes before the window's, whose target is null. Both
        // cameras see the same single sprite.
        Assert.Equal([camera.TargetTexture, null], passes.Select(p => p.Target));
        Assert.Equal(["thing", "thing"], passes.Select(p => world.Frame.ItemsOf(p).ToArray().Single().Name));

        // The request is spent by the frame that served it, so this further frame is back to one
        // pass and adds no notices.
        world.Host.RunFrames(1);
        Assert.Single(world.Frame.Passes.ToArray());
        // Here the frame count moves from 1 to 2 and the render count stays at 0: the camera was
        // drawn as part of the frame, not by a render of its own.
        Assert.Equal(["pre 1/0", "post 2/0"], handler!.Calls);
        Assert.Equal(0, world.Window.RenderCount);
    }

    [Fact]
    public void MainCameraIsTheFirstEnabledOneTaggedSo()
    {
        Camera? first = null;
        Camera? second = null;
        using var world = new RenderScene((scene, _) =>
        {
            // Created first and enabled, but without the tag, so it must not be picked, not even
            // at the end when it is the only camera left.
            RenderScene.AddCamera(scene, "untagged");
            first = RenderScene.AddCamera(scene, "first");
            first.Node.Tag = Camera.MainCameraTag;
            second = RenderScene.AddCamera(scene, "second");
            second.Node.Tag = Camera.MainCameraTag;
        });

        Assert.Same(first, world.Host.Rendering.MainCamera);
        first!.Enabled = false;
        Assert.Same(second, world.Host.Rendering.MainCamera);
        // Destroyed at once rather than at the end of a frame, so the next line can check the
        // result without running one.
        EngineObject.DestroyImmediate(second!.Node);
        Assert.Null(world.Host.Rendering.MainCamera);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARenderWithoutATargetOnlyWarns(bool withFrame)
    {
        Camera? camera = null;
        // The camera is enabled for the direct render and disabled for the render with the frame.
        // In the second case the frames have no other camera, so their pass list must stay empty.
        using var world = new RenderScene((scene, _) => camera = RenderScene.AddCamera(scene, configure: c => c.Enabled = !withFrame));
        if (withFrame)
        {
            camera!.RenderWithFrame();
            world.Host.RunFrames(2);
            Assert.Empty(world.Frame.Passes.ToArray());
        }
        else
        {
            camera!.Render();
        }

        Assert.Equal(0, world.Window.RenderCount);
        // Exactly one record is expected, even though the with-frame case runs two frames after
        // the request.
        Assert.Single(world.Log.Records, r => r.Message.Contains("no render target", StringComparison.Ordinal));
    }

    [Fact]
    public void FrameCamerasHearPreRenderBeforeTheDrawAndPostRenderAfterIt()
    {
        RecordingHandler? handler = null;
        using var world = new RenderScene((scene, _) => handler = RenderScene.AddCamera(scene).Node.AddComponent<RecordingHandler>());
        // Two frames here plus the constructor's make three pairs of notices. The handler was
        // added while the scene was built, so it hears the first frame too.
        world.Host.RunFrames(2);

        // Each entry reads: notice, frames drawn so far / on-demand renders so far.
        Assert.Equal(["pre 0/0", "post 1/0", "pre 1/0", "post 2/0", "pre 2/0", "post 3/0"], handler!.Calls);
    }

    [Fact]
    public void EnabledEffectsAreListedInComponentOrder()
    {
        ColorGrade? grade = null;
        using var world = new RenderScene((scene, _) =>
        {
            var camera = RenderScene.AddCamera(scene);
            // The vignette is added before the grade, and that order is what the effect list must
            // keep. Each effect's own setting arrives in A.X: 0.8 for the intensity, 0.25 for the
            // saturation.
            camera.Node.AddComponent<Vignette>(v => v.Intensity = 0.8f);
            grade = camera.Node.AddComponent<ColorGrade>(g => g.Saturation = 0.25f);
        });

        var effects = world.Frame.EffectsOf(world.Frame.Passes[0]).ToArray();
        Assert.Equal([PostEffectKind.Vignette, PostEffectKind.ColorGrade], effects.Select(e => e.Kind));
        Assert.Equal(0.8f, effects[0].A.X);
        Assert.Equal(0.25f, effects[1].A.X);

        grade!.Enabled = false;
        world.Host.RunFrames(1);
        Assert.Equal([PostEffectKind.Vignette], world.Frame.EffectsOf(world.Frame.Passes[0]).ToArray().Select(e => e.Kind));
    }

    [Fact]
    public void ReadBackGivesBlankPixelsHeadlessAndReleasedTargetsGoToTheBackEnd()
    {
        RenderTarget? target = null;
        Texture? cpu = null;
        using var world = new RenderScene((scene, host) =>
        {
            target = host.Rendering.CreateRenderTarget(8, 4);
            cpu = host.Rendering.CreateTexture(8, 4);
            // A non-zero fill lets the test tell pixels overwritten by the read from pixels left
            // alone, since the headless read gives zeros.
            cpu.Pixels!.Fill(new Color32(9, 9, 9, 9));
        });

        var image = world.Host.Rendering.ReadBack(target!);
        Assert.Equal((8, 4), (image.Width, image.Height));
        Assert.All(image.Pixels, b => Assert.Equal(0, b));

        world.Host.Rendering.ActiveTarget = target;
        // Copies a 4 x 2 block to (2, 1), so pixel (2, 1) turns blank while its left neighbour (1,
        // 1) keeps the fill.
        cpu!.ReadPixels(new RectInt(0, 0, 4, 2), 2, 1);
        Assert.Equal(new Color32(0, 0, 0, 0), cpu.Pixels!.GetPixel(2, 1));
        Assert.Equal(new Color32(9, 9, 9, 9), cpu.Pixels.GetPixel(1, 1));
        // Eight columns starting at x 1 would end at 9, past the texture's width of 8, so the call
        // throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => cpu.ReadPixels(new RectInt(0, 0, 8, 4), 1, 0));

        // Releasing the active target also clears it as the active one. A frame is run before
        // looking for its id among the window's released textures, and reading it back afterwards
        // throws.
        target!.Release();
        Assert.Null(world.Host.Rendering.ActiveTarget);
        world.Host.RunFrames(1);
        Assert.Contains(target.Id, world.Window.ReleasedTextures);
        Assert.Throws<ObjectDisposedException>(() => world.Host.Rendering.ReadBack(target));
    }

    [Fact]
    public void AFailingNoticeIsLoggedAndTheFrameGoesOn()
    {
        using var world = new RenderScene((scene, host) =>
        {
            RenderScene.AddCamera(scene).Node.AddComponent<ThrowingHandler>();
            RenderScene.AddSprite(scene, host, "still-drawn", Vector3.Zero);
        });
        // The handler throws before the camera is drawn, yet the sprite must still be in the list
        // and the exception in the log.
        world.Host.RunFrames(1);
        Assert.Equal("still-drawn", world.Frame.Items[0].Name);
        Assert.Contains(world.Log.Records, r => r.Exception is InvalidOperationException);
    }

    /// <summary>
    /// Writes down each notice with the window's counters as they stand at that moment, so the
    /// strings show the order of notices and draws together.
    /// </summary>
    private sealed class RecordingHandler : Component, ICameraRenderHandler
    {
        public List<string> Calls { get; } = [];

        public void OnPreRender(Camera camera) => Calls.Add("pre " + Counts(camera));

        public void OnPostRender(Camera camera) => Calls.Add("post " + Counts(camera));

        private static string Counts(Camera camera) => camera.Host.Window is Hosting.HeadlessWindow w ? $"{w.DrawCount}/{w.RenderCount}" : "?";
    }

    private sealed class ThrowingHandler : Component, ICameraRenderHandler
    {
        public void OnPreRender(Camera camera) => throw new InvalidOperationException("pre-render failed");

        public void OnPostRender(Camera camera)
        {
        }
    }

    /// <summary>
    /// Compares by distance because mapping to the screen and back leaves small float errors.
    /// </summary>
    private sealed class Vector3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < 1e-3f;

        /// <summary>
        /// A constant hash keeps the rule that equal values share a hash code; two vectors within
        /// the tolerance could otherwise hash differently.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
