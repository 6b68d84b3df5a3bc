using Engine.Animation;
using Engine.Data;

namespace Orvandel.Core;

/// <summary>A controller state together with the clip it plays.</summary>
public sealed class AnimatorClipDefinition : IAfterLoad
{
    internal AnimatorStateDefinition? _state;
    internal AnimationClip? _clip;

    public AnimatorStateDefinition? State
    {
        get => _state;
        internal set => _state = value;
    }

    /// <summary>A clip given here is one a controller plays, so it is marked as not legacy.</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        internal set
        {
            if (value is not null)
            {
                value.IsLegacy = false;
            }

            _clip = value;
        }
    }

    public void OnAfterLoad() => Clip = _clip;
}
