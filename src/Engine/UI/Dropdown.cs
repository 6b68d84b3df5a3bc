using System.Numerics;
using Engine.Maths;
using Engine.Objects;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A choice among text options. A click opens the list under the control (over it when there is no room
/// below), on top of its canvas, with a blocker behind it; a click on an option picks it, a click outside
/// or the back key closes the list, and so does the control going away (hidden, disabled, not interactable
/// or destroyed); while open, the list follows the control through layout changes. The caption label
/// shows the chosen option.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, IBackKeyHandler
{
    private int _value;
    private SceneNode? _blocker;
    private SceneNode? _list;

    public List<string> Options { get; } = [];

    /// <summary>The label that shows the chosen option.</summary>
    public Label? CaptionText { get; set; }

    public UiEvent<int> OnValueChanged { get; } = new();

    /// <summary>The height of one option in the open list, in canvas units.</summary>
    public float ItemHeight { get; set; } = 44f;

    /// <summary>The list's background art (sliced when it has borders); none draws a plain rectangle.</summary>
    public Sprite? ListSprite { get; set; }

    public Color ListColor { get; set; } = new(0.16f, 0.13f, 0.24f, 1f);

    public Color ItemColor { get; set; } = new(1f, 1f, 1f, 0.06f);

    public Color ChosenItemColor { get; set; } = new(1f, 1f, 1f, 0.18f);

    public Color ItemTextColor { get; set; } = Color.White;

    public bool IsExpanded => Exists(_list);

    /// <summary>The chosen option's index, kept within the options.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The nodes of the open list's options (for tests and scripts), in order.</summary>
    public IReadOnlyList<SceneNode> Items => _list is { IsDestroyed: false } list ? list.Children : [];

    public void SetValueWithoutNotify(int value) => Set(value, false);

    /// <summary>Shows the chosen option's text in the caption.</summary>
    public void RefreshShownValue()
    {
        if (Exists(CaptionText))
        {
            CaptionText.Text = _value >= 0 && _value < Options.Count ? Options[_value] : string.Empty;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }

        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    public bool OnBackKeyReleased()
    {
        if (!IsExpanded)
        {
            return false;
        }

        Hide();
        return true;
    }

    public void Show()
    {
        if (IsExpanded || Canvas.RootOf(Node) is not { } canvas || GetComponent<RectTransform>() is not { } own)
        {
            return;
        }

        var root = canvas.Node;
        _blocker = Add(root, "Dropdown Blocker");
        _blocker.AddComponent<RectTransform>(r => r.Stretch());
        _blocker.AddComponent<Image>(i => i.Color = Color.Clear);
        _blocker.AddComponent<Button>(b => b.Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White, Color.White)).OnClick.AddListener(Hide);

        var height = ItemHeight * Options.Count;
        _list = Add(root, "Dropdown List");
        var placed = _list.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.Zero;
            r.SizeDelta = new Vector2(0f, height);
        });
        Place(placed, own, canvas);
        _list.AddComponent<Image>(i =>
        {
            i.Sprite = ListSprite;
            i.Type = ListSprite is { Border: var border } && border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple;
            i.Color = ListColor;
        });

        for (var index = 0; index < Options.Count; index++)
        {
            var chosen = index;
            var item = Add(_list, $"Item {index}: {Options[index]}");
            item.AddComponent<RectTransform>(r =>
            {
                r.AnchorMin = new Vector2(0f, 1f);
                r.AnchorMax = Vector2.One;
                r.Pivot = new Vector2(0.5f, 1f);
                r.AnchoredPosition = new Vector2(0f, -ItemHeight * index);
                r.SizeDelta = new Vector2(-8f, ItemHeight);
            });
            item.AddComponent<Image>(i => i.Color = index == _value ? ChosenItemColor : ItemColor);
            item.AddComponent<Button>(b => b.Colors = ColorBlock.Default with { Highlighted = new Color(1f, 1f, 1f, 3f) }).OnClick.AddListener(() => Choose(chosen));
            var text = Add(item, "Text");
            text.AddComponent<RectTransform>(r => r.Stretch(left: 14f, right: 8f));
            text.AddComponent<Label>(l =>
            {
                l.Text = Options[chosen];
                l.Font = CaptionText?.Font;
                l.FontSize = CaptionText?.FontSize ?? 24f;
                l.MaxSize = l.FontSize;
                l.MinSize = Math.Min(12f, l.FontSize);
                l.AutoSize = true;
                l.Color = ItemTextColor;
                l.VerticalAlignment = Rendering.Text.VerticalAlignment.Middle;
                l.Wrap = false;
            });
        }

        Host.Ui.BackKey.AddHandler(this);
        Host.Ui.Register(this);
    }

    public void Hide()
    {
        Host.Ui.BackKey.RemoveHandler(this);
        Host.Ui.Unregister(this);

        // Out of sight and out of the pointer's way at once; gone at the frame's end.
        foreach (var node in new[] { _blocker, _list })
        {
            if (node is { IsDestroyed: false })
            {
                node.SetActive(false);
                Destroy(node);
            }
        }

        _blocker = null;
        _list = null;
    }

    /// <summary>
    /// Each frame while the list is open, before the pointer is dispatched: the list closes when its control
    /// is hidden, disabled, not interactable or destroyed, and otherwise hangs at the control where the
    /// layout puts it now (a resized window, a moved panel).
    /// </summary>
    internal void FollowControl()
    {
        if (!IsExpanded)
        {
            Host.Ui.Unregister(this);
            return;
        }

        if (!IsActiveAndEnabled || !Interactable || Canvas.RootOf(Node) is not { } canvas || GetComponent<RectTransform>() is not { } own
            || _list!.GetComponent<RectTransform>() is not { } placed)
        {
            Hide();
            return;
        }

        Place(placed, own, canvas);
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        RefreshShownValue();
    }

    protected internal override void OnDestroy() => Hide();

    /// <summary>Under the control, or over it when there is no room below; as wide as the control.</summary>
    private static void Place(RectTransform list, RectTransform own, Canvas canvas)
    {
        var bounds = own.CanvasRect;
        var height = list.SizeDelta.Y;
        var below = bounds.Y - height >= 0f || bounds.YMax + height > canvas.Size.Y;
        list.Pivot = below ? new Vector2(0f, 1f) : Vector2.Zero;
        list.AnchoredPosition = new Vector2(bounds.X, below ? bounds.Y : bounds.YMax);
        list.SizeDelta = new Vector2(bounds.Width, height);
    }

    private static SceneNode Add(SceneNode parent, string name)
    {
        var node = new SceneNode(name);
        node.SetParent(parent);
        return node;
    }

    private void Choose(int index)
    {
        Hide();
        Value = index;
    }

    private void Set(int value, bool notify)
    {
        var clamped = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (clamped == _value)
        {
            RefreshShownValue();
            return;
        }

        _value = clamped;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(clamped);
        }
    }
}
