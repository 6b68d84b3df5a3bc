namespace Engine.Animation;

/// <summary>A state of a controller layer: the clip it plays, at what speed, whether it loops, and where it can go.</summary>
public sealed class AnimatorState
{
    private string _name = string.Empty;

    public string Name
    {
        get => _name;
        set
        {
            _name = value ?? string.Empty;
            Hash = NameHash.Of(_name);
        }
    }

    /// <summary>The short-name hash a layer reports while in this state.</summary>
    public int Hash { get; private set; } = NameHash.Of(string.Empty);

    /// <summary>None: the state holds the pose and its normalised time still runs over one second.</summary>
    public AnimationClip? Clip { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>Loops the clip; unset, the clip's own flag decides.</summary>
    public bool? Loop { get; set; }

    public IList<StateTransition> Transitions { get; } = [];

    internal bool Loops => Loop ?? Clip?.Loop ?? false;

    /// <summary>The seconds one normalised unit lasts: the clip's length, or one second without a clip.</summary>
    internal float CycleLength => Clip is { } clip && clip.Length > 0f ? clip.Length : 1f;
}
