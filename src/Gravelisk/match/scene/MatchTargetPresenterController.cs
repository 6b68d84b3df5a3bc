/*
 * Presents a level before it is played and reports the player's choice. PrepareController must run
 * first: it stores the level, writes the number, asks for the coin offer and leaves the goal's
 * trigger in _pendingGoal. ApplyBoardPreview is tried at once and again on each update until the
 * example board can take it. CheckSceneState starts the bubble and the voices through
 * ShowMessages, and OnOptionSelectedEvent ends them as the chosen button requires. The coin offer
 * itself is driven by the base class through _doShowCoinOffer.
 */
using System.Globalization;
using Engine.Animation;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;
using Orvandel.Core.Localization;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// The level's intro panel: the level's number, an example board that previews the goal and the gravity,
/// and the host explaining goal, gravity and limit in the bubble, looping, with the voices spoken once.
/// Play starts the level, Back skips to the map, Store opens the store.
/// </summary>
public sealed class MatchTargetPresenterController : MatchStorePanelControllerBase
{
    /// <summary>
    /// The pools must hold exactly these counts, which OnAwakeExecuting checks, because
    /// ShowMessages picks clips by fixed numbers up to 4 for the orientation and 3 for the limit.
    /// </summary>
    public const int GoalVoiceCount = 6;
    public const int OrientationVoiceCount = 4;
    public const int LimitVoiceCount = 3;

    internal MatchMessagePanelController? _messageController;
    internal Label? _levelText;
    internal Animator? _animatorBoard;
    internal LocalizationTextSetup? _messageLevel;
    internal LocalizationTextSetup? _messageTime;
    internal LocalizationTextSetup? _messageMoves;
    internal LocalizationTextSetup? _messageUp;
    internal LocalizationTextSetup? _messageDown;
    internal LocalizationTextSetup? _messageRandom;
    internal MatchMessagePanelController.MessageDefinition? _goalMessage = new(2f);
    internal MatchMessagePanelController.MessageDefinition? _orientationMessage = new(2f);
    internal MatchMessagePanelController.MessageDefinition? _limitMessage = new(2f);
    internal SoundPool? _goalSoundPool;
    internal SoundPool? _orientationSoundPool;
    internal SoundPool? _limitSoundPool;
    internal AnimatorParameter _blocks = new("LetShowBlocks", AnimatorParameterTypes.Trigger, 0f);
    internal AnimatorParameter _bombs = new("LetShowBombs", AnimatorParameterTypes.Trigger, 0f);
    internal AnimatorParameter _cages = new("LetShowCages", AnimatorParameterTypes.Trigger, 0f);
    internal AnimatorParameter _ingredients = new("LetShowIngredients", AnimatorParameterTypes.Trigger, 0f);
    internal AnimatorParameter _items = new("LetShowItems", AnimatorParameterTypes.Trigger, 0f);
    internal AnimatorParameter _skulls = new("LetShowSkulls", AnimatorParameterTypes.Trigger, 0f);
    internal AnimatorParameter _orientation = new("LetSetOrientation", AnimatorParameterTypes.Int, -1f);

    private LevelDefinition? _level;
    /// <summary>
    /// Not null while the example board still has to receive its goal and orientation.
    /// </summary>
    private AnimatorParameter? _pendingGoal;
    private int _levelId;

    public enum Results
    {
        None = -1,
        Back = 0,
        Play = 1,
        Store = 2,
    }

    public void PrepareController(int levelId, LevelDefinition? level)
    {
        IsEnabled = true;
        _levelId = levelId;
        _level = level;
        if (_levelText is not null && Exists(_levelText))
        {
            _levelText.Font = _messageLevel?.CurrentData?.Font ?? _levelText.Font;
            // With the text "Level" and id 12 the label reads "Level 12"; without a localized text
            // only the number follows the space.
            _levelText.Text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", _messageLevel?.CurrentData?.TextToShow ?? string.Empty, levelId);
        }

        // The base class shows the offer on an update where the store guard is open, then empties
        // this flag so that it comes up once.
        _doShowCoinOffer = true;
        // Without a level the number and the offer are still set, but the preview is left as it
        // was and ShowMessages will return early.
        if (level is null)
        {
            return;
        }

        // The orientation's number is sent negated, so a value of 2 reaches the animator as -2.
        // The name is carried over, which lets the panel be prepared again for another level.
        _orientation = new AnimatorParameter(_orientation.Name, AnimatorParameterTypes.Int, -(int)level.Orientation);
        // A level with no goal type, or with a type not listed here such as Score, previews the
        // skulls.
        _pendingGoal = level.GoalType switch
        {
            MatchGoals.Blocks => _blocks,
            MatchGoals.Bombs => _bombs,
            MatchGoals.Cages => _cages,
            MatchGoals.Ingredients => _ingredients,
            MatchGoals.Items => _items,
            _ => _skulls,
        };
        ApplyBoardPreview();
    }

    /// <summary>Loads the goal, gravity and limit lines into the bubble, looping, and with voices queues their five clips.</summary>
    public void ShowMessages(bool doPlayVoices)
    {
        if (_level is not { } level || _goalMessage is null || _orientationMessage is null || _limitMessage is null)
        {
            return;
        }

        // A missing goal type is treated as Score for both the text and the voice.
        var goal = level.GoalType ?? MatchGoals.Score;
        _goalMessage.Text = GameLinks.Setup?.GetGoalText(goal);
        _orientationMessage.Text = level.Orientation switch
        {
            MatchOrientations.Upwards => _messageUp,
            MatchOrientations.Downwards => _messageDown,
            _ => _messageRandom,
        };
        _limitMessage.Text = level.LimitType == MatchLimits.Time ? _messageTime : _messageMoves;
        if (_messageController is not null && Exists(_messageController))
        {
            // The lines have to be loaded before Show; their order here is the order of the
            // explanation.
            _messageController.PrepareController(true, [_goalMessage, _orientationMessage, _limitMessage]);
            _messageController.Show(0f);
        }

        if (!doPlayVoices || Factory.GetManager<VoiceManager>() is not { } voices)
        {
            return;
        }

        // Clip numbers start at 1, so the goal's enum number is shifted by one: goal 0 takes clip
        // 1 and goal 5 takes clip 6, the last in the pool.
        voices.Play(_goalSoundPool?.Pick((int)goal + 1, false));
        // Clip 1 is played for every orientation, and the next call adds the one that fits: 2 for
        // down, 3 for up, 4 for the rest. The limit works alike, so a downward level limited by
        // moves plays 1, 2 and then 1, 2.
        voices.Play(_orientationSoundPool?.Pick(1, false));
        voices.Play(_orientationSoundPool?.Pick(level.Orientation switch { MatchOrientations.Downwards => 2, MatchOrientations.Upwards => 3, _ => 4 }, false));
        voices.Play(_limitSoundPool?.Pick(1, false));
        voices.Play(_limitSoundPool?.Pick(level.LimitType == MatchLimits.Time ? 3 : 2, false));
    }

    protected override void OnAwakeExecuting()
    {
        base.OnAwakeExecuting();
        // The chain stops at the first failing check, so one message is logged even if several
        // references are missing. A null pool also fails, since its empty count differs from the
        // expected number.
        string? failure = _animatorBoard is null || !Exists(_animatorBoard) ? "No animator assigned on '{0}' for the example board."
            : _storeScene is null || _inappsScene is null ? "No scenes assigned on '{0}' either for the store or in-apps."
            : _levelText is null || !Exists(_levelText) ? "No text field assigned on '{0}' for the level."
            : _storeController is null || !Exists(_storeController) ? "No controller has been assigned to '{0}' for the store panel."
            : _coinOfferController is null || !Exists(_coinOfferController) ? "No controller has been assigned to '{0}' for the coin offer."
            : _messageController is null || !Exists(_messageController) ? "No controller assigned on '{0}' for notifications."
            : _goalMessage is null || _orientationMessage is null || _limitMessage is null ? "At least one message was not assigned to '{0}'."
            : _goalSoundPool?.Count != GoalVoiceCount || _orientationSoundPool?.Count != OrientationVoiceCount || _limitSoundPool?.Count != LimitVoiceCount
                ? "At least one soundpool assigned on '{0}' is not properly configured."
            : new[] { _messageLevel, _messageTime, _messageMoves, _messageUp, _messageDown, _messageRandom }.Any(t => t is null)
                ? "At least one message on '{0}' is not assigned." : null;
        if (failure is not null)
        {
            GameException.LogException(this, true, "reference", failure, nameof(MatchTargetPresenterController));
        }
    }

    protected override void OnDestroyExecuting()
    {
        // With the messages gone, a later ShowMessages returns at its first check and HideBubble
        // does nothing.
        base.OnDestroyExecuting();
        _messageController = null;
        _goalMessage = null;
        _orientationMessage = null;
        _limitMessage = null;
    }

    /// <summary>
    /// The state is not examined. This call is what starts the lines and voices, so each further
    /// call would start them again.
    /// </summary>
    protected override bool CheckSceneState(SceneState? currentState)
    {
        ShowMessages(true);
        return true;
    }

    protected override bool OnOptionSelectedEvent(UIButtonController sender, out int result)
    {
        if (DoesButtonMatchId(sender, "Store", StringComparison.OrdinalIgnoreCase))
        {
            // The offer now waits: once the store guard closes because a store is open, the base
            // class sets its flag to true, and when the guard opens again the offer returns. The
            // bubble is left showing, since the panel stays.
            HideCoinOffer(true);
            result = (int)Results.Store;
            return false;
        }

        // Back and Play both leave the panel, so the offer is dropped for good instead of waiting
        // for a store to close.
        HideCoinOffer(false);
        if (DoesButtonMatchId(sender, "Back", StringComparison.OrdinalIgnoreCase))
        {
            // Only Back silences the voices; Play hides the bubble but lets queued clips go on.
            Factory.GetManager<VoiceManager>()?.Stop();
            GameAnalytics.Send(a => a.LevelEvent(GameAnalytics.LevelSkip, (GameLinks.Match?.Data.CurrentLevelId ?? _levelId).ToString(CultureInfo.InvariantCulture)));
            HideBubble();
            result = (int)Results.Back;
            return true;
        }

        // Any button that is neither Store nor Back ends up here and counts as Play.
        HideBubble();
        result = (int)Results.Play;
        return true;
    }

    protected override void OnUpdateExecuting()
    {
        base.OnUpdateExecuting();
        ApplyBoardPreview();
    }

    /// <summary>
    /// The example board takes the level's goal and gravity once its animator is bound: the panel is
    /// prepared while still hidden, when an animator has nothing to play them on.
    /// </summary>
    private void ApplyBoardPreview()
    {
        // Both conditions on the animator are needed, and until they hold _pendingGoal is kept for
        // the next update.
        if (_pendingGoal is null || _animatorBoard is not { IsInitialized: true } board || !board.Node.ActiveInHierarchy)
        {
            return;
        }

        // The orientation goes in before the goal's trigger, so the value is already set when the
        // trigger is raised.
        board.SetParameter(_orientation);
        board.SetParameter(_pendingGoal);
        // Without this the trigger would be raised again on every update.
        _pendingGoal = null;
    }

    private void HideBubble()
    {
        if (_messageController is not null && Exists(_messageController))
        {
            _messageController.Hide();
        }
    }
}
