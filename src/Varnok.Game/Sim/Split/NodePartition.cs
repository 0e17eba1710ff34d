namespace Varnok.Game.Sim.Split;

/// <summary>
/// Cuts a graph of nodes into connected parts of falling size with few edges between them, by recursive bisection.
/// Lives for one build of a split layout, on the thread that builds it.
/// </summary>
internal sealed class NodePartition
{
    private const int FarStartSearches = 4;
    private const int MaxRefinementPasses = 12;
    private const int ImbalancePercent = 6;
    private const int Outside = -1;

    private readonly int[] m_offsets;
    private readonly int[] m_neighbours;
    private readonly int[] m_local;
    private readonly int[] m_partOf;
    private readonly int m_parts;

    private NodePartition(int nodes, IReadOnlyList<(int A, int B)> edges, int parts)
    {
        m_parts = parts;
        m_partOf = new int[nodes];
        m_local = new int[nodes];
        Array.Fill(m_local, Outside);

        var ends = edges
            .Where(edge => edge.A != edge.B)
            .SelectMany(edge => new[] { edge, (A: edge.B, B: edge.A) })
            .Order()
            .ToArray();
        m_neighbours = [.. ends.Select(end => end.B)];
        m_offsets = new int[nodes + 1];
        foreach (var end in ends)
            m_offsets[end.A + 1]++;
        for (int node = 0; node < nodes; node++)
            m_offsets[node + 1] += m_offsets[node];
    }

    /// <summary>The part of each node. Parts weigh parts, parts - 1, ..., 1, so the first claimed is the largest.</summary>
    public static int[] Split(int nodes, IReadOnlyList<(int A, int B)> edges, int parts)
    {
        var partition = new NodePartition(nodes, edges, parts);
        partition.SplitRecurse([.. Enumerable.Range(0, nodes)], 0, parts);
        return partition.m_partOf;
    }

    /// <summary>Where share <paramref name="index"/> starts when shares of a total fall as count, count - 1, ..., 1.</summary>
    public static int FallingShareStart(int total, int count, int index) =>
        (int)((long)total * WeightOfFirst(count, index) / WeightOfFirst(count, count));

    private static int WeightOfFirst(int count, int shares) => shares * count - shares * (shares - 1) / 2;

    private int PartWeights(int first, int end) => WeightOfFirst(m_parts, end) - WeightOfFirst(m_parts, first);

    private ReadOnlySpan<int> Neighbours(int node) => m_neighbours.AsSpan(m_offsets[node]..m_offsets[node + 1]);

    private int Weight(int node) => Math.Max(1, Neighbours(node).Length);

    private void SplitRecurse(int[] set, int first, int end)
    {
        if (set.Length <= 1 || end - first <= 1)
        {
            foreach (int node in set)
                m_partOf[node] = first;
            return;
        }

        int whole = PartWeights(first, end);
        int middle = Enumerable
            .Range(first + 1, end - first - 1)
            .MinBy(cut => Math.Abs(2 * PartWeights(first, cut) - whole));
        int[] sides = SplitBisect(set, PartWeights(first, middle), whole);
        SplitRecurse([.. set.Where((_, local) => sides[local] == 0)], first, middle);
        SplitRecurse([.. set.Where((_, local) => sides[local] == 1)], middle, end);
    }

    /// <returns>The side, 0 or 1, of each node of the set; side 0 gets about the given share of the weight.</returns>
    private int[] SplitBisect(int[] set, int numerator, int denominator)
    {
        for (int local = 0; local < set.Length; local++)
            m_local[set[local]] = local;

        long total = set.Sum(Weight);
        long target = numerator * total / denominator;
        int[] sides = new int[set.Length];
        Array.Fill(sides, 1);

        long grown = 0;
        foreach (int node in OrderFromFarEnd(set).TakeWhile(_ => grown < target))
        {
            sides[m_local[node]] = 0;
            grown += Weight(node);
        }

        long[] weights = [grown, total - grown];
        long[] targets = [target, total - target];
        int passes = 0;
        while (passes < MaxRefinementPasses && Refine(set, sides, weights, targets))
            passes++;

        foreach (int node in set)
            m_local[node] = Outside;
        return sides;
    }

    // Each search ends far from where it began, so a few in a row find an end of the body to grow a side from.
    private List<int> OrderFromFarEnd(int[] set)
    {
        var order = SplitBfs(set, set[0]);
        for (int search = 1; search < FarStartSearches; search++)
            order = SplitBfs(set, order[^1]);
        return order;
    }

    private List<int> SplitBfs(int[] set, int start)
    {
        var order = new List<int>(set.Length);
        bool[] marked = new bool[set.Length];
        int nextComponent = 0;

        Visit(start);
        for (int front = 0; order.Count < set.Length; front++)
        {
            while (front == order.Count)
                Visit(set[nextComponent++]);
            foreach (int neighbour in Neighbours(order[front]))
                Visit(neighbour);
        }

        return order;

        void Visit(int node)
        {
            if (m_local[node] == Outside || marked[m_local[node]])
                return;
            marked[m_local[node]] = true;
            order.Add(node);
        }
    }

    /// <summary>Moves nodes to the side where most of their neighbours are, within the balance. True if any moved.</summary>
    private bool Refine(int[] set, int[] sides, long[] weights, long[] targets)
    {
        bool moved = false;
        foreach (int node in set)
        {
            int from = sides[m_local[node]];
            int to = 1 - from;
            int weight = Weight(node);
            bool staysBalanced =
                (weights[to] + weight) * 100 <= targets[to] * (100 + ImbalancePercent)
                && (weights[from] - weight) * 100 >= targets[from] * (100 - ImbalancePercent);
            if (!staysBalanced || !MostNeighboursAreOn(to, node, sides))
                continue;

            sides[m_local[node]] = to;
            weights[from] -= weight;
            weights[to] += weight;
            moved = true;
        }

        return moved;
    }

    private bool MostNeighboursAreOn(int side, int node, int[] sides)
    {
        int lead = 0;
        foreach (int neighbour in Neighbours(node))
        {
            if (m_local[neighbour] != Outside)
                lead += sides[m_local[neighbour]] == side ? 1 : -1;
        }

        return lead > 0;
    }
}
