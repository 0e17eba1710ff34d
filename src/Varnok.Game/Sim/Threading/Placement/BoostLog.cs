using System.Threading;
using Varnok.Host.Platform;

namespace Varnok.Game.Sim.Threading.Placement;

/// <summary>The things that thread placement says once per run, however often they happen.</summary>
[Flags]
internal enum BoostNotice
{
    SimThreadStarted = 1,
    OwnAffinity = 4,
    HintOff = 8,
    HelperNice = 16,
    HelperStarted = 32,
    TaskList = 64,
    HostAffinity = 128,
}

/// <summary>The log lines of thread placement. Any thread.</summary>
internal sealed class BoostLog
{
    private int m_logged;

    public static string Describe(Exception error) => $"{error.GetType().Name} {error.Message}";

    public void LogOnce(BoostNotice notice, string message)
    {
        if ((Interlocked.Or(ref m_logged, (int)notice) & (int)notice) == 0)
            Log.Info(message);
    }
}
