using System.Threading;

namespace Varnok.Lab.Soak;

/// <summary>
/// Ends the process when the main thread has not finished a frame for a long time: a hang cannot report itself.
/// Its own thread watches the beats of the main thread.
/// </summary>
internal sealed class Watchdog : IDisposable
{
    public const int HangExitCode = 3;

    // A map loads in a few seconds on a busy machine; far longer means that something waits for ever.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    private readonly Timer m_timer;
    private long m_lastBeat = Environment.TickCount64;

    public Watchdog() => m_timer = new Timer(_ => Check(), null, Interval, Interval);

    /// <summary>Main thread, once a frame.</summary>
    public void Beat() => Interlocked.Exchange(ref m_lastBeat, Environment.TickCount64);

    public void Dispose() => m_timer.Dispose();

    private void Check()
    {
        long silent = Environment.TickCount64 - Interlocked.Read(ref m_lastBeat);
        if (silent < Patience.TotalMilliseconds)
            return;

        Console.Error.WriteLine($"hang: no frame has ended for {silent / 1000} s");
        Environment.Exit(HangExitCode);
    }
}
