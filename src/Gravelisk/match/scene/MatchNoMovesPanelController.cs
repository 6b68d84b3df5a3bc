/*
 * Covers the board with an animated panel and plays its sounds around a reshuffle. Show and Hide
 * activate the node and raise a request flag; the next update consumes the flag and starts
 * ShowTask or HideTask. Both routines first wait for an initialized animator. IsVisible follows
 * the routines and not the calls, so it changes later than the request that caused it.
 */
using System.Collections;
using Engine.Animation;
using Engine.Routines;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Controllers;
using Orvandel.Core.Controllers.Scenes;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>The cover over the board while it is rebuilt because no chain is left.</summary>
public sealed class MatchNoMovesPanelController : ControllerBase
{
    internal float _waitToHideNoMovesPanel = 0.75f;
    internal SoundClipDefinition? _shufflingSound;
    internal bool _isBeingOpened;
    internal bool _isBeingClosed;
    internal Animator? _animator;
    internal AnimatorParameter _appear = new("LetAppear", AnimatorParameterTypes.Trigger, 0f);
    internal AnimatorParameter _disappear = new("LetDisappear", AnimatorParameterTypes.Trigger, 0f);

    /// <summary>
    /// Shared by both pauses in HideTask. The property setter replaces it, so setting the float
    /// field alone leaves the old length here.
    /// </summary>
    private WaitForSeconds _waitBeforeHidingNoMorePanel = new(0.75f);

    public float WaitToHideNoMovesPanel
    {
        get => _waitToHideNoMovesPanel;
        set
        {
            _waitToHideNoMovesPanel = Math.Max(0f, value);
            _waitBeforeHidingNoMorePanel = new WaitForSeconds(_waitToHideNoMovesPanel);
        }
    }

    public bool IsVisible { get; private set; }

    public void Show(SceneState? state)
    {
        // Holds back repeats only until the next update, which clears the flag before it starts
        // the routine.
        if (_isBeingOpened)
        {
            return;
        }

        Node.SetActive(true);
        _isBeingOpened = true;
        IsEnabled = true;
        var level = GameLinks.Match?.Data.CurrentLevelId ?? 0;
        GameAnalytics.Send(a => a.CustomEvent("NoMoves", new Dictionary<string, object?> { ["LevelId"] = level }));
    }

    public void Hide()
    {
        if (_isBeingClosed)
        {
            return;
        }

        Node.SetActive(true);
        _isBeingClosed = true;
        IsEnabled = true;
        _animator.SetParameter(_disappear);
    }

    protected override void OnAwakeExecuting()
    {
        _animator = GetComponent<Animator>();
        if (!Exists(_animator))
        {
            _animator = null;
            GameException.LogException(this, true, "reference", "No animator found on '{0}'.", nameof(MatchNoMovesPanelController));
            return;
        }

        if (_shufflingSound?.Clip is null)
        {
            GameException.LogException(this, true, "reference", "The sound clip for shuffling is not assigned on '{0}'.", nameof(MatchNoMovesPanelController));
            return;
        }

        // Passing the field through its own property clamps a value that was set directly and
        // rebuilds the wait to match.
        WaitToHideNoMovesPanel = _waitToHideNoMovesPanel;
    }

    protected override void OnDestroyExecuting() => _animator = null;

    protected override void OnResetExecuting()
    {
        _isBeingOpened = false;
        _isBeingClosed = false;
        IsVisible = false;
    }

    protected override void OnUpdateExecuting()
    {
        // One request is taken per update, opening first. If Show and Hide come in the same frame,
        // the hide routine starts one update later.
        if (_isBeingOpened)
        {
            _isBeingOpened = false;
            StartRoutine(ShowTask());
        }
        else if (_isBeingClosed)
        {
            _isBeingClosed = false;
            StartRoutine(HideTask());
        }
    }

    private IEnumerator WaitForAnimator()
    {
        yield return null;
        while (_animator is not { IsInitialized: true })
        {
            yield return null;
        }
    }

    private IEnumerator ShowTask()
    {
        yield return WaitForAnimator();
        IsVisible = true;
        // Positions count from 1 in the order the clips were added: the builder adds the appear
        // effect first and the spoken line second.
        GameAudio.PlaySound(_appear.SoundPool?.Pick(1, false));
        GameAudio.Say(_appear.SoundPool?.Pick(2, false));
        _animator.SetParameter(_appear);
        GameAudio.Say(_shufflingSound);
    }

    private IEnumerator HideTask()
    {
        yield return WaitForAnimator();
        yield return _waitBeforeHidingNoMorePanel;
        GameAudio.PlaySound(_disappear.SoundPool?.Pick(1, false));
        _animator.SetParameter(_disappear);
        yield return null;
        IsVisible = false;
        // The second pause leaves time for the disappear animation before the node goes inactive.
        // At the default 0.75 the two pauses add up to 1.5 seconds.
        yield return _waitBeforeHidingNoMorePanel;
        Node.SetActive(false);
    }
}
