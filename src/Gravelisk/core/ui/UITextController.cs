using Engine.UI;

namespace Orvandel.Core.Controllers.UI;

/// <summary>The text-label wrapper: its text, and the label's cull-state changes re-raised while it and its group are active and enabled.</summary>
public class UITextController : UIControllerBase<Label>
{
    public event OnCullStateChangesHandler? OnCullStateChangesEvent;

    /// <summary>The label's text; writing none stores the empty text.</summary>
    public string Text
    {
        get => UIControl?.Text ?? string.Empty;
        set
        {
            if (UIControl is { } label)
            {
                label.Text = value ?? string.Empty;
            }
        }
    }

    protected sealed override void RegisterEvents() => UIControl!.OnCullStateChanged.AddListener(OnNotify);

    protected sealed override void UnregisterEvents() => UIControl?.OnCullStateChanged.RemoveAllListeners();

    private void OnNotify(bool isCulled)
    {
        if (IsRelaying)
        {
            OnCullStateChangesEvent?.Invoke(this, isCulled);
        }
    }
}
