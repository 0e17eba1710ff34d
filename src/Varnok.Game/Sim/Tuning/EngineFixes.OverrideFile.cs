using System.Text;
using Varnok.Host.Platform;

namespace Varnok.Game.Sim.Tuning;

public static partial class EngineFixes
{
    private const string FixFileName = "qor_fix.txt";

    private static readonly string[] LivePrefixes =
    [
        "split_",
        "thread_",
        "frame_sim_",
        "diag_",
        "adaptive_scale",
        "traffic_",
        "weather_",
        "paint_",
        "debris_",
        "gearbox_",
        "wheel_pose_",
        "wheel_climb_",
        "wheel_tower_",
        "assist_",
        "fluid_",
        "glass_",
        "crush_set",
        "cab_wake",
        "contact_",
        "crush_front",
        "vehicle_fx_",
        "lamp_",
        "panel_",
        "mem_",
        "dummy_",
    ];

    private static readonly string[] LiveNames =
    [
        "worker_spin_us",
        "beam_split",
        "diag_step_spin_us",
        "sim_kick_early",
        "terrain_instancing_rule",
        "terrain_basemap_rule",
        "beam_contact_band",
        "cab_hot_steps",
        "bins_speed_aware",
        "bins_little_speed",
        "cab_cand_cache",
        "fx_pipeline_warm",
        "rest_skip_after_build",
        "crash_debris",
        "beam_snag_fix",
        "yield_harden_cap",
        "flare_fix",
        "wheel_arm_floor",
        "flex_gpu_skin",
        "rest_gfx_skip",
        "sleep_tiers",
        "flex_locator_fast",
        "msg_terrain_split",
        "msg_pause_hold",
        "msg_pause_hold_s",
        "analytics_gate",
        "ads_test_units",
        "ad_cover_render",
        "msg_pause_hold_frame",
        "msg_spawn_split",
        "crash_audio_keep",
        "exit_fast",
        "ap_resume_trim",
        "inter_skip_no_cabs",
    ];

    // The last write time that the poll saw; the zero time until it has seen one.
    private static DateTime s_fix_file_time;

    private static string FixFilePath => Path.Combine(Folders.Data, FixFileName);

    public static bool FixFileAllowed(string name) =>
        LiveNames.Contains(name) || LivePrefixes.Any(prefix => name.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Sets the switches named in the data folder's override file, one "name = value" a line.</summary>
    public static void ApplyFixFile()
    {
        if (!fix_file || ReadFixFile() is not { } lines)
            return;

        var applied = new StringBuilder();
        bool profileNamed = false;
        foreach (string line in lines)
        {
            if (ApplyFixLine(line.Split('#')[0].Trim()) is not { } name)
                continue;
            applied.Append(' ').Append(Switches[name]);
            profileNamed |= name == nameof(thread_profile);
        }

        if (profileNamed)
            ApplyThreadProfile();
        Log.Info($"[Qor] qor_fix.txt applied:{applied}");
        if (diag_loop != 0 || diag_mem_census != 0)
            DiagLoopStart?.Invoke();
    }

    /// <summary>Makes sure that the soak driver runs; the file asks for it. Given at boot by whoever owns the driver.</summary>
    public static Action? DiagLoopStart { get; set; }

    /// <summary>Applies the override file again if it was written since the last poll.</summary>
    public static void PollFixFile()
    {
        if (!fix_file || FixFileWriteTime() is not { } written || written == s_fix_file_time)
            return;

        // The first time seen belongs to the contents that were applied at start-up.
        bool seenBefore = s_fix_file_time != default;
        s_fix_file_time = written;
        if (seenBefore)
            ApplyFixFile();
    }

    /// <returns>The name of the switch that was set, if any.</returns>
    private static string? ApplyFixLine(string line)
    {
        int equals = line.IndexOf('=');
        if (equals <= 0)
            return null;

        string name = line[..equals].Trim();
        if (!Switches.TryGetValue(name, out var tuning) || !FixFileAllowed(name))
        {
            Log.Warning($"[Qor] qor_fix.txt: '{name}' is not a live switch, ignored");
            return null;
        }

        try
        {
            tuning.Set(line[(equals + 1)..].Trim());
            return name;
        }
        catch (Exception error) when (error is FormatException or OverflowException)
        {
            Log.Warning($"[Qor] qor_fix.txt: '{line}' ignored: {error.Message}");
            return null;
        }
    }

    private static string[]? ReadFixFile() => FromFixFile(File.ReadAllLines);

    private static DateTime? FixFileWriteTime() => FromFixFile<DateTime?>(path => File.GetLastWriteTimeUtc(path));

    // The file is optional, so one that cannot be reached counts as absent.
    private static T? FromFixFile<T>(Func<string, T> read)
    {
        try
        {
            return File.Exists(FixFilePath) ? read(FixFilePath) : default;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return default;
        }
    }
}
