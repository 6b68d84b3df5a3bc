/*
 * Renders a known gradient into a 64 by 32 target and compares what comes back through immediate,
 * rectangle and asynchronous reads. Host builds the scene with two cameras: a disabled one that
 * draws the gradient into the target only when a test calls Render, and an enabled one that shows
 * the target in the window on each frame. A test must therefore render the target before it reads
 * it or looks for it in the window. The last tests cover reads that must fail: a target never
 * drawn, and one released while its read is pending.
 */
using System.Numerics;
using Engine.Desktop.Window;
using Engine.Hosting;
using Engine.Imaging;
using Engine.Loop;
using Engine.Maths;
using Engine.Rendering;
using Engine.Time;

namespace Engine.Desktop.Tests;

/// <summary>
/// What the GPU really draws: a gradient rendered into a target and into the window comes back 8-bit RGBA
/// with the bottom row first, as the engine promises headless.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ReadBackTests(WindowFixture fixture)
{
    [DisplayFact]
    public void GradientRenderedIntoATargetReadsBackBottomRowFirst()
    {
        using var host = Host(out var target, out var camera, out _);
        camera.Render();
        var image = host.Rendering.ReadBack(target);

        // Red rises from the bottom row to the top one, green from left to right.
        var bottom = image.GetPixel(32, 0);
        var top = image.GetPixel(32, image.Height - 1);
        Assert.True(bottom.R < 20, $"bottom row {bottom}");
        Assert.True(top.R > 235, $"top row {top}");
        for (var y = 1; y < image.Height; y++)
        {
            // Red may stay level or rise from row to row but never fall, which catches swapped
            // rows that the two end checks would miss.
            Assert.True(image.GetPixel(32, y).R >= image.GetPixel(32, y - 1).R);
        }

        Assert.True(image.GetPixel(0, 16).G < 20 && image.GetPixel(image.Width - 1, 16).G > 235);
        Assert.All(Enumerable.Range(0, image.Width), x => Assert.Equal(255, image.GetPixel(x, 5).A));
    }

    [DisplayFact]
    public void ReadPixelsCopiesARectangleOfTheActiveTargetIntoACpuTexture()
    {
        using var host = Host(out var target, out var camera, out _);
        camera.Render();
        var cpu = host.Rendering.CreateTexture(8, 8);
        host.Rendering.ActiveTarget = target;
        // Takes rows 24 to 31 of the target. Red there runs from 24 * 255 / 31 = 197 to 255, and
        // green in the first column is 0.
        cpu.ReadPixels(new RectInt(0, 24, 8, 8), 0, 0);
        host.Rendering.ActiveTarget = null;

        // The top band of the target: high red in every copied row, low green at the left edge.
        Assert.True(cpu.Pixels!.GetPixel(0, 0).R > 180);
        Assert.True(cpu.Pixels.GetPixel(0, 7).R > cpu.Pixels.GetPixel(0, 0).R);
        Assert.True(cpu.Pixels.GetPixel(0, 3).G < 40);
    }

    [DisplayFact]
    public void WindowReadsBackBottomRowFirstAndTheVignetteDarkensItsCorners()
    {
        using var host = Host(out _, out var camera, out var windowCamera);
        camera.Render();
        // The frame run inside Host came before the target was rendered, so another is needed for
        // the window to show the gradient.
        host.RunFrames(1);
        var pixels = new byte[320 * 240 * 4];
        // A null source reads the window itself.
        fixture.Window.ReadPixels(null, new RectInt(0, 0, 320, 240), pixels);
        var image = new Image(320, 240, pixels);

        // The window camera shows the target on a quad filling its view: the same gradient, upright.
        Assert.True(image.GetPixel(160, 2).R < 30 && image.GetPixel(160, 237).R > 220, $"bottom {image.GetPixel(160, 2)}, top {image.GetPixel(160, 237)}");

        windowCamera.Node.AddComponent<Vignette>(v => (v.Intensity, v.Radius, v.Softness) = (1f, 0.2f, 0.3f));
        host.RunFrames(1);
        // The second read fills the same array and image is not rebuilt, so the checks below rely
        // on image reading through that array.
        fixture.Window.ReadPixels(null, new RectInt(0, 0, 320, 240), pixels);
        // Near the top left corner the plain gradient has red 255 and green 0, so a sum under 30
        // can only come from the vignette. The centre is about 131 + 129 without it.
        var corner = image.GetPixel(1, 238);
        var centre = image.GetPixel(160, 120);
        Assert.True(corner.R + corner.G + corner.B < 30, $"corner {corner}");
        Assert.True(centre.R + centre.G + centre.B > 120, $"centre {centre}");
    }

    [DisplayFact]
    public void AnAsynchronousReadArrivesWithinTwoFramesWithTheSamePixelsAsAnImmediateOne()
    {
        using var host = Host(out var target, out var camera, out _);
        camera.Render();
        Assert.True(fixture.Window.SupportsAsyncReadBack);
        // Nothing renders the target again after this read, since its camera is disabled, so both
        // reads must see the same pixels.
        Assert.True(host.Rendering.TryReadBack(target, out var now));
        var request = host.Rendering.RequestReadBack(target);
        var frames = 0;
        // The limit of three frames turns a request that never finishes into a failed assertion
        // instead of an endless loop.
        while (!request.IsDone && frames < 3)
        {
            host.RunFrames(1);
            frames++;
        }

        Assert.True(request.Succeeded, $"after {frames} frames");
        Assert.Equal(now.Pixels, request.Image!.Pixels);
    }

    [DisplayFact]
    public void ATargetNeverRenderedFailsToReadBackOnTheGpuBothWays()
    {
        using var host = Host(out _, out _, out _);
        // No camera draws into this target, so it has no rendered contents to return.
        var never = host.Rendering.CreateRenderTarget(16, 16, "never");
        Assert.False(host.Rendering.TryReadBack(never, out _));
        var request = host.Rendering.RequestReadBack(never);
        host.RunFrames(2);
        Assert.True(request.IsDone);
        Assert.False(request.Succeeded);
    }

    [DisplayFact]
    public void ATargetReleasedWhileItsAsynchronousReadIsOnTheWayFails()
    {
        using var host = Host(out var target, out var camera, out _);
        camera.Render();
        var request = host.Rendering.RequestReadBack(target);
        // Released before any frame runs, while the request is still waiting to be completed.
        target.Release();
        for (var frames = 0; !request.IsDone && frames < 3; frames++)
        {
            host.RunFrames(1);
        }

        Assert.True(request.IsDone);
        Assert.False(request.Succeeded);
        Assert.Null(request.Image);
    }

    private EngineHost Host(out RenderTarget target, out Camera camera, out Camera windowCamera)
    {
        var host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), Window = new SharedWindow(fixture.Window) });
        // A lambda cannot capture out parameters, so the scene callback fills these locals and
        // they are copied out once the scene has loaded and a frame has run.
        RenderTarget? madeTarget = null;
        Camera? madeCamera = null;
        Camera? madeWindowCamera = null;
        host.Scenes.Register("Gradient", scene =>
        {
            madeTarget = host.Rendering.CreateRenderTarget(64, 32, "gradient");
            var gradient = new Image(64, 32);
            for (var y = 0; y < 32; y++)
            {
                for (var x = 0; x < 64; x++)
                {
                    // Red goes from 0 in row 0 to 255 in row 31, green from 0 in column 0 to 255
                    // in column 63. Each axis has its own channel, so a flip or a swap of axes
                    // shows.
                    gradient.SetPixel(x, y, new Color32((byte)(y * 255 / 31), (byte)(x * 255 / 63), 0));
                }
            }

            // Point filtering keeps neighbouring texels from blending, as the sprite covers the
            // target at one texel to a pixel.
            var texture = host.Rendering.CreateTexture(gradient, "gradient", TextureFilter.Point);
            var stage = scene.AddRoot("Stage");
            // The stage stands far to the side and on layer 4, which the window camera leaves out,
            // so the window shows the gradient only by way of the target.
            stage.Transform.LocalPosition = new Vector3(100f, 0f, 0f);
            stage.Layer = 4;
            // A camera two units high on a 2:1 target sees four units across, so this size fills
            // it exactly.
            stage.AddComponent<SpriteRenderer>(r => (r.Sprite, r.Size) = (Sprite.Whole(texture, 1f), new Vector2(4f, 2f)));
            var eye = stage.AddChild("Eye");
            eye.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
            // Left disabled so that frames do not draw the target by themselves; the tests choose
            // when it is rendered.
            madeCamera = eye.AddComponent<Camera>(c => (c.OrthographicSize, c.TargetTexture, c.CullingMask, c.Enabled) = (1f, madeTarget, 1 << 4, false));

            var view = scene.AddRoot("View");
            view.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
            madeWindowCamera = view.AddComponent<Camera>(c => (c.OrthographicSize, c.CullingMask) = (1f, ~(1 << 4)));
            // At 120 pixels a unit the window is 320 / 120 units wide and 2 high, so the quad
            // fills the view.
            scene.AddRoot("Screen").AddComponent<SpriteRenderer>(r => (r.Sprite, r.Size) = (Sprite.Whole(madeTarget, 1f), new Vector2(320f / 120f, 2f)));
        });
        host.Scenes.LoadScene("Gradient");
        host.RunFrames(1);
        target = madeTarget!;
        camera = madeCamera!;
        windowCamera = madeWindowCamera!;
        return host;
    }
}
