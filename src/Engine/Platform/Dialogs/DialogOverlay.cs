using System.Numerics;
using Engine.Loop;
using Engine.Maths;
using Engine.Objects;
using Engine.Rendering.Text;
using Engine.UI;

namespace Engine.Platform.Dialogs;

/// <summary>
/// A platform's own window over the game: a canvas in front of every other, with a shade over the whole
/// window that catches every click, a card with a title, a message and a row of buttons. While it is open
/// it takes all input: the back key goes to it (its back button, or nothing), and the frame's pointer and
/// keys are withheld from the game's pass. The stand-ins' log-in, purchase and "video" windows are built on
/// it. It lives in the persistent scene, so a root load behind it leaves it standing.
/// </summary>
public sealed class DialogOverlay : Component, IBackKeyHandler, IUiTicker
{
    public const string NodeName = "PlatformDialog";

    /// <summary>In front of every canvas the game sorts by order.</summary>
    public const int FrontOrder = 30_000;

    public static readonly Color Shade = new(0.02f, 0.02f, 0.04f, 0.72f);

    public static readonly Color Card = new(0.96f, 0.96f, 0.97f);

    public static readonly Color Ink = new(0.1f, 0.11f, 0.14f);

    public static readonly Color Accent = new(0.16f, 0.42f, 0.86f);

    public static readonly Color Quiet = new(0.84f, 0.85f, 0.88f);

    private readonly List<Button> _buttons = [];
    private SdfFont? _font;
    private EventSystem? _ownEvents;
    private bool _closed;

    /// <summary>The button the back key presses; none swallows the back key.</summary>
    public Button? BackButton { get; set; }

    public Label? Title { get; private set; }

    public Label? Message { get; private set; }

    public IReadOnlyList<Button> Buttons => _buttons;

    /// <summary>The card: what the window's own content is laid out in.</summary>
    public RectTransform? CardRect { get; private set; }

    /// <summary>Runs once per frame in the UI phase while the window is open, with the frame's unscaled time.</summary>
    public event Action<float>? Ticked;

    /// <summary>Raised once, when the window closes.</summary>
    public event Action? Closed;

    public bool IsOpen => !_closed && Exists(this);

    /// <summary>
    /// Opens a window with a title, a message and buttons (left to right; the first is the main one) on the
    /// main thread. A card of <paramref name="cardSize"/> canvas units sits in the middle of a 540 by 960 design;
    /// none spreads the card over the whole window (a full-window player).
    /// </summary>
    public static DialogOverlay Open(EngineHost host, string title, string message, IReadOnlyList<string> buttons, Vector2? cardSize, SdfFont? font = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(buttons);
        var root = new SceneNode(NodeName);
        root.AddComponent<Canvas>(c =>
        {
            c.ScaleMode = CanvasScaleMode.Expand;
            c.SortingOrder = FrontOrder + host.Ui.Canvases.Count;
            var layers = host.Rendering.SortingLayers.Names;
            c.SortingLayer = layers.Count > 0 ? layers[^1] : Rendering.SortingLayers.Default;
        });
        var overlay = root.AddComponent<DialogOverlay>();
        font ??= host.Rendering.Fonts.Default;

        var shade = Rect(root, "Shade");
        shade.AddComponent<RectTransform>().Stretch();
        shade.AddComponent<Image>(i => i.Color = cardSize is null ? new Color(0f, 0f, 0f) : Shade);

        var card = Rect(root, "Card");
        var cardRect = card.AddComponent<RectTransform>();
        if (cardSize is { } size)
        {
            cardRect.SizeDelta = size;
            card.AddComponent<Image>(i => i.Color = Card);
        }
        else
        {
            cardRect.Stretch();
        }

        overlay.CardRect = cardRect;
        var ink = cardSize is null ? Card : Ink;
        overlay.Title = Text(card, "Title", title, font, 30f, ink, top: 24f, height: 48f);
        overlay.Message = Text(card, "Message", message, font, 22f, ink, top: 84f, height: Math.Max(60f, (cardSize?.Y ?? 300f) - 190f));
        overlay._font = font;
        var count = buttons.Count;
        const float gap = 14f;
        var width = (((cardSize?.X ?? 500f) - 40f) - (gap * (count - 1))) / Math.Max(1, count);
        for (var i = 0; i < count; i++)
        {
            overlay.AddButton(buttons[i], new Vector2((i - ((count - 1) / 2f)) * (width + gap), 52f), new Vector2(width, 56f), isMain: i == 0);
        }

        if (host.Ui.EventSystem is null)
        {
            // Nothing else listens to the pointer yet (a scene without its own interface).
            overlay._ownEvents = root.AddComponent<EventSystem>();
        }

        host.Scenes.Persistent.AddRoot(root);
        return overlay;
    }

    /// <summary>Adds a button to the card, its centre given from the middle of the card's foot.</summary>
    public Button AddButton(string text, Vector2 centre, Vector2 size, bool isMain = false)
    {
        ArgumentNullException.ThrowIfNull(text);
        var card = CardRect?.Node ?? Node;
        var node = Rect(card, "Button " + text);
        node.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0.5f, 0f);
            r.AnchorMax = new Vector2(0.5f, 0f);
            r.SizeDelta = size;
            r.AnchoredPosition = centre;
        });
        node.AddComponent<Image>(i => i.Color = isMain ? Accent : Quiet);
        var button = node.AddComponent<Button>();
        _buttons.Add(button);
        var label = Text(node, "Label", text, _font ?? Host.Rendering.Fonts.Default, 22f, isMain ? Card : Ink, top: 0f, height: size.Y);
        label.VerticalAlignment = VerticalAlignment.Middle;
        return button;
    }

    /// <summary>Runs the action on the main thread: now when already there, else at the next pump.</summary>
    public static void OnMainThread(EngineHost host, Action action)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(action);
        if (host.IsMainThread)
        {
            action();
        }
        else
        {
            host.SyncContext.Post(_ => action(), null);
        }
    }

    /// <summary>Closes the window (once): it stops taking input and is destroyed at the frame's end.</summary>
    public void Close()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        Host.Ui.BackKey.RemoveHandler(this);
        Node.SetActive(false);
        Destroy(Node);
        Closed?.Invoke();
    }

    bool IBackKeyHandler.OnBackKeyReleased()
    {
        if (_closed)
        {
            return false;
        }

        if (BackButton is { Interactable: true } back && Exists(back))
        {
            back.OnClick.Invoke();
        }

        return true;
    }

    void IUiTicker.Tick(float unscaledDelta)
    {
        if (_closed)
        {
            return;
        }

        Ticked?.Invoke(unscaledDelta);
        if (!_closed)
        {
            Host.Input.Withhold();
        }
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        Host.Ui.BackKey.AddHandler(this);
        Host.Ui.Register(this);
    }

    protected internal override void OnDestroy()
    {
        Host.Ui.BackKey.RemoveHandler(this);
        Host.Ui.Unregister(this);
        if (!_closed)
        {
            _closed = true;
            Closed?.Invoke();
        }

        base.OnDestroy();
    }

    private static SceneNode Rect(SceneNode parent, string name)
    {
        var node = new SceneNode(name);
        node.SetParent(parent);
        return node;
    }

    private static Label Text(SceneNode parent, string name, string text, SdfFont font, float size, Color color, float top, float height)
    {
        var node = Rect(parent, name);
        node.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0f, 1f);
            r.AnchorMax = new Vector2(1f, 1f);
            r.Pivot = new Vector2(0.5f, 1f);
            r.SizeDelta = new Vector2(-40f, height);
            r.AnchoredPosition = new Vector2(0f, -top);
        });
        return node.AddComponent<Label>(l =>
        {
            l.Font = font;
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Alignment = TextAlignment.Center;
            l.Wrap = true;
        });
    }
}
