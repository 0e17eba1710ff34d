using Varnok.Game.Sim.Records;

namespace Varnok.Game.Collision.Kernels;

/// <summary>A beam that thin static elements can hit, with its two nodes. A plain value.</summary>
public readonly record struct ContactBeam(int Beam, int P1, int P2)
{
    public Aabb BoundsIn(ReadOnlySpan<node_t> nodes) => Aabb.Around(nodes[P1].AbsPosition, nodes[P2].AbsPosition);
}

/// <summary>
/// The contact beams of one actor that are near its thin obstacles, kept for a few steps at a time. Owned by the
/// thread that steps the actor.
/// </summary>
public sealed class BeamNearList(int capacity = 0)
{
    /// <summary>Metres: more than a beam travels while the list is kept.</summary>
    private const float BEAM_CONTACT_NEAR_MARGIN = 0.3f;
    private const int BEAM_CONTACT_NEAR_STEPS = 8;

    private readonly ContactBeam[] m_beams = new ContactBeam[capacity];
    private int m_count;
    private int m_steps_left;
    private Aabb m_obstacles;

    public void Invalidate() => m_steps_left = 0;

    /// <summary>The beams near the obstacles in this step.</summary>
    internal ReadOnlySpan<ContactBeam> Advance(
        ReadOnlySpan<ContactBeam> all,
        ReadOnlySpan<node_t> nodes,
        in Aabb obstacles
    )
    {
        if (m_steps_left < 1 || obstacles != m_obstacles)
            Rebuild(all, nodes, obstacles);
        m_steps_left--;
        return m_beams.AsSpan(0, m_count);
    }

    private void Rebuild(ReadOnlySpan<ContactBeam> all, ReadOnlySpan<node_t> nodes, in Aabb obstacles)
    {
        Aabb reach = obstacles.Grown(BEAM_CONTACT_NEAR_MARGIN);
        m_count = 0;
        foreach (ContactBeam beam in all)
        {
            if (beam.BoundsIn(nodes).Overlaps(reach))
                m_beams[m_count++] = beam;
        }
        m_obstacles = obstacles;
        m_steps_left = BEAM_CONTACT_NEAR_STEPS;
    }
}
