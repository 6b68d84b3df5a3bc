namespace Orvandel.Core.Audio;

/// <summary>One clip of a pool, with its weight in a random pick.</summary>
public abstract class AudioPoolEntryBase<TClip>
    where TClip : AudioClipDefinitionBase
{
    internal string _id = string.Empty;
    internal TClip? _clip;
    internal int _weight;

    public string Id
    {
        get => _id;
        set => _id = AudioValues.Id(value);
    }

    public TClip? Clip
    {
        get => _clip;
        set => _clip = value;
    }

    /// <summary>Relative chance in a random pick; never below 0.</summary>
    public int Weight
    {
        get => _weight;
        set => _weight = Math.Max(0, value);
    }

    /// <summary>Start of the entry's weight range: the weights of the entries before it (set by the pool's initialization).</summary>
    public int Position { get; internal set; }
}
