using Engine.Platform.Ads;
using Orvandel.Core;
using Orvandel.Core.Controllers;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// The two bats that may fly by during a level, each offering one of the match's power-ups for a rewarded video.
/// Whether each comes, with what and when is rolled once per level; a watched video fires the power-up at once,
/// free, on a random cell inside the board when it needs one, or gives the player a unit when nothing can take it.
/// </summary>
public sealed partial class MatchBatGroupHandler : ControllerBase
{
    public const string BatKey = "GameplayBat";
    public const string AdAvailableKey = "WasAdAvailable";
    public const string UsedImmediatelyKey = "UsedImmediately";
    public const string AdsWarning = "Ads: {0}.";

    /// <summary>Passes over the eligible cells before the target draw gives up and takes the first one.</summary>
    public const int MaximumTargetPasses = 64;

    internal IBatPowerUpRoute? _matchMainBehaviour;
    internal MatchCountHandler? _limitHandler;
    internal BoardHandler? _board;
    internal float _minimumOddForCell = 0.5f;
    internal BatDefinition _leftBat = new();
    internal BatDefinition _rightBat = new();
    internal HashSet<BoardCellHandler>? _availableCells;

    public float MinimumOddToPickCell
    {
        get => _minimumOddForCell;
        set => _minimumOddForCell = Math.Clamp(value, 0f, 1f);
    }

    public BatDefinition LeftBat => _leftBat;

    public BatDefinition RightBat => _rightBat;

    public bool IsBombGoalWithMoveLimit { get; private set; }

    public bool WasAdSkipNotified { get; private set; }

    public void DoPrepare()
    {
        IsBombGoalWithMoveLimit = _board?.Level is { GoalType: MatchGoals.Bombs, LimitType: MatchLimits.Moves };
        _leftBat.DoPrepare(Host.Random);
        _rightBat.DoPrepare(Host.Random);
    }

    public void Pause()
    {
        IsEnabled = false;
        _leftBat.Pause();
        _rightBat.Pause();
    }

    public void Unpause()
    {
        IsEnabled = true;
        _leftBat.Unpause();
        _rightBat.Unpause();
    }

    public void OnBatButtonClickEvent(BatDefinition sender, MatchPowerUpHandler? powerUp)
    {
        if (!IsEnabled || sender.HasEnded)
        {
            return;
        }

        if (powerUp is null)
        {
            GameException.LogWarning(this, PriorityLevels.Medium, "The pressed button is not related to a power-up on '{0}'.", GetType().Name);
            return;
        }

        GameAnalytics.RewardedAd(GameAnalytics.AdStart, AdData(powerUp, null, null), AdsWarning);
        Factory.GetManager<AdsManager>()?.ShowRewardedVideoAd(result => OnVideoResult(result, powerUp));
    }

    /// <summary>What a finished, skipped or failed video does; the warning line tells which way it went.</summary>
    internal void OnVideoResult(AdShowResult result, MatchPowerUpHandler powerUp)
    {
        var text = string.Empty;
        var type = powerUp.ActiveType.ToString().ToLowerInvariant();
        switch (result)
        {
            case AdShowResult.Failed:
                GameAnalytics.RewardedAd(GameAnalytics.AdSkip, AdData(powerUp, false, null), AdsWarning);
                text = "Video failed to show ...";
                break;
            case AdShowResult.Skipped:
                GameAnalytics.RewardedAd(GameAnalytics.AdSkip, AdData(powerUp, true, null), AdsWarning);
                text = "Video skipped by player ...";
                break;
            case AdShowResult.Finished:
                text = OnVideoFinished(powerUp, type);
                break;
        }

        GameException.LogWarning(this, PriorityLevels.Lowest, text);
    }

    protected override void OnAwakeExecuting()
    {
        _availableCells = [];
        if (_matchMainBehaviour is null)
        {
            GameException.LogException(this, false, "reference", "No behvaiour has been assigned to '{0}' for the match.", GetType().Name);
            return;
        }

        if (_limitHandler is null || !Exists(_limitHandler))
        {
            GameException.LogException(this, false, "reference", "No limit hander has been assigned to '{0}'.", GetType().Name);
            return;
        }

        if (_board is null || !Exists(_board))
        {
            GameException.LogException(this, false, "reference", "No board has been assigned to '{0}'.", GetType().Name);
            return;
        }

        _leftBat.DoAwake();
        _rightBat.DoAwake();
        _leftBat.OnButtonClickedEvent -= OnBatButtonClickEvent;
        _leftBat.OnButtonClickedEvent += OnBatButtonClickEvent;
        _rightBat.OnButtonClickedEvent -= OnBatButtonClickEvent;
        _rightBat.OnButtonClickedEvent += OnBatButtonClickEvent;
    }

    protected override void OnResetExecuting()
    {
        _leftBat.DoReset();
        _rightBat.DoReset();
    }

    protected override void OnUpdateExecuting()
    {
        if (!IsBombGoalWithMoveLimit)
        {
            TryToActivateBat(_leftBat);
        }

        TryToActivateBat(_rightBat);

        // A bat pressed now would only end in a unit instead of its shot: it waits for the power-up to end.
        var held = _matchMainBehaviour?.IsPowerUpUnderWay == true;
        _leftBat.Hold(held);
        _rightBat.Hold(held);
    }

    protected override void OnDestroyExecuting()
    {
        _board = null;
        _matchMainBehaviour = null;
        _limitHandler = null;
        _leftBat.ClearAllEvents(this);
        _rightBat.ClearAllEvents(this);
        _leftBat.DoDestroy();
        _rightBat.DoDestroy();
    }

    private static Dictionary<string, object?> AdData(MatchPowerUpHandler? powerUp, bool? wasAvailable, bool? usedImmediately)
    {
        var data = new Dictionary<string, object?> { [BatKey] = powerUp?.ActiveType };
        if (wasAvailable is { } available)
        {
            data[AdAvailableKey] = available;
        }

        if (usedImmediately is { } used)
        {
            data[UsedImmediatelyKey] = used;
        }

        return data;
    }

    /// <summary>Inside the board, on a plain single piece: where a bat's power-up may land.</summary>
    private static bool IsEligible(BoardCellHandler cell)
        => !cell.IsCellIsInHorizontalBorder() && !cell.IsCellIsInVerticalBorder() && cell.PrimaryElement is BoardItemHandler { Mode: BoardItemHandler.Modes.Single };

    private void TryToActivateBat(BatDefinition bat)
    {
        if (!bat.IsSetUp || bat.SelectedPowerUp is null || bat.HasBeenShown || _limitHandler is not { } limit || !Exists(limit))
        {
            return;
        }

        var goal = limit.Goal;
        if (goal <= 0)
        {
            return;
        }

        var threshold = (int)MathF.Floor(goal * bat.SelectedLimitValue);
        var available = Factory.GetManager<AdsManager>()?.IsRewardedAdAvailable == true;
        if (limit.Count >= threshold && available)
        {
            WasAdSkipNotified = false;
            GameAnalytics.RewardedAd(GameAnalytics.AdOffer, AdData(bat.SelectedPowerUp, null, null), AdsWarning);
            bat.DoShow();
        }
        else if (!available && !WasAdSkipNotified)
        {
            WasAdSkipNotified = true;
            GameAnalytics.RewardedAd(GameAnalytics.AdSkip, AdData(bat.SelectedPowerUp, false, null), AdsWarning);
        }
    }

    private string OnVideoFinished(MatchPowerUpHandler powerUp, string type)
    {
        BoardCellHandler? target = null;
        if (powerUp.IsTargetBased)
        {
            target = PickTarget();
            if (target is null)
            {
                GameAnalytics.RewardedAd(GameAnalytics.AdComplete, AdData(powerUp, null, false), AdsWarning);
                GiveUnit(powerUp);
                return string.Format(System.Globalization.CultureInfo.InvariantCulture, "Video completed! (awarding 1 unit of {0} since there is not target available) ...", type);
            }

            GameAnalytics.RewardedAd(GameAnalytics.AdComplete, AdData(powerUp, null, true), AdsWarning);
        }

        var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Video completed! (firing {0} on selected target at random) ...", type);
        if (_matchMainBehaviour?.FireBatPowerUp(powerUp, target) != true)
        {
            // Play could not take it now (a move, a power-up or a chain under way, or play over): the unit goes to the player.
            GiveUnit(powerUp);
            text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Video completed! (awarding 1 unit of {0} since it cannot be fired now) ...", type);
        }

        if (Factory.GetManager<FirebaseManager>() is { } backend)
        {
            backend.LogEvent("ad_completed", "rewarded", "bat_booster");
        }
        else
        {
            GameException.LogException(this, false, "reference", "No manager found for Firebase on successful rewarded video for '{0}'.", GetType().Name);
        }

        return text;
    }

    /// <summary>
    /// The earlier cells in board order are the likelier targets. The passes are bounded, since a threshold near 1
    /// could otherwise draw for ever; past them the first eligible cell is taken.
    /// </summary>
    private BoardCellHandler? PickTarget()
    {
        if (_board is null || _availableCells is null)
        {
            return null;
        }

        var cells = new List<BoardCellHandler>(BoardHandler.RowCount * BoardHandler.ColumnCount);
        _availableCells.Clear();
        _board.DoTaskOnSpecificCells(true, true, true, cell => !IsEligible(cell), cell =>
        {
            _availableCells.Add(cell);
            cells.Add(cell);
        });
        if (cells.Count == 0)
        {
            return null;
        }

        for (var pass = 0; pass < MaximumTargetPasses; pass++)
        {
            foreach (var cell in cells)
            {
                if (Host.Random.NextDouble() >= MinimumOddToPickCell)
                {
                    return cell;
                }
            }
        }

        return cells[0];
    }

    private static void GiveUnit(MatchPowerUpHandler powerUp)
    {
        if (GameLinks.Player is { } player && Exists(player))
        {
            player.Data.IncreasePowerUpStock(powerUp.ActiveType, 1);
        }
    }
}
