/*
 * Holds the starting values for the helper team, the worker pool, thread placement and the
 * adaptive render scale. The split_, thread_ and adaptive_scale prefixes open most of them to the
 * override file, with beam_split, worker_spin_us and ap_resume_trim listed by full name.
 */
namespace Varnok.Game.Sim.Tuning;

public static partial class EngineFixes
{
    // The helper team and the beam split.
    public static int beam_split = 0;
    public static bool split_team = false;
    public static int split_helpers = 2;
    public static int split_auto = 1;
    public static int split_nodes = 0;
    public static int split_parts = 4;
    public static int split_cut_chunks = 4;
    public static int split_node_chunks = 8;
    public static int split_helper_place = 1;
    public static bool split_helper_reserve = true;
    public static int split_helper_nice = -4;
    public static float split_margin = 0.04f;
    public static int split_stall_us = 150;
    public static int split_wait_ms = 50;
    public static int split_selfcheck = 0;
    public static float split_helper_slowdown = 1f;
    public static int split_stall_inject = 0;
    public static int split_stall_ms = 2;
    public static int split_diag_throw = 0;
    public static bool split_log = true;

    // Threads, the worker pool and the render scale.
    public static int worker_spin_us = WORKER_SPIN_US_DESKTOP;
    public static bool thread_hot_cap = true;
    public static int thread_place = 3;
    public static float thread_perf_ratio = 0.6f;
    public static int thread_sim_nice = 0;
    public static int thread_engine_main = 0;
    public static bool thread_adpf = true;
    public static float thread_adpf_fraction = 0.75f;
    public static bool thread_ios_qos = true;
    public static bool thread_diag = true;
    public static int thread_engine_workers = 0;
    public static int thread_pool_workers = 0;
    /// <summary>
    /// When a line of the override file sets this, ApplyFixFile calls ApplyThreadProfile once,
    /// after the last line. Whatever the profile writes therefore replaces values set by other
    /// lines of the same file, wherever they stand in it.
    /// </summary>
    public static int thread_profile = THREAD_PROFILE_MOBILE;
    /// <summary>
    /// Matches neither live list, so the override file cannot change it.
    /// </summary>
    public static bool mt_hygiene = true;
    public static int thread_engine_place = 1;
    public static bool thread_sched_diag = true;
    public static bool ap_resume_trim = true;
    /// <summary>
    /// The live prefix has no trailing underscore, so it admits this bare switch along with its two
    /// limits.
    /// </summary>
    public static bool adaptive_scale = true;
    public static float adaptive_scale_min = 0.5f;
    public static float adaptive_scale_max_drop = 0.25f;
}
