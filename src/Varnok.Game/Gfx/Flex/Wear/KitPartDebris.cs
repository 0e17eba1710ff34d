/*
 * Simulates one rigid box, given by eight corner offsets from m_pos, from Launch until it has lain
 * calm long enough, fallen too far or been stopped. OnUpdate scales the frame time and measures
 * the ground under each corner, and Advance then relies on those heights for all its substeps.
 * Each substep moves the box in Integrate, then ResolveContacts bounces the sunken corners and
 * lifts the box out. As the mass is 1, Push adds an impulse straight to the velocity.
 */
using System.Numerics;
using Varnok.Game.Fx;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Game.Gfx.Flex.Wear;

/// <summary>
/// Flies a broken-off kit part as a box of unit mass that bounces on the ground and comes to rest. Render space, main
/// thread.
/// </summary>
public sealed class KitPartDebris : Component
{
    public const int CornerCount = 8;
    public const float RESTITUTION = 0.25f;
    public const float FRICTION = 0.6f;

    private const float Gravity = 9.81f;
    private const float SpinDragPerSecond = 0.4f;
    private const float MaxFrameSeconds = 0.05f;
    private const float SubStepSeconds = 0.005f;
    private const int MaxSubSteps = 12;
    private const float GroundSearchMetres = 0.5f;
    /// <summary>
    /// The square of 0.2, compared with both the squared speed and the squared spin to save the
    /// roots.
    /// </summary>
    private const float RestSpeedSq = 0.04f;
    private const float RestSeconds = 0.6f;
    private const float LostBelowMetres = -1000;

    /// <summary>The ground's height under each corner, measured once a frame.</summary>
    internal readonly float[] m_floor = new float[CornerCount];
    private Vector3[] m_corners = [];
    private Vector3 m_pos;
    private Quaternion m_rot;
    private Vector3 m_vel;
    private Vector3 m_ang;
    private float m_inv_i;
    private float m_still;
    private bool m_on;

    public bool IsMoving => m_on;

    public void Launch(Vector3[] corners, Vector3 pos, Quaternion rot, Vector3 vel, Vector3 ang)
    {
        m_corners = corners;
        (m_pos, m_rot, m_vel, m_ang) = (pos, rot, vel, ang);
        // One moment of inertia serves all axes. A farthest corner at 1 m gives 0.35, so an
        // inverse of about 2.86; the floor of 0.02 caps the inverse at 50, so a tiny part cannot
        // be spun up without limit.
        m_inv_i = 1 / MathF.Max(0.35f * corners.Max(corner => corner.LengthSquared()), 0.02f);
        m_still = 0;
        m_on = Enabled = true;
    }

    public void Stop() => m_on = Enabled = false;

    /// <summary>The ground's height under a point, looking from that far above it; minus infinity for none.</summary>
    internal static float GroundUnder(Vector3 point, float searchHeight)
    {
        return CrashFx.GroundNear(point, searchHeight);
    }

    /// <summary>Moves the part against the floor heights as they stand.</summary>
    internal void Advance(float dt)
    {
        // A dt of 0.012 gives three steps of 0.004. At least one step keeps the division below
        // valid; past 0.06 the count stays at 12 and the steps grow longer.
        int steps = Math.Clamp((int)MathF.Ceiling(dt / SubStepSeconds), 1, MaxSubSteps);
        bool touched = false;
        for (int step = 0; step < steps; step++)
        {
            Integrate(dt / steps);
            touched |= ResolveContacts();
        }
        Owner.SetPose(m_pos, m_rot);

        // Contact is required because a part can also be slow in the air, at the top of its
        // flight. A single frame that is not calm starts the rest time again.
        bool calm = touched && m_vel.LengthSquared() < RestSpeedSq && m_ang.LengthSquared() < RestSpeedSq;
        m_still = calm ? m_still + dt : 0;
        if (m_still > RestSeconds || m_pos.Y < LostBelowMetres)
            m_on = false;
    }

    protected override void OnUpdate()
    {
        float dt = TimeScale() * MathF.Min(Clock.DeltaTime, MaxFrameSeconds);
        if (!m_on || dt <= 0)
            return;
        for (int i = 0; i < CornerCount; i++)
            m_floor[i] = GroundUnder(m_pos + m_rot.Rotate(m_corners[i]), GroundSearchMetres);
        Advance(dt);
    }

    private static float TimeScale()
    {
        if (App.SimPaused)
            return 0;
        if (App.g_game_context?.GetActorManager() is { } manager)
            return EngineFixes.sim_time_consumers ? manager.GetFrameTimeScale() : manager.GetSimulationSpeed();
        return 1;
    }

    private void Integrate(float h)
    {
        // The speed changes before the position uses it, which is the semi-implicit Euler order
        // and steadier than the reverse.
        m_vel.Y -= Gravity * h;
        m_pos += m_vel * h;
        float spin = m_ang.Length();
        // Without the threshold a still part would divide by zero to get its axis. The new turn is
        // multiplied on the left because m_ang is in render space, not in the part's own axes.
        if (spin > 1e-5f)
            m_rot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(m_ang / spin, h * spin) * m_rot);
        m_ang *= 1 - SpinDragPerSecond * h;
    }

    private bool ResolveContacts()
    {
        float deepest = 0;
        for (int i = 0; i < CornerCount; i++)
        {
            Vector3 arm = m_rot.Rotate(m_corners[i]);
            float depth = m_floor[i] - (m_pos.Y + arm.Y);
            // Where no ground was found the floor is minus infinity, so the depth is too and the
            // corner falls freely.
            if (!(depth > 0))
                continue;
            deepest = MathF.Max(deepest, depth);
            Bounce(arm);
        }
        // Lifted once, by the deepest corner, after the loop, so that all depths are measured from
        // the same height.
        m_pos.Y += deepest;
        return deepest > 0;
    }

    private void Bounce(Vector3 arm)
    {
        Vector3 velocity = m_vel + Vector3.Cross(m_ang, arm);
        // A corner already moving up is left alone, or each substep spent below the floor would
        // add another kick.
        if (velocity.Y >= 0)
            return;
        // A corner straight below the centre, falling at 2 m/s, has an inverse mass of 1. The
        // impulse is 2.5 and the corner leaves at 0.5 m/s, a quarter of its fall.
        float impulse = -(1 + RESTITUTION) * velocity.Y / InverseMassAlong(arm, Vector3.UnitY);
        Push(arm, Vector3.UnitY * impulse);

        Vector3 slide = velocity with { Y = 0 };
        float speed = slide.Length();
        if (speed <= 1e-4f)
            return;
        slide /= speed;
        // The first term is just enough to stop the slide, so friction cannot reverse it; the
        // second limits it to 0.6 of the upward impulse.
        Push(arm, -slide * MathF.Min(speed / InverseMassAlong(arm, slide), FRICTION * impulse));
    }

    private float InverseMassAlong(Vector3 arm, Vector3 direction) =>
        1 + m_inv_i * Vector3.Cross(arm, direction).LengthSquared();

    private void Push(Vector3 arm, Vector3 impulse)
    {
        m_vel += impulse;
        m_ang += m_inv_i * Vector3.Cross(arm, impulse);
    }
}
