using System.Numerics;
using Varnok.Game.Sim.Tuning;

namespace Varnok.Game.Collision.Points;

/// <summary>
/// A kd-tree over moving points. Only the nodes that a query visits are built, and the points keep their order between
/// steps, so each build meets nearly sorted data. Owned by the thread that owns its detector.
/// </summary>
internal sealed class KdTree
{
    private const int REFELEMID_INVALID = -1;

    private refelem_t[] m_ref_list = [];
    private kdnode_t[] m_kdtree = new kdnode_t[1];
    private int[] m_hits = [];
    private int m_size;
    private int m_num_hits;
    private Vector3 m_bbmin;
    private Vector3 m_bbmax;

    /// <summary>The points in tree order. Call <see cref="ResetRoot"/> after moving any.</summary>
    public Span<refelem_t> Points => m_ref_list.AsSpan(0, m_size);

    /// <summary>Gives an array its length, unless it is longer and arrays only grow.</summary>
    public static void Fit<T>(ref T[] array, int length)
    {
        if (EngineFixes.col_grow_only ? array.Length < length : array.Length != length)
            array = new T[length];
    }

    /// <summary>Empties the tree and makes room for <paramref name="capacity"/> points.</summary>
    public void Clear(int capacity)
    {
        Fit(ref m_ref_list, capacity);
        Fit(ref m_kdtree, refelem_t.TreeCapacity(capacity));
        if (m_hits.Length < capacity)
            m_hits = new int[capacity];
        m_size = 0;
    }

    /// <summary>Adds a point and returns its id.</summary>
    public int Add(Vector3 position)
    {
        m_ref_list[m_size] = new refelem_t(m_size, position);
        return m_size++;
    }

    /// <summary>Discards the whole tree: building a node marks both its children as unbuilt.</summary>
    public void ResetRoot() => m_kdtree[0] = kdnode_t.Unbuilt(0, m_size);

    /// <summary>The ids of the points in a box, valid until the next query.</summary>
    public ReadOnlySpan<int> Query(in Aabb box)
    {
        m_bbmin = box.Min;
        m_bbmax = box.Max;
        m_num_hits = 0;
        if (m_size > 0)
            QueryRec(0, axis: 0);
        return m_hits.AsSpan(0, m_num_hits);
    }

    private void QueryRec(int index, int axis)
    {
        while (true)
        {
            ref kdnode_t node = ref m_kdtree[index];
            if (node.end < 0)
                BuildKdTreeIncr(index, axis);
            if (node.refid != REFELEMID_INVALID)
            {
                Collect(m_ref_list[node.refid]);
                return;
            }

            float low = m_bbmin[axis];
            float high = m_bbmax[axis];
            bool reachesRight = node.middle <= high;
            if (reachesRight ? low > node.max : high < node.min)
                return;

            axis = refelem_t.NextAxis(axis);
            if (reachesRight && node.middle >= low)
                QueryRec(2 * index + 1, axis);
            index = 2 * index + (reachesRight ? 2 : 1);
        }
    }

    private void Collect(in refelem_t reference)
    {
        if (new Aabb(m_bbmin, m_bbmax).Contains(reference.point))
            m_hits[m_num_hits++] = reference.pidrefid;
    }

    private void BuildKdTreeIncr(int index, int axis)
    {
        ref kdnode_t node = ref m_kdtree[index];
        node.end = -node.end;
        Span<refelem_t> points = m_ref_list.AsSpan(node.begin..node.end);
        if (points.Length == 1)
        {
            node.refid = node.begin;
            return;
        }

        int median = points.Length / 2;
        if (points.Length > 2)
            refelem_t.PartInTwo(points, median, axis);
        else if (points[0].point[axis] > points[1].point[axis])
            points.Reverse();

        node.middle = points[median].point[axis];
        node.min = node.middle;
        node.max = node.middle;
        foreach (refelem_t below in points[..median])
            node.min = MathF.Min(node.min, below.point[axis]);
        foreach (refelem_t above in points[(median + 1)..])
            node.max = MathF.Max(node.max, above.point[axis]);

        m_kdtree[2 * index + 1] = kdnode_t.Unbuilt(node.begin, node.begin + median);
        m_kdtree[2 * index + 2] = kdnode_t.Unbuilt(node.begin + median, node.end);
    }

    /// <summary>A range of points, with its extremes and its split on the node's axis.</summary>
    private struct kdnode_t
    {
        public float min;

        /// <summary>One past the last point; negated until the node is built.</summary>
        public int end;
        public float max;

        /// <summary>A leaf's only point.</summary>
        public int refid;
        public float middle;
        public int begin;

        public static kdnode_t Unbuilt(int begin, int end) =>
            new()
            {
                begin = begin,
                end = -end,
                refid = REFELEMID_INVALID,
            };
    }
}
