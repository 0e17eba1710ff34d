using System.Globalization;
using System.Threading;

namespace Varnok.Game.Diag.TestLab;

// The UI-thread watch and the cover closer. A phone's platform delivers input and lifecycle events on a UI thread of
// its own, which a slow ad can freeze, and shows foreign screens over the game; the desktop has neither, so the watch
// keeps its record, says so, and reports that it saw nothing. Main thread.
public sealed partial class TestLabLoop
{
    /// <summary>What the watch counted during a run; its flags are read and written with full barriers.</summary>
    public sealed class UiWatch
    {
        private bool m_run = true;
        private bool m_closer;
        private string m_step = "start";

        public bool Run
        {
            get => Volatile.Read(ref m_run);
            set => Interlocked.Exchange(ref m_run, value);
        }

        public bool Closer
        {
            get => Volatile.Read(ref m_closer);
            set => Interlocked.Exchange(ref m_closer, value);
        }

        public string Step
        {
            get => Volatile.Read(ref m_step);
            set => Interlocked.Exchange(ref m_step, value);
        }

        public readonly Lock sync = new();
        public int pings;
        public int over_1s;
        public int over_5s;
        public double max_ms;
        public string max_step = "";
        public readonly List<string> stalls = [];
        public readonly List<string> closes = [];
    }

    private const int ListedStalls = 12;

    private static UiWatch? s_watch;

    /// <summary>Makes the watch's record; a watch thread needs a platform UI thread, which this host does not have.</summary>
    private static void StartWatch()
    {
        s_watch = new UiWatch();
        Log("UI thread watch: this platform has no UI thread of its own to watch and no foreign screens to close");
    }

    public static void ArmCloser(bool armed)
    {
        if (s_watch is { } watch)
            watch.Closer = armed;
    }

    /// <summary>Stops the watch and gives the result's "ui" section.</summary>
    private static string StopWatch()
    {
        if (s_watch is not { } watch)
            return "\"ui\":null";
        watch.Run = false;
        watch.Closer = false;
        lock (watch.sync)
        {
            string stalls = string.Join(',', watch.stalls.Take(ListedStalls).Select(entry => $"\"{Esc(entry)}\""));
            string closes = string.Join(',', watch.closes.Select(entry => $"\"{Esc(entry)}\""));
            Log(
                string.Format(
                    CultureInfo.InvariantCulture,
                    "UI thread: {0} pings, max {1} ms during '{2}', >1 s {3}, >5 s {4}; closes: {5}",
                    watch.pings,
                    F(watch.max_ms),
                    watch.max_step,
                    watch.over_1s,
                    watch.over_5s,
                    string.Join(" | ", watch.closes)
                )
            );
            return $"\"ui\":{{\"pings\":{watch.pings},\"max_ms\":{F(watch.max_ms)},\"max_step\":\"{Esc(watch.max_step)}\""
                + $",\"over_1s\":{watch.over_1s},\"over_5s\":{watch.over_5s},\"stalls\":[{stalls}],\"closes\":[{closes}]}}";
        }
    }

    /// <summary>A phone lists the foreign activities that come to the front; this host has none to track.</summary>
    private static void TrackActivities() =>
        Log("activity tracking: this platform shows no foreign screens over the game");
}
