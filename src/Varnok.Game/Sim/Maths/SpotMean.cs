using System.Numerics;

namespace Varnok.Game.Sim.Maths;

/// <summary>Something with a place in simulation space: a node, or a copy of one.</summary>
public interface IPlaced<T>
    where T : struct, IPlaced<T>
{
    static abstract Vector3 PlaceOf(in T item);
}

/// <summary>
/// The mean of a set of places where those stacked on one spot count once: the point that a vehicle is turned about.
/// It keeps its scratch from call to call, so each owner has its own. One thread at a time.
/// </summary>
public sealed class SpotMean
{
    /// <summary>Metres, on each axis.</summary>
    public const float SameSpotRange = 0.01f;

    private const double CellsPerMetre = 50;

    /// <summary><see cref="SameSpotRange"/> in cells, and a little more against rounding.</summary>
    private const double HalfRange = 0.5000001;
    private const double FarthestCell = 1e9;
    private const int CellKeyBits = 21;

    // A hash grid of the places counted so far: each cell heads a chain through m_next.
    private readonly CellHeadMap m_cell_head = new();
    private int[] m_next = [];
    private Vector3[] m_kept = [];

    public Vector3 Of<T>(ReadOnlySpan<T> items)
        where T : struct, IPlaced<T>
    {
        if (m_kept.Length < items.Length)
        {
            m_kept = new Vector3[items.Length];
            m_next = new int[items.Length];
        }
        m_cell_head.Clear(items.Length);

        var grid = new SpotGrid(m_cell_head, m_next, m_kept);
        Vector3 sum = Vector3.Zero;
        int count = 0;
        foreach (ref readonly T item in items)
        {
            Vector3 p = T.PlaceOf(in item);
            double x = p.X * CellsPerMetre;
            double y = p.Y * CellsPerMetre;
            double z = p.Z * CellsPerMetre;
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

    public static bool IsSameSpot(Vector3 a, Vector3 b) =>
        Vector3.LessThanOrEqualAll(Vector3.Abs(a - b), new Vector3(SameSpotRange));

    private static long CellKey(int x, int y, int z)
    {
        const long Mask = (1L << CellKeyBits) - 1;
        return (x & Mask) << (2 * CellKeyBits) | (y & Mask) << CellKeyBits | z & Mask;
    }

    /// <summary>
    /// The places counted so far, by the cell of the grid that each lies in; a place is in the grid, in cells, on each
    /// axis.
    /// </summary>
    private readonly ref struct SpotGrid(CellHeadMap heads, int[] next, Vector3[] kept)
    {
        private const long KeyMask = (1L << CellKeyBits) - 1;

        private readonly CellHeadMap m_heads = heads;
        private readonly Span<int> m_next = next;
        private readonly Span<Vector3> m_kept = kept;

        /// <summary>Whether a counted place lies on the same spot: those in every cell that its range touches.</summary>
        public bool Holds(Vector3 p, double x, double y, double z)
        {
            const double Reach = HalfRange;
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
                if (CellHolds(p, CellKey(i, j, k)))
                    return true;
            }
            return false;
        }

        public void Add(Vector3 p, double x, double y, double z, int index)
        {
            long key = CellKey((int)Math.Floor(x), (int)Math.Floor(y), (int)Math.Floor(z));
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
}
