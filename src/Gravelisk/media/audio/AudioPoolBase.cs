using Engine.Loop;

namespace Orvandel.Core.Audio;

/// <summary>
/// Clips to pick from, by a 1-based position or at random by weight, optionally never the same one
/// twice in a row.
/// </summary>
public abstract class AudioPoolBase<TEntry, TClip>
    where TEntry : AudioPoolEntryBase<TClip>
    where TClip : AudioClipDefinitionBase
{
    internal string _id = string.Empty;
    internal List<TEntry>? _clipsToPlay = new(4);
    internal int[]? _cumulativeWeights;
    internal int _totalWeight;
    internal int _lastClipIndex = -1;

    private Random? _ownRandom;

    public string Id
    {
        get => _id;
        set => _id = AudioValues.Id(value);
    }

    public int Count => _clipsToPlay?.Count ?? 0;

    /// <summary>The entries in their editor order.</summary>
    public IReadOnlyList<TEntry> Entries => (IReadOnlyList<TEntry>?)_clipsToPlay ?? [];

    public void Add(TEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        (_clipsToPlay ??= new List<TEntry>(4)).Add(entry);
    }

    /// <summary>Sets each entry's start position and the running totals of the weights; forgets the last pick.</summary>
    public void Initialize()
    {
        var entries = _clipsToPlay ?? [];
        _cumulativeWeights = new int[entries.Count];
        _totalWeight = 0;
        _lastClipIndex = -1;
        for (var i = 0; i < entries.Count; i++)
        {
            entries[i].Position = _totalWeight;
            _totalWeight += entries[i].Weight;
            _cumulativeWeights[i] = _totalWeight;
        }
    }

    /// <summary>
    /// The clip at the 1-based <paramref name="position"/>; any other position picks at random by weight
    /// (a pool of one gives its entry without a draw). None for an empty pool.
    /// </summary>
    public TClip? Pick(int position, bool doSkipRepeats)
    {
        var n = Count;
        if (n == 0)
        {
            return null;
        }

        var entries = _clipsToPlay!;
        if (position >= 1 && position <= n)
        {
            _lastClipIndex = position - 1;
            return entries[_lastClipIndex].Clip;
        }

        if (n == 1)
        {
            _lastClipIndex = 0;
            return entries[0].Clip;
        }

        if (_totalWeight == 0 || _cumulativeWeights is null || _cumulativeWeights.Length != n)
        {
            GameException.LogWarning(PriorityLevels.Low, "Picking executed for audio pool '{0}' without calling initialization.", _id);
            Initialize();
        }

        var index = Draw(entries);

        // With no other entry of positive weight a different pick cannot be found: keep this one.
        if (doSkipRepeats && HasOtherDrawable(entries))
        {
            while (index == _lastClipIndex)
            {
                index = Draw(entries);
            }
        }

        _lastClipIndex = index;
        return entries[index].Clip;
    }

    private int Draw(List<TEntry> entries)
    {
        var random = EngineHost.Current?.Random ?? (_ownRandom ??= new Random(entries.Count));
        var d = _totalWeight > 0 ? random.Next(0, _totalWeight) : 0;
        for (var i = entries.Count - 1; i > 0; i--)
        {
            if (entries[i].Position <= d)
            {
                return i;
            }
        }

        return 0;
    }

    /// <summary>Whether an entry other than the last pick has a weight range in the table the draws use.</summary>
    private bool HasOtherDrawable(List<TEntry> entries)
    {
        var table = _cumulativeWeights!;
        for (var i = 0; i < entries.Count; i++)
        {
            var start = i > 0 ? table[i - 1] : 0;
            if (i != _lastClipIndex && table[i] > start)
            {
                return true;
            }
        }

        return false;
    }
}
