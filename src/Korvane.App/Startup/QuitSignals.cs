using System.Runtime.InteropServices;
using Brenmark.Loop;

namespace Korvane.App.Startup;

/// <summary>
/// Ctrl+C (SIGINT) and a polite kill (SIGTERM, as a desktop session or a service manager sends on
/// logout or stop) end the run through the normal quit sequence, so settings and the log are written
/// as on a window close. The signals are taken for as long as the value lives.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;

    public QuitSignals(Engine engine)
    {
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            engine.Posts.Post(engine.Quit);
        }
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal)];
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
