using System.Numerics;
using Varnok.Game.Sim.Maths;

namespace Varnok.Game.Dummy;

// The crash watch: every 5 ms of simulation the seated driver's car is sampled into the dummy's ring, its spin is
// tracked, and a hard change of velocity or a car upside down sets a trigger for the main thread. Simulation thread,
// inside the task; the main thread reads what it writes only between two tasks. Allocates nothing.
public static partial class CrashDummySystem
{
    /// <summary>Physics steps per crash sample.</summary>
    public const int SAMPLE_STEPS = 10;

    /// <summary>Samples spanned by the trigger's velocity change, and the trigger's cool-down in samples.</summary>
    public const int WINDOW = 8;
    public const int COOL_SAMPLES = 50;

    /// <summary>Horizontal and vertical velocity changes that trigger, m/s.</summary>
    public static float DV_H = 4.5f;
    public static float DV_V = 9;

    /// <summary>Seconds upside down before a rollover triggers, and that trigger's cool-down in samples.</summary>
    public static float ROLLOVER_TIME = 0.25f;
    private const int RolloverCool = 200;

    /// <summary>A stronger hit this many samples after a trigger keeps the earlier reference velocity.</summary>
    public const int EJECT_WINDOW = 30;

    /// <summary>Decay of the speed peak, m/s per s.</summary>
    public static float SPEED_PEAK_DECAY = 2;

    /// <summary>Side exits and spin tracking are on.</summary>
    public static bool EJECT_SIDE = true;

    /// <summary>Samples of history the trigger needs before it looks.</summary>
    private const int HistoryNeeded = WINDOW + 1;

    /// <summary>Below this up component the car is upside down.</summary>
    private const float UpsideDown = -0.1f;

    // Spin tracking: the roll rate's peak decays by this per sample; an upright, calm car forgets its roll after a while.
    private const float RollPeakDecay = 0.02f;
    private const float UprightUp = 0.9f;
    private const float CalmRoll = 0.8f;
    private const float RollForgetSeconds = 0.5f;

    /// <summary>The simulation thread's share of every dummy in one physics step; nothing while there is none.</summary>
    public static void Step(int step)
    {
        if (Count > 0)
            StepAll();
    }

    private static void StepAll()
    {
        for (int i = 0; i < s_dummies.Count; i++)
        {
            var d = s_dummies[i];
            if (d.actor is not { IsDisposed: false })
                continue;
            if (d.mode == CrashDummyMode.STAND)
            {
                if (d.actor.ar_update_physics && !d.stand_limp)
                    StandStep(d);
                continue;
            }
            if (d.cabin is not { car: { IsDisposed: false } } cabin)
                continue;
            switch (d.mode)
            {
                case CrashDummyMode.CABIN when d.actor.ar_update_physics && !cabin.frame_broken:
                    cabin.Step(d.actor, StepSeconds, keep_out: false);
                    break;
                case CrashDummyMode.FREE when d.keep_out_left > 0 && d.actor.ar_update_physics && !cabin.frame_broken:
                    cabin.Step(d.actor, StepSeconds, keep_out: true);
                    break;
                case CrashDummyMode.SEATED:
                case CrashDummyMode.FROZEN when d.rest && d.rest_carry:
                    Watch(d, cabin);
                    break;
            }
        }
    }

    /// <summary>One physics step, s.</summary>
    private const float StepSeconds = 0.0005f;

    /// <summary>One physics step of the crash watch on the seated driver's car.</summary>
    internal static void Watch(CrashDummy d, CrashDummyCabin c)
    {
        var car = c.car!;
        if (!car.ar_update_physics)
        {
            d.prev_ok = false;
            return;
        }
        if (++d.step_count < SAMPLE_STEPS)
            return;
        d.step_count = 0;

        var nodes = car.ar_nodes;
        var mean = (nodes[c.row_p].nd_velocity_lp + nodes[c.row_d].nd_velocity_lp + nodes[c.row_r].nd_velocity_lp) / 3;
        var v = QorSpace.ToRender(mean);
        if (float.IsNaN(v.X) || float.IsNaN(v.Y) || float.IsNaN(v.Z))
            return;

        d.samples[d.sample_w % CrashDummy.SAMPLES] = v;
        d.sample_w++;
        d.v_hist[d.v_head] = v;
        d.v_head = (d.v_head + 1) % CrashDummy.HISTORY;
        d.v_count = Math.Min(d.v_count + 1, CrashDummy.HISTORY);

        bool fok = c.Frame(nodes, out _, out var r, out var u, out var f);
        if (EJECT_SIDE)
        {
            d.speed_peak = MathF.Max(v.Length(), d.speed_peak - SPEED_PEAK_DECAY * SAMPLE_DT);
            TrackSpin(d, fok, r, u, f);
        }
        if (d.v_count < HistoryNeeded || d.trigger || !fok)
            return;
        Trigger(d, v, r, u, f);
    }

    /// <summary>Fires the trigger on a hard velocity change over the last window, or on a car that stays upside down.</summary>
    private static void Trigger(CrashDummy d, Vector3 v, Vector3 r, Vector3 u, Vector3 f)
    {
        var old = d.v_hist[(d.v_head + CrashDummy.HISTORY - WINDOW - 1) % CrashDummy.HISTORY];
        var dv = v - old;
        float dvh = MathF.Sqrt(Vector3.Dot(dv, r) * Vector3.Dot(dv, r) + Vector3.Dot(dv, f) * Vector3.Dot(dv, f));
        float dvv = MathF.Abs(Vector3.Dot(dv, u));

        if (d.cool > 0)
        {
            d.cool--;
            if (dvh <= d.trigger_dv + DV_H)
                return;
            // A clearly harder hit: the earlier reference stays while it is recent and was the faster one.
            bool keepEarlier =
                d.sample_w - d.trigger_at <= EJECT_WINDOW && Vector3.Dot(d.trigger_v, f) > Vector3.Dot(old, f);
            Fire(d, keepEarlier ? d.trigger_v : old, dvh, COOL_SAMPLES);
            return;
        }

        // A dummy resting in a moving car is woken by a lighter jolt than the one that throws a seated driver.
        float k = d.mode == CrashDummyMode.SEATED ? 1 : REST_WAKE_DV;
        if (dvh > k * DV_H || dvv > k * DV_V)
        {
            Fire(d, old, dvh, COOL_SAMPLES);
            return;
        }
        if (d.mode == CrashDummyMode.SEATED && u.Y < UpsideDown)
        {
            d.rollover_time += SAMPLE_DT;
            if (d.rollover_time > ROLLOVER_TIME)
            {
                d.rollover_time = 0;
                Fire(d, v, 0, RolloverCool);
            }
            return;
        }
        d.rollover_time = 0;
    }

    private static void Fire(CrashDummy d, Vector3 reference, float dv, int cool)
    {
        d.trigger_v = reference;
        d.trigger_at = d.sample_w;
        d.trigger = true;
        d.trigger_dv = dv;
        d.cool = cool;
    }

    /// <summary>The cabin frame's angular velocity, the roll angle about its forward axis and the decaying roll-rate peak.</summary>
    internal static void TrackSpin(CrashDummy d, bool fok, Vector3 r, Vector3 u, Vector3 f)
    {
        if (!fok)
        {
            d.prev_ok = false;
            return;
        }
        if (d.prev_ok)
        {
            var w =
                0.5f
                * (Vector3.Cross(d.prev_r, r) + Vector3.Cross(d.prev_u, u) + Vector3.Cross(d.prev_f, f))
                / SAMPLE_DT;
            if (!float.IsNaN(w.X) && !float.IsNaN(w.Y) && !float.IsNaN(w.Z))
            {
                d.roll_acc += Vector3.Dot(w, f) * SAMPLE_DT;
                d.car_w += (w - d.car_w) * 0.5f;
                float roll = MathF.Abs(Vector3.Dot(f, d.car_w));
                d.roll_peak = MathF.Max(roll, d.roll_peak - RollPeakDecay);
                if (u.Y > UprightUp && roll < CalmRoll)
                {
                    d.roll_calm += SAMPLE_DT;
                    if (d.roll_calm > RollForgetSeconds)
                        d.roll_acc = 0;
                }
                else
                {
                    d.roll_calm = 0;
                }
            }
        }
        (d.prev_r, d.prev_u, d.prev_f) = (r, u, f);
        d.prev_ok = true;
    }
}
