using Engine.Objects;
using Orvandel.Gravelisk.Scenes.MatchScene;
using Orvandel.Gravelisk.Scenes.MenuScene;

namespace Orvandel.Gravelisk.Scenes.MapScene;

/// <summary>
/// One line a speaker of the map wants to say in the bubble the map shares, so that no line cuts another
/// short. A line asked for while the bubble is free takes it at once, its wait included (the bubble counts
/// the wait down and is taken meanwhile); a line asked for while the bubble speaks waits until the bubble
/// is free and then goes on with what is left of its wait. A speaker with a head of its own shows it in the
/// bubble for its line and gives the bubble back the heads it showed before.
/// </summary>
internal sealed class MapBubbleLine
{
    private MatchMessagePanelController? _panel;
    private MatchMessagePanelController.MessageDefinition[]? _messages;
    private GriskLogoHandler? _head;
    private List<GriskLogoHandler>? _headsBefore;
    private float _waitLeft = -1f;
    private bool _isSaying;

    /// <summary>Whether the line waits for the bubble.</summary>
    public bool IsWaiting => _waitLeft >= 0f;

    /// <summary>Whether the line has the bubble (waiting for its time in it, or showing).</summary>
    public bool IsSaying => _isSaying;

    /// <summary>Asks for the line: said at once when the bubble is free, else as soon as it is.</summary>
    public void Ask(MatchMessagePanelController? panel, MatchMessagePanelController.MessageDefinition? message, float wait, GriskLogoHandler? head = null)
    {
        if (panel is null || !EngineObject.Exists(panel) || message is null)
        {
            return;
        }

        _panel = panel;
        _messages = [message];
        _head = head;
        _waitLeft = Math.Max(0f, wait);
        Update(0f);
    }

    /// <summary>Says the line now when the bubble is free; false (and nothing asked) when it speaks.</summary>
    public bool TrySayNow(MatchMessagePanelController? panel, MatchMessagePanelController.MessageDefinition? message)
    {
        if (panel is null || !EngineObject.Exists(panel) || message is null || panel.IsVisible)
        {
            return false;
        }

        Ask(panel, message, 0f);
        return true;
    }

    /// <summary>Counts the wait down; says the line once the bubble is free; gives the heads back once the line is over.</summary>
    public void Update(float deltaTime)
    {
        if (_panel is not { } panel || !EngineObject.Exists(panel))
        {
            _waitLeft = -1f;
            _isSaying = false;
            return;
        }

        if (_isSaying)
        {
            if (!panel.IsVisible || !ReferenceEquals(panel.Messages, _messages))
            {
                _isSaying = false;
                GiveHeadsBack();
            }

            return;
        }

        if (_waitLeft < 0f)
        {
            return;
        }

        if (panel.IsVisible)
        {
            _waitLeft = Math.Max(0f, _waitLeft - deltaTime);
            return;
        }

        ShowHead(panel);
        MapNote.Line(panel, _messages![0]);
        panel.PrepareController(false, _messages);
        panel.Show(_waitLeft);
        _waitLeft = -1f;
        _isSaying = true;
    }

    private void ShowHead(MatchMessagePanelController panel)
    {
        if (_head is not { } head || !EngineObject.Exists(head))
        {
            return;
        }

        _headsBefore = [];
        foreach (var other in panel.Node.GetComponentsInChildren<GriskLogoHandler>(true))
        {
            if (other.Node.ActiveSelf)
            {
                _headsBefore.Add(other);
            }

            other.Node.SetActive(false);
        }

        head.Node.SetActive(true);
    }

    private void GiveHeadsBack()
    {
        if (_headsBefore is not { } before || _head is not { } head)
        {
            return;
        }

        if (EngineObject.Exists(head) && !before.Contains(head))
        {
            head.Node.SetActive(false);
        }

        foreach (var other in before)
        {
            if (EngineObject.Exists(other))
            {
                other.Node.SetActive(true);
            }
        }

        _headsBefore = null;
    }
}
