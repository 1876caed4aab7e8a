using System.Runtime.InteropServices;

namespace Headcount.Desktop;

/// <summary>
/// Turns a request to end the program (SIGTERM from the system or a script, Ctrl+C in the terminal)
/// into a flag the loop reads, so the game ends like a closed window: the frame finishes, the save is
/// written, and the program exits 0 instead of dying mid-frame.
/// </summary>
internal sealed class StopSignal : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile bool _requested;

    public StopSignal()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, Handle)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    public bool Requested => _requested;

    private void Handle(PosixSignalContext context)
    {
        context.Cancel = true; // the loop ends the program itself
        _requested = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
