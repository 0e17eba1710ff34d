using Varnok.Game.Sim.Threading;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Sim.Loop.Probes;

/// <summary>
/// A stopwatch for the phases of a frame, which logs where a long frame went. Code marks where its phase begins; while
/// the probe is off that costs one test. Main thread.
/// </summary>
public static class HitchProbe
{
    public const int ENGINE = 0;
    public const int JOIN = 1;
    public const int MSG = 2;
    public const int MAIN = 3;
    public const int FU_PRE = 4;
    public const int TRAFFIC = 5;
    public const int INPUT = 6;
    public const int GFXBUF = 7;
    public const int KICK = 8;
    public const int SLEEP = 9;
    public const int PER_ACTOR = 10;
    public const int SCRIPTS = 11;
    public const int LATE = 12;
    public const int GFX = 13;
    public const int CRASHFX = 14;
    public const int GLASS = 15;
    public const int AUDIO = 16;
    public const int VEHFX = 17;
    public const int RENDER = 18;
    public const int COUNT = 19;

    private const double LeastListedMs = 0.5;

    private static readonly string[] NAMES =
        "engine join msg main fu_pre traffic input gfxbuf kick sleep per_actor scripts late gfx crashfx glass audio vehfx render".Split(
            ' '
        );

    private static readonly long[] s_ticks = new long[COUNT];
    private static long s_last;
    private static long s_frame_start;
    private static int s_cur;
    private static int s_gc;
    private static bool s_on;
    private static SceneObject? s_tail;

    public static void ResetStatics()
    {
        s_on = false;
        s_tail = null;
    }

    /// <summary>Charges the time since the last call to the phase that was running, and begins the given one.</summary>
    public static void Switch(int slot)
    {
        if (!s_on)
            return;

        long now = Ticks.Now;
        s_ticks[s_cur] += now - s_last;
        s_last = now;
        s_cur = slot;
    }

    /// <summary>Called before anything else in a frame.</summary>
    public static void FrameStart()
    {
        if (EngineFixes.diag_hitch_ms <= 0)
        {
            s_on = false;
            return;
        }

        Switch(JOIN);
        if (s_on)
            ReportLongFrame(Ticks.ToMs(s_last - s_frame_start));
        if (s_tail is not { IsDestroyed: false })
        {
            s_tail = new SceneObject("Qor HitchProbe") { Persistent = true };
            s_tail.Add<HitchProbeTail>();
        }

        Array.Clear(s_ticks);
        s_on = true;
        s_last = s_frame_start = Ticks.Now;
        s_cur = JOIN;
        s_gc = GC.CollectionCount(0);
    }

    private static void ReportLongFrame(double frameMs)
    {
        if (frameMs < EngineFixes.diag_hitch_ms)
            return;

        var phases = NAMES
            .Select((name, slot) => (Name: name, Ms: Ticks.ToMs(s_ticks[slot])))
            .Where(phase => phase.Ms >= LeastListedMs)
            .Select(phase => $" {phase.Name} {phase.Ms:F1}");
        Log.Info(
            $"[Qor|Hitch] f{Clock.FrameCount - 1} {frameMs:F0} ms gc+{GC.CollectionCount(0) - s_gc} |{string.Concat(phases)} |{ActorManager.TrafficHud()}"
        );
    }
}

/// <summary>Runs after every other component, to close the probe's script phases and mark the drawing. Main thread.</summary>
internal sealed class HitchProbeTail : Component
{
    public override int ExecutionOrder => 32000;

    protected override void OnEnabled()
    {
        HostLoop.BeforeRender += BeginRender;
        HostLoop.AfterRender += EndPhase;
    }

    protected override void OnDisabled()
    {
        HostLoop.BeforeRender -= BeginRender;
        HostLoop.AfterRender -= EndPhase;
    }

    protected override void OnUpdate() => HitchProbe.Switch(HitchProbe.SCRIPTS);

    protected override void OnLateUpdate() => EndPhase();

    private static void BeginRender() => HitchProbe.Switch(HitchProbe.RENDER);

    private static void EndPhase() => HitchProbe.Switch(HitchProbe.ENGINE);
}
