/*
 * Runs the simulation step work as one task on a single-thread pool while the frame goes on. Kick
 * prepares the helper team, resets the per-task state and starts the task; SyncWithSimThread joins
 * it, and after a successful join TakeResults passes its timing to the step budget and, while the
 * helper team is enabled, to the split tuner, whose choice the next Kick reads. The pending flag
 * pairs the two calls: once a task is started, its results and the team may be touched here only
 * after the join.
 */
using System.Threading;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Loop.Probes;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Split;
using Varnok.Game.Sim.Threading;
using Varnok.Game.Sim.Threading.Placement;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using ThreadPool = Varnok.Game.Sim.Threading.ThreadPool;

namespace Varnok.Game.Sim.Loop;

// Starting and joining the frame's simulation task, and keeping the helper team. Main thread.
public sealed partial class ActorManager
{
    private const float MaxStopGraceMs = 100;
    private static readonly ProfileMarker WaitForSim = new("ActorManager.WaitForSim");

    private readonly Action m_update_physics;
    private readonly SplitAuto m_split_auto = new();
    private ThreadPool? m_sim_thread_pool;
    private Task? m_sim_task;
    private bool m_sim_task_pending;
    /// <summary>
    /// Compared with the current frame at the join, to tell a task that ran beside a frame from one
    /// joined in the frame that started it.
    /// </summary>
    private int m_sim_task_frame = -1;
    private int m_sim_task_fail_streak;
    private double m_sim_clock;
    private SimTeam? m_split_team;
    private bool m_split_team_failed;
    /// <summary>
    /// Chosen before the task starts and reported back with its timing at the join. It stays 0 when
    /// no team could be prepared.
    /// </summary>
    private int m_split_cfg_task;

    /// <summary>Seconds simulated by the tasks joined so far.</summary>
    public double GetSimClock() => m_sim_clock;

    public bool IsSplitTeamFailed() => m_split_team_failed;

    /// <summary>Waits for the running task. Afterwards the caller may touch every actor, until the next task starts.</summary>
    public void SyncWithSimThread()
    {
        // With nothing pending this returns at once, so callers may sync repeatedly at no cost.
        if (!m_sim_task_pending)
            return;

        long joinStart = Ticks.Now;
        bool overlapped = m_sim_task_frame != Clock.FrameCount;
        // The task is still running, so the deadline goes out by a volatile write. A grace of 250
        // ms is clamped to 100, which puts the deadline 100 ms after the join began.
        if (overlapped && EngineFixes.frame_sim_early_stop && StepCapActive())
            Volatile.Write(
                ref m_sim_stop_ticks,
                joinStart + Ticks.FromMs(Math.Clamp(EngineFixes.frame_sim_stop_grace_ms, 0, MaxStopGraceMs))
            );

        bool succeeded = JoinTask();
        // Cleared after a failed join too, so the same task is not joined twice. Its results are
        // then skipped and the simulation clock stands still.
        m_sim_task_pending = false;
        if (succeeded)
            TakeResults(joinStart, overlapped);
        LoopFailures.ReportActorStepException();
        if (m_split_team?.Error is { } error)
            OnSplitTeamFailed(error);
        SplitStatus = new SplitTeamStatus(EngineFixes.split_team, m_split_team_failed, m_split_auto.HudText);
    }

    /// <summary>Gives a helper team that has failed another chance.</summary>
    public void ResetSplitTeam()
    {
        // The running task may be using the team, so it must end before the team is disposed.
        SyncWithSimThread();
        DisposeSplitTeam();
        m_split_team_failed = false;
    }

    private void Kick()
    {
        m_sim_thread_pool ??= new ThreadPool(1, ThreadRole.Sim);
        if (App.g_thread_pool is null)
            App.CreateThreadPool();
        PrepareSplitTeam();
        m_sim_task_frame = Clock.FrameCount;
        s_frame_timing.OnKick();
        // Lifts the deadline a late join may have set for the previous task. This must precede the
        // start, or the new task would begin with a deadline already past.
        m_sim_stop_ticks = long.MaxValue;
        m_sim_cut_steps = 0;
        m_sim_task = m_sim_thread_pool.RunTask(m_update_physics, m_sim_task);
        m_sim_task_pending = true;
        // With asynchronous physics off, the task is joined in the frame that started it, so it
        // does not count as overlapped and teaches the budget nothing.
        if (!App.app_async_physics.getBool())
            SyncWithSimThread();
    }

    private bool JoinTask()
    {
        try
        {
            using var _ = WaitForSim.Sample();
            m_sim_task!.join();
            m_sim_task_fail_streak = 0;
            return true;
        }
        catch (Exception error)
        {
            // Counts failures in a row: the first reports 1, the next 2, and a successful join
            // returns it to 0.
            LoopFailures.OnTaskException(error, ++m_sim_task_fail_streak);
            return false;
        }
    }

    /// <param name="overlapped">The task ran beside a frame, so its timing says what a frame can afford.</param>
    private void TakeResults(long joinStart, bool overlapped)
    {
        long joined = Ticks.Now;
        var timing = new TaskTiming(
            m_physics_steps,
            m_sim_task_ms,
            Ticks.ToMs(joinStart - m_sim_task_start_ticks),
            Ticks.ToMs(joined - joinStart)
        );
        if (m_sim_cut_steps > 0)
            RecordCut(m_sim_cut_steps, m_budget.FoldCutSteps(m_sim_cut_steps), timing.JoinMs);
        RecordTask();
        MobileThreadBoost.OnSimTaskJoined(m_physics_steps, m_sim_task_ms);
        if (overlapped)
            LearnFrom(timing);
        s_frame_timing.OnJoined(joined);
        m_sim_clock += m_physics_steps * (double)SimConstants.PHYSICS_DT;
    }

    private void LearnFrom(in TaskTiming timing)
    {
        // The sample goes in first, because the split tuner below is given the budget's Capped
        // state.
        m_budget.AddSample(timing);
        if (EngineFixes.split_team && !m_split_team_failed)
        {
            m_split_auto.EndTask(
                new SplitSample(
                    m_split_cfg_task,
                    timing.Steps,
                    m_split_team_steps_task,
                    timing.TaskMs,
                    timing.AvailableMs,
                    m_budget.Capped,
                    timing.JoinMs,
                    TeamUsedInTask,
                    Clock.UnscaledDeltaTime
                )
            );
        }

        if (EngineFixes.diag_frame_timing)
            s_frame_timing.RecordFrameTiming(timing, m_sim_task_start_ticks);
    }

    private SimTeam? TeamUsedInTask => m_split_team is { UsedThisTask: true } team ? team : null;

    private void PrepareSplitTeam()
    {
        m_split_cfg_task = 0;
        int helpers = Math.Min(EngineFixes.split_helpers, EngineFixes.SPLIT_MAX_HELPERS);
        if (EngineFixes.split_team && helpers > 0 && !m_split_team_failed)
        {
            try
            {
                // Without a team the comparison with null is false, and creation follows below. A
                // team of 2 is replaced when 3 helpers are wanted, while a team of 3 is kept when
                // 2 are.
                if (m_split_team?.Capacity < helpers)
                    DisposeSplitTeam();
                m_split_team ??= new SimTeam(helpers);
                m_split_cfg_task = m_split_auto.ConfigForNextTask;
            }
            catch (Exception error)
            {
                OnSplitTeamFailed(error);
            }
        }

        // Runs after a failure as well: the team is then null, so the reserve is 0.
        MobileThreadBoost.SetSplitReserve(
            m_split_team is not null && EngineFixes.split_team ? m_split_auto.ReserveHelpers : 0
        );
    }

    private void OnSplitTeamFailed(Exception reason)
    {
        Log.Error($"[Qor|Split] team failed, helpers off for this map: {reason}");
        // Keeps PrepareSplitTeam from building another team until ResetSplitTeam clears the flag.
        m_split_team_failed = true;
        DisposeSplitTeam();
    }

    private void DisposeSplitTeam()
    {
        m_split_team?.Dispose();
        m_split_team = null;
        MobileThreadBoost.SetSplitReserve(0);
    }
}
