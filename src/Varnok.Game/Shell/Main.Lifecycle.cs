using Varnok.Game.Sessions;
using Varnok.Game.Sim.Threading.Placement;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.World.Maps;
using Varnok.Host.Assets;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Shell;

// Pauses and low memory. Around a pause of a phone's activity, loads and spawns are held back.
public sealed partial class Main
{
    private const float LowMemoryIntervalSeconds = 60;
    private const float ResumeWindowSeconds = 10;

    private static bool s_app_paused;
    private static float s_app_paused_at;
    private static bool s_hold_logged;

    /// <summary>The real time at which the platform's present pause was first seen, or -1.</summary>
    private static float s_java_seen_at = -1;
    private static long s_java_seen_ms = -1;

    private static IActivityLifecycle? s_life_class;
    private static bool s_life_tried;
    private static int s_life_frame = -1;
    private static long s_life_ms = -1;

    private float m_low_memory_time = -1000;

    /// <summary>The activity is, or just was, paused.</summary>
    public static bool PauseHold
    {
        get
        {
            if (!EngineFixes.msg_pause_hold || Device.Platform != PlatformKind.Android)
                return false;
            return (s_app_paused && SecondsSincePauseEvent < EngineFixes.msg_pause_hold_s) || PlatformReportsPause();
        }
    }

    private static float SecondsSincePauseEvent => Clock.RealTime - s_app_paused_at;

    public static void ResetStatics()
    {
        s_life_class = null;
        s_life_tried = false;
        NotePauseEvent(paused: false);
    }

    public static void RegisterLifecycle()
    {
        if (s_life_tried)
            return;

        s_life_tried = true;
        try
        {
            s_life_class = Device.Activity?.register() == true ? Device.Activity : null;
        }
        catch (Exception exception)
        {
            Log.Warning("[Qor|Life] lifecycle flag not available: " + exception.Message);
        }
    }

    /// <summary>The platform's pause count, asked for at most once a frame; negative without a pause.</summary>
    public static long JavaPausedMs()
    {
        if (s_life_class is null)
            return -1;

        if (s_life_frame != Clock.FrameCount)
            (s_life_frame, s_life_ms) = (Clock.FrameCount, s_life_class.pausedMs());
        return s_life_ms;
    }

    /// <summary>The resource groups of the living actors and of the vehicle asked for next.</summary>
    public static HashSet<string> KeepResourceGroups(GameContext context)
    {
        var entries = context.GetActorManager()?.GetActors().Select(actor => actor.m_used_cache_entry) ?? [];
        if (SceneMap.RequestedVehicle != "")
            entries = entries.Append(GameContext.FindVehicle(SceneMap.RequestedVehicle));
        return [.. entries.Select(entry => entry?.resource_group ?? "").Where(group => group != "")];
    }

    protected override void OnAppPause(bool paused)
    {
        NotePauseEvent(paused);
        if (paused)
            MobileThreadBoost.TrimAdaptivePerformance();
        try
        {
            s_life_class?.enginePaused(paused, EngineFixes.exit_fast);
        }
        catch (Exception exception)
        {
            Log.Warning("[Qor|Life] enginePaused: " + exception.Message);
        }

        if (EngineFixes.diag_hitch_ms <= 0)
            return;

        string next = App.g_game_context?.PeekMessageType(out var type) == true ? type.ToString() : "none";
        Log.Info($"[Qor|Life] pause {paused} frame {Clock.FrameCount} next msg {next} java paused {JavaPausedMs()} ms");
    }

    private static void NotePauseEvent(bool paused)
    {
        s_app_paused = paused;
        s_app_paused_at = Clock.RealTime;
        s_hold_logged = false;
        s_life_frame = -1;
        if (!paused)
            (s_java_seen_at, s_java_seen_ms) = (-1, -1);
    }

    private static bool PlatformReportsPause()
    {
        long count = JavaPausedMs();
        if (count < 0)
        {
            (s_java_seen_at, s_java_seen_ms) = (-1, -1);
            return false;
        }

        float limit = EngineFixes.msg_pause_hold_s;
        if (!EngineFixes.msg_pause_hold_frame)
            return float.IsFinite(limit * 1000) && count < (long)(limit * 1000);

        bool newPause = s_java_seen_at < 0 || count < s_java_seen_ms;
        if (newPause)
            s_java_seen_at = Clock.RealTime;
        s_java_seen_ms = count;
        return Clock.RealTime - s_java_seen_at < limit;
    }

    private void OnLowMemory()
    {
        if (GameSession.IsLoading)
            return;
        if (Clock.RealTime - m_low_memory_time < LowMemoryIntervalSeconds)
            return;
        if (App.g_game_context is not { } context || App.g_cache_system is not { } cache)
            return;

        // Freeing unused assets can stall a frame, which right after a resume may get the application killed.
        bool justResumed =
            EngineFixes.mem_lowmem_resume_skip
            && Device.Platform == PlatformKind.Android
            && (PauseHold || SecondsSincePauseEvent < ResumeWindowSeconds);
        if (!justResumed)
            m_low_memory_time = Clock.RealTime;

        int released = cache.ReleaseResourceGroups(KeepResourceGroups(context));
        string remark = justResumed ? " (right after a resume: unused asset pass left to the next scene load)" : "";
        Log.Warning($"[Qor] low memory warning: {released} vehicle resource group(s) released{remark}");
        if (!justResumed && released > 0)
            AssetRegistry.FreeUnused();
    }
}
