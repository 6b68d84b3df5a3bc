/*
 * Binds a player profile to its own builder and data types; the tasks and the save timer run in
 * ProfileControllerBase.
 */
namespace Orvandel.Core.Profiles;

/// <summary>The shape of the player profile: its data carries the owner's player id.</summary>
public abstract class PlayerProfilerBase<TPlayerProfiler, TPlayerProfilerAction, TPlayerProfilerData> : ProfileControllerBase<TPlayerProfiler, TPlayerProfilerAction, TPlayerProfilerData>
    where TPlayerProfiler : PlayerProfilerBase<TPlayerProfiler, TPlayerProfilerAction, TPlayerProfilerData>
    where TPlayerProfilerAction : ProfilerActionBase<TPlayerProfiler, TPlayerProfilerAction, TPlayerProfilerData>
    where TPlayerProfilerData : ProfileControllerBase.ProfilerDataBase<TPlayerProfilerData>, new()
{
    /// <summary>
    /// Subclasses with fields of their own override UpdateDataFromOther, or copies miss them, and
    /// ApplyChangesSince, whose inherited false lets a load drop changes made meanwhile.
    /// </summary>
    public abstract class PlayerProfilerDataBase<TPlayerData> : OwnedProfilerDataBase<TPlayerData>
        where TPlayerData : PlayerProfilerDataBase<TPlayerData>
    {
    }
}
