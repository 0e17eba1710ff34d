/*
 * Gathers frame times, display timings and task costs over a window of at least two seconds of
 * unscaled time, then writes them as one line and starts afresh. AddTask and AddCappedFrame only
 * add to the sums; AddFrame advances the window and closes it, so nothing is written unless it is
 * called every frame.
 */
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Threading.Placement;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Sim.Loop.Probes;

/// <summary>Writes what the diagnostic HUD would show to the log every two seconds, for runs nobody watches. Main thread.</summary>
internal sealed class HudLog
{
    private const double HL_LOG_SECONDS = 2;
    private const int HL_RING = 256;
    private const float KmhPerMetreSecond = 3.6f;

    private readonly List<float> m_frame_ms = [];
    private readonly List<FrameTiming> m_timings = [];
    private double m_seconds;
    private int m_frames;
    private int m_capped;
    private long m_steps;
    private double m_sim_ms;

    public void AddCappedFrame() => m_capped++;

    public void AddTask(int steps, double taskMs)
    {
        m_steps += steps;
        m_sim_ms += taskMs;
    }

    public void AddFrame(Actor? player)
    {
        // Only the first 256 frames of a window enter the percentiles, while m_frames goes on
        // counting for the frame rate.
        if (m_frames++ < HL_RING)
            m_frame_ms.Add(Clock.UnscaledDeltaTime * 1000);
        m_seconds += Clock.UnscaledDeltaTime;
        if (Display.LastFrameTiming is { } timing)
            m_timings.Add(timing);
        if (m_seconds < HL_LOG_SECONDS)
            return;

        EngineFixes.PollFixFile();
        ActorManager.GfxDiagWork?.Invoke();
        // The window holds at least the frame just added, so the indexing and the divisions by
        // m_frames and m_seconds in WriteLine have something to work on.
        WriteLine(player);
        StartWindow();
    }

    private void StartWindow()
    {
        m_frame_ms.Clear();
        m_timings.Clear();
        m_seconds = m_sim_ms = 0;
        m_steps = m_frames = m_capped = 0;
    }

    private void WriteLine(Actor? player)
    {
        m_frame_ms.Sort();
        // In the sorted list, 120 frames give index 60 for the median, 108 for the 90th percentile
        // and 119 for the longest. The x figure is simulated seconds per real second, so 1.00
        // means real time.
        int count = m_frame_ms.Count;
        float kmh = MathF.Abs(player?.ar_wheel_speed ?? 0) * KmhPerMetreSecond;
        Log.Info(
            $"[Qor|Hud] fps {m_frames / m_seconds:F1} dt {m_frame_ms[count / 2]:F1}/{m_frame_ms[count * 9 / 10]:F1}/{m_frame_ms[^1]:F1} "
                + $"x {m_steps * SimConstants.PHYSICS_DT / m_seconds:F2} ms {(m_steps > 0 ? m_sim_ms / m_steps : 0):F3} cap {m_capped * 100 / m_frames}% "
                + $"gpu {Mean(t => t.GpuMs):F1} main {Mean(t => t.MainMs):F1} rt {Mean(t => t.RenderMs):F1} "
                + $"a {ActorManager.s_stat_awake}/{ActorManager.s_stat_actors} kmh {kmh:F0} |{MobileThreadBoost.StatusText()}"
                + $"{ActorManager.SplitStatus.Code}{ActorManager.DiagHudText()}{ActorManager.GfxDiagHud()}{AdaptiveRenderScale.HudText()}{ActorManager.TrafficHud()} pw {Mean(t => t.PresentWaitMs):F1}"
        );
    }

    private float Mean(Func<FrameTiming, float> figure) => m_timings.Sum(figure) / Math.Max(1, m_timings.Count);
}
