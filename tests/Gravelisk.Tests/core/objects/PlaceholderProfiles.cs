using System.Collections;
using Engine.Objects;
using Orvandel.Core;
using Orvandel.Core.Profiles;

namespace Gravelisk.Tests.Core.Objects;

/// <summary>
/// The least device, player and match profilers a game manager can be built over. Each one's builder notes
/// the profiler's creation in the log (with whether the game manager was enabled then), records what it was
/// asked to do and never ends, so a started load stays visible as Loading.
/// </summary>
internal static class PlaceholderProfiles
{
    public const string CreatedNote = "placeholder created:";

    /// <summary>A template as the game's are made: the controller on the root, its one builder on a child.</summary>
    public static Template TemplateOf<TProfiler, TAction, TData>(string name)
        where TProfiler : ProfileControllerBase<TProfiler, TAction, TData>, new()
        where TAction : ProfilerActionBase<TProfiler, TAction, TData>, new()
        where TData : ProfileControllerBase.ProfilerDataBase<TData>, new()
        => ProfilerTemplate.Of<TProfiler, TAction, TData>(name, p => p._fileName = name);

    public static void NoteCreation(Component builder, string profilerName)
        => GameException.LogMessage(builder, "Note", "{0} {1} (game manager enabled: {2})", CreatedNote, profilerName, TestGameManager.Instance?.IsEnabled);
}

internal abstract class RecordingProfilerAction<TProfiler, TAction, TData> : ProfilerActionBase<TProfiler, TAction, TData>
    where TProfiler : ProfileControllerBase<TProfiler, TAction, TData>
    where TAction : RecordingProfilerAction<TProfiler, TAction, TData>
    where TData : ProfileControllerBase.ProfilerDataBase<TData>, new()
{
    public List<(Actions Action, int Thread)> Started { get; } = [];

    /// <summary>Ends the work the profiler started, which otherwise never ends.</summary>
    public void End(int code) => MarkActionAsEnded(code);

    protected override void OnAwakeExecuting()
    {
        PlaceholderProfiles.NoteCreation(this, typeof(TProfiler).Name);
        base.OnAwakeExecuting();
    }

    public override bool SerializeOnQuit() => true;

    protected override IEnumerator OnSerialize()
    {
        Started.Add((Actions.Serialize, Environment.CurrentManagedThreadId));
        yield break;
    }

    protected override IEnumerator OnDeserialize()
    {
        Started.Add((Actions.Deserialize, Environment.CurrentManagedThreadId));
        yield break;
    }
}

internal sealed class PlaceholderDeviceProfiler : DeviceProfilerBase<PlaceholderDeviceProfiler, PlaceholderDeviceAction, PlaceholderDeviceProfiler.DeviceData>
{
    protected override void OnUpdateExecuting()
    {
    }

    internal sealed class DeviceData : DeviceProfilerDataBase<DeviceData>
    {
    }
}

internal sealed class PlaceholderDeviceAction : RecordingProfilerAction<PlaceholderDeviceProfiler, PlaceholderDeviceAction, PlaceholderDeviceProfiler.DeviceData>
{
}

internal sealed class PlaceholderPlayerProfiler : PlayerProfilerBase<PlaceholderPlayerProfiler, PlaceholderPlayerAction, PlaceholderPlayerProfiler.PlayerData>
{
    protected override void OnUpdateExecuting()
    {
    }

    internal sealed class PlayerData : PlayerProfilerDataBase<PlayerData>
    {
    }
}

internal sealed class PlaceholderPlayerAction : RecordingProfilerAction<PlaceholderPlayerProfiler, PlaceholderPlayerAction, PlaceholderPlayerProfiler.PlayerData>
{
}

internal sealed class PlaceholderMatchProfiler : MatchProfilerBase<PlaceholderMatchProfiler, PlaceholderMatchAction, PlaceholderMatchProfiler.MatchData>
{
    protected override void OnUpdateExecuting()
    {
    }

    internal sealed class MatchData : MatchProfilerDataBase<MatchData>
    {
    }
}

internal sealed class PlaceholderMatchAction : RecordingProfilerAction<PlaceholderMatchProfiler, PlaceholderMatchAction, PlaceholderMatchProfiler.MatchData>
{
}
