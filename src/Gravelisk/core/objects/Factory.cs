namespace Orvandel.Core;

/// <summary>
/// The registry of running managers, and the way every class finds a manager by type. Registrations
/// happen on the main thread; workers read a snapshot that is replaced whole, so they need no lock.
/// </summary>
public static class Factory
{
    private static IManager[] _managers = [];

    public static int ManagerCount => Volatile.Read(ref _managers).Length;

    public static bool RegisterManager(IManager? manager)
    {
        var current = Volatile.Read(ref _managers);
        if (manager is null || Array.IndexOf(current, manager) >= 0)
        {
            return false;
        }

        Volatile.Write(ref _managers, [.. current, manager]);
        return true;
    }

    public static bool UnregisterManager(IManager? manager)
    {
        var current = Volatile.Read(ref _managers);
        var index = manager is null ? -1 : Array.IndexOf(current, manager);
        if (index < 0)
        {
            return false;
        }

        Volatile.Write(ref _managers, [.. current[..index], .. current[(index + 1)..]]);
        return true;
    }

    /// <summary>The first registered manager that is a <typeparamref name="TManager"/>, or none.</summary>
    public static TManager? GetManager<TManager>()
        where TManager : class
    {
        foreach (var manager in Volatile.Read(ref _managers))
        {
            if (manager is TManager match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Forgets every manager; for a host that starts over (tests).</summary>
    internal static void Clear() => Volatile.Write(ref _managers, []);
}
