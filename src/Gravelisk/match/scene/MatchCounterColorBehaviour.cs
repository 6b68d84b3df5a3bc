using Engine.Maths;
using Engine.UI;
using Orvandel.Core;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>Colours a counter's text by its progress: from the initial to the middle colour, then to the final one.</summary>
public sealed class MatchCounterColorBehaviour : BehaviourBase<MatchCountHandler>
{
    internal bool _isDirectionReversed;
    internal Color _textInitialColor = Color.White;
    internal Color _textMiddleColor = Color.White;
    internal Color _textFinalColor = Color.White;
    internal Label? _textField;

    /// <summary>The colour for a count against a goal; a goal of 0 counts as reached, so the ratio never turns NaN.</summary>
    public Color ColorFor(long count, long goal)
    {
        var ratio = goal > 0 ? (float)count / goal : 1f;
        if (_isDirectionReversed)
        {
            ratio = 1f - ratio;
        }

        return ratio < 0.5f
            ? Color.Lerp(_textInitialColor, _textMiddleColor, Math.Clamp(2f * ratio, 0f, 1f))
            : Color.Lerp(_textMiddleColor, _textFinalColor, Math.Clamp((2f * ratio) - 1f, 0f, 1f));
    }

    protected override void OnAwakeExecuting() => _textField = Handler?.TextField;

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        _textField?.Color = _textInitialColor;
    }

    protected override void OnUpdateExecuting()
    {
        if (_textField is not null && Handler is { } counter)
        {
            _textField.Color = ColorFor(counter.Count, counter.Goal);
        }
    }

    protected override void OnDestroyExecuting() => _textField = null;
}
