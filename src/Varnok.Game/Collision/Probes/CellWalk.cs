/*
 * Steps from cell to cell along a segment seen from above, so height plays no part. Each axis
 * holds its present cell and the share of the segment at which it leaves that cell. MoveNext first
 * admits the origin's cell, then advances the axis whose border comes sooner, until both stand in
 * their last cell.
 */
using Varnok.Game.Sim.Maths;
using static Varnok.Game.Collision.SpatialHash;

namespace Varnok.Game.Collision.Probes;

/// <summary>Enumerates the ids of the cells that a segment crosses, from its origin to its end. A plain value.</summary>
internal struct CellWalk(in OgreRay segment)
{
    private Axis m_x = new(segment.origin.X, segment.direction.X);
    private Axis m_z = new(segment.origin.Z, segment.direction.Z);
    private bool m_started;

    public readonly uint Current => CellId(m_x.Cell, m_z.Cell);

    public readonly CellWalk GetEnumerator() => this;

    public bool MoveNext()
    {
        if (!m_started)
            return m_started = true;
        if (m_x.HasArrived && m_z.HasArrived)
            return false;

        if (m_z.HasArrived || (!m_x.HasArrived && m_x.NextBorder < m_z.NextBorder))
            m_x.Step();
        else
            m_z.Step();
        return true;
    }

    private struct Axis
    {
        public int Cell;

        /// <summary>The share of the segment at which it leaves <see cref="Cell"/>.</summary>
        public float NextBorder;

        private readonly int m_last;
        private readonly float m_share_per_cell;

        public Axis(float origin, float travel)
        {
            Cell = ClampedCell(origin);
            m_last = ClampedCell(origin + travel);
            // Without travel this divides by zero, but such an axis has arrived from the start, so
            // MoveNext never compares its border. From 1 with travel 4, the border is (2 - 1) / 4
            // = 0.25, and a step adds 0.5.
            NextBorder = (CELL_SIZE * (Cell < m_last ? Cell + 1 : Cell) - origin) / travel;
            m_share_per_cell = CELL_SIZE / MathF.Abs(travel);
        }

        public readonly bool HasArrived => Cell == m_last;

        public void Step()
        {
            Cell += Cell < m_last ? 1 : -1;
            NextBorder += m_share_per_cell;
        }
    }
}
