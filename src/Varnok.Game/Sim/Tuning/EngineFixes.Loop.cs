/*
 * Holds the starting values for the simulation's frame budget, its early start and the sleeping
 * tiers. The frame_sim_ settings are open to the override file by prefix and a few others by full
 * name; sim_time_consumers and rigid_props are not.
 */
namespace Varnok.Game.Sim.Tuning;

public static partial class EngineFixes
{
    // The simulation task and its budget.
    public static int frame_sim_cap = FRAME_SIM_CAP_MOBILE;
    public static float frame_sim_margin = 0.05f;
    public static bool sim_time_consumers = true;
    public static bool rigid_props = true;
    public static bool sim_kick_early = false;
    public static float frame_sim_debt_ms = 0f;
    public static bool frame_sim_cap_growth = true;
    public static bool frame_sim_steady = false;
    public static bool frame_sim_early_stop = false;
    public static float frame_sim_stop_grace_ms = 3f;
    public static bool bins_speed_aware = false;
    public static float bins_little_speed = 0f;

    // Sleeping and the rest tier.
    public static bool sleep_tiers = true;
    /// <summary>
    /// sleep_tiers is live by its full name, but this and the other sleep_ numbers are not: the
    /// file can turn the tiers on or off, not retune them.
    /// </summary>
    public static float sleep_time = 4f;
    public static float sleep_time_prop = 2f;
    public static float sleep_rest_rms = 0.15f;
    public static float sleep_rest_disp = 0.015f;
    public static bool rest_gfx_skip = true;
    /// <summary>
    /// Closed to the override file, although rest_gfx_skip is open.
    /// </summary>
    public static float rest_gfx_tol = 0.001f;
    public static bool rest_skip_after_build = false;
}
