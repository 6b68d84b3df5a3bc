using Engine.Animation;
using Engine.Data;

namespace Orvandel.Core;

/// <summary>One legacy clip with the wait before it and how it is queued behind the running clip and what it stops.</summary>
public sealed class LegacyAnimationClipDefinition : IAfterLoad
{
    internal float _wait;
    internal AnimationClip? _clip;
    internal QueueMode _queueMode = QueueMode.PlayNow;
    internal PlayMode _playMode = PlayMode.StopSameLayer;

    /// <summary>Seconds before the clip is played, never below 0.</summary>
    public float Wait
    {
        get => _wait;
        internal set => _wait = Math.Max(0f, value);
    }

    /// <summary>A clip given here is played by a legacy animation, so it is marked as legacy.</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        internal set
        {
            if (value is not null)
            {
                value.IsLegacy = true;
            }

            _clip = value;
        }
    }

    /// <summary>The clip's own name, or empty without a clip.</summary>
    public string Name => _clip?.Name ?? string.Empty;

    public QueueMode QueueMode
    {
        get => _queueMode;
        internal set => _queueMode = value;
    }

    public PlayMode PlayMode
    {
        get => _playMode;
        internal set => _playMode = value;
    }

    public void OnAfterLoad()
    {
        Wait = _wait;
        Clip = _clip;
    }
}
