using System.Diagnostics;
using static SDL.SDL3;

namespace Varnok.Host.Desktop.Windowing;

/// <summary>Holds frames to a rate without drifting, and without rushing to catch up after a slow one. Main thread.</summary>
internal sealed class FrameLimiter
{
    private long m_due;

    public void Wait(int framesPerSecond)
    {
        if (framesPerSecond <= 0)
            return;

        long now = Stopwatch.GetTimestamp();
        m_due = Math.Max(now, m_due + Stopwatch.Frequency / framesPerSecond);
        SDL_DelayPrecise((ulong)Stopwatch.GetElapsedTime(now, m_due).TotalNanoseconds);
    }
}
