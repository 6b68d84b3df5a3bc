using System.Collections;
using Orvandel.Core;
using Orvandel.Core.Controllers.Scenes;
using Orvandel.Core.Controllers.UI;
using Orvandel.Core.Timers;

namespace Orvandel.Gravelisk.Scenes.InitialScene;

/// <summary>
/// The first root scene after the boot-up scene: the version and the privacy button while the initializer
/// brings the saved state in. A fixed 5 s timer, not the initializer, ends it, and the game manager routes on
/// to the menu or to the current zone's map. A start in a level (--level N) ends it instead.
/// </summary>
public sealed class InitialSceneController : RootSceneControllerBase
{
    public const float SecondsBeforeLeaving = 5f;

    internal SceneState? _targetStateOnEnd;
    internal UIButtonController? _privacyButton;
    internal bool _showFPSCounterOnDebug = true;
    internal FrameRateCounter? _fpsCounter;
    internal TimerStandard? _timer = TimerStandard.Create(nameof(InitialSceneController), SecondsBeforeLeaving);
    internal LevelStartController? _levelStart;

    public void OnTimeTickEvent(TimerStandard sender)
    {
        _timer?.Stop();

        // Whatever held the initializer up, the player's progress must not be left unloaded, or its first
        // change would be saved over the files.
        if (Factory.GetManager<GameManagerFinal>() is { } manager && manager.StartProfileLoads())
        {
            GameException.LogWarning(this, PriorityLevels.Medium, "'{0}' ends before its initializer has loaded the profiles; their loads start now.", GetType().Name);
        }

        // A start in a level leaves for the match itself, once the profiles are in.
        if (_levelStart is { } levelStart && Exists(levelStart))
        {
            return;
        }

        MoveToState(_targetStateOnEnd, 0);
    }

    /// <summary>Opens the privacy page; the scene stays as it is.</summary>
    public void OnPrivacyButtonClickEvent(UIButtonController sender) => ServiceLinks.OpenPrivacyPage();

    protected override bool OnSceneStateIsRequested(ISceneBehaviour? requester, SceneState requestedState, int behaviourResultCode, ref SceneResult sceneResult)
    {
        sceneResult = SceneResult.Default;
        return true;
    }

    protected override void DoAwakeAttended()
    {
        var name = GetType().Name;
        string? failure = _targetStateOnEnd is null ? "No target state has been set on '{0}'."
            : _privacyButton is null || !Exists(_privacyButton) ? "No button has been set on '{0}' that links to privacy settings."
            : _fpsCounter is null || !Exists(_fpsCounter) ? "No FPS counter has been set on '{0}'." : null;
        if (failure is not null)
        {
            GameException.LogException(this, true, "reference", failure, name);
            return;
        }

        _privacyButton!.OnClickEvent -= OnPrivacyButtonClickEvent;
        _privacyButton.OnClickEvent += OnPrivacyButtonClickEvent;
        if (_timer is { } timer)
        {
            AddTimer(timer);
            timer.OnTimeTickEvent -= OnTimeTickEvent;
            timer.OnTimeTickEvent += OnTimeTickEvent;
            timer.Play();
        }

        _fpsCounter!.IsEnabled = DispatchManager.IsDebugBuild && _showFPSCounterOnDebug;
    }

    protected override IEnumerator DoAwakeUnattended()
    {
        var start = base.DoAwakeUnattended();
        while (start.MoveNext())
        {
            yield return start.Current;
        }

        yield return null;
        MoveToState(1, 0);
    }

    protected override void OnUpdateExecuting()
    {
    }

    protected override void OnDestroyExecuting()
    {
        base.OnDestroyExecuting();
        _privacyButton.Dismiss(this);
        if (_timer is { } timer)
        {
            timer.Stop();
            timer.OnTimeTickEvent -= OnTimeTickEvent;
            _timer = null;
        }
    }
}
