using Engine.Platform;

namespace Engine.Tests.Support;

/// <summary>A process launcher that answers from a script and records what it was asked to start.</summary>
internal sealed class ScriptedLauncher : IProcessLauncher
{
    public Dictionary<string, string?> Outputs { get; } = [];

    /// <summary>Each query as the program followed by its arguments.</summary>
    public List<string[]> Queries { get; } = [];

    /// <summary>Each start as the program followed by its arguments.</summary>
    public List<string[]> Started { get; } = [];

    public bool CanStart { get; set; } = true;

    public string? ReadOutput(string program, IReadOnlyList<string> arguments)
    {
        Queries.Add([program, .. arguments]);
        return Outputs.GetValueOrDefault(program);
    }

    public bool Start(string program, IReadOnlyList<string> arguments)
    {
        Started.Add([program, .. arguments]);
        return CanStart;
    }
}
