using System.Runtime.InteropServices;
using Zentra.Engine;

namespace Zentra.Desktop;

/// <summary>
/// Ends the run on SIGTERM or SIGINT the way the window's close button does: the first signal asks the run to stop and
/// keeps the process alive while it closes in order; a second signal, for a shutdown that hangs, ends the process at
/// once with the signal's own default action.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    private readonly Action _requestStop;
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

    /// <param name="requestStop">Asks the run to end; called on a signal thread, so it must be thread-safe.</param>
    public ShutdownSignals(Action requestStop)
    {
        _requestStop = requestStop;
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
        ];
    }

    /// <summary>
    /// Takes one signal: true (the default action is held back) for the first, which asks the run to stop; false for
    /// any later one, whose default action ends the process.
    /// </summary>
    public bool Take(PosixSignal signal)
    {
        if (Interlocked.Increment(ref _received) > 1)
        {
            Log.Warning("[ShutdownSignals] {0} again while closing; ending at once", Name(signal));
            return false;
        }
        Log.Info("[ShutdownSignals] {0} received; closing the app", Name(signal));
        _requestStop();
        return true;
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }

    private void OnSignal(PosixSignalContext context) => context.Cancel = Take(context.Signal);

    private static string Name(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGTERM => "SIGTERM",
        PosixSignal.SIGINT => "SIGINT",
        _ => signal.ToString(),
    };
}
