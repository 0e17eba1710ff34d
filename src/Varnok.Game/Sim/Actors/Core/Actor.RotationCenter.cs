using System.Numerics;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Sim.Actors;

// The point that a vehicle is turned about: the mean of its nodes, where nodes stacked on one spot count once.
public sealed partial class Actor
{
    private const double ROTCENTER_CELLS_PER_M = 50;

    /// <summary><see cref="SameSpotRange"/> in cells, and a little more against rounding.</summary>
    private const double ROTCENTER_HALF_RANGE = 0.5000001;

    /// <summary>Metres, on each axis.</summary>
    private const float SameSpotRange = 0.01f;
    private const double FarthestCell = 1e9;
    private const int CellKeyBits = 21;

    private readonly List<Vector3> m_rotation_center_positions = [];

    // A hash grid of the positions counted so far: each cell heads a chain through m_rotcenter_next.
    private readonly CellHeadMap m_rotcenter_cell_head = new();
    private int[] m_rotcenter_next = [];
    private Vector3[] m_rotcenter_pos = [];

    public Vector3 getRotationCenter()
    {
        if (m_rotcenter_pos.Length < ar_num_nodes)
        {
            m_rotcenter_pos = new Vector3[ar_num_nodes];
            m_rotcenter_next = new int[ar_num_nodes];
        }
        m_rotcenter_cell_head.Clear(ar_num_nodes);

        var grid = new SpotGrid(m_rotcenter_cell_head, m_rotcenter_next, m_rotcenter_pos);
        Vector3 sum = Vector3.Zero;
        int count = 0;
        foreach (ref node_t node in Nodes)
        {
            Vector3 p = node.AbsPosition;
            double x = p.X * ROTCENTER_CELLS_PER_M;
            double y = p.Y * ROTCENTER_CELLS_PER_M;
            double z = p.Z * ROTCENTER_CELLS_PER_M;
            if (Math.Abs(x) < FarthestCell && Math.Abs(y) < FarthestCell && Math.Abs(z) < FarthestCell)
            {
                if (grid.Holds(p, x, y, z))
                    continue;
                grid.Add(p, x, y, z, count);
            }
            sum += p;
            count++;
        }
        return sum / count;
    }

    /// <summary>The same point, found by comparing every pair.</summary>
    public Vector3 getRotationCenterReference()
    {
        m_rotation_center_positions.Clear();
        Vector3 sum = Vector3.Zero;
        foreach (ref node_t node in Nodes)
        {
            Vector3 p = node.AbsPosition;
            if (m_rotation_center_positions.Exists(kept => IsSameSpot(kept, p)))
                continue;
            m_rotation_center_positions.Add(p);
            sum += p;
        }
        return sum / m_rotation_center_positions.Count;
    }

    public static long RotCenterCellKey(int x, int y, int z)
    {
        const long Mask = (1L << CellKeyBits) - 1;
        return (x & Mask) << (2 * CellKeyBits) | (y & Mask) << CellKeyBits | z & Mask;
    }

    /// <summary>
    /// The positions counted so far, by the cell of the grid that each lies in; a position is in the grid, in cells,
    /// on each axis.
    /// </summary>
    private readonly ref struct SpotGrid(CellHeadMap heads, int[] next, Vector3[] kept)
    {
        private const long KeyMask = (1L << CellKeyBits) - 1;

        private readonly CellHeadMap m_heads = heads;
        private readonly Span<int> m_next = next;
        private readonly Span<Vector3> m_kept = kept;

        /// <summary>Whether a counted position lies on the same spot: those in every cell that its range touches.</summary>
        public bool Holds(Vector3 p, double x, double y, double z)
        {
            const double Reach = ROTCENTER_HALF_RANGE;
            int x0 = (int)Math.Floor(x - Reach);
            int x1 = (int)Math.Floor(x + Reach);
            int y0 = (int)Math.Floor(y - Reach);
            int y1 = (int)Math.Floor(y + Reach);
            int z0 = (int)Math.Floor(z - Reach);
            int z1 = (int)Math.Floor(z + Reach);
            // The range is a little over one cell wide, so it touches two cells on an axis, and a third only when it
            // reaches past a cell edge on both sides.
            if (x1 == x0 + 1 && y1 == y0 + 1 && z1 == z0 + 1)
                return HoldsAmongEight(p, x0, y0, z0);
            for (int i = x0; i <= x1; i++)
            for (int j = y0; j <= y1; j++)
            for (int k = z0; k <= z1; k++)
            {
                if (CellHolds(p, RotCenterCellKey(i, j, k)))
                    return true;
            }
            return false;
        }

        public void Add(Vector3 p, double x, double y, double z, int index)
        {
            long key = RotCenterCellKey((int)Math.Floor(x), (int)Math.Floor(y), (int)Math.Floor(z));
            m_kept[index] = p;
            m_next[index] = m_heads.Get(key, missing: -1);
            m_heads.Set(key, index);
        }

        /// <summary>The two cells on each axis from these, in the same order as the general walk.</summary>
        private bool HoldsAmongEight(Vector3 p, int x0, int y0, int z0)
        {
            long xa = (x0 & KeyMask) << (2 * CellKeyBits);
            long xb = ((x0 + 1) & KeyMask) << (2 * CellKeyBits);
            long ya = (y0 & KeyMask) << CellKeyBits;
            long yb = ((y0 + 1) & KeyMask) << CellKeyBits;
            long za = z0 & KeyMask;
            long zb = (z0 + 1) & KeyMask;
            return CellHolds(p, xa | ya | za)
                || CellHolds(p, xa | ya | zb)
                || CellHolds(p, xa | yb | za)
                || CellHolds(p, xa | yb | zb)
                || CellHolds(p, xb | ya | za)
                || CellHolds(p, xb | ya | zb)
                || CellHolds(p, xb | yb | za)
                || CellHolds(p, xb | yb | zb);
        }

        private bool CellHolds(Vector3 p, long key)
        {
            for (int i = m_heads.Get(key, missing: -1); i >= 0; i = m_next[i])
            {
                if (IsSameSpot(m_kept[i], p))
                    return true;
            }
            return false;
        }
    }

    private static bool IsSameSpot(Vector3 a, Vector3 b) =>
        Vector3.LessThanOrEqualAll(Vector3.Abs(a - b), new Vector3(SameSpotRange));
}
