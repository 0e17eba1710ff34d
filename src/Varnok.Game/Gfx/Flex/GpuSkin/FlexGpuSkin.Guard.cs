using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Gfx.Flex.GpuSkin;

// The player's switch and the crash guard. The guard is stored as 1 while kernels run that this run has not yet proven,
// so finding it at start-up means that the last run died in them.
public static partial class FlexGpuSkin
{
    public const string PREF = "qor_flex_gpu";
    public const string GUARD = "qor_flex_gpu_guard";
    public const int GUARD_LEGACY_UPDATES = 300;
    public const int GUARD_V4_UPDATES = 120;
    public const int GUARD_IDLE_FRAMES = 60;

    /// <summary>The flushes of all vehicles in this run that drew something.</summary>
    private static long s_gpu_updates;
    private static int s_gpu_frame = -1;
    private static bool s_v4_seen;
    private static bool s_guard_armed;
    private static bool s_guard_legacy_ok;
    private static bool s_guard_v4_ok;
    private static bool s_guard_tripped;
    private static (float GpuMs, float RenderMs) s_ft;

    public static bool HasStatus => Device.IsMobile;
    public static bool CanToggle => Device.IsMobile;

    private static bool KernelsProven => s_guard_legacy_ok && (!s_v4_seen || s_guard_v4_ok);

    /// <summary>Applies the stored switch, which a tripped guard turns off until the player turns it on again.</summary>
    public static void LoadStoredSwitch()
    {
        if (Prefs.GetInt(GUARD) != 0)
        {
            s_guard_tripped = true;
            Prefs.SetInt(GUARD, 0);
            Store(PREF, false);
            Log.Warning("[Qor] flex gpu skin: off (the previous session ended during GPU skinning)");
        }
        if (Prefs.Has(PREF))
            EngineFixes.flex_gpu_skin = Prefs.GetInt(PREF) != 0;
    }

    public static void Toggle()
    {
        EngineFixes.flex_gpu_skin = !EngineFixes.flex_gpu_skin;
        s_guard_tripped = false;
        Store(PREF, EngineFixes.flex_gpu_skin);
    }

    public static string StatusText()
    {
        if (!EngineFixes.flex_gpu_skin)
            return s_guard_tripped ? "  g0!" : "  g0";
        return s_state switch
        {
            State.Off => "  g-",
            State.On => "  g1",
            _ => "  g?",
        };
    }

    public static void CaptureFrameTiming() => s_ft = (Gpu.FrameMilliseconds, Gpu.SubmitMilliseconds);

    public static string FrameTimingText() => s_ft.GpuMs > 0 ? $"  gpu {s_ft.GpuMs:F1} rt {s_ft.RenderMs:F1}" : "";

    private static void ResetGuard()
    {
        s_gpu_updates = 0;
        s_gpu_frame = -1;
        s_v4_seen = s_guard_armed = s_guard_legacy_ok = s_guard_v4_ok = false;
    }

    private static void Store(string key, bool value)
    {
        Prefs.SetInt(key, value ? 1 : 0);
        Prefs.Save();
    }

    private static void SaveGuard() => SetGuard(true);

    private static void ClearGuard() => SetGuard(false);

    private static void SetGuard(bool armed)
    {
        if (s_guard_armed == armed)
            return;
        Store(GUARD, armed);
        s_guard_armed = armed;
    }

    /// <summary>Comes before any work is given to the GPU.</summary>
    private static void ArmGuard()
    {
        s_gpu_frame = Clock.FrameCount;
        if (s_state == State.On && !KernelsProven)
            SaveGuard();
    }

    /// <summary>Kernels count as proven once they have passed their check and then run for a while.</summary>
    private static void UpdateGuard()
    {
        s_guard_legacy_ok |= s_check_legacy_done && s_gpu_updates >= GUARD_LEGACY_UPDATES;
        s_guard_v4_ok |= s_check_v4_done && s_gpu_updates >= s_v4_done_at + GUARD_V4_UPDATES;
        if (s_state != State.On || KernelsProven)
            ClearGuard();
    }

    /// <summary>A run that ends while no kernel has run for a while did not end because of one.</summary>
    private static void ClearGuardIfIdle()
    {
        if (Clock.FrameCount - s_gpu_frame > GUARD_IDLE_FRAMES)
            ClearGuard();
    }

    /// <summary>The system may end an application in the background at any time, through no fault of the kernels.</summary>
    private static void OnFocus(bool focused)
    {
        if (focused)
            s_epoch++;
        else
            ClearGuard();
    }

    private static void OnQuit()
    {
        ClearGuard();
        ReleaseAll();
    }
}
