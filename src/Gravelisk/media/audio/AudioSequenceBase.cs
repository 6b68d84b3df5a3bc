namespace Orvandel.Core.Audio;

/// <summary>
/// A voice-over sequence: clips played one after another in a fixed order. The sequence keeps its
/// position between plays, so a manual one goes on where it was unless it is reset.
/// </summary>
public abstract class AudioSequenceBase
{
    internal const string EmptySequenceMessage = "Cannot set a clip to play since the voice-over sequence is empty.";

    internal bool isPlaybackAutomatic = true;
    internal bool doCycle;
    internal int index;
    internal int clipId;
    internal SoundClipDefinition? clip;
    internal SoundClipDefinition?[]? clipsToPlay;
    internal int[]? sequenceOrder;

    /// <summary>The sequence starts when it is set and moves on each time a clip has finished.</summary>
    public bool IsPlaybackAutomatic
    {
        get => isPlaybackAutomatic;
        set => isPlaybackAutomatic = value;
    }

    /// <summary>Explicit moves past either end wrap around to the other.</summary>
    public bool DoCycle
    {
        get => doCycle;
        set => doCycle = value;
    }

    public SoundClipDefinition?[]? ClipsToPlay
    {
        get => clipsToPlay;
        set => clipsToPlay = value;
    }

    /// <summary>Length of the play order.</summary>
    public int Count => sequenceOrder?.Length ?? 0;

    /// <summary>The current position in the play order.</summary>
    public int Position => index;

    /// <summary>The index in the clip list of the current clip.</summary>
    public int ClipId => clipId;

    public SoundClipDefinition? CurrentClip => clip;

    public bool HasReachedTheEnd => index >= Count - 1;

    /// <summary>Builds the play order, goes to its start and selects the clip there.</summary>
    public abstract void Initialize();

    public void MoveTo(AudioRepositionActions action)
    {
        switch (action)
        {
            case AudioRepositionActions.Next:
                if (index < Count - 1)
                {
                    index++;
                }
                else if (doCycle)
                {
                    index = 0;
                }

                break;
            case AudioRepositionActions.Previous:
                if (index > 0)
                {
                    index--;
                }
                else if (doCycle)
                {
                    index = Math.Max(0, Count - 1);
                }

                break;
            case AudioRepositionActions.First:
                index = 1;
                MoveTo(AudioRepositionActions.Previous);
                return;
            case AudioRepositionActions.Last:
                index = Math.Max(0, Count - 2);
                MoveTo(AudioRepositionActions.Next);
                return;
        }

        SelectClip();
    }

    /// <summary>Back to position 0 and the clip there.</summary>
    public void Reset()
    {
        index = 0;
        SelectClip();
    }

    /// <summary>
    /// Stores the play order (the clip list's own order when none) and goes to its start. Entries that
    /// name no clip of the list are left out, so a move can never select past the list.
    /// </summary>
    protected void SetOrder(int[]? order)
    {
        var clipCount = clipsToPlay?.Length ?? 0;
        if (order is null)
        {
            order = Enumerable.Range(0, clipCount).ToArray();
        }
        else if (Array.Exists(order, i => i < 0 || i >= clipCount))
        {
            GameException.LogWarning(PriorityLevels.Medium, "The voice-over order names clips outside its {0} clips; those entries are left out.", clipCount);
            order = Array.FindAll(order, i => i >= 0 && i < clipCount);
        }

        sequenceOrder = order;
        index = 0;
        SelectClip();
    }

    private void SelectClip()
    {
        if (sequenceOrder is not { Length: > 0 } order || clipsToPlay is not { Length: > 0 } clips)
        {
            throw new InvalidOperationException(EmptySequenceMessage);
        }

        clipId = order[index];
        clip = clips[clipId];
    }
}
