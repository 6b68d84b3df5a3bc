using System.ComponentModel;
using Engine.Platform;

namespace Gravelisk.SaveLoop;

/// <summary>Writes the counter's file through the game's save path (a worker, then the atomic save helper).</summary>
public sealed class LoopProfilerAction : Orvandel.Core.Profiles.ThreadedProfilerActionBase<LoopProfiler, LoopProfilerAction, LoopProfiler.LoopData>
{
    protected override void OnSerializationWorkerStartsEvent(object? sender, DoWorkEventArgs e)
    {
        SaveFiles.WriteAllBytes((string)e.Argument!, LoopFile.Encode(DataToSerialize!.Counter));
        e.Result = true;
    }

    protected override int GetSerializationResultCode(RunWorkerCompletedEventArgs e) => e.Error is null && e.Result is true ? 1 : 0;

    /// <summary>Goes on from the counter in the file, so each child's saves follow the last child's.</summary>
    protected override void OnDeserializationWorkerStartsEvent(object? sender, DoWorkEventArgs e)
    {
        var path = (string)e.Argument!;
        var counter = File.Exists(path) ? LoopFile.Decode(File.ReadAllBytes(path), out _) : 0;
        if (counter is { } value)
        {
            SetLoadedData(new LoopProfiler.LoopData { Counter = value });
        }

        e.Result = counter is not null;
    }

    protected override int GetDeserializationResultCode(RunWorkerCompletedEventArgs e) => e.Error is null && e.Result is true ? 1 : 0;

    protected override bool SerializeLocallyOnQuit(LoopProfiler.LoopData data, string filePath)
    {
        SaveFiles.WriteAllBytes(filePath, LoopFile.Encode(data.Counter));
        return true;
    }
}
