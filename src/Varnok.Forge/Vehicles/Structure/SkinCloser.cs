using System.Numerics;

namespace Varnok.Forge.Vehicles.Structure;

/// <summary>
/// Closes holes of the body's collision skin. The lattice's triangles leave the nose and the tail open where its first
/// and last stations end, and a hole wherever a panel stands in for the body (the bonnet's, the doors', the boot's),
/// and another car's node met no triangle there: it went in unopposed. Each hole's rim is a loop of body nodes, which
/// this spans with triangles of those nodes alone, so the skin stays closed when a panel comes off, wound outwards as
/// the triangles round it are. One thread at a time.
/// </summary>
internal static class SkinCloser
{
    /// <summary>A corner turning less than this, as the sine of its angle in the hole's plane, is no ear.</summary>
    private const float FlatCorner = 1e-4f;

    /// <summary>Spans the holes of the skin that the given triangles of the body leave and that the caller picks, and says how many.</summary>
    public static int Close(
        List<(FrameNode A, FrameNode B, FrameNode C)> cabs,
        Func<FrameNode, bool> inBody,
        Func<List<FrameNode>, bool> spans
    )
    {
        var body = cabs.Where(cab => inBody(cab.A) && inBody(cab.B) && inBody(cab.C)).ToList();
        var loops = RimLoops(body).Where(spans).ToList();
        foreach (var loop in loops)
            cabs.AddRange(Span(loop));
        return loops.Count;
    }

    /// <summary>
    /// The rims of the holes, each as a loop of nodes that runs against the triangles beside it: an edge that one
    /// triangle uses from a to b, the span must use from b to a.
    /// </summary>
    internal static List<List<FrameNode>> RimLoops(IEnumerable<(FrameNode A, FrameNode B, FrameNode C)> cabs)
    {
        var directed = new HashSet<(FrameNode, FrameNode)>();
        foreach (var (a, b, c) in cabs)
        {
            directed.Add((a, b));
            directed.Add((b, c));
            directed.Add((c, a));
        }
        var next = new Dictionary<FrameNode, List<FrameNode>>();
        foreach (var (a, b) in directed)
        {
            if (directed.Contains((b, a)))
                continue;
            if (!next.TryGetValue(b, out var onward))
                next[b] = onward = [];
            onward.Add(a);
        }

        var loops = new List<List<FrameNode>>();
        while (next.Count > 0)
        {
            var start = next.Keys.First();
            var loop = new List<FrameNode>();
            for (var node = start; next.ContainsKey(node); )
            {
                loop.Add(node);
                var onward = next[node];
                var step = onward[^1];
                onward.RemoveAt(onward.Count - 1);
                if (onward.Count == 0)
                    next.Remove(node);
                node = step;
                if (node == start)
                    break;
            }
            if (loop.Count >= 3)
                loops.Add(loop);
        }
        return loops;
    }

    /// <summary>Triangles across a loop, cut off ear by ear in the loop's own plane, each turning as the loop does.</summary>
    internal static List<(FrameNode A, FrameNode B, FrameNode C)> Span(List<FrameNode> loop)
    {
        var normal = Vector3.Zero;
        for (int i = 0; i < loop.Count; i++)
            normal += Vector3.Cross(loop[i].Position, loop[(i + 1) % loop.Count].Position);
        normal = Vector3.Normalize(normal);
        var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(normal.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, normal));
        var v = Vector3.Cross(normal, u);
        Vector2 Flat(FrameNode node) => new(Vector3.Dot(node.Position, u), Vector3.Dot(node.Position, v));

        var left = new List<FrameNode>(loop);
        var triangles = new List<(FrameNode, FrameNode, FrameNode)>();
        while (left.Count > 3)
        {
            int ear = BestEar(left, Flat);
            int count = left.Count;
            triangles.Add((left[(ear + count - 1) % count], left[ear], left[(ear + 1) % count]));
            left.RemoveAt(ear);
        }
        triangles.Add((left[0], left[1], left[2]));
        return triangles;
    }

    /// <summary>
    /// The corner to cut off next: of the convex corners whose triangle holds no other node of the loop, the one whose
    /// triangle is nearest to equal-sided, so that the span has no slivers; the sharpest convex corner when none is clear.
    /// </summary>
    private static int BestEar(List<FrameNode> loop, Func<FrameNode, Vector2> flat)
    {
        int count = loop.Count;
        int best = -1;
        float bestShape = float.MinValue;
        int sharpest = 0;
        float sharpestTurn = float.MinValue;
        for (int i = 0; i < count; i++)
        {
            var a = flat(loop[(i + count - 1) % count]);
            var b = flat(loop[i]);
            var c = flat(loop[(i + 1) % count]);
            float turn = Cross(b - a, c - b) / MathF.Max(1e-9f, (b - a).Length() * (c - b).Length());
            if (turn > sharpestTurn)
                (sharpest, sharpestTurn) = (i, turn);
            if (turn <= FlatCorner || HoldsAny(loop, flat, i, a, b, c))
                continue;
            float shape = Shape(a, b, c);
            if (shape > bestShape)
                (best, bestShape) = (i, shape);
        }
        return best >= 0 ? best : sharpest;
    }

    private static bool HoldsAny(
        List<FrameNode> loop,
        Func<FrameNode, Vector2> flat,
        int ear,
        Vector2 a,
        Vector2 b,
        Vector2 c
    )
    {
        int count = loop.Count;
        for (int k = 0; k < count; k++)
        {
            if (k == ear || k == (ear + 1) % count || k == (ear + count - 1) % count)
                continue;
            var p = flat(loop[k]);
            if (Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0)
                return true;
        }
        return false;
    }

    /// <summary>Area against the square of the longest side: largest for an equal-sided triangle.</summary>
    private static float Shape(Vector2 a, Vector2 b, Vector2 c)
    {
        float longest = MathF.Max((b - a).LengthSquared(), MathF.Max((c - b).LengthSquared(), (a - c).LengthSquared()));
        return Cross(b - a, c - a) / MathF.Max(1e-9f, longest);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
