using System.Threading;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Sim.Actors;
using Varnok.Host.Platform;

namespace Varnok.Game.Sim.Loop;

/// <summary>A lasting failure of the loop, reduced to its innermost cause.</summary>
/// <param name="Where">"frame", "sim_task" or "actor_step".</param>
/// <param name="At">The first line of the stack trace.</param>
public readonly record struct LoopFailure(string Where, string Type, string Message, string At);

/// <summary>
/// Keeps a fault in one actor, task or frame from stopping the game or flooding the log. Main thread, except
/// <see cref="OnActorStepException"/>, which runs on whichever thread stepped the actor.
/// </summary>
public static class LoopFailures
{
    private const int EXC_REPORT_COUNT = 30;
    private const int AlwaysLogged = 5;
    private const int LogInterval = 600;

    private static readonly HashSet<string> s_exc_events_sent = [];
    private static int s_frame_exc_count;
    private static int s_sim_task_exc_count;
    private static int s_step_exc_count;
    private static Exception? s_step_exc;

    /// <summary>Raised at most once per run for each place that fails.</summary>
    public static event Action<LoopFailure>? Reported;

    public static void OnFrameException(Exception error)
    {
        if (LogThrottled(ref s_frame_exc_count, error, countedBefore: true) == EXC_REPORT_COUNT)
            ReportException("frame", error);
    }

    internal static void ResetStatics()
    {
        s_exc_events_sent.Clear();
        s_frame_exc_count = s_sim_task_exc_count = s_step_exc_count = 0;
        s_step_exc = null;
        Reported = null;
    }

    /// <param name="streak">Failed joins in a row, this one included.</param>
    internal static void OnTaskException(Exception error, int streak)
    {
        LogThrottled(ref s_sim_task_exc_count, error, countedBefore: true);
        if (streak == EXC_REPORT_COUNT)
            ReportException("sim_task", error);
    }

    /// <summary>Takes the actor out of the rest of the task and asks for its reset. The others go on.</summary>
    internal static void OnActorStepException(Actor actor, Exception error)
    {
        LogThrottled(ref s_step_exc_count, error, countedBefore: false);
        Interlocked.CompareExchange(ref s_step_exc, error, null);
        actor.ar_update_physics = false;
        if (actor.m_ongoing_reset)
            return;

        actor.m_ongoing_reset = true;
        actor.RequestModify(ActorModifyRequest.Type.RESET_EXPLODED);
    }

    internal static void ReportActorStepException()
    {
        if (Interlocked.Exchange(ref s_step_exc, null) is { } error)
            ReportException("actor_step", error);
    }

    /// <summary>
    /// Logs the first five failures of a kind, then one in 600: the 601st, 1,201st, ... of a frame or task, whose
    /// repeats are counted before the failure, and the 600th, 1,200th, ... of an actor's step.
    /// </summary>
    private static int LogThrottled(ref int counter, Exception error, bool countedBefore)
    {
        int count = Interlocked.Increment(ref counter);
        int turn = countedBefore ? count - 1 : count;
        if (count <= AlwaysLogged || turn % LogInterval == 0)
            Log.Error(error);
        return count;
    }

    private static void ReportException(string where, Exception error)
    {
        if (!s_exc_events_sent.Add(where))
            return;

        var cause = error.GetBaseException();
        string at = (cause.StackTrace ?? "").Split('\n')[0].Trim();
        Guard.Raise(Reported, new LoopFailure(where, cause.GetType().Name, cause.Message, at));
    }
}
