using System.Runtime.InteropServices;

namespace CloverSkillet.Desktop;

/// <summary>
/// Ctrl+C, SIGTERM and SIGHUP ask the game to quit as closing the window does: the run loop sees
/// the request at its next frame, the quit hook saves everything and schedules the reminders, and
/// the embedded service is stopped before the process exits. The default (die at once, saving
/// nothing) is cancelled.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile int _signal;

    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>True once a quit signal came in.</summary>
    public bool received => _signal != 0;

    /// <summary>The signal that came in first, for the log.</summary>
    public string name => (PosixSignal)_signal switch
    {
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGTERM => "SIGTERM",
        PosixSignal.SIGHUP => "SIGHUP",
        var other => other.ToString(),
    };

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        // Runs on a thread of its own: only the flag is set here, the main thread does the rest.
        Interlocked.CompareExchange(ref _signal, (int)context.Signal, 0);
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
        _registrations.Clear();
    }
}
