namespace Orvandel.Core.Profiles;

/// <summary>The shape of the match profile: its data carries the owner's player id, as the player data does.</summary>
public abstract class MatchProfilerBase<TMatchProfiler, TMatchProfilerAction, TMatchProfilerData> : ProfileControllerBase<TMatchProfiler, TMatchProfilerAction, TMatchProfilerData>
    where TMatchProfiler : MatchProfilerBase<TMatchProfiler, TMatchProfilerAction, TMatchProfilerData>
    where TMatchProfilerAction : ProfilerActionBase<TMatchProfiler, TMatchProfilerAction, TMatchProfilerData>
    where TMatchProfilerData : ProfileControllerBase.ProfilerDataBase<TMatchProfilerData>, new()
{
    public abstract class MatchProfilerDataBase<TMatchData> : OwnedProfilerDataBase<TMatchData>
        where TMatchData : MatchProfilerDataBase<TMatchData>
    {
    }
}
