using System.Diagnostics;
using System.Diagnostics.Tracing;

namespace Varnok.Host.Platform;

/// <summary>
/// A named section of code: <c>using var _ = Marker.Sample();</c>. It sums its time, and a .NET trace of the
/// provider "Varnok" shows each sample. Any thread.
/// </summary>
public sealed class ProfileMarker(string name)
{
    private long m_ticks;

    public string Name => name;
    public TimeSpan Total => Stopwatch.GetElapsedTime(0, Interlocked.Read(ref m_ticks));

    public Scope Sample() => new(this, Stopwatch.GetTimestamp());

    private void Record(long start)
    {
        long ticks = Stopwatch.GetTimestamp() - start;
        Interlocked.Add(ref m_ticks, ticks);
        if (Trace.Source.IsEnabled())
            Trace.Source.Sample(name, ticks * 1_000_000 / Stopwatch.Frequency);
    }

    public readonly struct Scope(ProfileMarker marker, long start) : IDisposable
    {
        public void Dispose() => marker.Record(start);
    }

    [EventSource(Name = "Varnok")]
    private sealed class Trace : EventSource
    {
        public static readonly Trace Source = new();

        [Event(1)]
        public void Sample(string marker, long microseconds) => WriteEvent(1, marker, microseconds);
    }
}
