using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Objects;
using Engine.UI;

namespace Gravelisk.Tests.Scenes;

/// <summary>The player's hand on a headless window: a click on a control, a tap of the back key, each followed by the frames that take it in.</summary>
internal static class WindowInput
{
    /// <summary>Presses and releases the pointer in the middle of the control's rectangle, a frame each.</summary>
    public static void Click(HeadlessWindow window, Component control, Action frame)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(control);
        ArgumentNullException.ThrowIfNull(frame);
        var canvas = Canvas.RootOf(control.Node)!;
        window.Pointer = Vector2.Transform(control.GetComponent<RectTransform>()!.CanvasRect.Center, canvas.CanvasToPixels);
        window.PointerHeld = true;
        frame();
        window.PointerHeld = false;
        frame();
    }

    /// <summary>Presses and releases Escape, a frame each.</summary>
    public static void Escape(HeadlessWindow window, Action frame)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(frame);
        window.Press(Key.Escape);
        frame();
        window.Release(Key.Escape);
        frame();
    }
}
