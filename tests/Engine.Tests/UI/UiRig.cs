using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Engine.Loop;
using Engine.Objects;
using Engine.Rendering;
using Engine.Time;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A headless host at the design size (540 by 960, so one canvas unit is one pixel) with a live canvas and
/// an event system, and a scripted pointer: canvas points go in y up, as the layout uses them.
/// </summary>
internal sealed class UiRig : IDisposable
{
    public UiRig(int width = 540, int height = 960)
    {
        Window = new HeadlessWindow(width, height);
        Host = new EngineHost(new EngineHostOptions { Clock = new ManualClock(), Window = Window, AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets") });
        Host.Log.AddSink(Log);
        var root = Host.Scenes.Persistent.AddRoot("EventSystem");
        Events = root.AddComponent<EventSystem>();
        Canvas = AddCanvas("Canvas");
    }

    public EngineHost Host { get; }

    public HeadlessWindow Window { get; }

    public MemoryLogSink Log { get; } = new();

    public EventSystem Events { get; }

    public Canvas Canvas { get; }

    public DrawList Frame => Host.LastDrawList;

    public Canvas AddCanvas(string name, int order = 0)
    {
        var node = new SceneNode(name);
        var canvas = node.AddComponent<Canvas>(c => c.SortingOrder = order);
        Host.Scenes.Persistent.AddRoot(node);
        return canvas;
    }

    /// <summary>A node with a rectangle of <paramref name="size"/> whose centre is at <paramref name="centre"/> of the parent's lower-left corner.</summary>
    public SceneNode Rect(string name, Vector2 centre, Vector2 size, SceneNode? parent = null)
    {
        var node = new SceneNode(name);
        node.SetParent(parent ?? Canvas.Node);
        node.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.Zero;
            r.AnchoredPosition = centre;
            r.SizeDelta = size;
        });
        return node;
    }

    /// <summary>A node with a plain image (a raycast target) and a button on it.</summary>
    public Button Button(string name, Vector2 centre, Vector2 size, SceneNode? parent = null)
    {
        var node = Rect(name, centre, size, parent);
        node.AddComponent<Image>();
        return node.AddComponent<Button>();
    }

    public static Vector2 Pixel(Vector2 canvasPoint, int height = 960) => new(canvasPoint.X, height - canvasPoint.Y);

    public void MoveTo(Vector2 canvasPoint)
    {
        Window.Pointer = Pixel(canvasPoint, Window.Height);
        Host.RunFrames(1);
    }

    public void Down(Vector2 canvasPoint)
    {
        Window.Pointer = Pixel(canvasPoint, Window.Height);
        Window.PointerHeld = true;
        Host.RunFrames(1);
    }

    public void Up(Vector2 canvasPoint)
    {
        Window.Pointer = Pixel(canvasPoint, Window.Height);
        Window.PointerHeld = false;
        Host.RunFrames(1);
    }

    public void Click(Vector2 canvasPoint)
    {
        Down(canvasPoint);
        Up(canvasPoint);
    }

    /// <summary>Presses at one point, moves to the other in <paramref name="steps"/> frames and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Down(from);
        for (var i = 1; i <= steps; i++)
        {
            Window.Pointer = Pixel(Vector2.Lerp(from, to, i / (float)steps), Window.Height);
            Host.RunFrames(1);
        }

        Up(to);
    }

    public void Tap(Key key)
    {
        Window.Press(key);
        Host.RunFrames(1);
        Window.Release(key);
        Host.RunFrames(1);
    }

    public void Type(string text)
    {
        Window.TypedText = text;
        Host.RunFrames(1);
    }

    /// <summary>The quads the named node's graphics drew in the last frame.</summary>
    public DrawQuad[] Quads(string name) => [.. Frame.FindItems(name).SelectMany(item => Frame.QuadsOf(item).ToArray())];

    public void Dispose() => Host.Dispose();
}
