using System.Numerics;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Platform;

namespace Varnok.Game.Sim.Tuning;

/// <summary>
/// The process-wide table of live tuning switches. The main thread writes them; any thread reads them at the point of
/// use, without a lock. Every public mutable field is a switch and can be found by its name.
/// </summary>
public static partial class EngineFixes
{
    public const int WORKER_SPIN_US_DESKTOP = 2000;
    public const int WORKER_SPIN_US_MOBILE = 50;
    public const int FLEX_SURFACE_INTERVAL_MOBILE = 2;
    public const int BEAM_SPLIT_MAX = 8;
    public const int BEAM_SPLIT_MIN_BEAMS = 1024;
    public const int SPLIT_MAX_HELPERS = 3;
    public const int FRAME_SIM_CAP_OFF = 0;
    public const int FRAME_SIM_CAP_MOBILE = 1;
    public const int FRAME_SIM_CAP_ALWAYS = 2;
    public const float SLEEP_TIME_MIN = 2f;
    public const float SLEEP_TIME_OLD = 10f;
    public const float SLEEP_GROUP_INTERVAL = 0.25f;
    public const int THREAD_PROFILE_MOBILE = 0;
    public const float FRAME_SIM_DEBT_MS_MOBILE = 66.7f;
    public const int CAB_HOT_STEPS_QOR = 20000;
    public const float CONTACT_SLIP_PUSH_CAP = 10f;
    public const int FLEX_SMOOTH_K_MAX = 16;

    /// <summary>Host job workers by thread profile; 0 keeps the host's own count.</summary>
    public static readonly IReadOnlyList<int> THREAD_PROFILE_ENGINE = [0, 3, 3, 2, 4, 0, 3];

    /// <summary>Size of the worker pool by thread profile; 0 is automatic.</summary>
    public static readonly IReadOnlyList<int> THREAD_PROFILE_POOL = [0, 0, 3, 2, 5, 0, 3];

    /// <summary>Whether a thread profile turns the helper team on.</summary>
    public static readonly IReadOnlyList<bool> THREAD_PROFILE_SPLIT = [false, false, false, false, false, true, true];

    private static readonly string[] DescribedSwitches =
    [
        nameof(beam_min_length_relative),
        nameof(beam_rest_length_runtime_metric),
        nameof(tyre_self_collision),
        nameof(tyre_self_collision_margin),
        nameof(flex_smooth_binding),
        nameof(flex_smooth_k),
        nameof(flex_smooth_radius),
        nameof(flex_rigid_islands),
        nameof(flex_surface_normals),
        nameof(flex_tangents),
        nameof(flex_deform_latch),
        nameof(flex_latch_distance),
        nameof(flex_tear_hide),
        nameof(flex_tear_ratio),
        nameof(flex_tear_min),
        nameof(flex_tangent_refresh_deg),
        nameof(flex_surface_interval),
        nameof(flex_latch_rigid_fit),
        nameof(flex_latch_tyre_nodes),
        nameof(flex_unlatch_distance),
        nameof(flex_unlatch_time),
        nameof(worker_spin_us),
        nameof(flex_surface_skip_distance),
        nameof(flex_crash_dv),
        nameof(flex_crash_window),
    ];

    private static readonly string[] KeptByDefaults =
    [
        nameof(engine_physics_off),
        nameof(diag_gfx_mask),
        nameof(diag_target_fps),
        nameof(diag_render_scale),
        nameof(diag_refresh_hz),
        nameof(diag_terrain_basemap),
        nameof(diag_terrain_pixel_error),
        nameof(diag_shadow_distance),
        nameof(diag_tree_distance),
        nameof(diag_detail_distance),
        nameof(diag_cap_trace),
        nameof(contact_tyre_lip),
        nameof(contact_thin_shell),
    ];

    private static readonly Dictionary<string, TuningSwitch> Switches;

    // The current value of split_team came from a thread profile, so another profile may take it back.
    private static bool s_profile_split;

    // A constructor runs after the initialisers of every partial file, so the registry sees the release values.
    static EngineFixes() => Switches = TuningSwitch.AllOf(typeof(EngineFixes));

    public static bool RestTierOn => sleep_tiers && rest_gfx_skip;

    /// <summary>Adjusts the release values for phones. Runs once, before the first scene loads.</summary>
    public static void InitPlatformDefaults()
    {
        if (!Device.IsMobile)
            return;

        flex_smooth_k = 4;
        flex_surface_interval = FLEX_SURFACE_INTERVAL_MOBILE;
        worker_spin_us = WORKER_SPIN_US_MOBILE;
        sim_kick_early = true;
        bins_speed_aware = true;
        rest_skip_after_build = true;
        fx_pipeline_warm = true;
        glass_uv_early = true;
        frame_sim_debt_ms = FRAME_SIM_DEBT_MS_MOBILE;
    }

    public static void ApplyThreadProfile()
    {
        thread_profile = Math.Clamp(thread_profile, 0, THREAD_PROFILE_ENGINE.Count - 1);
        thread_engine_workers = THREAD_PROFILE_ENGINE[thread_profile];
        thread_pool_workers = THREAD_PROFILE_POOL[thread_profile];

        bool wantsTeam = THREAD_PROFILE_SPLIT[thread_profile];
        if (wantsTeam || s_profile_split)
            split_team = wantsTeam;
        s_profile_split = wantsTeam;
    }

    /// <summary>Restores this platform's release values, apart from the graphics overrides and a few kit switches.</summary>
    public static void SetDefaults()
    {
        foreach (var (name, tuning) in Switches)
        {
            if (!KeptByDefaults.Contains(name) && !name.StartsWith("kit_rigid_", StringComparison.Ordinal))
                tuning.Restore();
        }

        InitPlatformDefaults();
        ApplyThreadProfile();
    }

    /// <summary>Puts the whole table back as it is when the process starts.</summary>
    public static void ResetStatics()
    {
        foreach (var tuning in Switches.Values)
            tuning.Restore();
        s_profile_split = false;
        s_fix_file_time = default;
    }

    /// <summary>Turns the newer behaviours off, to compare against them.</summary>
    public static void SetAllLegacy()
    {
        cab_hot_steps = CAB_HOT_STEPS_QOR;
        paint_amount = 1f;
        lamp_gain = 1f;
        crush_front_scale = 1f;
        wheel_tower_scale = 1f;
        wheel_arm_floor = 0f;
        contact_push_cap = 0f;
        yield_harden_cap = 0f;
        contact_mode = 0;
        contact_static_mode = 0;
        contact_inter_mode = 0;
        contact_slip_cap = 0;
        paint_vq_mask = false;
        paint_look_v2 = false;
        paint_exterior = false;
        paint_mat_tags = false;
        beam_min_length_relative = false;
        beam_rest_length_runtime_metric = false;
        tyre_self_collision = false;
        flex_smooth_binding = false;
        flex_surface_normals = false;
        flex_tangents = false;
        flex_tear_hide = false;
        flex_frame_tear = false;
        flex_flip_local = false;
        part_rule = false;
        beam_contact_band = false;
        rest_skip_after_build = false;
        wheel_pose_detach = false;
        wheel_climb_detach = false;
        assist_enable = false;
        fluid_leak = false;
        vehicle_fx_skids = false;
        vehicle_fx_exhaust = false;
        weather_enable = false;
        flare_fix = false;
        lamp_damage = false;
        lamp_glow = false;
        paint_scratch = false;
        paint_scratch_warm = false;
        fx_pipeline_warm = false;
        glass_uv_early = false;
        paint_scratch_crush = false;
        paint_contact_nodes = false;
        paint_slip_latch = false;
        crash_debris = false;
        lamp_keep_bindings = false;
        glass_net = false;
        beam_snag_fix = false;
        panel_release = false;
        crush_set = false;
        crush_set_all = false;
        cab_wake_on_break = false;
        contact_steep_rebound = false;
        contact_beam_static_mode = false;
        contact_thin_cap = false;
        contact_cab_degenerate = false;
    }

    public static void SetFlexQualityTier(int tier) =>
        flex_smooth_k = tier switch
        {
            < 1 => 4,
            1 => 8,
            _ => 12,
        };

    public static void SetRestTier(bool on)
    {
        sleep_tiers = on;
        rest_gfx_skip = on;
    }

    /// <summary>Whether the host should keep its upload buffer allocated between loads.</summary>
    public static bool UploadBufferPersistent() => !mem_upload_release || (mem_upload_keep_32 && IntPtr.Size == 4);

    /// <summary>The distance between two points as the beam kernels measure it.</summary>
    public static float RuntimeBeamLength(Vector3 a, Vector3 b)
    {
        float squared = Vector3.DistanceSquared(a, b);
        return squared > 0f ? squared * ApproxMath.fast_invSqrt(squared) : 0f;
    }

    public static string Describe() => string.Join(' ', DescribedSwitches.Select(name => Switches[name]));
}
