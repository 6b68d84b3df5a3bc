using System.Collections;
using Engine.Animation;
using Engine.Routines;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Controllers;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>
/// The host character's speech bubble: shows a prepared list of localized lines one after the other, each
/// for its own time and with its voice queued as it starts, optionally looping, between an appear and a
/// disappear animation. Callers prepare a list once and open the bubble with <see cref="Show"/>.
/// </summary>
public sealed partial class MatchMessagePanelController : ControllerBase
{
    public const string AppearTrigger = "LetAppear";
    public const string DisappearTrigger = "LetDisappear";

    /// <summary>How long the disappear animation is given before the bubble's node goes inactive.</summary>
    public const float ClosingSeconds = 1f;

    internal Label? _messageField;
    internal Animator? _animator;
    internal AnimatorParameter _appear = new(AppearTrigger, AnimatorParameterTypes.Trigger, 0f);
    internal AnimatorParameter _disappear = new(DisappearTrigger, AnimatorParameterTypes.Trigger, 0f);
    internal bool _isBeingOpened;
    internal bool _isBeingClosed;
    internal float _elapsedSeconds;

    private Routine? _sequence;

    public bool IsBeingOpened => _isBeingOpened;

    public bool IsBeingClosed => _isBeingClosed;

    public bool ShallLoop { get; private set; }

    public MessageDefinition[]? Messages { get; private set; }

    public float WaitBeforeShowing { get; private set; }

    public bool IsVisible { get; private set; }

    public bool IsMessageBeingDisplayed { get; private set; }

    /// <summary>Loads the list the next pass reads; a list that is empty or holds a null entry is refused.</summary>
    public void PrepareController(bool shallLoop, MessageDefinition[]? messages)
    {
        if (messages is not { Length: > 0 } || Array.Exists(messages, m => m is null))
        {
            GameException.LogException(this, true, "reference", "Passed messages to '{0}' are invalid.", nameof(MatchMessagePanelController));
            return;
        }

        ShallLoop = shallLoop;
        Messages = messages;
    }

    /// <summary>Opens the bubble; its sequence starts in the bubble's next update.</summary>
    public void Show(float waitToShow)
    {
        StopSequence();
        if (_messageField is not null && Exists(_messageField))
        {
            _messageField.Text = string.Empty;
        }

        _elapsedSeconds = 0f;
        _isBeingClosed = false;
        Node.SetActive(true);
        WaitBeforeShowing = waitToShow;
        _isBeingOpened = true;
        IsEnabled = true;
        IsVisible = true;
    }

    /// <summary>Starts the disappear animation; the current pass goes on under it until the node goes inactive.</summary>
    public void Hide()
    {
        if (!IsVisible)
        {
            return;
        }

        IsVisible = false;
        ShallLoop = false;
        _isBeingClosed = true;
        IsMessageBeingDisplayed = false;
        _animator.SetParameter(_disappear);
        _elapsedSeconds = 0f;
        GameAudio.PlaySound(_disappear.SoundPool?.Pick(0, false));
    }

    protected override void OnAwakeExecuting()
    {
        _animator = GetComponent<Animator>();
        if (!Exists(_animator))
        {
            _animator = null;
            GameException.LogException(this, false, "reference", "No animator found on '{0}'.", nameof(MatchMessagePanelController));
            return;
        }

        if (_messageField is null || !Exists(_messageField))
        {
            GameException.LogException(this, true, "reference", "No text field assigned to '{0}' for the message.", nameof(MatchMessagePanelController));
            return;
        }

        _appear.SoundPool?.Initialize();
        _disappear.SoundPool?.Initialize();
    }

    protected override void OnDestroyExecuting()
    {
        StopSequence();
        _animator = null;
        Messages = null;
    }

    protected override void OnResetExecuting()
    {
        _isBeingOpened = false;
        _isBeingClosed = false;
        IsVisible = false;
        _elapsedSeconds = 0f;
    }

    protected override void OnUpdateExecuting()
    {
        if (_isBeingOpened)
        {
            _isBeingOpened = false;
            _sequence = StartRoutine(ShowSequence());
        }

        if (!_isBeingClosed)
        {
            return;
        }

        _elapsedSeconds += Host.Time.DeltaTime;
        if (_elapsedSeconds >= ClosingSeconds)
        {
            _isBeingClosed = false;

            // An inactive node ends its routines, so this also ends the sequence.
            Node.SetActive(false);
        }
    }

    private void StopSequence()
    {
        if (_sequence is { IsDone: false })
        {
            StopRoutine(_sequence);
        }

        _sequence = null;
    }

    private IEnumerator ShowSequence()
    {
        yield return null;
        if (WaitBeforeShowing > 0f)
        {
            yield return new WaitForSeconds(WaitBeforeShowing);
        }

        var appearSound = _appear.SoundPool?.Pick(0, false);
        if (!IsMessageBeingDisplayed)
        {
            while (_animator is not { IsInitialized: true })
            {
                yield return null;
            }

            _animator.SetParameter(_appear);
            GameAudio.PlaySound(appearSound);
            IsMessageBeingDisplayed = true;
        }

        if (Messages is null)
        {
            GameException.LogWarning(this, PriorityLevels.Medium, "No message available to display on {0}.", nameof(MatchMessagePanelController));
        }
        else
        {
            bool loop;
            do
            {
                // A pass that showed nothing waits a frame, so a looping list of unshowable lines cannot spin.
                var hasWaited = false;
                foreach (var message in Messages ?? [])
                {
                    if (message is null)
                    {
                        GameException.LogException(this, false, "reference", "Null localized match message on '{0}' and localization '{1}'.", nameof(MatchMessagePanelController), GameLinks.CurrentLanguageName);
                        continue;
                    }

                    if (message.Clip is not null)
                    {
                        Factory.GetManager<VoiceManager>()?.Play(message.Clip);
                    }

                    if (message.Text?.CurrentData is { } entry)
                    {
                        if (_messageField is not null && Exists(_messageField))
                        {
                            _messageField.Font = entry.Font;
                            _messageField.Text = entry.TextToShow;
                        }

                        hasWaited = true;
                        yield return message.DurationWait;
                    }
                    else
                    {
                        GameException.LogException(this, false, "reference", "Localized match message invalid on '{0}' and localization '{1}': '{2}'.", nameof(MatchMessagePanelController), GameLinks.CurrentLanguageName, message.Text?.Name is { Length: > 0 } id ? id : "unknown");
                    }
                }

                loop = ShallLoop && Messages is not null;
                if (loop && !hasWaited)
                {
                    yield return null;
                }
            }
            while (loop);
        }

        IsMessageBeingDisplayed = false;
        if (!_isBeingClosed)
        {
            Hide();
        }
    }
}
