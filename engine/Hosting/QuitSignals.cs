using System.Runtime.InteropServices;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Hosting;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM quit a run the way closing the window does: the host ends after the
/// current frame and shuts down (quit save, "Shut down." logged, exit code 0). A second Ctrl+C while
/// quitting is left to the default handling, which ends the process at once; a SIGTERM that comes
/// again (a script or a process manager repeating its request) lets the quit under way finish.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    readonly PosixSignalRegistration[] _registrations;
    int _received;

    public QuitSignals(GameHost host)
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, c => OnSignal(host, c, "SIGINT")),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => OnSignal(host, c, "SIGTERM")),
        ];
    }

    void OnSignal(GameHost host, PosixSignalContext context, string name)
    {
        bool again = Interlocked.Increment(ref _received) > 1;
        if (again && context.Signal == PosixSignal.SIGINT) return;
        context.Cancel = true;
        if (again)
        {
            Log.Write(host.World, LogLevel.Info, $"{name} received again; the quit under way goes on.");
            return;
        }
        Log.Write(host.World, LogLevel.Info, $"{name} received; quitting.");
        host.RequestQuit();
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in _registrations) r.Dispose();
    }
}
