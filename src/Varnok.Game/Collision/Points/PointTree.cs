using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Collision.Points;

/// <summary>
/// A bounding-volume tree over some of one actor's nodes. Its shape is built now and then; in the steps between, only
/// its boxes follow the nodes. One thread uses it at a time.
/// </summary>
public abstract class PointTree
{
    public const int INTRA_TREE_LEAF = 4;

    /// <summary>The most boxes that <see cref="QueryTreeBoxes"/> takes at once.</summary>
    public const int MOST_BOXES = 8;

    private const int INTRA_TREE_STACK = 64;

    // One entry per point, in tree order.
    private Vector128<float>[] positions = [];
    private int[] node_of = [];
    private int[] hits = [];
    private refelem_t[] build_scratch = [];

    /// <summary>The children of branch i are 2i + 1 and 2i + 2.</summary>
    private Branch[] m_branches = [];

    /// <summary>One past the last branch of the last build; 0 before it.</summary>
    private int num_used;
    private int m_steps_to_rebuild;

    private protected delegate bool NodeFilter(in node_t node);

    /// <summary>-1 until the points have been collected.</summary>
    public int num_points { get; private set; } = -1;

    public bool IsBuilt => num_used > 0;

    public ReadOnlySpan<Vector128<float>> Positions => positions.AsSpan(0, Math.Max(0, num_points));

    private protected Span<int> Hits => hits;

    public int NodeOf(int point) => node_of[point];

    /// <summary>Makes the next update ask for a build.</summary>
    public void ForceRebuild() => m_steps_to_rebuild = 0;

    /// <summary>The points in a box, in tree order; valid until the next query.</summary>
    public Span<int> QueryTreeBox(in Aabb box) => hits.AsSpan(0, QueryTreeBox(box, hits));

    /// <summary>
    /// Writes the points in a box, in tree order, to <paramref name="found"/>, which holds <see cref="num_points"/>,
    /// and says how many there are. Queries into buffers of their own may run on several threads at once.
    /// </summary>
    [SkipLocalsInit]
    public int QueryTreeBox(in Aabb box, Span<int> found)
    {
        if (num_points < 1)
            return 0;

        Aabb query = box;
        Span<int> stack = stackalloc int[INTRA_TREE_STACK];
        stack[0] = 0;
        int count = 0;
        for (int depth = 1; depth > 0; )
        {
            int index = stack[--depth];
            ref readonly Branch branch = ref m_branches[index];
            if (branch.Box.IsApartFrom(query))
                continue;

            if (!branch.IsLeaf)
            {
                stack[depth++] = 2 * index + 2;
                stack[depth++] = 2 * index + 1;
                continue;
            }

            for (int point = branch.Begin; point < branch.End; point++)
            {
                if (query.Contains(positions[point]))
                    found[count++] = point;
            }
        }
        return count;
    }

    /// <summary>
    /// Finds the points in each of up to <see cref="MOST_BOXES"/> boxes in one walk: box b's, in tree order, go to
    /// <paramref name="found"/> from b times <paramref name="stride"/>, which is at least <see cref="num_points"/>, and
    /// their count to <paramref name="counts"/>[b]. The walk goes down a branch while any box may still meet it, and
    /// tests each box as <see cref="QueryTreeBox(in Aabb, Span{int})"/> does, so each box finds exactly what its own
    /// query would, in the same order.
    /// </summary>
    [SkipLocalsInit]
    public void QueryTreeBoxes(ReadOnlySpan<Aabb> boxes, Span<int> found, int stride, Span<int> counts)
    {
        counts[..boxes.Length].Clear();
        if (num_points < 1 || boxes.IsEmpty)
            return;

        // The boxes' faces, one box to a lane. The points' fourth lanes are zero, as are their branches', so a box
        // whose fourth lane spans zero meets them as its first three do, and any other box holds no point.
        Span<float> faces = stackalloc float[6 * MOST_BOXES];
        faces.Clear();
        uint meeting = 0;
        for (int b = 0; b < boxes.Length; b++)
        {
            if (boxes[b].Low.GetElement(3) <= 0f && 0f <= boxes[b].High.GetElement(3))
                meeting |= 1u << b;
            for (int lane = 0; lane < 3; lane++)
            {
                faces[lane * MOST_BOXES + b] = boxes[b].Low.GetElement(lane);
                faces[(3 + lane) * MOST_BOXES + b] = boxes[b].High.GetElement(lane);
            }
        }
        if (meeting == 0)
            return;
        var lowX = Vector256.Create<float>(faces[..8]);
        var lowY = Vector256.Create<float>(faces[8..16]);
        var lowZ = Vector256.Create<float>(faces[16..24]);
        var highX = Vector256.Create<float>(faces[24..32]);
        var highY = Vector256.Create<float>(faces[32..40]);
        var highZ = Vector256.Create<float>(faces[40..48]);

        Span<int> stack = stackalloc int[INTRA_TREE_STACK];
        Span<uint> stackHolding = stackalloc uint[INTRA_TREE_STACK];
        stack[0] = 0;
        stackHolding[0] = meeting;
        for (int depth = 1; depth > 0; )
        {
            int index = stack[--depth];
            ref readonly Branch branch = ref m_branches[index];
            Vector128<float> low = branch.Box.Low;
            Vector128<float> high = branch.Box.High;
            Vector256<float> apart =
                Vector256.LessThan(Vector256.Create(high.GetElement(0)), lowX)
                | Vector256.LessThan(highX, Vector256.Create(low.GetElement(0)))
                | Vector256.LessThan(Vector256.Create(high.GetElement(1)), lowY)
                | Vector256.LessThan(highY, Vector256.Create(low.GetElement(1)))
                | Vector256.LessThan(Vector256.Create(high.GetElement(2)), lowZ)
                | Vector256.LessThan(highZ, Vector256.Create(low.GetElement(2)));
            uint holding = stackHolding[depth] & ~apart.ExtractMostSignificantBits();
            if (holding == 0)
                continue;

            if (!branch.IsLeaf)
            {
                stack[depth] = 2 * index + 2;
                stackHolding[depth++] = holding;
                stack[depth] = 2 * index + 1;
                stackHolding[depth++] = holding;
                continue;
            }

            for (int point = branch.Begin; point < branch.End; point++)
            {
                Vector128<float> at = positions[point];
                Vector256<float> x = Vector256.Create(at.GetElement(0));
                Vector256<float> y = Vector256.Create(at.GetElement(1));
                Vector256<float> z = Vector256.Create(at.GetElement(2));
                Vector256<float> inside =
                    Vector256.LessThanOrEqual(lowX, x)
                    & Vector256.LessThanOrEqual(x, highX)
                    & Vector256.LessThanOrEqual(lowY, y)
                    & Vector256.LessThanOrEqual(y, highY)
                    & Vector256.LessThanOrEqual(lowZ, z)
                    & Vector256.LessThanOrEqual(z, highZ);
                for (uint held = holding & inside.ExtractMostSignificantBits(); held != 0; held &= held - 1)
                {
                    int b = BitOperations.TrailingZeroCount(held);
                    found[b * stride + counts[b]++] = point;
                }
            }
        }
    }

    /// <summary>Takes the first nodes that pass the filter, up to <paramref name="budget"/>, as the points.</summary>
    private protected void CollectPoints(ReadOnlySpan<node_t> nodes, int budget, NodeFilter isPoint)
    {
        if (node_of.Length < budget)
        {
            node_of = new int[budget];
            positions = new Vector128<float>[budget];
            hits = new int[budget];
            build_scratch = new refelem_t[budget];
            m_branches = new Branch[refelem_t.TreeCapacity(budget)];
        }

        num_points = 0;
        for (int i = 0; i < nodes.Length && num_points < budget; i++)
        {
            if (isPoint(nodes[i]))
                node_of[num_points++] = i;
        }
        num_used = 0;
        ForceRebuild();
    }

    /// <summary>Counts one step, and says whether it is the one in <paramref name="period"/> that builds.</summary>
    private protected bool IsBuildDue(int period)
    {
        if (m_steps_to_rebuild-- >= 2)
            return false;

        m_steps_to_rebuild = Math.Max(1, period);
        return true;
    }

    /// <summary>Moves the points and the boxes to the nodes; returns whether the tree was built anew first.</summary>
    private protected bool Fit(ReadOnlySpan<node_t> nodes, bool rebuild)
    {
        if (num_points < 1)
            return false;

        rebuild |= !IsBuilt;
        if (rebuild)
            Build(nodes);
        for (int point = 0; point < num_points; point++)
            positions[point] = nodes[node_of[point]].AbsPosition.AsVector128();

        // Children come after their parents, so walking backwards fits them first.
        for (int index = num_used - 1; index >= 0; index--)
        {
            ref Branch branch = ref m_branches[index];
            if (branch.IsUsed)
                branch.Box = branch.IsLeaf
                    ? BoxOf(branch)
                    : m_branches[2 * index + 1].Box.Union(m_branches[2 * index + 2].Box);
        }
        return rebuild;
    }

    private Aabb BoxOf(in Branch leaf)
    {
        var box = new Aabb(positions[leaf.Begin], positions[leaf.Begin]);
        for (int point = leaf.Begin + 1; point < leaf.End; point++)
            box = box.Union(new Aabb(positions[point], positions[point]));
        return box;
    }

    private void Build(ReadOnlySpan<node_t> nodes)
    {
        for (int point = 0; point < num_points; point++)
            build_scratch[point] = new refelem_t(node_of[point], nodes[node_of[point]].AbsPosition);

        // The shape depends on the point count alone, so a rebuild rewrites exactly the branches in use.
        if (!IsBuilt)
            Array.Clear(m_branches);
        BuildTreeNode(0, 0, num_points, axis: 0);
        for (int point = 0; point < num_points; point++)
            node_of[point] = build_scratch[point].pidrefid;
    }

    private void BuildTreeNode(int index, int begin, int end, int axis)
    {
        m_branches[index] = new Branch { Begin = begin, End = end };
        num_used = Math.Max(num_used, index + 1);
        if (m_branches[index].IsLeaf)
            return;

        int half = (end - begin) / 2;
        refelem_t.PartInTwo(build_scratch.AsSpan(begin..end), half, axis);
        BuildTreeNode(2 * index + 1, begin, begin + half, refelem_t.NextAxis(axis));
        BuildTreeNode(2 * index + 2, begin + half, end, refelem_t.NextAxis(axis));
    }

    /// <summary>A range of points and their box.</summary>
    private struct Branch
    {
        public Aabb Box;
        public int Begin;
        public int End;

        public readonly bool IsUsed => End > 0;

        public readonly bool IsLeaf => End - Begin <= INTRA_TREE_LEAF;
    }
}
