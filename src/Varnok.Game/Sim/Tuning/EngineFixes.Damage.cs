/*
 * Holds the starting values for wheel detachment, rigid kit parts, panel release and crush damage.
 * The groups differ in how they can be tuned: some are open to the override file and can change
 * while the game runs, others are refused there and have to be changed in code. FixFileAllowed
 * decides this from the spelling of the name, so renaming a field can open or close it without any
 * other edit.
 */
namespace Varnok.Game.Sim.Tuning;

public static partial class EngineFixes
{
    // Crash damage layered on the body.
    public static bool wheel_pose_detach = true;
    public static float wheel_pose_back = 0.65f;
    public static float wheel_pose_arch_margin = 0.45f;
    public static float wheel_pose_arch_back_min = 0.5f;
    public static float wheel_pose_mount_min = 0.25f;
    public static float wheel_pose_hold = 0.12f;
    public static int wheel_pose_interval = 8;
    public static float wheel_pose_gap_default = 0.12f;
    public static bool wheel_pose_log = true;
    public static bool wheel_climb_detach = false;
    public static float wheel_climb_margin = 0.1f;
    public static float wheel_climb_hold = 0.25f;
    public static float wheel_climb_rise = 0.05f;
    public static float wheel_climb_rel = 0.08f;
    public static float wheel_climb_up = 0.12f;
    public static float wheel_climb_back = 0.12f;
    public static float wheel_climb_dd = 0.05f;
    public static float wheel_climb_mount_max = 0.25f;
    public static int wheel_climb_interval = 200;
    public static bool panel_release = true;

    /// <summary>
    /// Spoilers ride their lid as rigid pieces that only break off. Off: a wing bends with the boot lid it stands on
    /// and goes with it when the lid is torn away, as every other body part does.
    /// </summary>
    public static bool kit_rigid_parts = false;
    /// <summary>
    /// No live prefix matches kit_rigid_, so an override line such as "kit_rigid_break = 0.2" is
    /// logged as not a live switch and the value stays 0.15.
    /// </summary>
    public static float kit_rigid_break = 0.15f;
    public static float kit_rigid_ground_break = 0.04f;
    public static int kit_rigid_hold = 3;
    public static float kit_rigid_hold_time = 0.03f;
    public static float kit_rigid_ground_tilt = 0.5f;
    public static bool kit_rigid_fit = true;
    public static float kit_rigid_gap = 0.04f;
    /// <summary>
    /// The panel_ prefix opens this and the other panel_ settings to the override file, unlike the
    /// kit_rigid_ ones above.
    /// </summary>
    public static float panel_strain_limit = 0.3f;
    public static float panel_unload_ratio = 0.99f;
    public static float panel_release_frac = 0.5f;
    public static float panel_release_frac_door = 0.5f;
    public static float panel_release_frac_bumper = 0.25f;
    public static float panel_bumper_damage = 0.12f;
    public static int panel_release_interval = 8;
    public static bool panel_release_log = false;
    public static bool panel_bumper_dangle = true;
    public static float panel_dangle_strength = 15000f;
    public static bool panel_dangle_one_side = true;
    public static float panel_dangle_slack = 0.05f;
    public static bool panel_bumper_drag = true;
    public static float panel_drag_speed = 1.5f;
    public static float panel_drag_time = 0.5f;
    public static bool panel_bumper_ghost = true;
    public static bool panel_cover = true;
    public static float panel_cover_shift = 0.015f;
    public static float panel_cover_far = 0.3f;
    /// <summary>
    /// This switch and its three part_rule_ numbers match neither live list, so the override file
    /// cannot change them.
    /// </summary>
    public static bool part_rule = true;
    public static float part_rule_ratio = 40f;
    public static float part_rule_margin = 2f;
    public static float part_rule_fuse_ratio = 3f;
    /// <summary>
    /// Listed by its full name in LiveNames, because the live wheel prefixes are wheel_pose_,
    /// wheel_climb_ and wheel_tower_, and none of them matches.
    /// </summary>
    public static float wheel_arm_floor = 0.5f;
    /// <summary>
    /// The live prefix is "crush_set" with no trailing underscore, so it admits this bare name as
    /// well as crush_set_phi and the rest. Adding the underscore to the prefix would shut out this
    /// switch and leave its settings open.
    /// </summary>
    public static bool crush_set = true;
    public static float crush_set_phi = 4f;
    public static float crush_set_window = 0.3f;
    public static int crush_set_every = 8;
    public static float crush_set_cap = 3f;
    public static bool crush_set_all = true;
    public static int crush_set_all_min = 4;
    public static float crush_set_all_gate = 0.0025f;
    public static float crush_set_all_cap = 1f;
    public static float crush_set_all_kmin = 100000f;
    public static float crush_set_all_band = 0.9f;
    /// <summary>
    /// Admitted by the separate prefix "crush_front"; the crush_set prefix does not reach this
    /// group.
    /// </summary>
    public static float crush_front_scale = 0.5f;
    public static float crush_front_len = 1f;
    public static float crush_front_floor = 2000f;
    public static float crush_front_end = 1f;
    public static bool crush_front_keep_corners = false;
    public static float wheel_tower_scale = 1f;
    public static float wheel_tower_cos = 0.3f;
}
