using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Objects;
using Engine.UI;
using Gravelisk.Tests.Core;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Controllers.UI;

namespace Gravelisk.Tests.Core.UI;

/// <summary>
/// A running framework with an event system, a canvas at the design size (one unit, one pixel), a sound
/// manager that records what it is asked to play, and helpers that build wrapped controls in a group and
/// drive the pointer and keys through the headless window.
/// </summary>
internal sealed class UiFramework : IDisposable
{
    public UiFramework()
    {
        Framework = new FrameworkHost(build: scene =>
        {
            scene.AddRoot("EventSystem").AddComponent<EventSystem>();
            scene.AddRoot("Canvas").AddComponent<Canvas>();
        });
        Sounds = Framework.Add<RecordingSoundManager>("Sounds");
        Canvas = Framework.Host.Ui.Canvases[0];
    }

    public FrameworkHost Framework { get; }

    public RecordingSoundManager Sounds { get; }

    public Canvas Canvas { get; }

    public HeadlessWindow Window => (HeadlessWindow)Framework.Host.Window;

    public UIGroupController Group(string name, Action<UIGroupController>? configure = null) => Add(Canvas.Node, name, Vector2.Zero, Vector2.Zero, configure);

    /// <summary>A node under <paramref name="parent"/> with a rectangle centred at <paramref name="centre"/> of the parent's lower left, and one component.</summary>
    public T Add<T>(SceneNode parent, string name, Vector2 centre, Vector2 size, Action<T>? configure = null, Action<SceneNode>? before = null)
        where T : Component, new()
    {
        var node = new SceneNode(name);
        node.SetParent(parent);
        node.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.Zero;
            r.AnchoredPosition = centre;
            r.SizeDelta = size;
        });
        before?.Invoke(node);
        return node.AddComponent(configure);
    }

    /// <summary>A button with an image of <paramref name="color"/> and its wrapper in <paramref name="group"/>.</summary>
    public UIButtonController Button(UIGroupController group, string name, Vector2 centre, Engine.Maths.Color color, Action<UIButtonController>? configure = null)
        => Add<UIButtonController>(group.Node, name, centre, new Vector2(80f, 40f), b =>
        {
            b._handler = group;
            configure?.Invoke(b);
        }, node =>
        {
            node.AddComponent<Image>(i => i.Color = color);
            node.AddComponent<Button>();
        });

    public void Click(Vector2 canvasPoint)
    {
        Window.Pointer = new Vector2(canvasPoint.X, Window.Height - canvasPoint.Y);
        Window.PointerHeld = true;
        Framework.Frames();
        Window.PointerHeld = false;
        Framework.Frames();
    }

    public void Tap(Key key)
    {
        Window.Press(key);
        Framework.Frames();
        Window.Release(key);
        Framework.Frames();
    }

    public void Dispose() => Framework.Dispose();

    /// <summary>A sound manager that keeps what it was asked to play.</summary>
    internal sealed class RecordingSoundManager : SoundManager
    {
        public List<SoundClipDefinition?> Played { get; } = [];

        public override void Play(SoundClipDefinition? clip) => Played.Add(clip);
    }
}
