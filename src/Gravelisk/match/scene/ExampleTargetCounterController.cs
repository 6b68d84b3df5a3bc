/*
 * Each update compares the count with the last drawn value and, on a difference, writes its whole
 * part to the label on the same node.
 */
using System.Globalization;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Controllers;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>Shows a number set from the scene data as a whole number, redrawn only when it changes.</summary>
public sealed class ExampleTargetCounterController : ControllerBase
{
    internal Label? _textField;
    internal float _count;
    internal float _last;

    public float Count
    {
        get => _count;
        set => _count = value;
    }

    protected override void OnAwakeExecuting()
    {
        _textField = Node.GetComponent<Label>();
        if (_textField is null)
        {
            GameException.LogException(this, true, "reference", "No text field found on '{0}'.", nameof(ExampleTargetCounterController));
        }
    }

    protected override void OnUpdateExecuting()
    {
        // While both values are equal, as at 0 and 0, the label keeps the text it already has.
        if (_textField is null || Math.Abs(_count - _last) < float.Epsilon)
        {
            return;
        }

        // The cast drops the fraction towards zero, and the result is stored back: a Count of 3.7
        // shows "3" and reads as 3 afterwards, so fractions don't add up across updates.
        var whole = (int)_count;
        _textField.Text = whole.ToString(CultureInfo.InvariantCulture);
        _count = whole;
        _last = whole;
    }

    protected override void OnDestroyExecuting() => _textField = null;
}
