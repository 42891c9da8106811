using System.Runtime.InteropServices;
using Engine.Logging;

namespace Shell;

/// <summary>
/// SIGTERM and SIGINT (a system shutting down, a service manager, Ctrl+C) end the run the way
/// closing the window does: the frames stop and the program's own end follows, which writes what
/// is held in memory and closes the browser. While that end is under way, a second signal is left
/// to end the process at once, for a user who does not want to wait.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly CancellationTokenSource _stop;
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

    public QuitSignals(CancellationTokenSource stop)
    {
        ArgumentNullException.ThrowIfNull(stop);
        _stop = stop;
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal)];
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }

    // Runs on a thread of the runtime's, not the main thread: only the stop is signalled here.
    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref _received, 1) != 0)
        {
            return;
        }

        context.Cancel = true;
        EngineLog.Log($"{context.Signal} received: quitting");
        _stop.Cancel();
    }
}
