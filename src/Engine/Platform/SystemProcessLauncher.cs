/*
 * Runs programs directly, without a shell: one method waits for the printed text, the other leaves
 * the program running. Both take their start settings from one helper and report a launch the
 * system refuses as null or false.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Engine.Platform;

/// <summary>Runs the machine's programs, each argument passed as it stands.</summary>
public sealed class SystemProcessLauncher : IProcessLauncher
{
    /// <summary>How long <see cref="ReadOutput"/> waits: the programs it asks are quick lookups.</summary>
    public const int OutputTimeoutMilliseconds = 2000;

    public string? ReadOutput(string program, IReadOnlyList<string> arguments)
    {
        var start = Describe(program, arguments);
        start.RedirectStandardOutput = true;
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            // Reading starts before the wait, since a program that fills the pipe's buffer would
            // block on writing and run into the timeout.
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(OutputTimeoutMilliseconds))
            {
                process.Kill(entireProcessTree: true);
                return null;
            }

            // Exit code 1 gives null even if text was printed; code 0 without output gives an
            // empty string.
            return process.ExitCode == 0 ? output.GetAwaiter().GetResult() : null;
        }
        catch (Exception exception) when (exception is Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }

    public bool Start(string program, IReadOnlyList<string> arguments)
    {
        try
        {
            // Disposing releases only the handle; the program runs on.
            using var process = Process.Start(Describe(program, arguments));
            return process is not null;
        }
        catch (Exception exception) when (exception is Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }

    private static ProcessStartInfo Describe(string program, IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var argument in arguments)
        {
            // The list escapes each entry, so "a b" arrives as one argument.
            start.ArgumentList.Add(argument);
        }

        return start;
    }
}
