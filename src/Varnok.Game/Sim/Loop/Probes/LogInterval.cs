using Varnok.Game.Sim.Threading;

namespace Varnok.Game.Sim.Loop.Probes;

/// <summary>Paces a periodic log line by the wall clock, from the first time it is asked. Main thread.</summary>
internal sealed class LogInterval
{
    private const double FT_LOG_SECONDS = 5;

    private long? m_start;

    /// <summary>The seconds since the last line when the next one is due; else null.</summary>
    public double? TakeElapsed()
    {
        long now = Ticks.Now;
        m_start ??= now;
        double seconds = Ticks.ToSeconds(now - m_start.Value);
        if (seconds < FT_LOG_SECONDS)
            return null;

        m_start = now;
        return seconds;
    }
}
