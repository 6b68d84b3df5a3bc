using Engine.Maths;
using Engine.UI;

namespace Orvandel.Core.Controllers.UI;

/// <summary>
/// The button wrapper: a click plays the sound of the colour that shows, switches between the primary
/// and the secondary colour when the button is marked to, and raises <see cref="OnClickEvent"/> while
/// the button and its group are active and enabled. A click raised from inside the handling of a click
/// has no effect at all.
/// </summary>
public class UIButtonController : UIControllerBase<Button>
{
    internal Label? _textField;
    internal bool _isSwitchingColorsOnPressed;
    internal Color _primaryColor;
    internal Color _secondaryColor = Color.White;
    internal int _soundToPlayOnPrimaryClick = -1;
    internal int _soundToPlayOnSecondaryClick = -1;
    internal bool _isNotifyingClick;
    internal Image? _image;

    public event OnClickHandler? OnClickEvent;

    public bool IsSwitchingColorsOnPressed => _isSwitchingColorsOnPressed;

    public bool IsUsingPrimaryColor { get; private set; }

    /// <summary>The label's text; empty without a label, where writing does nothing.</summary>
    public string Text
    {
        get => _textField is { } label && Exists(label) ? label.Text : string.Empty;
        set
        {
            if (_textField is { } label && Exists(label))
            {
                label.Text = value ?? string.Empty;
            }
        }
    }

    public void SetColorToUse(bool doUsePrimary)
    {
        if (!_isSwitchingColorsOnPressed)
        {
            GameException.LogWarning(this, PriorityLevels.Low, "Cannot switch color because button '{0}' is not marked to switch colors.", GetType().Name);
            return;
        }

        IsUsingPrimaryColor = doUsePrimary;
        ShowColor();
    }

    protected override void OnAwakeExecuting()
    {
        base.OnAwakeExecuting();
        _image = GetComponent<Image>();
        if (_image is null)
        {
            GameException.LogException(this, true, "reference", "No image component found on '{0}'.", GetType().Name);
            return;
        }

        _primaryColor = _image.Color;
        IsUsingPrimaryColor = true;
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        IsUsingPrimaryColor = true;
        ShowColor();
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        _image = null;
    }

    protected sealed override void RegisterEvents()
    {
        var control = UIControl!;
        control.OnClick.RemoveListener(OnControlClicked);
        control.OnClick.AddListener(OnControlClicked);
    }

    protected sealed override void UnregisterEvents() => UIControl?.OnClick.RemoveAllListeners();

    private void OnControlClicked()
    {
        if (_isNotifyingClick)
        {
            return;
        }

        _isNotifyingClick = true;
        try
        {
            var sound = IsUsingPrimaryColor ? _soundToPlayOnPrimaryClick : _soundToPlayOnSecondaryClick;
            if (sound >= 0)
            {
                PlaySound(sound);
            }

            IsUsingPrimaryColor = !_isSwitchingColorsOnPressed || !IsUsingPrimaryColor;
            ShowColor();
            if (IsRelaying)
            {
                OnClickEvent?.Invoke(this);
            }
        }
        finally
        {
            _isNotifyingClick = false;
        }
    }

    private void ShowColor()
    {
        if (_image is { } image && Exists(image))
        {
            image.Color = IsUsingPrimaryColor ? _primaryColor : _secondaryColor;
        }
    }
}
