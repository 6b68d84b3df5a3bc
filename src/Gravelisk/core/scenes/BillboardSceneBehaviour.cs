/*
 * Runs a chain of overlapping shows driven by events rather than by frames. Awake checks the list
 * and hides each billboard, and the first update starts the first one. From then on each key event
 * starts the next billboard, while sequence ends matter only once the list has run out.
 */
using Orvandel.Core.Billboards;

namespace Orvandel.Core.Controllers.Scenes;

/// <summary>
/// Plays its billboards one after another, each starting at the previous one's key event, and ends
/// with code 0 at the first show's end that comes after the last billboard's key event.
/// </summary>
public class BillboardSceneBehaviour : SceneBehaviour
{
    internal List<BillboardHandler?>? _billboards;
    /// <summary>
    /// Index of the next billboard to start, so also how many have been started; 0 lets the update
    /// start the chain.
    /// </summary>
    internal int _position;
    internal bool _hasLastBillboardEnded;
    internal BillboardHandler? _currentBillboard;

    public int Count => _billboards?.Count ?? 0;

    protected override void OnAwakeExecuting()
    {
        base.OnAwakeExecuting();
        if (_billboards is not { Count: > 0 } billboards)
        {
            GameException.LogException(this, true, "items", "No billboard elements have been specified for '{0}'", GetType().Name);
            return;
        }

        if (billboards.Exists(b => !Exists(b)))
        {
            GameException.LogException(this, true, "items", "Null billboard elements have been specified for '{0}'", GetType().Name);
            return;
        }

        foreach (var billboard in billboards)
        {
            billboard!.IsEnabled = false;
            billboard.Node.SetActive(false);
        }
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        _currentBillboard = null;
        _hasLastBillboardEnded = false;
        _position = 0;
    }

    protected override void OnUpdateExecuting()
    {
        if (_position == 0)
        {
            StartNextBillboard();
        }
    }

    private bool StartNextBillboard()
    {
        if (_position < 0 || _position >= Count)
        {
            return false;
        }

        var billboard = _billboards![_position];
        // Advanced before Play, so a key event raised during Play already finds the next index.
        _position++;
        _currentBillboard = billboard;
        if (!Exists(billboard))
        {
            return true;
        }

        billboard.SetActivationState(true, true);
        // Removing before adding keeps one subscription when a billboard is replayed after a
        // reset.
        billboard.OnKeyEventFiredEvent -= OnBillboardKeyEvent;
        billboard.OnKeyEventFiredEvent += OnBillboardKeyEvent;
        billboard.OnSequenceEndedEvent -= OnBillboardEnded;
        billboard.OnSequenceEndedEvent += OnBillboardEnded;
        billboard.Play();
        return true;
    }

    private void OnBillboardKeyEvent(BillboardHandler sender)
    {
        // Unhooked at once, so a repeated key event cannot start another billboard.
        sender.OnKeyEventFiredEvent -= OnBillboardKeyEvent;
        // With three billboards, the third's key event finds _position at 3, nothing starts, and
        // the flag is set.
        if (!StartNextBillboard())
        {
            _hasLastBillboardEnded = true;
        }
    }

    private void OnBillboardEnded(BillboardHandler sender)
    {
        sender.OnSequenceEndedEvent -= OnBillboardEnded;
        // A billboard that ends before the last key event is ignored here.
        if (_hasLastBillboardEnded)
        {
            EndBehaviour(_targetStateOnEnd, 0);
            IsEnabled = false;
        }
    }
}
