using System.Collections;

namespace Orvandel.Core.Profiles;

/// <summary>
/// The builder of a profile: executed with Serialize or Deserialize, it runs the matching routine of its
/// subclass one frame later and ends when the subclass marks the work done.
/// </summary>
public abstract class ProfilerActionBase<TProfiler, TProfilerAction, TProfilerData> : ProfilerActionBase
    where TProfiler : ProfileControllerBase<TProfiler, TProfilerAction, TProfilerData>
    where TProfilerAction : ProfilerActionBase<TProfiler, TProfilerAction, TProfilerData>
    where TProfilerData : ProfileControllerBase.ProfilerDataBase<TProfilerData>, new()
{
    internal TProfiler? _profiler;

    public TProfiler? Profiler => _profiler;

    protected override void OnAwakeExecuting()
    {
        if (!Exists(_profiler))
        {
            GameException.LogException(this, true, "reference", "No profiler added to action '{0}'", GetType().Name);
        }
    }

    protected override void OnDestroyExecuting() => _profiler = null;

    protected sealed override IEnumerator OnExecute(Actions parameter)
    {
        yield return null;
        yield return StartRoutine(parameter == Actions.Deserialize ? OnDeserialize() : OnSerialize());
    }

    protected abstract IEnumerator OnSerialize();

    protected abstract IEnumerator OnDeserialize();
}
