using System.Diagnostics;
using System.Threading;
using Varnok.Host.Scene;

namespace Varnok.Lab.Shots;

/// <summary>
/// Keeps an eye on one shot from a timer thread: says on the terminal how far a slow shot has got, and ends the run
/// with an error when a shot takes far longer than any should, so that a run never hangs in silence.
/// </summary>
internal sealed class ShotWatch : IDisposable
{
    /// <summary>A shot under full load on software rendering takes a few minutes; this is several times that.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(12);

    /// <summary>The exit code of a run that gave up on a shot.</summary>
    public const int GaveUp = 3;

    private static readonly TimeSpan ReportEvery = TimeSpan.FromMinutes(2);

    private readonly string m_name;
    private readonly long m_start = Stopwatch.GetTimestamp();
    private readonly Timer m_timer;

    public ShotWatch(string name)
    {
        m_name = name;
        m_timer = new Timer(_ => Check(), null, ReportEvery, ReportEvery);
    }

    public void Dispose() => m_timer.Dispose();

    private void Check()
    {
        var taken = Stopwatch.GetElapsedTime(m_start);
        if (taken < Limit)
        {
            Console.Error.WriteLine(
                $"{m_name}: still at it after {taken.TotalMinutes:0} min, at frame {Clock.FrameCount}"
            );
            return;
        }
        Console.Error.WriteLine(
            $"{m_name} failed: not done after {Limit.TotalMinutes:0} min, at frame {Clock.FrameCount}. Either its "
                + "frames draw far too slowly or it waits for something that never comes; the run stops here."
        );
        Environment.Exit(GaveUp);
    }
}
