namespace Engine.Platform;

/// <summary>Runs other programs with their arguments as a list, never through a shell.</summary>
public interface IProcessLauncher
{
    /// <summary>Runs a program to its end and gives what it printed, or none when it is missing, fails or takes too long.</summary>
    string? ReadOutput(string program, IReadOnlyList<string> arguments);

    /// <summary>Starts a program without waiting for it; false when it cannot be started.</summary>
    bool Start(string program, IReadOnlyList<string> arguments);
}
