using System.Runtime.InteropServices;
using Quillbee.Engine;

namespace Quillbee.Desktop.Platform;

/// <summary>
/// Closes the window the ordinary way when the system or the terminal asks the program to end (a log-out, `kill`,
/// Ctrl+C, a closed terminal): the request is handed to the game's own thread, which closes as if the window's close
/// button had been pressed. A second request ends the program at once, as it would have without this.
/// </summary>
internal sealed class CloseSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly Action<string> _askToClose;
    private int _asked;

    private CloseSignals(Action<string> askToClose) => _askToClose = askToClose;

    public static CloseSignals Register(Action<string> askToClose)
    {
        var signals = new CloseSignals(askToClose);
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.On));
            }
            catch (PlatformNotSupportedException)
            {
                // not a request this system sends
            }
        }
        return signals;
    }

    private void On(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref _asked, 1) == 1) return; // the second time: the system's own way, at once
        context.Cancel = true;
        _askToClose(context.Signal switch
        {
            PosixSignal.SIGTERM => "SIGTERM",
            PosixSignal.SIGINT => "SIGINT",
            PosixSignal.SIGHUP => "SIGHUP",
            _ => context.Signal.ToString(),
        });
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
