/*
 * Declares the game's named, changeable values as static fields of App, each a CVar built from its
 * own name and a default text. No list of them is kept: App.BuiltinVariables finds them by
 * reflection over the public static fields of App, so a new variable joins in just by being
 * declared here as one. ResetStatics walks that sequence to put each back to its default, and the
 * state properties and the chase camera read some of them as an enum, a whole number or a switch.
 */
using Varnok.Game.Shell.Variables;
using Varnok.Host.Platform;

namespace Varnok.Game.Shell;

// The console variables. Each takes its type from its default text; nothing loads or saves them.
public static partial class App
{
    /// <summary>
    /// InSimulation reads this through getEnum as an AppState, so the number in the default must go
    /// on matching the member meant as the starting state when AppState is renumbered.
    /// </summary>
    public static readonly CVar app_state = new("app_state", "0");
    public static readonly CVar app_language = new("app_language", "en");
    public static readonly CVar app_country = new("app_country", "us");
    public static readonly CVar app_async_physics = new("app_async_physics", "true");
    /// <summary>
    /// MaintainThreadPoolSize watches EngineFixes.thread_pool_workers, not this variable, so a
    /// change here does not by itself get a running pool rebuilt.
    /// </summary>
    public static readonly CVar app_num_workers = new("app_num_workers", "0");

    /// <summary>
    /// SimRunning and SimPaused each compare this with one SimState member, so a state other than
    /// those two makes both false. Code that treats "not running" as "paused" would therefore be
    /// wrong for such a state.
    /// </summary>
    public static readonly CVar sim_state = new("sim_state", "0");
    public static readonly CVar sim_terrain_name = new("sim_terrain_name", "");
    public static readonly CVar sim_terrain_gui_name = new("sim_terrain_gui_name", "");
    public static readonly CVar sim_spawn_running = new("sim_spawn_running", "true");
    public static readonly CVar sim_races_enabled = new("sim_races_enabled", "true");
    public static readonly CVar sim_soft_reset_mode = new("sim_soft_reset_mode", "false");
    /// <summary>
    /// The decimal point counts, because the type comes from the default text: a bare 2 would look
    /// like the whole-number defaults, such as the 100 of sim_max_physics_steps.
    /// </summary>
    public static readonly CVar sim_live_repair_interval = new("sim_live_repair_interval", "2.0");
    public static readonly CVar sim_tuning_enabled = new("sim_tuning_enabled", "true");
    public static readonly CVar sim_kernel_physics = new("sim_kernel_physics", "true");
    public static readonly CVar sim_max_physics_steps = new("sim_max_physics_steps", "100");
    public static readonly CVar sim_beam_damp_scale = new("sim_beam_damp_scale", "1.0");
    public static readonly CVar sim_beam_deform_scale = new("sim_beam_deform_scale", "1.0");
    public static readonly CVar sim_beam_break_scale = new("sim_beam_break_scale", "1.0");
    public static readonly CVar sim_beam_plastic_coef = new("sim_beam_plastic_coef", "-1");
    public static readonly CVar sim_node_damping = new("sim_node_damping", "2.0");
    public static readonly CVar sim_node_damping_tau = new("sim_node_damping_tau", "0.05");
    public static readonly CVar sim_beam_contacts = new("sim_beam_contacts", "true");
    public static readonly CVar sim_kernel_cabcoll = new("sim_kernel_cabcoll", "true");
    public static readonly CVar sim_damage_model = new("sim_damage_model", "2");
    public static readonly CVar sim_damage_yield_strain = new("sim_damage_yield_strain", "0.01");
    public static readonly CVar sim_damage_static_safety = new("sim_damage_static_safety", "4.0");
    public static readonly CVar sim_damage_weight_floor = new("sim_damage_weight_floor", "0.5");
    public static readonly CVar sim_damage_min_beam_len = new("sim_damage_min_beam_len", "0.15");

    public static readonly CVar mp_state = new("mp_state", "0");
    public static readonly CVar mp_hide_net_labels = new("mp_hide_net_labels", "false");
    public static readonly CVar mp_pseudo_collisions = new("mp_pseudo_collisions", "false");

    public static readonly CVar diag_preset_vehicle = new("diag_preset_vehicle", "");
    public static readonly CVar diag_preset_veh_config = new("diag_preset_veh_config", "");
    public static readonly CVar diag_preset_veh_enter = new("diag_preset_veh_enter", "false");
    public static readonly CVar diag_simple_materials = new("diag_simple_materials", "false");
    public static readonly CVar diag_camera = new("diag_camera", "false");
    public static readonly CVar diag_preset_spawn_pos = new("diag_preset_spawn_pos", "");
    public static readonly CVar diag_preset_spawn_rot = new("diag_preset_spawn_rot", "");
    public static readonly CVar diag_truck_mass = new("diag_truck_mass", "false");
    public static readonly CVar diag_videocameras = new("diag_videocameras", "false");
    public static readonly CVar diag_log_beam_break = new("diag_log_beam_break", "false");
    public static readonly CVar diag_log_beam_deform = new("diag_log_beam_deform", "false");
    public static readonly CVar diag_log_beam_trigger = new("diag_log_beam_trigger", "false");
    public static readonly CVar diag_hide_broken_beams = new("diag_hide_broken_beams", "false");
    /// <summary>
    /// The diag_hide_ switches do not share one default: this one and diag_hide_wheel_info start as
    /// true, those for broken beams, wheels and nodes as false. ResetStatics brings back that mix,
    /// not one common value.
    /// </summary>
    public static readonly CVar diag_hide_beam_stress = new("diag_hide_beam_stress", "true");
    public static readonly CVar diag_hide_wheel_info = new("diag_hide_wheel_info", "true");
    public static readonly CVar diag_hide_wheels = new("diag_hide_wheels", "false");
    public static readonly CVar diag_hide_nodes = new("diag_hide_nodes", "false");

    public static readonly CVar gfx_alt_actor_materials = new("gfx_alt_actor_materials", "false");
    public static readonly CVar gfx_flexbody_cache = new("gfx_flexbody_cache", "false");
    public static readonly CVar gfx_sight_range = new("gfx_sight_range", "5000");
    public static readonly CVar gfx_vegetation_mode = new("gfx_vegetation_mode", "0");
    public static readonly CVar gfx_sky_mode = new("gfx_sky_mode", "1");
    public static readonly CVar gfx_water_mode = new("gfx_water_mode", "3");
    public static readonly CVar gfx_water_waves = new("gfx_water_waves", "false");
    /// <summary>
    /// SlopePitchOf compares this with ExtcamFollowsSlope, which is 2, so by default the chase view
    /// tilts with the vehicle. Any other number makes the slope pitch 0. With 2, a vehicle whose
    /// direction has a Y of 0.5 gives -asin(0.5), about -0.52 radians.
    /// </summary>
    public static readonly CVar gfx_extcam_mode = new("gfx_extcam_mode", "2");
    public static readonly CVar gfx_camera_height = new("gfx_camera_height", "5");
    /// <summary>
    /// This and gfx_fov_external_default are separate variables that merely start with the same 60,
    /// as the internal pair does with 75. Nothing here ties them together, so a new default has to
    /// be written in both if they are to start equal.
    /// </summary>
    public static readonly CVar gfx_fov_external = new("gfx_fov_external", "60");
    public static readonly CVar gfx_fov_external_default = new("gfx_fov_external_default", "60");
    public static readonly CVar gfx_fov_internal = new("gfx_fov_internal", "75");
    public static readonly CVar gfx_fov_internal_default = new("gfx_fov_internal_default", "75");
    public static readonly CVar gfx_static_cam_fov_exp = new("gfx_static_cam_fov_exp", "1.0");
    public static readonly CVar gfx_fixed_cam_tracking = new("gfx_fixed_cam_tracking", "false");
    public static readonly CVar gfx_reduce_shadows = new("gfx_reduce_shadows", "true");
    public static readonly CVar gfx_flares_mode = new("gfx_flares_mode", "2");
    public static readonly CVar gfx_polygon_mode = new("gfx_polygon_mode", "1");
    public static readonly CVar gfx_envmap_enabled = new("gfx_envmap_enabled", "true");
    public static readonly CVar gfx_envmap_rate = new("gfx_envmap_rate", "1");
    public static readonly CVar gfx_fps_limit = new("gfx_fps_limit", "0");
    public static readonly CVar gfx_speedo_imperial = new("gfx_speedo_imperial", "false");
    public static readonly CVar gfx_particles_mode = new("gfx_particles_mode", "1");
    /// <summary>
    /// VehicleCameraAutoCenter reads this on each update of an unlocked chase view. It tests it
    /// only after advancing the manual timer and the reverse view, so those keep up while the
    /// switch is off, and turning it on acts on their current state.
    /// </summary>
    public static readonly CVar gfx_camera_autocenter = new("gfx_camera_autocenter", "true");
    public static readonly CVar gfx_character_model = new("gfx_character_model", "false");

    public static readonly CVar audio_master_volume = new("audio_master_volume", "1.0");
    public static readonly CVar audio_enable_creak = new("audio_enable_creak", "false");
    public static readonly CVar audio_enable_obstruction = new("audio_enable_obstruction", "false");
    public static readonly CVar audio_enable_occlusion = new("audio_enable_occlusion", "false");
    public static readonly CVar audio_enable_directed_sounds = new("audio_enable_directed_sounds", "false");
    public static readonly CVar audio_enable_reflection_panning = new("audio_enable_reflection_panning", "false");
    public static readonly CVar audio_device_name = new("audio_device_name", "");
    public static readonly CVar audio_doppler_factor = new("audio_doppler_factor", "1.0");
    public static readonly CVar audio_enable_efx = new("audio_enable_efx", "true");
    /// <summary>
    /// The name is written twice, as the field and as text, and nothing compares the two:
    /// BuiltinVariables takes the field's value and ignores the field's name. A rename has to be
    /// made in both places.
    /// </summary>
    public static readonly CVar audio_engine_controls_environmental_audio = new(
        "audio_engine_controls_environmental_audio",
        "true"
    );
    public static readonly CVar audio_efx_reverb_engine = new("audio_efx_reverb_engine", "2");
    public static readonly CVar audio_default_efx_preset = new("audio_default_efx_preset", "");
    public static readonly CVar audio_force_listener_efx_preset = new("audio_force_listener_efx_preset", "");
    public static readonly CVar audio_force_obstruction_inside_vehicles = new(
        "audio_force_obstruction_inside_vehicles",
        "false"
    );
    public static readonly CVar audio_sim_pause_disables_doppler_effect = new(
        "audio_sim_pause_disables_doppler_effect",
        "true"
    );

    /// <summary>
    /// The path is put together once, when App's static fields are initialised, so Folders.Data
    /// must be ready before the first use of any of them, and a later change of the folder is not
    /// followed. Path.Combine throws on a null part, which here would fail the initialisation of
    /// App and with it each later use of its fields.
    /// </summary>
    public static readonly CVar sys_savegames_dir = new("sys_savegames_dir", Path.Combine(Folders.Data, "savegames"));
    /// <summary>
    /// Lies under Folders.Streaming, not under Folders.Data as the savegames do, so the two folders
    /// need not share a root. The same rule on start-up order holds for it.
    /// </summary>
    public static readonly CVar sys_config_dir = new("sys_config_dir", Path.Combine(Folders.Streaming, "config"));

    public static readonly CVar io_arcade_controls = new("io_arcade_controls", "false");
    public static readonly CVar io_hydro_coupling = new("io_hydro_coupling", "true");
    public static readonly CVar io_invert_orbitcam = new("io_invert_orbitcam", "false");
    public static readonly CVar io_blink_lock_range = new("io_blink_lock_range", "0.3");
}
