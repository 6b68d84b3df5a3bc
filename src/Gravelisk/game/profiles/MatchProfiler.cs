using Orvandel.Core;
using Orvandel.Core.Profiles;

namespace Orvandel.Gravelisk.Profiles;

/// <summary>How far the player has come: the highest level unlocked, the level chosen and the result of each level reached.</summary>
public sealed partial class MatchProfiler : MatchProfilerBase<MatchProfiler, MatchProfilerAction, MatchProfiler.MatchProfilerData>
{
    private ILevelProgressSource? _gameManager;

    public bool HasRegisteredToOnLevelCompletedEvent { get; private set; }

    /// <summary>True when the last completed level unlocked the next one; the match scene reads and clears it.</summary>
    public bool HasJustMovedOneLevelUp { get; set; }

    /// <summary>A won level: when it was the highest one, the next is unlocked with an empty result.</summary>
    public void OnLevelCompleted(ILevelProgressSource gameManager)
    {
        HasJustMovedOneLevelUp = false;
        var data = Data;
        if (data.CurrentLevelId != data.MaximumLevelId)
        {
            return;
        }

        data.MaximumLevelId = data.MaximumLevelId + 1;
        data.AddResult();
        HasJustMovedOneLevelUp = true;
    }

    protected override void OnAwakeExecuting()
    {
        base.OnAwakeExecuting();
        HasRegisteredToOnLevelCompletedEvent = false;
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        if (_gameManager is { } gameManager)
        {
            gameManager.OnLevelCompleted -= OnLevelCompleted;
            _gameManager = null;
        }
    }

    protected override void OnResetExecuting()
    {
        base.OnResetExecuting();
        HasJustMovedOneLevelUp = false;
    }

    protected override void OnUpdateExecuting()
    {
        if (HasRegisteredToOnLevelCompletedEvent || Factory.GetManager<ILevelProgressSource>() is not { } gameManager)
        {
            return;
        }

        HasRegisteredToOnLevelCompletedEvent = true;
        _gameManager = gameManager;
        gameManager.OnLevelCompleted -= OnLevelCompleted;
        gameManager.OnLevelCompleted += OnLevelCompleted;
    }
}
