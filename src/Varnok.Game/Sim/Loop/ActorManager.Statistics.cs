/*
 * Gathers the loop's counters and feeds the frame, phase, HUD and split logs. RecordPlan and
 * CountActors run while a frame is being set up, RecordTask and RecordCut report on a task's
 * outcome, and ResetStatics returns the shared state to its starting values. The counters are
 * static, so managers share them, and they are updated without locks.
 */
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Loop.Probes;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Split;
using Varnok.Game.Sim.Tuning;

namespace Varnok.Game.Sim.Loop;

// What the loop counts for the HUD and the log. Main thread.
public sealed partial class ActorManager
{
    // Totals, which the HUD reads and may zero.
    public static int s_stat_steps;
    public static double s_stat_sim_ms;
    public static int s_stat_capped_frames;
    public static int s_stat_cut_tasks;
    public static int s_stat_cut_steps;
    public static double s_stat_cut_wait_ms;
    public static int s_stat_backstop_sleeps;
    public static int s_stat_group_sleeps;

    // Counts of the last frame.
    public static int s_stat_awake;
    public static int s_stat_actors;

    /// <summary>How the helper team stood at the last join.</summary>
    public static SplitTeamStatus SplitStatus { get; private set; }

    private static FrameTimingLog s_frame_timing = new();
    private static PhaseLog s_phase_log = new();
    private static HudLog s_hud_log = new();

    public static SplitStats SplitStats { get; private set; } = new();

    /// <summary>
    /// Logs are replaced, not emptied, so a reference to the old SplitStats no longer receives
    /// counts. State kept per manager, such as the step serial, is untouched. A new static counter
    /// needs a line here too.
    /// </summary>
    public static void ResetStatics()
    {
        s_stat_steps = s_stat_capped_frames = s_stat_cut_tasks = s_stat_cut_steps = 0;
        s_stat_backstop_sleeps = s_stat_group_sleeps = s_stat_awake = s_stat_actors = 0;
        s_stat_sim_ms = s_stat_cut_wait_ms = 0;
        SplitStatus = default;
        s_frame_timing = new();
        s_phase_log = new();
        s_hud_log = new();
        SplitStats = new();
        LastSpawnFrame = -1;
        StepBudget.s_step_cap_long = true;
        LoopFailures.ResetStatics();
        Actor.ResetSplitStatics();
    }

    /// <summary>The loop's fragment of the HUD: median frame timings, and the dearest phases since the last call.</summary>
    public static string DiagHudText() => s_frame_timing.HudText() + s_phase_log.TakeHudText();

    /// <summary>
    /// Counts one shortened task and adds up its losses: cuts of 30 and 50 steps make 2 tasks and
    /// 80 steps. The totals grow regardless of the timing switch.
    /// </summary>
    private static void RecordCut(int steps, float lostSeconds, double joinMs)
    {
        s_stat_cut_tasks++;
        s_stat_cut_steps += steps;
        s_stat_cut_wait_ms += joinMs;
        if (EngineFixes.diag_frame_timing)
            s_frame_timing.AddCut(steps, lostSeconds);
    }

    /// <summary>
    /// Must follow m_budget.Plan, whose result it reads. UpdateActors calls it before its early
    /// return, so frames that get no steps are recorded as well.
    /// </summary>
    private void RecordPlan()
    {
        s_stat_capped_frames += m_budget.Capped ? 1 : 0;
        if (EngineFixes.diag_hud_log && m_budget.Capped)
            s_hud_log.AddCappedFrame();
        if (EngineFixes.diag_frame_timing)
            s_frame_timing.AddPlan(m_budget, m_physics_steps);
    }

    /// <summary>
    /// Needs a finished task, because the simulation thread writes the time and may lower
    /// m_physics_steps, and must come before the next plan overwrites that count. A task planned at
    /// 40 steps and stopped after 25 therefore adds 25.
    /// </summary>
    private void RecordTask()
    {
        s_stat_steps += m_physics_steps;
        s_stat_sim_ms += m_sim_task_ms;
        if (EngineFixes.diag_hud_log)
            s_hud_log.AddTask(m_physics_steps, m_sim_task_ms);
        SplitStats.SplitTaskStats(TeamUsedInTask, m_split_team_steps_task, SplitAuto.Helpers(m_split_cfg_task));
        s_phase_log.CollectPhases(m_phase_task);
    }

    /// <summary>
    /// Only LOCAL_SIMULATED counts as awake. UpdateActors gets here only when steps are planned, so
    /// otherwise the earlier counts stay.
    /// </summary>
    private void CountActors()
    {
        s_stat_actors = m_actors.Count;
        s_stat_awake = 0;
        foreach (var actor in m_actors)
            s_stat_awake += actor.ar_state == ActorState.LOCAL_SIMULATED ? 1 : 0;
    }
}
