using Orvandel.Core;
using Orvandel.Core.Timers;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>The chain search, the hint shown to an idle player, and the reshuffles that keep a move on the board.</summary>
public sealed partial class BoardHandler
{
    private readonly ChainSearch _search = new();
    private readonly bool[] _switchable = new bool[RowCount * ColumnCount];

    /// <summary>Whether a chain of three or more exists; the path found (the hint) stays in <see cref="AvailableMovement"/>.</summary>
    public bool CheckIfMovementExists()
    {
        _availableMovement.Clear();
        if (Level is null || _rows is null)
        {
            return false;
        }

        ReadColors(null);
        if (!_search.FindMove(Level.ColumnCount))
        {
            return false;
        }

        for (var i = 0; i < _search.Length; i++)
        {
            var index = _search.PathAt(i);
            if (GetCell((index / ColumnCount) + 1, (index % ColumnCount) + 1) is { } cell)
            {
                _availableMovement.Enqueue(cell);
            }
        }

        return _availableMovement.Count > 2;
    }

    /// <summary>
    /// Reshuffles until a move exists: 0 when none was needed, the number of reshuffles when one was found, minus it
    /// when the budget ran out. The attempts run on colour ids; only the final layout is dealt to the cells.
    /// </summary>
    public int DoTask_Verifying(int maxAttempts)
    {
        Task = (int)Tasks.Move_Verifying;
        var attempts = 0;
        if (maxAttempts >= 0 && !CheckIfMovementExists() && Level is { } level)
        {
            ReadColors(_switchable);
            var colors = _search.Colors;
            var colorCount = _items.Count;
            var found = false;
            OnRecreatingBoardEvent?.Invoke(this, ActivationStates.On);
            while (!found && attempts <= maxAttempts)
            {
                Reshuffle(colors, colorCount);
                attempts++;

                // The last reshuffle is tested too: when it deals a move, that move is the hint.
                found = _search.FindMove(level.ColumnCount);
            }

            DealColors(colors);
            CheckIfMovementExists();
            if (!found)
            {
                MarkTaskAsEnded();
                return -attempts;
            }
        }

        if (attempts > 0)
        {
            GameException.LogMessage(this, "populating", "Level {0} recreated on attempt {1} out of {2}.", LevelId, attempts, maxAttempts);
        }

        MarkTaskAsEnded();
        return attempts;
    }

    /// <summary>Hides a shown hint, then starts (On) or stops (Off) the idle clock.</summary>
    public void DoTask_Idle(ActivationStates timerActivation)
    {
        if (IsShowingTip)
        {
            SetTipSate(ActivationStates.Off);
        }

        SetTipClock(timerActivation);
    }

    /// <summary>Shows the hint at once and stops the idle clock.</summary>
    public void DoTask_Idle()
    {
        SetTipSate(ActivationStates.On);
        SetTipClock(ActivationStates.Off);
    }

    internal void SetTipSate(ActivationStates state)
    {
        IsShowingTip = state == ActivationStates.On;
        foreach (var cell in _availableMovement)
        {
            if (cell.PrimaryElement is BoardItemHandler item)
            {
                item.DoTask_ActivateBlinking();
            }
        }

        if (_rows is { } rows)
        {
            foreach (var row in rows)
            {
                if (IsRowPlaying(row))
                {
                    row.ShowTip(IsShowingTip ? _availableMovement : null);
                }
            }
        }

        if (Exists(_movementTipHand))
        {
            _movementTipHand.Show(IsShowingTip ? _availableMovement : null);
        }
    }

    internal void SetTipClock(ActivationStates state)
    {
        if (_tipTimer is not { } timer)
        {
            return;
        }

        if (state == ActivationStates.On)
        {
            timer.Play();
        }
        else
        {
            timer.Stop();
        }
    }

    internal void OnTipTimerTick(TimerStandard sender)
    {
        SetTipSate(ActivationStates.On);
        SetTipClock(ActivationStates.Off);
    }

    /// <summary>The colours the search sees, row 1 first; with a mask, which cells a reshuffle may recolour.</summary>
    private void ReadColors(bool[]? switchable)
    {
        var colors = _search.Colors;
        Array.Clear(colors);
        if (switchable is not null)
        {
            Array.Clear(switchable);
        }

        var columns = Level?.ColumnCount ?? ColumnCount;
        for (var r = 1; r <= RowCount; r++)
        {
            var row = GetRow(r);
            if (row is null || !IsRowPlaying(row))
            {
                continue;
            }

            for (var c = 1; c <= columns; c++)
            {
                if (row.GetCell(c) is not { IsEnabled: true } cell)
                {
                    continue;
                }

                var index = ((r - 1) * ColumnCount) + (c - 1);
                colors[index] = cell.ChainColor;
                if (switchable is not null)
                {
                    switchable[index] = cell.IsReadyToPlay && cell.IsSwitchable;
                }
            }
        }
    }

    private void Reshuffle(int[] colors, int colorCount)
    {
        for (var i = 0; i < colors.Length; i++)
        {
            if (_switchable[i])
            {
                colors[i] = Host.Random.Next(1, colorCount + 1);
            }
        }
    }

    private void DealColors(int[] colors)
    {
        DoTaskOnSpecificCells(true, true, true, null, cell =>
        {
            var index = ((cell.Row!.Id - 1) * ColumnCount) + (cell.Id - 1);
            if (_switchable[index])
            {
                cell.DoTask_Switching(colors[index]);
            }
        });
    }
}
