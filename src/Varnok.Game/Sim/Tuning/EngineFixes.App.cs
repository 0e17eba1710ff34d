/*
 * Holds the starting values of the application, memory, message and diagnostic switches. They are
 * plain mutable statics, so a reader gets whatever was stored last. ApplyFixFile can replace a
 * value at start-up, and PollFixFile runs it again after the override file is rewritten. Both go
 * through FixFileAllowed, which leaves engine_physics_off, platform_max_queued_frames, shader_hold
 * and propcat_lazy out of the file's reach.
 */
namespace Varnok.Game.Sim.Tuning;

public static partial class EngineFixes
{
    // Application, memory and services.
    public static bool engine_physics_off = true;
    /// <summary>
    /// Checked by ApplyFixFile and PollFixFile before either touches the disk. The name is on
    /// neither live list, so the override file cannot switch its own reading off.
    /// </summary>
    public static bool fix_file = true;
    public static int platform_max_queued_frames = 0;
    public static bool mem_unload_release = true;
    public static bool mem_gc_on_unload = true;
    public static bool mem_upload_release = true;
    public static bool mem_upload_keep_32 = true;
    public static bool mem_pause_gate = true;
    public static bool mem_lowmem_resume_skip = true;
    public static bool shader_hold = true;
    public static bool msg_terrain_split = true;
    public static bool msg_pause_hold = true;
    /// <summary>
    /// LiveNames compares whole names, so this has its own entry there; the one for msg_pause_hold
    /// does not cover it.
    /// </summary>
    public static float msg_pause_hold_s = 4f;
    public static bool analytics_gate = false;
    public static bool ads_test_units = false;
    public static bool ad_cover_render = false;
    public static bool msg_pause_hold_frame = true;
    public static bool msg_spawn_split = true;
    public static bool crash_audio_keep = true;
    public static bool exit_fast = true;
    public static bool propcat_lazy = true;
    public static int terrain_instancing_rule = 0;
    public static int terrain_basemap_rule = 1;

    // Diagnostics.
    public static int diag_step_spin_us = 0;
    public static bool diag_frame_timing = false;
    public static bool diag_phase_sample = false;
    public static int diag_traffic_drive = 0;
    public static float diag_traffic_drive_kmh = 0f;
    public static float diag_hitch_ms = 0f;
    public static float diag_spawn_ms = 0f;
    /// <summary>
    /// A non-zero value here or in diag_loop makes ApplyFixFile invoke DiagLoopStart after each
    /// successful read, even when the file names neither.
    /// </summary>
    public static int diag_mem_census = 0;
    public static int diag_mem_top = 0;
    public static int diag_loop = 0;
    public static int diag_loop_n = 5;
    public static int diag_loop_gc = 0;
    public static int diag_shader_chunks = -1;
    public static bool diag_hud_log = false;
    public static bool diag_hud_text = false;
    public static int diag_gfx_mask = 0;
    public static int diag_target_fps = 0;
    public static float diag_render_scale = 0f;
    public static int diag_refresh_hz = 0;
    public static float diag_terrain_basemap = 0f;
    public static float diag_terrain_pixel_error = 0f;
    public static float diag_shadow_distance = 0f;
    public static float diag_tree_distance = 0f;
    public static float diag_detail_distance = 0f;
    public static int diag_cap_trace = 0;
    public static bool diag_thin_cap = false;
}
