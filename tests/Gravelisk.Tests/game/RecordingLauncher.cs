using Engine.Platform;

namespace Gravelisk.Tests.Game;

/// <summary>A process launcher that starts nothing and records each start as the program followed by its arguments.</summary>
internal sealed class RecordingLauncher : IProcessLauncher
{
    public List<string[]> Started { get; } = [];

    /// <summary>Answers every start as failed, as a machine without the program would.</summary>
    public bool IsMissingPrograms { get; set; }

    public string? ReadOutput(string program, IReadOnlyList<string> arguments) => null;

    public bool Start(string program, IReadOnlyList<string> arguments)
    {
        lock (Started)
        {
            Started.Add([program, .. arguments]);
        }

        return !IsMissingPrograms;
    }
}
