using System.Runtime.InteropServices;
using Engine;

namespace Game;

/// <summary>
/// Turns SIGINT (Ctrl+C) and SIGTERM into a quit at the end of the current frame, so the shutdown runs,
/// the scripts see it and the last log lines and preferences are written.
/// </summary>
/// <remarks>The handlers run on a thread of the runtime; the frame loop reads <see cref="Received"/>.</remarks>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private int received;

    public QuitSignals() =>
        registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal)];

    public bool Received => Volatile.Read(ref received) != 0;

    public void Dispose()
    {
        foreach (var registration in registrations)
            registration.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        // A second signal ends the process the default way, should the shutdown itself hang.
        if (Interlocked.Exchange(ref received, 1) != 0)
            return;
        context.Cancel = true;
        Debug.Log($"lantern_hop: {context.Signal} received, quitting at the end of the frame");
    }
}
