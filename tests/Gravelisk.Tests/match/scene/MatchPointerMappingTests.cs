/*
 * Checks both directions of MatchPointerMapping: ToCameraTarget takes a window pixel to a pixel of
 * the camera's render target, and ToWindow goes back. The constructor builds a headless 540 by 960
 * scene with one centred image of 200 by 100, and the tests share that image and camera. They
 * cover plain points, round trips, a cropped texture rectangle, a miss and a window of another
 * shape.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Loop;
using Engine.Maths;
using Engine.Objects;
using Engine.Rendering;
using Engine.Time;
using Engine.UI;
using Orvandel.Gravelisk.Scenes.MatchScene;

namespace Gravelisk.Tests.Match.Scene;

public sealed class MatchPointerMappingTests : IDisposable
{
    private readonly EngineHost _host;
    private RawImage _image = null!;
    private Camera _camera = null!;

    public MatchPointerMappingTests()
    {
        _host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), Window = new HeadlessWindow(540, 960) });
        _host.Scenes.Register("Pointer", 0, scene =>
        {
            var canvasNode = scene.AddRoot("Canvas");
            canvasNode.AddComponent<RectTransform>();
            canvasNode.AddComponent<Canvas>(c => c.ReferenceResolution = new Vector2(540f, 960f));
            var imageNode = canvasNode.AddChild("BoardImage");
            imageNode.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(200f, 100f));
            _image = imageNode.AddComponent<RawImage>();
            _camera = scene.AddRoot("BoardCamera").AddComponent<Camera>();
        });
        Assert.True(_host.Scenes.LoadScene("Pointer"));
        _host.RunFrames(1);
        // The target has the image's proportions at twice its size, so one unit of the image
        // covers two target pixels; the expected values below rest on that ratio.
        _camera.TargetTexture = _host.Rendering.CreateRenderTarget(400, 200);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The image spans 170 to 370 in x and 430 to 530 in y, so (220, 455) lies a quarter in on both
    /// axes and gives (100, 50). The last row is exactly the far corner, which still counts as
    /// inside.
    /// </summary>
    [Theory]
    [InlineData(270f, 480f, 200f, 100f)]
    [InlineData(220f, 455f, 100f, 50f)]
    [InlineData(370f, 530f, 400f, 200f)]
    public void A_pointer_over_the_image_lands_on_the_same_spot_of_the_cameras_target(float x, float y, float tx, float ty)
    {
        var mapped = MatchPointerMapping.ToCameraTarget(new Vector2(x, y), _image, _camera);

        Assert.NotNull(mapped);
        Assert.Equal(tx, mapped.Value.X, 2);
        Assert.Equal(ty, mapped.Value.Y, 2);
    }

    [Theory]
    [InlineData(200f, 100f, 0f, 0f, 1f, 1f)]
    [InlineData(100f, 50f, 0f, 0f, 1f, 1f)]
    [InlineData(310f, 20f, 0.5f, 0f, 0.5f, 1f)]
    public void A_spot_of_the_cameras_target_is_shown_at_the_window_pixel_that_points_back_at_it(float tx, float ty, float u, float v, float width, float height)
    {
        _image.UvRect = new Rect(u, v, width, height);

        var pixel = MatchPointerMapping.ToWindow(new Vector2(tx, ty), _image, _camera);
        var back = MatchPointerMapping.ToCameraTarget(pixel!.Value, _image, _camera);

        Assert.Equal(tx, back!.Value.X, 2);
        Assert.Equal(ty, back.Value.Y, 2);
    }

    [Fact]
    public void A_pointer_beside_the_image_reaches_nothing_and_the_texture_rectangle_is_followed()
    {
        Assert.Null(MatchPointerMapping.ToCameraTarget(new Vector2(10f, 10f), _image, _camera));

        // With only the right half of the texture shown, the image's centre reads at 0.5 + 0.5 *
        // 0.5 = 0.75 of the target's width, which is 300.
        _image.UvRect = new Rect(0.5f, 0f, 0.5f, 1f);
        var mapped = MatchPointerMapping.ToCameraTarget(new Vector2(270f, 480f), _image, _camera);

        Assert.Equal(300f, mapped!.Value.X, 2);
    }

    [Fact]
    public void In_a_letterboxed_window_the_image_keeps_its_share_of_the_target()
    {
        var window = (HeadlessWindow)_host.Window;
        window.Width = 1080;
        window.Height = 960;
        _host.RunFrames(1);
        var canvas = Canvas.RootOf(_image.Node)!;
        // The centre goes through the canvas's own matrix, read after a frame at the new size,
        // because canvas units need not equal window pixels here.
        var centre = Vector2.Transform(_image.Node.GetComponent<RectTransform>()!.CanvasRect.Center, canvas.CanvasToPixels);

        var mapped = MatchPointerMapping.ToCameraTarget(centre, _image, _camera);

        Assert.Equal(200f, mapped!.Value.X, 2);
        Assert.Equal(100f, mapped.Value.Y, 2);
    }
}
