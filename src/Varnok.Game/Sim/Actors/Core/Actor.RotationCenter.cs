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

        Vector3 sum = Vector3.Zero;
        int count = 0;
        foreach (ref node_t node in Nodes)
        {
            Vector3 p = node.AbsPosition;
            if (FitsGrid(p.X) && FitsGrid(p.Y) && FitsGrid(p.Z))
            {
                if (GridHoldsSpot(p))
                    continue;
                AddToGrid(p, count);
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

    private bool GridHoldsSpot(Vector3 p)
    {
        const double Reach = ROTCENTER_HALF_RANGE;
        int x1 = CellOf(p.X, Reach);
        int y0 = CellOf(p.Y, -Reach);
        int y1 = CellOf(p.Y, Reach);
        int z0 = CellOf(p.Z, -Reach);
        int z1 = CellOf(p.Z, Reach);
        for (int x = CellOf(p.X, -Reach); x <= x1; x++)
        for (int y = y0; y <= y1; y++)
        for (int z = z0; z <= z1; z++)
        {
            for (int i = CellHead(RotCenterCellKey(x, y, z)); i >= 0; i = m_rotcenter_next[i])
            {
                if (IsSameSpot(m_rotcenter_pos[i], p))
                    return true;
            }
        }
        return false;
    }

    private void AddToGrid(Vector3 p, int index)
    {
        long key = RotCenterCellKey(CellOf(p.X), CellOf(p.Y), CellOf(p.Z));
        m_rotcenter_pos[index] = p;
        m_rotcenter_next[index] = CellHead(key);
        m_rotcenter_cell_head.Set(key, index);
    }

    private int CellHead(long key) => m_rotcenter_cell_head.Get(key, missing: -1);

    private static int CellOf(float metres, double offset = 0) =>
        (int)Math.Floor(metres * ROTCENTER_CELLS_PER_M + offset);

    private static bool FitsGrid(float metres) => Math.Abs(metres * ROTCENTER_CELLS_PER_M) < FarthestCell;

    private static bool IsSameSpot(Vector3 a, Vector3 b) =>
        Vector3.LessThanOrEqualAll(Vector3.Abs(a - b), new Vector3(SameSpotRange));
}
