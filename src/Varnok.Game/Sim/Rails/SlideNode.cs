using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Sim.Rails;

/// <summary>
/// A node held onto a rail by a spring. Stepped with its actor while the rail is the actor's own, and in the serial
/// part of the step while the rail belongs to another actor.
/// </summary>
public sealed class SlideNode(Actor actor, int sliding_node, RailGroup? sliding_rail)
{
    public bool sn_attach_self;
    public bool sn_attach_foreign;

    /// <summary>Torn off: no force acts until a reset.</summary>
    public bool sn_slide_broken;

    private readonly Actor m_actor = actor;
    private readonly int m_sliding_node = sliding_node;
    private RailGroup? m_initial_railgroup = sliding_rail;
    private RailGroup? m_cur_railgroup = sliding_rail;
    private RailSegment? m_cur_rail_seg;

    /// <summary>Where the ideal position lies on the rail beam, from 0 at its first node to 1 at its second.</summary>
    private float m_node_forces_ratio;
    private Vector3 m_ideal_position;

    /// <summary>Metres of play without force, as defined.</summary>
    private float m_initial_threshold;
    private float m_cur_threshold;
    private float m_spring_rate = SimConstants.DEFAULT_SPRING;
    private float m_break_force = float.PositiveInfinity;

    /// <summary>Metres per second at which the play shrinks back after attaching.</summary>
    private float m_attach_rate = 1f;
    private float m_attach_distance = 0.1f;

    public bool IsOnForeignRail => m_cur_rail_seg is { } segment && segment.rs_actor != m_actor;

    /// <summary>The segment in use, unless its beam is broken or its actor is gone.</summary>
    private RailSegment? HoldingSegment =>
        m_cur_rail_seg is { rs_actor: { ar_state: not ActorState.DISPOSED } owner } segment
        && !owner.ar_beams[segment.rs_beam].bm_broken
            ? segment
            : null;

    public int GetSlideNodeId() => m_sliding_node;

    public Vector3 GetSlideNodePosition() => m_actor.ar_nodes[m_sliding_node].AbsPosition;

    public float GetAttachmentDistance() => m_attach_distance;

    public void SetCorThreshold(float threshold) => m_initial_threshold = m_cur_threshold = MathF.Abs(threshold);

    public void SetSpringRate(float rate) => m_spring_rate = MathF.Abs(rate);

    public void SetBreakForce(float force) => m_break_force = MathF.Abs(force);

    public void SetAttachmentRate(float rate) => m_attach_rate = MathF.Abs(rate);

    public void SetAttachmentDistance(float distance) => m_attach_distance = MathF.Abs(distance);

    public void SetDefaultRail(RailGroup? rail)
    {
        m_initial_railgroup = m_cur_railgroup = rail;
        ResetPositions();
    }

    public void ResetSlideNode()
    {
        m_cur_railgroup = m_initial_railgroup;
        sn_slide_broken = false;
        ResetPositions();
    }

    public void ResetPositions()
    {
        if (m_cur_railgroup is null)
            return;

        m_cur_rail_seg = m_cur_railgroup.FindClosestSegment(GetSlideNodePosition());
        UpdatePosition();
    }

    /// <summary>Attaches with the present gap as play, so the node is drawn in gently and not snatched.</summary>
    public void AttachToRail(RailGroup? toAttach)
    {
        m_cur_railgroup = toAttach;
        ResetPositions();
        float gap = getLenTo(m_cur_rail_seg);
        m_cur_threshold = float.IsFinite(gap) ? gap : m_initial_threshold;
    }

    public void UpdatePosition()
    {
        Vector3 position = GetSlideNodePosition();
        if (HoldingSegment is not { } segment)
        {
            m_ideal_position = position;
            return;
        }

        m_cur_rail_seg = segment.CheckCurSlideSegment(position);
        var (start, end) = Ends(m_cur_rail_seg.rs_actor, m_cur_rail_seg.rs_beam);
        (m_ideal_position, m_node_forces_ratio) = Project(start, end, position);
    }

    public void UpdateForces(float dt)
    {
        if (sn_slide_broken || HoldingSegment is not { } segment)
            return;

        if (m_cur_threshold > m_initial_threshold)
            m_cur_threshold -= m_attach_rate * dt;

        Vector3 force = CalcCorrectiveForces();
        if (force.Length() > m_break_force)
            sn_slide_broken = true;
        m_actor.ar_nodes[m_sliding_node].Forces -= force;

        // An actor that sits out the step never consumes its forces: they would pile up and hit it when it wakes.
        Actor owner = segment.rs_actor;
        if (owner != m_actor && !owner.ar_update_physics)
            return;

        ref readonly beam_t beam = ref owner.ar_beams[segment.rs_beam];
        owner.ar_nodes[beam.p1].Forces += force * (1f - m_node_forces_ratio);
        owner.ar_nodes[beam.p2].Forces += force * m_node_forces_ratio;
    }

    /// <summary>The force on the rail; the node gets its opposite.</summary>
    public Vector3 CalcCorrectiveForces()
    {
        Vector3 towardsRail = m_ideal_position - GetSlideNodePosition();
        float distance = OgreMath.Normalise(ref towardsRail);
        return towardsRail * -(m_spring_rate * MathF.Max(0f, distance - m_cur_threshold));
    }

    public static Vector3 NearestPointOnLine(Vector3 pt1, Vector3 pt2, Vector3 tp) => Project(pt1, pt2, tp).Point;

    public static float getLenTo(Actor? beam_actor, int beam, Vector3 point)
    {
        if (beam_actor is null or { ar_state: ActorState.DISPOSED } || beam < 0)
            return float.PositiveInfinity;

        var (start, end) = Ends(beam_actor, beam);
        return OgreMath.Distance(NearestPointOnLine(start, end, point), point);
    }

    public static float getLenTo(RailSegment? segment, Vector3 point) =>
        segment is null ? float.PositiveInfinity : getLenTo(segment.rs_actor, segment.rs_beam, point);

    public float getLenTo(RailSegment? segment) => getLenTo(segment, GetSlideNodePosition());

    private static (Vector3 Start, Vector3 End) Ends(Actor owner, int beam) =>
        (owner.ar_nodes[owner.ar_beams[beam].p1].AbsPosition, owner.ar_nodes[owner.ar_beams[beam].p2].AbsPosition);

    private static (Vector3 Point, float Ratio) Project(Vector3 start, Vector3 end, Vector3 point)
    {
        Vector3 direction = end - start;
        float length = OgreMath.Normalise(ref direction);
        float along = MathF.Max(0f, MathF.Min(length, Vector3.Dot(point - start, direction)));
        return (start + direction * along, length > 0f ? along / length : 0f);
    }
}
