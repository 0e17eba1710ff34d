using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Sim.Loop;

/// <summary>
/// On a weak GPU, lowers the render scale below the user's while the GPU misses the frame budget, and raises it again
/// after a while of headroom. It does nothing about a frame that the CPU limits. Main thread.
/// </summary>
public static class AdaptiveRenderScale
{
    private const float WINDOW_S = 1;
    private const int BUDGET_FPS_MAX = 60;
    private const int BUDGET_HZ_MIN = 30;
    private const float SettleSeconds = 60;
    private const float SlowFrameSeconds = 0.04f;
    private const int FramesForSlowShare = 300;

    private static IRenderScaleSettings? s_settings;
    private static RenderScaleGovernor s_governor = new();
    private static Window s_window;
    private static bool s_touched;
    private static int s_play_frames;
    private static int s_play_slow;

    public static bool Enabled =>
        EngineFixes.adaptive_scale && EngineFixes.diag_render_scale <= 0 && s_settings is { WeakGpu: true };

    private static float UserScale => s_settings?.RenderScale ?? 1;

    /// <summary>Where the player's scale and the device's class are read from; the session gives it at boot.</summary>
    public static void UseSettings(IRenderScaleSettings settings) => s_settings = settings;

    public static void ResetStatics()
    {
        s_governor = new();
        s_window = default;
        s_touched = false;
        s_play_frames = s_play_slow = 0;
    }

    public static float MaxDrop(float userScale) =>
        Math.Clamp(userScale - EngineFixes.adaptive_scale_min, 0, Math.Max(0, EngineFixes.adaptive_scale_max_drop));

    /// <summary>What to take off the user's scale when the quality settings are applied.</summary>
    public static float CurrentDrop(float userScale) => Enabled ? Math.Min(s_governor.Drop, MaxDrop(userScale)) : 0;

    /// <summary>Starts afresh, at the user's scale, for a new map.</summary>
    public static void ResetDrop()
    {
        s_governor = new();
        s_window = default;
        if (s_touched)
            Apply(UserScale);
    }

    public static float BudgetMs()
    {
        float rate = Display.TargetFrameRate >= 1 ? Display.TargetFrameRate : BUDGET_FPS_MAX;
        if (Display.RefreshRate > 1)
            rate = Math.Min(rate, Math.Max(BUDGET_HZ_MIN, MathF.Round(Display.RefreshRate)));
        return 1000 / Math.Min(rate, BUDGET_FPS_MAX);
    }

    public static string HudText() =>
        (s_governor.Drop > 0 ? $" ars-{s_governor.Drop:F2}" : "")
        + (s_play_frames >= FramesForSlowShare ? $" sf{100f * s_play_slow / s_play_frames:F0}%" : "");

    /// <summary>Once per frame.</summary>
    public static void Update()
    {
        float dt = Clock.UnscaledDeltaTime;
        if (Clock.RealTime > SettleSeconds)
        {
            s_play_frames++;
            s_play_slow += dt > SlowFrameSeconds ? 1 : 0;
        }

        if (!Enabled)
        {
            if (s_touched)
                ResetDrop();
            return;
        }

        s_window.Add(dt, Display.LastFrameTiming);
        if (s_window.Seconds < WINDOW_S)
            return;

        s_governor.Age(s_window.Seconds);
        if (s_window.Timed > 0)
            Decide(s_window);
        s_window = default;
    }

    private static void Decide(in Window window)
    {
        float gpu = window.GpuMs / window.Timed;
        float main = window.MainMs / window.Timed;
        float frame = window.Seconds * 1000 / window.Frames;
        float budget = BudgetMs();
        float user = UserScale;
        float before = s_governor.Drop;
        s_governor.Decide(window.Seconds, gpu / budget, frame / budget, gpuBound: gpu > main, MaxDrop(user));

        float drop = s_governor.Drop;
        if (drop > 0 || s_touched)
            Apply(user);
        if (EngineFixes.diag_hud_log && drop != before)
        {
            Log.Info(
                $"[Qor|ARS] gpu {gpu:F1} frame {frame:F1} main {main:F1} budget {budget:F1} -> scale {user - drop:F2} "
                    + $"(drop {drop:F2}, wait {s_governor.WaitSeconds:F0} s)"
            );
        }
    }

    private static void Apply(float userScale)
    {
        float scale = userScale - s_governor.Drop;
        if (MathF.Abs(RenderQuality.Current.RenderScale - scale) > RenderScaleGovernor.Negligible)
            RenderQuality.Current.RenderScale = scale;
        s_touched = s_governor.Drop > 0;
    }

    /// <summary>Sums over the frames since the last decision.</summary>
    private struct Window
    {
        public float Seconds;
        public int Frames;
        public int Timed;
        public float GpuMs;
        public float MainMs;

        public void Add(float dt, FrameTiming? timing)
        {
            Seconds += dt;
            Frames++;
            if (timing is not { GpuMs: > 0 } measured)
                return;

            Timed++;
            GpuMs += measured.GpuMs;
            MainMs += measured.MainMs - measured.PresentWaitMs;
        }
    }
}
