namespace Engine.Animation;

/// <summary>When a queued legacy clip starts.</summary>
public enum QueueMode
{
    /// <summary>Once every clip playing now has finished (a looping clip at the end of its current cycle).</summary>
    CompleteOthers = 0,

    /// <summary>At once.</summary>
    PlayNow = 2,
}
