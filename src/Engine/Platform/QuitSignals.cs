using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>
/// SIGTERM and Ctrl+C as a quit request: the first asks the running application to quit, so that its loop ends
/// and the host tears down as after a close (writing what is unsaved); a second one, while that has not
/// finished, and one that comes before the application is known, end the process as the system would.
/// Registered before the host exists, so that it still stands while the host tears down.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration _terminate;
    private readonly PosixSignalRegistration _interrupt;

    public QuitSignals()
    {
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
    }

    /// <summary>The application the signals ask to quit, once the host exists.</summary>
    public ApplicationValues? Application { get; set; }

    public void Dispose()
    {
        _terminate.Dispose();
        _interrupt.Dispose();
    }

    private void OnSignal(PosixSignalContext signal)
    {
        if (Application is not { QuitRequested: false } running)
        {
            return;
        }

        signal.Cancel = true;
        running.Quit();
    }
}
