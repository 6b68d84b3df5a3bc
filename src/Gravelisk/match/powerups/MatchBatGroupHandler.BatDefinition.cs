/*
 * Holds the state of one bat through a level, from the roll that decides whether it comes to the
 * press or arrival that ends it. DoAwake checks the references and subscribes to the button and
 * the bat; DoReset clears the last level's result and DoPrepare rolls a new one. The group then
 * calls DoShow once enough of the limit is used and an ad is available. HasBeenShown and HasEnded
 * bound the flight, and Hold and Unpause derive the button's state from them. A press is passed on
 * through OnButtonClickedEvent.
 */
using System.Numerics;
using Engine.UI;
using Orvandel.Core;
using Orvandel.Core.Controllers.UI;
using Orvandel.Gravelisk.Scenes.MenuScene;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

public sealed partial class MatchBatGroupHandler
{
    public delegate void OnButtonClickedHandler(BatDefinition sender, MatchPowerUpHandler? powerUp);

    /// <summary>One bat: what it may carry, when it comes, and its flight, button and picture.</summary>
    public sealed class BatDefinition
    {
        internal BatHandler? _bat;
        internal UIButtonController? _button;
        internal Image? _image;
        internal MatchPowerUpHandler?[]? _handlers;
        internal Vector2 _limitRange = new(1f, 1f);
        internal Vector2 _odds = new(1f, 1f);
        internal MatchMessagePanelController? _messagePanel;
        internal MatchMessagePanelController.MessageDefinition? _message;

        /// <summary>
        /// Stays false when any check in DoAwake fails, and the group then does not show this bat.
        /// </summary>
        private bool _isSetUp;

        public event OnButtonClickedHandler? OnButtonClickedEvent;

        public Vector2 LimitRange
        {
            get => _limitRange;
            set => _limitRange = Window(value, _limitRange);
        }

        public Vector2 Odds
        {
            get => _odds;
            set => _odds = Window(value, _odds);
        }

        /// <summary>
        /// Null means that no power-up was rolled, and the group passes the bat over.
        /// </summary>
        public MatchPowerUpHandler? SelectedPowerUp { get; private set; }

        /// <summary>
        /// The fraction of the limit's goal that must be used before the bat comes.
        /// </summary>
        public float SelectedLimitValue { get; private set; } = 1f;

        public bool HasBeenShown { get; private set; }

        public bool HasEnded { get; private set; }

        internal bool IsSetUp => _isSetUp;

        public void DoAwake()
        {
            var name = nameof(BatDefinition);
            if (_bat is null || !SceneObjectBase.Exists(_bat))
            {
                GameException.LogException(null, false, "reference", "No bat handler has been assigned to '{0}'.", name);
                return;
            }

            if (_image is null)
            {
                GameException.LogException(null, false, "reference", "No image has been assigned to '{0}'.", name);
                return;
            }

            if (_button is null)
            {
                GameException.LogException(null, false, "reference", "No button has been assigned to '{0}'.", name);
                return;
            }

            // One missing handler rejects the whole set, so DoPrepare can pick any index without a
            // check.
            if (_handlers is not { Length: > 0 } || Array.Exists(_handlers, h => h is null || !SceneObjectBase.Exists(h)))
            {
                GameException.LogException(null, false, "reference", "The set of power-up handlers has not been properly assigned to '{0}'.", name);
                return;
            }

            if (_messagePanel is null)
            {
                GameException.LogException(null, false, "reference", "No message panel has been assigned to '{0}'.", name);
                return;
            }

            if (_message?.Clip?.Clip is null)
            {
                GameException.LogException(null, false, "reference", "No message has been properly assigned to '{0}'.", name);
                return;
            }

            // Removing each handler before adding it keeps a repeated DoAwake from subscribing
            // twice, which would handle one press or arrival twice.
            _button.OnClickEvent -= OnBatButtonClickEvent;
            _button.OnClickEvent += OnBatButtonClickEvent;
            _bat.OnBatReachedDestinationEvent -= OnBatHasReachedDestinationEvent;
            _bat.OnBatReachedDestinationEvent += OnBatHasReachedDestinationEvent;
            _isSetUp = true;
        }

        public void DoDestroy()
        {
            _messagePanel = null;
            _message = null;
            _button.Dismiss(this);
            _bat.Dismiss(this);
            _image = null;
            OnButtonClickedEvent = null;
        }

        public void DoReset()
        {
            HasEnded = false;
            HasBeenShown = false;
            SelectedPowerUp = null;
            SelectedLimitValue = 1f;
            if (_button is not null)
            {
                _button.IsInteractable = false;
            }

            // Both flags and the selection are cleared as well as the bat, since HasBeenShown left
            // true would keep it from being shown again.
            _bat?.SetActivationState(false, true);
        }

        public void DoPrepare(Random random)
        {
            var roll = (float)random.NextDouble();
            // The roll must fall inside the odds window: with (0, 0.3) a roll of 0.2 brings the
            // bat and 0.5 does not. A failed roll returns without clearing an earlier selection,
            // so DoReset has to come first.
            if (_handlers is not { Length: > 0 } handlers || roll < _odds.X || roll > _odds.Y)
            {
                return;
            }

            SelectedPowerUp = handlers[handlers.Length == 1 ? 0 : random.Next(0, handlers.Length)];
            // A point drawn evenly from the range: for (0.25, 0.75) and a draw of 0.5 the value is
            // 0.5, so with a goal of 30 the bat comes once 15 are used.
            SelectedLimitValue = _limitRange.X + ((float)random.NextDouble() * (_limitRange.Y - _limitRange.X));
        }

        public void DoShow()
        {
            // The group tests this flag on each update, so it must be set here or the bat would be
            // launched again and again.
            HasBeenShown = true;
            if (_button is not null)
            {
                _button.IsInteractable = true;
                // A press switches the button's node off, so it has to be switched on again for a
                // later flight.
                _button.Node.SetActive(true);
            }

            // A power-up without an image leaves the previous sprite in place.
            if (_image is not null && SelectedPowerUp?.Image is { } picture)
            {
                _image.Sprite = picture.Sprite;
            }

            if (_bat is not null)
            {
                _bat.SetActivationState(true, true);
                _bat.DoTask_Fly();
            }

            if (_messagePanel is not null && _message is not null)
            {
                _messagePanel.PrepareController(false, [_message]);
                _messagePanel.Show(0.975f);
            }
        }

        public void Pause()
        {
            // Neither flag changes here, so Unpause can work out from them what to switch back on.
            if (_button is not null)
            {
                _button.IsInteractable = false;
            }

            if (_bat is not null)
            {
                _bat.IsEnabled = false;
            }
        }

        public void Unpause()
        {
            // Only a bat in flight is switched back on; one not yet shown, or already ended, stays
            // off.
            var flying = HasBeenShown && !HasEnded;
            if (_button is not null)
            {
                _button.IsInteractable = flying;
            }

            if (_bat is not null)
            {
                _bat.IsEnabled = flying;
            }
        }

        /// <summary>A flying bat's button takes presses unless held.</summary>
        internal void Hold(bool held)
        {
            // The group calls this on each update, so without the HasEnded test a release would
            // make an already pressed button interactable again.
            if (_button is not null && HasBeenShown && !HasEnded)
            {
                _button.IsInteractable = !held;
            }
        }

        public void OnBatButtonClickEvent(UIButtonController sender)
        {
            if (HasEnded)
            {
                return;
            }

            if (_button is not null)
            {
                _button.IsInteractable = false;
            }

            // The event goes out before HasEnded is set, because the group's handler ignores a
            // sender that has already ended. The button is disabled earlier, so it takes no second
            // press in the meantime.
            OnButtonClickedEvent?.Invoke(this, SelectedPowerUp);
            _button?.Node.SetActive(false);
            HasEnded = true;
        }

        public void OnBatHasReachedDestinationEvent(BatHandler sender)
        {
            // The button's state has to be read before Pause, which clears it in every case.
            if (_button is { IsInteractable: false })
            {
                GameAnalytics.RewardedAd(GameAnalytics.AdSkip, AdData(SelectedPowerUp, false, null), AdsWarning);
            }

            Pause();
            // Once this is set, a later Unpause leaves both button and bat off.
            HasEnded = true;
            _bat?.Node.SetActive(false);
        }

        /// <summary>A window inside [0, 1]: out-of-range ends are clamped, a reversed pair is ignored.</summary>
        private static Vector2 Window(Vector2 value, Vector2 current)
        {
            // A pair such as (0.8, 0.2) keeps the current window.
            if (value.Y < value.X)
            {
                return current;
            }

            // The ends are in order by now, so testing the lower against 0 and the upper against 1
            // is enough: (-0.5, 0.4) becomes (0, 0.4), and (1.2, 1.5) becomes (1, 1).
            return value.X < 0f || value.Y > 1f ? Vector2.Clamp(value, Vector2.Zero, Vector2.One) : value;
        }
    }
}
