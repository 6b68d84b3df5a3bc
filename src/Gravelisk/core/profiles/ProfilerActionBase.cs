namespace Orvandel.Core.Profiles;

/// <summary>
/// What a profile controller needs of its builder whatever the profile's types: the action that saves
/// or loads, and the two quitting services (wait for running work, write at once).
/// </summary>
public abstract class ProfilerActionBase : ActionBase<ProfilerActionBase.Actions>
{
    public enum Actions
    {
        Serialize = 0,
        Deserialize = 1,
    }

    /// <summary>Waits, at most the given time, for work still running off the main thread; true when none is left.</summary>
    public virtual bool WaitForRunningWork(int millisecondsTimeout) => true;

    /// <summary>
    /// Whether the save body last waited for succeeded. A builder that cannot tell answers true, and quitting then
    /// trusts the running save with the changes it holds.
    /// </summary>
    public virtual bool HasLastSaveSucceeded => true;

    /// <summary>
    /// For quitting, once a load's work has ended off the main thread: hands its data to the profile as the load's
    /// end would have; true when it did. A builder that cannot answers false.
    /// </summary>
    public virtual bool FinishLoadOnQuit() => false;

    /// <summary>
    /// Why the profile cannot be read now for a fault of the game's own data (not of the profile), or none. A
    /// profile that cannot be read is left as it is: neither loaded nor saved.
    /// </summary>
    public virtual string? FindReadProblem() => null;

    /// <summary>Writes the profile's current data locally, at once, on the main thread; true on success.</summary>
    public abstract bool SerializeOnQuit();
}
