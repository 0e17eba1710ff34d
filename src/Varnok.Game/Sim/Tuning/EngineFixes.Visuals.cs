/*
 * Holds the starting values for the deformable meshes and for the paint, glass, fluid, lamp and
 * debris effects. The two halves behave differently under the override file. The mesh settings are
 * closed apart from two names, while the effects are open apart from fx_prewarm. A value set by
 * the file stays in force when its line is later deleted, because applying the file touches just
 * the names it finds.
 */
namespace Varnok.Game.Sim.Tuning;

public static partial class EngineFixes
{
    // Deformable meshes.
    public static bool flex_smooth_binding = true;
    public static int flex_smooth_k = 8;
    public static float flex_smooth_radius = 0.35f;
    public static bool flex_rigid_islands = true;
    public static bool flex_surface_normals = true;
    public static bool flex_tangents = true;
    public static bool flex_deform_latch = true;
    public static float flex_latch_distance = 0.015f;
    public static bool flex_latch_rigid_fit = true;
    public static bool flex_latch_tyre_nodes = false;
    /// <summary>
    /// Half of flex_latch_distance, 0.0075 against 0.015. Neither name is live, so an override file
    /// cannot upset that ratio.
    /// </summary>
    public static float flex_unlatch_distance = 0.0075f;
    public static float flex_unlatch_time = 0.5f;
    public static float flex_crash_dv = 2f;
    public static float flex_crash_window = 0.1f;
    public static float flex_tangent_refresh_deg = 1.5f;
    public static int flex_surface_interval = 1;
    public static float flex_surface_skip_distance = 0.003f;
    public static bool flex_tear_hide = true;
    public static float flex_tear_ratio = 2.5f;
    public static float flex_tear_min = 0.08f;
    public static bool flex_tear_need_break = true;
    public static float flex_tear_window = 3f;
    public static int flex_tear_gpu_interval = 3;
    public static bool flex_frame_tear = true;
    /// <summary>
    /// Starts below flex_frame_tear_hi, 1.5 against 2; both are closed to the override file.
    /// </summary>
    public static float flex_frame_tear_lo = 1.5f;
    public static float flex_frame_tear_hi = 2f;
    public static bool flex_flip_local = true;
    public static bool flex_help_join = true;
    public static bool flex_skip_vertex_color = true;
    public static bool flex_upload_streams = true;
    /// <summary>
    /// This and flex_locator_fast are the flex_ names in LiveNames. Adding "flex_" to LivePrefixes
    /// instead would open the whole mesh group to changes in mid-game.
    /// </summary>
    public static bool flex_gpu_skin = true;
    public static bool flex_locator_fast = true;

    // Damage visuals and effects.
    public static bool fx_prewarm = true;
    public static bool paint_scratch = true;
    public static bool paint_scratch_warm = true;
    /// <summary>
    /// Open by its full name, whereas fx_prewarm is closed: "fx_" is not a live prefix, and
    /// "vehicle_fx_" has to match from the start of the name.
    /// </summary>
    public static bool fx_pipeline_warm = false;
    public static bool glass_uv_early = false;
    public static bool paint_scratch_crush = true;
    public static bool paint_contact_nodes = true;
    public static bool paint_slip_latch = false;
    /// <summary>
    /// Needs its own entry in LiveNames, since the debris_ prefix matches debris_max but not a name
    /// that merely ends in debris.
    /// </summary>
    public static bool crash_debris = true;
    public static float paint_scuff_rate = 0.15f;
    public static float paint_gouge_rate = 0.06f;
    public static float paint_contact_min_speed = 2.5f;
    public static int debris_max = 160;
    public static bool fluid_leak = true;
    public static float fluid_leak_strain_coolant = 0.03f;
    public static float fluid_leak_strain_oil = 0.04f;
    public static float fluid_leak_strain_fuel = 0.03f;
    public static int fluid_leak_puddles = 6;
    public static int fluid_leak_spots = 48;
    public static bool fluid_leak_drips = true;
    public static float fluid_leak_volume = 1f;
    public static bool vehicle_fx_skids = true;
    public static bool vehicle_fx_exhaust = true;
    /// <summary>
    /// Open by full name; no live prefix matches it.
    /// </summary>
    public static bool flare_fix = true;
    public static bool lamp_damage = true;
    public static bool lamp_glow = true;
    public static float lamp_gain = 1f;
    public static bool lamp_keep_bindings = false;
    public static bool glass_net = true;
    public static float glass_net_web_scale = 0.5f;
    public static bool paint_vq_mask = true;
    public static bool paint_look_v2 = true;
    public static bool paint_exterior = true;
    public static bool paint_mat_tags = true;
    public static float paint_amount = 0.6f;
}
