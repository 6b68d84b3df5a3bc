namespace Engine.Routines;

/// <summary>Work that finishes over several frames (a scene load, a web request); a routine can yield it.</summary>
public abstract class AsyncOperation
{
    public abstract bool IsDone { get; }

    /// <summary>0 to 1.</summary>
    public abstract float Progress { get; }
}
