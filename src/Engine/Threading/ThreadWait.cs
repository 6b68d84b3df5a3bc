namespace Engine.Threading;

#pragma warning disable RS0030 // Workers that poll for the main thread really wait; this is the one place they do.

/// <summary>A real wait of the calling thread, for workers that poll (never the main thread).</summary>
public static class ThreadWait
{
    public static void Sleep(int milliseconds) => Thread.Sleep(Math.Max(0, milliseconds));
}
#pragma warning restore RS0030
