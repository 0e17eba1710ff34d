/*
 * Holds the starting values for the upshift limits and the driving aids. The live prefixes
 * gearbox_ and assist_ cover this whole set, so it can be tuned from the override file while the
 * game runs.
 */
namespace Varnok.Game.Sim.Tuning;

public static partial class EngineFixes
{
    // Driving aids and the gearbox.
    public static float gearbox_upshift_slip_allow = 0.35f;
    public static float gearbox_upshift_overrev = 1.15f;
    public static bool assist_enable = true;
    public static bool assist_steer_rate = true;
    public static bool assist_countersteer = true;
    public static bool assist_throttle = true;
    public static bool assist_esc = true;
    public static float assist_deg_per_state = 30f;
    public static bool assist_rear_slip = true;
    public static bool assist_hs = true;
    /// <summary>
    /// Starts below assist_hs_v1, 22 against 50. An override line sets one of the pair and leaves
    /// the other as it was.
    /// </summary>
    public static float assist_hs_v0 = 22f;
    public static float assist_hs_v1 = 50f;
    public static float assist_hs_factor = 0.5f;
    public static float assist_hs_ramp = 2f;
    public static float assist_hs_yaw_damp = 6f;
}
