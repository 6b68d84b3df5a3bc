namespace Gravelisk.Benchmarks;

/// <summary>The machine's load averages, which every timed figure is read beside on a shared machine.</summary>
internal static class MachineLoad
{
    /// <summary>The 1, 5 and 15 minute load averages, and the number of cores.</summary>
    public static string Now()
    {
        try
        {
            return $"{string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3))} on {Environment.ProcessorCount} cores";
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
