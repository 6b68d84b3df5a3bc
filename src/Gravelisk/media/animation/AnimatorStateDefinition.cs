using Engine.Animation;
using Engine.Data;

namespace Orvandel.Core;

/// <summary>One state of an animation controller (its layer, its name and the controller's hash of it), to test which state a controller is in.</summary>
public sealed class AnimatorStateDefinition : IAfterLoad
{
    internal int _layerId;
    internal string _stateName = string.Empty;
    internal int _stateHash = NameHash.Of(string.Empty);

    public AnimatorStateDefinition()
    {
    }

    public AnimatorStateDefinition(int layerId, string? name)
    {
        Name = string.Empty;
        LayerId = layerId;
        Name = name!;
    }

    public int LayerId
    {
        get => _layerId;
        internal set => _layerId = Math.Max(0, value);
    }

    public string Name
    {
        get => _stateName;
        internal set
        {
            _stateName = string.IsNullOrEmpty(value) ? string.Empty : value.TrimStart();
            _stateHash = NameHash.Of(_stateName);
        }
    }

    public int StateHash => _stateHash;

    public void OnAfterLoad()
    {
        LayerId = _layerId;
        Name = _stateName;
    }

    public override string ToString() => _stateName;
}
