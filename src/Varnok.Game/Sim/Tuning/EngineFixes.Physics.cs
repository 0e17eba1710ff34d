/*
 * Holds the starting values that choose between step paths and contact rules in the physics. Many
 * of the switches that select a kernel or a data layout are closed to the override file, so they
 * keep their value when it is applied again in mid-game. The contact_ group is open by prefix, and
 * a handful of others are listed by full name in LiveNames.
 */
namespace Varnok.Game.Sim.Tuning;

public static partial class EngineFixes
{
    // Step paths and beams.
    public static bool beam_min_length_relative = true;
    public static bool beam_rest_length_runtime_metric = false;
    public static bool tyre_self_collision = false;
    public static float tyre_self_collision_margin = 0.12f;
    public static bool bbox_kernel = true;
    public static bool water_skip = true;
    public static bool beam_soa = true;
    public static bool wheels_kernel = true;
    public static bool commands_compact = true;
    public static bool beam_soa_persistent = true;
    public static bool beam_soa_integrate_gather = true;
    public static bool beam_soa_check = false;
    /// <summary>
    /// Open by full name, unlike the beam_soa switches above it; there is no live prefix for beam_.
    /// </summary>
    public static bool beam_contact_band = false;
    public static bool beam_snag_fix = true;
    public static float yield_harden_cap = 0f;

    // Contact.
    public static bool col_grow_only = true;
    public static bool cab_kernel_glue = true;
    public static bool cab_skip_tyre_points = true;
    public static bool cab_point_tree = true;
    public static int cab_point_tree_rebuild_steps = 16;
    /// <summary>
    /// Open to the override file, while the cab_point_tree pair above is closed.
    /// </summary>
    public static bool cab_cand_cache = true;
    public static bool inter_broadphase = true;
    public static bool inter_pins = true;
    public static bool inter_point_trees = true;
    public static int inter_point_tree_rebuild_steps = 16;
    public static bool inter_skip_no_cabs = true;
    /// <summary>
    /// Starts from a shared constant, so editing the constant moves this default too. The override
    /// file can still replace the value by its full name.
    /// </summary>
    public static int cab_hot_steps = CAB_HOT_STEPS_QOR;
    /// <summary>
    /// The live prefix "cab_wake" covers this and cab_wake_steps, but not cab_hot_steps, which has
    /// its own entry.
    /// </summary>
    public static bool cab_wake_on_break = true;
    public static int cab_wake_steps = 600;
    public static float contact_push_cap = 0f;
    public static bool contact_push_cap_vq_only = true;
    public static int contact_mode = 6;
    public static int contact_static_mode = 6;
    public static int contact_inter_mode = 0;
    public static int contact_slip_cap = 13;
    public static bool contact_tyre_lip = true;
    public static bool contact_thin_shell = true;
    public static bool contact_steep_rebound = false;
    public static bool contact_beam_static_mode = false;
    public static bool contact_thin_cap = false;
    public static bool contact_cab_degenerate = false;
}
