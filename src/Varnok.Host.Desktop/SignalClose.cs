using System.Runtime.InteropServices;
using Varnok.Host.Desktop.Windowing;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Timer = System.Threading.Timer;

namespace Varnok.Host.Desktop;

/// <summary>
/// Closes the game on an interrupt or terminate signal as the window's own button does. The main loop sees that only
/// between frames, so a process still running a little later, as in the middle of a long load, is ended outright, and
/// at once on a second signal. The runtime's signal thread calls it.
/// </summary>
internal sealed class SignalClose : IDisposable
{
    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(5);

    /// <summary>How long a close that the main loop has taken may go on, saving and letting go, before it is cut short.</summary>
    private static readonly TimeSpan ShutdownGrace = TimeSpan.FromSeconds(30);

    private readonly PosixSignalRegistration[] m_registrations;
    private readonly Lock m_gate = new();
    private Timer? m_deadline;
    private bool m_shutdownGraceGiven;
    private volatile bool m_loopEnded;

    public SignalClose() => m_registrations = [CloseOn(PosixSignal.SIGINT), CloseOn(PosixSignal.SIGTERM)];

    /// <summary>The main loop has ended and the host is letting go in order. Main thread.</summary>
    public void LoopEnded() => m_loopEnded = true;

    public void Dispose()
    {
        foreach (var registration in m_registrations)
            registration.Dispose();
        lock (m_gate)
            m_deadline?.Dispose();
    }

    private PosixSignalRegistration CloseOn(PosixSignal signal) => PosixSignalRegistration.Create(signal, context =>
        {
            context.Cancel = true;
            lock (m_gate)
            {
                if (m_deadline is not null)
                    End(signal);
                m_deadline = new Timer(_ => Expire(signal), null, Grace, Timeout.InfiniteTimeSpan);
            }
            EventPump.PostClose();
        });

    /// <summary>
    /// Ends a process whose main loop has not taken the close; one that has is closing in order and gets the longer
    /// shutdown grace, so that what it saves on the way out is not cut off.
    /// </summary>
    private void Expire(PosixSignal signal)
    {
        lock (m_gate)
        {
            bool taken = m_loopEnded || Lifecycle.Closing || Lifecycle.QuitRequested;
            if (taken && !m_shutdownGraceGiven)
            {
                m_shutdownGraceGiven = true;
                m_deadline?.Change(ShutdownGrace, Timeout.InfiniteTimeSpan);
                return;
            }
        }
        End(signal);
    }

    private static void End(PosixSignal signal)
    {
        Log.Warning($"[Host] {signal} was not answered within {Grace.TotalSeconds} s: the process ends");
        Environment.Exit(ExitCodeOf(signal));
    }

    /// <summary>What a shell reports for a process that a signal ended: 128 and the signal's number.</summary>
    private static int ExitCodeOf(PosixSignal signal) => 128 + (signal == PosixSignal.SIGINT ? 2 : 15);
}
