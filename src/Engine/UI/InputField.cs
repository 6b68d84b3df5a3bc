using System.Globalization;
using System.Text;
using Engine.Input;
using Engine.Maths;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// A line of typed text, edited as on the desktop. A press on it takes the keyboard focus; while focused,
/// typed characters go in at the caret (replacing the selection), up to <see cref="CharacterLimit"/> text
/// elements, so an emoji is never cut in two. Left, Right, Home and End move the caret, with Shift they
/// select; Backspace and Delete remove the selection or one whole text element; Ctrl+A selects all, Ctrl+C,
/// Ctrl+X and Ctrl+V copy, cut and paste through the window's clipboard. Held keys repeat at the desktop's
/// rate. Each change reports the new text; Enter (either one), the back key or a press elsewhere ends the
/// edit, reporting the text once. The text label shows the text clipped to its rectangle with a blinking
/// caret that it keeps in view; the placeholder shows while the text is empty.
/// </summary>
public sealed class InputField : Selectable, IBackKeyHandler
{
    private const float BlinkSeconds = 0.53f;

    private string _text = string.Empty;
    private int _caret;
    private int _anchor;
    private float _blink;

    /// <summary>The label that shows the text.</summary>
    public Label? TextComponent { get; set; }

    /// <summary>Shown while the text is empty and the field not focused.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Text elements (what a reader counts as one character) kept at most; 0 keeps any number.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>The colour laid under the selected text.</summary>
    public Color SelectionColor { get; set; } = new(0.55f, 0.7f, 1f, 0.45f);

    public UiEvent<string> OnValueChanged { get; } = new();

    public UiEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => _text;
        set => Set(value, true);
    }

    /// <summary>Where the caret stands: a UTF-16 index into the text, always between two text elements.</summary>
    public int CaretPosition => _caret;

    /// <summary>The text between the caret and where the selection began; empty when nothing is selected.</summary>
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    private int SelectionStart => Math.Min(_caret, _anchor);

    private int SelectionEnd => Math.Max(_caret, _anchor);

    private bool HasSelection => _caret != _anchor;

    public void SetTextWithoutNotify(string value) => Set(value, false);

    /// <summary>Takes the keyboard focus, as a press on the field does.</summary>
    public void ActivateInputField()
    {
        if (Host.Ui.EventSystem is { } system)
        {
            system.SetSelected(Node);
        }
    }

    /// <summary>Ends the edit and gives up the keyboard focus.</summary>
    public void DeactivateInputField()
    {
        if (Host.Ui.EventSystem is { } system && system.CurrentSelected == Node)
        {
            system.SetSelected(null);
        }
        else
        {
            EndEdit();
        }
    }

    /// <summary>While typing, the back key leaves the field and goes no further.</summary>
    public bool OnBackKeyReleased()
    {
        if (!IsFocused)
        {
            return false;
        }

        DeactivateInputField();
        return true;
    }

    public override void OnSelect()
    {
        base.OnSelect();
        if (!Interactable)
        {
            return;
        }

        IsFocused = true;
        _caret = _anchor = _text.Length;
        _blink = 0f;
        Show();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        EndEdit();
    }

    public override void OnUpdateSelected(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!IsFocused)
        {
            return;
        }

        if (!Interactable)
        {
            DeactivateInputField();
            return;
        }

        var (caret, anchor, text) = (_caret, _anchor, _text);

        // A quick chord may let Control go within the frame its letter comes in; a letter typed after
        // Control was let go brings its character, and a character never comes with Control held.
        var typed = input.TypedText;
        if (input.GetKey(Key.Control) || (input.GetKeyUp(Key.Control) && typed.Length == 0))
        {
            Shortcuts(input);
        }

        if (typed.Length > 0)
        {
            Insert(typed);
        }

        var shift = input.GetKey(Key.Shift);
        for (var i = input.KeyPresses(Key.Left); i > 0; i--)
        {
            MoveCaret(shift || !HasSelection ? Previous(_text, _caret) : SelectionStart, shift);
        }

        for (var i = input.KeyPresses(Key.Right); i > 0; i--)
        {
            MoveCaret(shift || !HasSelection ? Next(_text, _caret) : SelectionEnd, shift);
        }

        if (input.KeyPresses(Key.Home) > 0)
        {
            MoveCaret(0, shift);
        }

        if (input.KeyPresses(Key.End) > 0)
        {
            MoveCaret(_text.Length, shift);
        }

        for (var i = input.KeyPresses(Key.Backspace); i > 0; i--)
        {
            Delete(HasSelection ? SelectionStart : Previous(_text, _caret), HasSelection ? SelectionEnd : _caret);
        }

        for (var i = input.KeyPresses(Key.Delete); i > 0; i--)
        {
            Delete(HasSelection ? SelectionStart : _caret, HasSelection ? SelectionEnd : Next(_text, _caret));
        }

        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
        {
            DeactivateInputField();
            return;
        }

        // Any move or edit shows the caret at once, as the desktop does.
        _blink = (caret, anchor, text) == (_caret, _anchor, _text) ? _blink + Host.Time.UnscaledDeltaTime : 0f;
        Show();
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();

        // One line, cut at the field's edges; the label scrolls along it to keep the caret in view.
        if (Exists(TextComponent))
        {
            TextComponent.Wrap = false;
            if (TextComponent.GetComponent<RectMask>() is null)
            {
                TextComponent.Node.AddComponent<RectMask>();
            }
        }

        Show();
    }

    /// <summary>The text element boundary before <paramref name="index"/> (0 at the start).</summary>
    private static int Previous(string text, int index)
    {
        var previous = 0;
        for (var at = 0; at < index && at < text.Length; at += StringInfo.GetNextTextElementLength(text, at))
        {
            previous = at;
        }

        return previous;
    }

    /// <summary>The text element boundary after <paramref name="index"/> (the end at the end).</summary>
    private static int Next(string text, int index) => index >= text.Length ? text.Length : index + StringInfo.GetNextTextElementLength(text, index);

    private static int Elements(string text) => new StringInfo(text).LengthInTextElements;

    /// <summary>What a line keeps of typed or pasted text: no line breaks, tabs or other control characters.</summary>
    private static string Printable(string text)
    {
        var builder = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (!Rune.IsControl(rune))
            {
                builder.Append(rune.ToString());
            }
        }

        return builder.ToString();
    }

    private void Shortcuts(InputState input)
    {
        if (input.GetKeyDown(Key.A))
        {
            _anchor = 0;
            _caret = _text.Length;
        }

        if ((input.GetKeyDown(Key.C) || input.GetKeyDown(Key.X)) && HasSelection)
        {
            Host.Window.SetClipboardText(SelectedText);
            if (input.GetKeyDown(Key.X))
            {
                Delete(SelectionStart, SelectionEnd);
            }
        }

        if (input.KeyPresses(Key.V) > 0 && Host.Window.GetClipboardText() is { Length: > 0 } pasted)
        {
            Insert(pasted);
        }
    }

    private void MoveCaret(int to, bool select)
    {
        _caret = to;
        if (!select)
        {
            _anchor = to;
        }
    }

    /// <summary>Puts text in place of the selection, as many of its text elements as the limit leaves room for.</summary>
    private void Insert(string typed)
    {
        typed = Printable(typed);
        var before = _text[..SelectionStart];
        var after = _text[SelectionEnd..];
        var inserted = typed;
        if (CharacterLimit > 0)
        {
            // Counted on the whole result: a modifier typed after an emoji joins it and takes no room.
            var info = new StringInfo(typed);
            var count = info.LengthInTextElements;
            while (count > 0 && Elements(before + info.SubstringByTextElements(0, count) + after) > CharacterLimit)
            {
                count--;
            }

            inserted = count == 0 ? string.Empty : info.SubstringByTextElements(0, count);
        }

        if (inserted.Length == 0 && !HasSelection)
        {
            return;
        }

        _caret = _anchor = before.Length + inserted.Length;
        Set(before + inserted + after, true, keepCaret: true);
    }

    private void Delete(int from, int to)
    {
        if (to <= from)
        {
            return;
        }

        _caret = _anchor = from;
        Set(_text[..from] + _text[to..], true, keepCaret: true);
    }

    private void EndEdit()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        Show();
        OnEndEdit.Invoke(_text);
    }

    private void Set(string? value, bool notify, bool keepCaret = false)
    {
        value ??= string.Empty;
        if (CharacterLimit > 0 && Elements(value) > CharacterLimit)
        {
            value = new StringInfo(value).SubstringByTextElements(0, CharacterLimit);
        }

        if (!keepCaret || _caret > value.Length)
        {
            _caret = _anchor = value.Length;
        }

        if (value == _text)
        {
            Show();
            return;
        }

        _text = value;
        _blink = 0f;
        Show();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void Show()
    {
        if (Exists(TextComponent))
        {
            TextComponent.Text = _text;
            TextComponent.Caret = IsFocused ? (int)(_blink / BlinkSeconds) % 2 == 0 : null;
            TextComponent.CaretIndex = _caret;
            TextComponent.Selection = IsFocused ? (SelectionStart, SelectionEnd) : default;
            TextComponent.SelectionColor = SelectionColor;
        }

        if (Exists(Placeholder))
        {
            Placeholder.Enabled = _text.Length == 0 && !IsFocused;
        }
    }
}
