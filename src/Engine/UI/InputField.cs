using System.Text;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// A line of typed text. A press on it takes the keyboard focus; while focused, typed characters are added
/// (up to <see cref="CharacterLimit"/>), Backspace takes the last one away, each change reports the new
/// text, and Enter or a press elsewhere ends the edit, reporting the text once. The text label shows the
/// text with a blinking caret; the placeholder shows while the text is empty.
/// </summary>
public sealed class InputField : Selectable
{
    private const float BlinkSeconds = 0.53f;

    private string _text = string.Empty;
    private float _blink;

    /// <summary>The label that shows the text.</summary>
    public Label? TextComponent { get; set; }

    /// <summary>Shown while the text is empty and the field not focused.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Characters kept at most; 0 keeps any number.</summary>
    public int CharacterLimit { get; set; }

    public UiEvent<string> OnValueChanged { get; } = new();

    public UiEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => _text;
        set => Set(value, true);
    }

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

    public override void OnSelect()
    {
        base.OnSelect();
        if (!Interactable)
        {
            return;
        }

        IsFocused = true;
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

        var typed = input.TypedText;
        if (typed.Length > 0)
        {
            var builder = new StringBuilder(_text);
            foreach (var rune in typed.EnumerateRunes())
            {
                if (!Rune.IsControl(rune))
                {
                    builder.Append(rune.ToString());
                }
            }

            Set(builder.ToString(), true);
        }

        if (input.GetKeyDown(Key.Backspace) && _text.Length > 0)
        {
            var cut = char.IsLowSurrogate(_text[^1]) && _text.Length > 1 ? 2 : 1;
            Set(_text[..^cut], true);
        }

        if (input.GetKeyDown(Key.Enter))
        {
            DeactivateInputField();
            return;
        }

        _blink += Host.Time.UnscaledDeltaTime;
        Show();
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        Show();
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

    private void Set(string? value, bool notify)
    {
        value ??= string.Empty;
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }

        if (value == _text)
        {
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
        if (Objects.EngineObject.Exists(TextComponent))
        {
            TextComponent.Text = _text;
            TextComponent.Caret = IsFocused ? (int)(_blink / BlinkSeconds) % 2 == 0 : null;
        }

        if (Objects.EngineObject.Exists(Placeholder))
        {
            Placeholder.Enabled = _text.Length == 0 && !IsFocused;
        }
    }
}
