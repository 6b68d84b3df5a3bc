/*
 * Runs the intro's skull through two request flags that OnUpdateExecuting consumes. Show activates
 * the node and raises _isOpening; an update then starts ShowSequence, which sets IsSkullShowing
 * once both animators have their triggers. MatchSceneStartingBehaviour polls IsSkullShowing to
 * count its wait and then calls Hide. HideCoroutine only raises _isClosing after its delay, and
 * the next update switches the node off.
 */
using System.Collections;
using Engine.Animation;
using Engine.Routines;
using Orvandel.Core;
using Orvandel.Core.Audio;
using Orvandel.Core.Controllers;
using Orvandel.Core.Particles;

namespace Orvandel.Gravelisk.Scenes.MatchScene;

/// <summary>The intro's skull: it comes into view, talks, burns away with its voices, and hides when asked.</summary>
public sealed class MatchSkullController : ControllerBase
{
    internal float _waitToShowSkull = 0.5f;
    internal float _waitToShowFireEffect = 2f;
    internal float _waitToHideSkull = 1f;
    internal Animator? _animatorSkull;
    internal Animator? _animatorSelf;
    internal ParticlePlayer? _fireDisappearing;
    internal AnimatorParameter _appear = new("LetAppear", AnimatorParameterTypes.Trigger, 0f);
    internal AnimatorParameter _ready = new("LetTalk", AnimatorParameterTypes.Trigger, 0f);
    internal bool _isOpening;
    internal bool _isClosing;

    /// <summary>
    /// The three wait setters turn a negative value into 0, so -1 means no delay; writing the field
    /// directly skips that limit.
    /// </summary>
    public float WaitToShowSkull { get => _waitToShowSkull; set => _waitToShowSkull = Math.Max(0f, value); }

    public float WaitToShowFireEffect { get => _waitToShowFireEffect; set => _waitToShowFireEffect = Math.Max(0f, value); }

    public float WaitToHideSkull { get => _waitToHideSkull; set => _waitToHideSkull = Math.Max(0f, value); }

    /// <summary>
    /// Stays true during the delay of HideCoroutine and falls only when an update closes the skull
    /// or on destroy.
    /// </summary>
    public bool IsSkullShowing { get; private set; }

    public void Show()
    {
        Node.SetActive(true);
        _isOpening = true;
    }

    public void Hide() => StartRoutine(HideCoroutine());

    public IEnumerator HideCoroutine()
    {
        yield return new WaitForSeconds(_waitToHideSkull);
        _isClosing = true;
    }

    protected override void OnAwakeExecuting()
    {
        _animatorSelf = Node.GetComponent<Animator>();
        if (_animatorSelf is null)
        {
            GameException.LogException(this, true, "reference", "No animator found for found on {0}.", nameof(MatchSkullController));
        }
        else if (_animatorSkull is null)
        {
            GameException.LogException(this, true, "reference", "No animator was assigned on {0} for the image of the skull.", nameof(MatchSkullController));
        }
    }

    protected override void OnUpdateExecuting()
    {
        // The request stays pending while a parent node is inactive, and it is cleared before the
        // start so that one Show gives one sequence.
        if (_isOpening && Node.ActiveInHierarchy)
        {
            _isOpening = false;
            StartRoutine(ShowSequence());
        }

        if (_isClosing)
        {
            _isClosing = false;
            IsSkullShowing = false;
            _fireDisappearing?.Stop();
            Node.SetActive(false);
        }
    }

    protected override void OnDestroyExecuting()
    {
        IsSkullShowing = false;
        _animatorSelf = null;
        _animatorSkull = null;
    }

    private IEnumerator ShowSequence()
    {
        _isClosing = false;
        Node.SetActive(true);
        _animatorSkull?.Node.SetActive(true);
        Factory.GetManager<VoiceManager>()?.Stop();
        yield return new WaitForSeconds(_waitToShowSkull);
        // A null animator does not match this pattern, so only one that exists but is not yet
        // initialized holds the sequence, checked again each frame.
        while (_animatorSelf is { IsInitialized: false } || _animatorSkull is { IsInitialized: false })
        {
            yield return null;
        }

        GameAudio.Say(_appear.SoundPool?.Pick(1, false));
        _animatorSelf.SetParameter(_appear);
        _animatorSkull.SetParameter(_ready);
        // Lets the intro's own wait begin. With the default times this comes about 0.5 s after the
        // start and the fire at 2.5 s; if the board is ready by now, Hide is called at about 3.5 s
        // and the node goes off at 4.5 s.
        IsSkullShowing = true;
        yield return new WaitForSeconds(_waitToShowFireEffect);
        GameAudio.Say(_ready.SoundPool?.Pick(1, false));
        _fireDisappearing?.Play();
    }
}
