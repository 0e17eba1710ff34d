using System.Numerics;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Dummy;

// What makes the seated pose alive: the torso and head sway on spring-dampers driven by the cabin's acceleration,
// the body slides and bobs on the seat, the hands let go under a heavy load and flail on springs of their own.
// Fed with the crash samples the simulation recorded, once per frame. Main thread; allocates nothing.
public sealed partial class CrashDummyDriver
{
    // Torso, neck and seat springs: natural frequency (rad/s), damping ratio, and gains per g of load.
    public const float W_LUMBAR = 13;
    public const float Z_LUMBAR = 0.32f;
    public const float G_PITCH = 11;
    public const float PITCH_BACK = 5;
    public const float G_ROLL = 9;
    public const float ROLL_MAX = 16;
    public const float W_NECK = 17;
    public const float Z_NECK = 0.28f;
    public const float G_HPITCH = 9;
    public const float HP_MIN = -28;
    public const float HP_MAX = 38;
    public const float G_HROLL = 8;
    public const float HR_MAX = 24;
    public const float W_SLIDE = 20;
    public const float Z_SLIDE = 0.45f;
    public const float G_SLIDE = 0.014f;
    public const float SLIDE_MAX = 0.035f;
    public const float G_BOB = 0.012f;
    public const float BOB_MAX = 0.03f;

    /// <summary>Highest bob up off the cushion, m.</summary>
    private const float BobUp = 0.015f;

    // Released hands: spring frequency, damping ratio and the farthest they fly from their rest place (m).
    public const float W_FLAIL = 5.5f;
    public const float Z_FLAIL = 0.35f;
    public const float FLAIL_MAX = 0.42f;

    /// <summary>Seconds the hands stay off the wheel after the last hard load.</summary>
    public const float RELEASE_TIME = 1.4f;

    /// <summary>How fast the trunk's twist and lean follow the hands, per second.</summary>
    public const float BODY_RATE = 10;

    /// <summary>Seconds the hands take to let go; loads below which they come back, g, and how fast (per s).</summary>
    private const float LetGoSeconds = 0.05f;
    private const float CalmLoad = 1.2f;
    private const float ReturnRate = 2;

    /// <summary>Share of the acceleration that each sample brings into the filtered one.</summary>
    private const float AccelerationShare = 0.45f;

    /// <summary>Share of its outward speed a flailing hand keeps when it reaches its limit.</summary>
    private const float FlailBounce = 1.3f;

    /// <summary>Relaxed seating with no load: pose the calm driver for the cabin model.</summary>
    public void BasePose(Vector3[] out_local)
    {
        Span<float> ha = [m_ha[0], m_ha[1]];
        Span<float> hl = [m_hl[0], m_hl[1]];
        var (slide, twist, lean, rel, hyaw) = (m_slide, m_twist, m_lean, m_rel, m_hyaw);
        var (hr, hp, pitch, roll) = (m_hr, m_hp, m_pitch, m_roll);

        m_slide = Vector3.Zero;
        m_twist = m_lean = m_rel = m_hyaw = m_hr = m_hp = m_pitch = m_roll = 0;
        HandsHome();
        WheelBasis(m_n_fit, out var up, out var right);
        BuildPose(m_hub_fit, m_n_fit, up, right, m_rg_fit);
        Array.Copy(local, out_local, local.Length);

        (m_ha[0], m_ha[1], m_hl[0], m_hl[1]) = (ha[0], ha[1], hl[0], hl[1]);
        (m_slide, m_twist, m_lean, m_rel, m_hyaw) = (slide, twist, lean, rel, hyaw);
        (m_hr, m_hp, m_pitch, m_roll) = (hr, hp, pitch, roll);
    }

    public static bool IsFinite(Vector3 v) => DummyMath.IsFinite(v);

    /// <summary>Forgets the acceleration history; the next sample starts it again.</summary>
    public void ResetMotion()
    {
        m_af_valid = false;
        m_prev_valid = false;
    }

    /// <summary>A crash: the hands let go for <see cref="RELEASE_TIME"/>.</summary>
    public void Impact() => m_release_t = RELEASE_TIME;

    /// <summary>One semi-implicit step of a spring-damper, clamped, with a soft bounce at the limits.</summary>
    public static void Spring(ref float x, ref float v, float target, float w, float z, float dt, float lo, float hi)
    {
        v += (w * w * (target - x) - 2 * z * w * v) * dt;
        x += v * dt;
        if (x > hi)
        {
            x = hi;
            if (v > 0)
                v = -0.25f * v;
        }
        else if (x < lo)
        {
            x = lo;
            if (v < 0)
                v = -0.25f * v;
        }
    }

    /// <summary>One crash sample: the cabin's velocity v (render space, m/s) with its axes, gravity g and the spacing dt.</summary>
    public void Advance(Vector3 v, Vector3 r, Vector3 u, Vector3 f, float g, float dt)
    {
        if (!DummyMath.IsFinite(v))
            return;
        if (!m_prev_valid)
        {
            (m_prev_v, m_prev_valid) = (v, true);
            return;
        }

        var a = (v - m_prev_v) / dt;
        m_prev_v = v;
        m_af = m_af_valid ? m_af + AccelerationShare * (a - m_af) : a;
        m_af_valid = true;

        var load = new Vector3(0, g, 0) - m_af;
        float lr = Vector3.Dot(r, load);
        float lu = Vector3.Dot(u, load) - g;
        float lf = Vector3.Dot(f, load);
        float scale = MathF.Max(1, MathF.Abs(g));
        float gx = lr / scale;
        float gy = lu / scale;
        float gz = lf / scale;

        Spring(ref m_pitch, ref m_pitch_v, G_PITCH * gz, W_LUMBAR, Z_LUMBAR, dt, -PITCH_BACK, pitch_fwd_max);
        Spring(ref m_roll, ref m_roll_v, -G_ROLL * gx, W_LUMBAR, Z_LUMBAR, dt, -ROLL_MAX, ROLL_MAX);
        Spring(ref m_hp, ref m_hp_v, G_HPITCH * gz, W_NECK, Z_NECK, dt, HP_MIN, HP_MAX);
        Spring(ref m_hr, ref m_hr_v, -G_HROLL * gx, W_NECK, Z_NECK, dt, -HR_MAX, HR_MAX);
        Spring(ref m_slide.X, ref m_slide_v.X, G_SLIDE * gx, W_SLIDE, Z_SLIDE, dt, -SLIDE_MAX, SLIDE_MAX);
        Spring(ref m_slide.Y, ref m_slide_v.Y, G_BOB * gy, W_SLIDE, Z_SLIDE, dt, -BOB_MAX, BobUp);
        Spring(ref m_slide.Z, ref m_slide_v.Z, G_SLIDE * gz, W_SLIDE, Z_SLIDE, dt, -SLIDE_MAX, SLIDE_MAX);

        Release(MathF.Sqrt(gx * gx + gz * gz), dt);
        Flail(new Vector3(lr, lu, lf), dt);
    }

    private void Release(float gh, float dt)
    {
        if (gh > RELEASE_G)
        {
            m_release_t = RELEASE_TIME - dt;
            m_rel = MathF.Min(1, m_rel + dt / LetGoSeconds);
        }
        else if (m_release_t > 0)
        {
            m_release_t -= dt;
            m_rel = MathF.Min(1, m_rel + dt / LetGoSeconds);
        }
        else if (gh < CalmLoad)
        {
            m_rel = MathF.Max(0, m_rel - ReturnRate * dt);
        }
    }

    /// <summary>Released hands swing on springs under the load, m/s², up to their limit.</summary>
    private void Flail(Vector3 load, float dt)
    {
        for (int s = 0; s < 2; s++)
        {
            if (m_rel <= 0)
            {
                m_off[s] = Vector3.Zero;
                m_off_v[s] = Vector3.Zero;
                continue;
            }
            m_off_v[s] += (load - W_FLAIL * W_FLAIL * m_off[s] - 2 * Z_FLAIL * W_FLAIL * m_off_v[s]) * dt;
            m_off[s] += m_off_v[s] * dt;
            float reach = m_off[s].Length();
            if (reach <= FLAIL_MAX)
                continue;
            var e = m_off[s] / reach;
            m_off[s] = FLAIL_MAX * e;
            float outward = Vector3.Dot(e, m_off_v[s]);
            if (outward > 0)
                m_off_v[s] -= FlailBounce * outward * e;
        }
    }

    /// <summary>
    /// Poses the driver for this frame in the cabin frame (o, r, u, f) from the car's live wheel and the steering
    /// input, and writes the 35 world positions into world.
    /// </summary>
    public void Solve(
        Vector3 o,
        Vector3 r,
        Vector3 u,
        Vector3 f,
        node_t[] car_nodes,
        int car_count,
        float steer,
        float dt,
        Vector3[] world
    )
    {
        var hub = m_hub_fit;
        var n = m_n_fit;
        float radius = m_rg_fit;
        if (wheel is not null && wheel.Pose(car_nodes, car_count, 0, out var hub_u, out var axis_u))
        {
            var liveHub = CrashDummyCabin.WorldToLocal(hub_u, o, r, u, f);
            var liveAxis = new Vector3(Vector3.Dot(r, axis_u), Vector3.Dot(u, axis_u), Vector3.Dot(f, axis_u));
            if (liveAxis.Z > 0)
                liveAxis = -liveAxis;
            if (liveAxis.Z < -0.2f && Vector3.DistanceSquared(liveHub, m_hub_fit) < 0.0625f)
                (hub, n, radius) = (liveHub, Vector3.Normalize(liveAxis), wheel.radius);
            else
                m_release_t = RELEASE_TIME;
        }
        WheelBasis(n, out var up, out var right);

        if (wheel is not null)
            SetTube(wheel.tube);
        float phi = (wheel?.deg_per_unit ?? DriverWheel.DefaultDegPerUnit) * steer;
        if (!float.IsFinite(phi))
            phi = 0;
        UpdateHands(phi, dt);
        FollowHands(dt);
        m_hyaw += (Math.Clamp(0.12f * Math.Clamp(phi, -PHI_MAX, PHI_MAX), -12, 12) - m_hyaw) * MathF.Min(1, 4 * dt);

        BuildPose(hub, n, up, right, radius);
        FingerPose();
        for (int i = 0; i < local.Length; i++)
            world[i] = CrashDummyCabin.LocalToWorld(local[i], o, r, u, f);

        var cabin = Look(f, u);
        for (int b = 0; b < ovr.Length; b++)
        {
            ovr[b].on = m_ovr_local[b].on;
            if (!ovr[b].on)
                continue;
            ovr[b].rot = cabin * m_ovr_local[b].rot;
            ovr[b].pivot_rest = m_ovr_local[b].pivot_rest;
            ovr[b].pivot = CrashDummyCabin.LocalToWorld(m_ovr_local[b].pivot, o, r, u, f);
        }
    }

    /// <summary>The trunk twists and leans toward hands that need the reach, less as the hands let go.</summary>
    private void FollowHands(float dt)
    {
        float twist = 0;
        float lean = 0;
        if (BODY_REACH)
            BodyReach(HandAsk(0), HandAsk(1), out twist, out lean);
        lean = MathF.Min(lean, MathF.Max(0, pitch_fwd_max - m_pitch));
        float k = MathF.Min(1, BODY_RATE * MathF.Max(0, dt));
        m_twist += k * ((1 - m_rel) * twist - m_twist);
        m_lean += k * ((1 - m_rel) * lean - m_lean);
        if (float.IsNaN(m_twist) || float.IsNaN(m_lean))
            m_twist = m_lean = 0;
    }

    /// <summary>Fingers between open and the grip by the hand's closure, loosened while sliding, limp when let go.</summary>
    private void FingerPose()
    {
        const int PerHand = CrashDummyHandData.PER_HAND;
        for (int s = 0; s < 2; s++)
        {
            for (int i = 0; i < PerHand; i++)
            {
                int k = PerHand * s + i;
                float open = CrashDummyHandData.Open[k];
                float b = open + m_close[s] * (m_grip[k] - open);
                b += 0.3f * m_slip[s] * (open - b);
                fingers[k] = b + m_rel * (CrashDummyHandData.Relax[k] - b);
            }
            for (int finger = 0; finger < 5; finger++)
                spread[5 * s + finger] = (1 - m_close[s]) * (1 - m_rel) * CrashDummyHandData.Spread[5 * s + finger];
        }
    }
}
