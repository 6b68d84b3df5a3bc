using System.Collections;
using Engine.Animation;
using Engine.Maths;
using Engine.Rendering;
using Engine.Routines;
using Orvandel.Core;
using Orvandel.Gravelisk.Profiles;
using Orvandel.Gravelisk.Scenes.MatchScene;
using Orvandel.Gravelisk.Scenes.MenuScene;

namespace Orvandel.Gravelisk.Scenes.MapScene;

/// <summary>
/// The boss on its level's step: in its colours while its level is not won, grey and smoking once it is.
/// When its level has just been unlocked it speaks in the bubble with its own head; when it has just been
/// beaten lightning strikes it and it cries out. Each visit of the map decides once.
/// </summary>
public sealed class MapBossHandler : MapPropHandler
{
    public const float DialogWait = 1.25f;
    public const float LightningWait = 1.5f;
    public const float AfterFlashWait = 0.25f;
    public const float OuchWait = 0.5f;

    internal MapTrailStepHandler? _step;
    internal SpriteBlinkBehaviour? _childHead;
    internal CandleFlameHandler? _smoke;
    internal Color _activeColor = Color.Black;
    internal Color _inactiveColor = Color.Black;
    internal MatchMessagePanelController? _messagePanel;
    internal GriskLogoHandler? _headToShow;
    internal Animator? _lightning;
    internal SpriteRenderer? _mainRenderer;
    internal MatchProfiler? _matchProfiler;
    internal MatchMessagePanelController.MessageDefinition? _message;
    internal MatchMessagePanelController.MessageDefinition? _ouch;
    internal AnimatorParameter _flash = new("LetFlash", AnimatorParameterTypes.Trigger, 0f);

    private static readonly WaitForSeconds LightningDelay = new(LightningWait);
    private static readonly WaitForSeconds FlashDelay = new(AfterFlashWait);

    private readonly MapBubbleLine _line = new();

    // Held from creation: the profile keeps one data object, and asking the profile for it each frame would allocate.
    private MatchProfiler.MatchProfilerData? _matchData;

    // Only a boss whose every reference was found runs its rules: a missing one would throw in each frame's pass.
    private bool _isWired;

    /// <summary>The boss has made its one decision of this visit (beaten look, lightning or its line).</summary>
    public bool HasShownDialog { get; private set; }

    public bool IsWired => _isWired;

    public MapTrailStepHandler? Step => _step;

    public Color ActiveColor => _activeColor;

    public Color InactiveColor => _inactiveColor;

    protected override void OnAwakeExecuting()
    {
        base.OnAwakeExecuting();
        _mainRenderer = GetComponent<SpriteRenderer>();
        if (Exists(_mainRenderer))
        {
            _activeColor = _mainRenderer.Color;
        }

        var failure = !Exists(_lightning) ? "No animator assigned to the boss '{0}' for the lightning effect."
            : !Exists(_messagePanel) ? "No panel assigned to the boss '{0}' for messages."
            : !Exists(_childHead) ? "No head assigned to the boss '{0}' for the body."
            : !Exists(_smoke) ? "No smoke assigned to the boss '{0}' when defeated."
            : !Exists(_headToShow) ? "No head assigned to the boss '{0}' to be shown in messages."
            : _message is null ? "No primary message assigned to the boss '{0}'."
            : _ouch is null ? "No ouch message assigned to the boss '{0}'."
            : !Exists(_step) ? "No step assigned to the boss '{0}'."
            : !Exists(_mainRenderer) ? "No sprite renderer found on the boss '{0}'." : null;
        if (failure is not null)
        {
            GameException.LogException(this, true, "reference", failure, nameof(MapBossHandler));
            return;
        }

        _matchProfiler = GameLinks.Match;
        _isWired = Exists(_matchProfiler);
        _matchData = _isWired ? _matchProfiler!.Data : null;
    }

    protected override void OnUpdateExecuting()
    {
        base.OnUpdateExecuting();
        if (!_isWired || !Exists(_matchProfiler) || _matchData is null)
        {
            return;
        }

        CheckColor(_matchData);
        if (!HasShownDialog && _matchProfiler.HasJustMovedOneLevelUp && _matchData.MaximumLevelId >= _step!.PositionId)
        {
            HasShownDialog = true;
            _line.Ask(_messagePanel, _message, DialogWait, _headToShow);
        }

        _line.Update(Host.Time.DeltaTime);
    }

    private void CheckColor(MatchProfiler.MatchProfilerData data)
    {
        var maximum = data.MaximumLevelId;
        var boss = _step!.PositionId;
        if (maximum > boss)
        {
            if (HasShownDialog)
            {
                return;
            }

            if (maximum == boss + 1 && _matchProfiler!.HasJustMovedOneLevelUp)
            {
                StartRoutine(Lightning());
            }
            else
            {
                ShowBeaten();
            }

            HasShownDialog = true;
            return;
        }

        var head = _childHead!;
        if (_mainRenderer!.Color != _activeColor || head.EyesOpenedSprite?.Color != _activeColor || head.EyesClosedSprite?.Color != _activeColor)
        {
            _mainRenderer.Color = _activeColor;
            head.SetColors(_activeColor);
        }

        if (_smoke!.Node.ActiveSelf)
        {
            _smoke.Node.SetActive(false);
        }
    }

    private void ShowBeaten()
    {
        _smoke!.Node.SetActive(true);
        _mainRenderer!.Color = _inactiveColor;
        _childHead!.SetColors(_inactiveColor);
    }

    private IEnumerator Lightning()
    {
        yield return LightningDelay;
        _lightning.SetParameter(_flash);
        if (_flash.SoundPool?.Pick(1, false) is { } thunder)
        {
            GameAudio.PlaySound(thunder);
        }

        yield return FlashDelay;
        ShowBeaten();
        _line.Ask(_messagePanel, _ouch, OuchWait, _headToShow);
    }
}
