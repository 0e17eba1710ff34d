using System.Numerics;
using Varnok.Host.Maths;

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

    /// <summary>
    /// Spans every hole of the skin that the given triangles of the body leave, as long as the skin then winds once
    /// about a point inside it. Where cutting a curled rim into flat parts turns some of them through the cabin and the
    /// skin would not, the rims are cut again only by chords that run along the body's surface, which part a hole that
    /// runs from the nose over the bonnet and round the doors into the holes of each panel. Where that fails too, only
    /// the rims wholly behind that point, at the tail, are spanned. Says whether the skin came out whole.
    /// </summary>
    /// <param name="nearSkin">Whether a point lies on the body's outer surface, or close under it.</param>
    public static bool Close(
        List<(FrameNode A, FrameNode B, FrameNode C)> cabs,
        Func<FrameNode, bool> inBody,
        Vector3 inside,
        Func<Vector3, bool> nearSkin
    )
    {
        var body = cabs.Where(cab => inBody(cab.A) && inBody(cab.B) && inBody(cab.C)).ToList();
        var alongSkin = new Dictionary<(FrameNode, FrameNode), bool>();
        bool AlongSkin(FrameNode a, FrameNode b)
        {
            if (!alongSkin.TryGetValue((a, b), out bool along))
                alongSkin[(a, b)] = alongSkin[(b, a)] = along = ChordAlongSkin(a, b, nearSkin, body);
            return along;
        }
        foreach (var chords in (Func<FrameNode, FrameNode, bool>?[])[null, AlongSkin])
        {
            var whole = Spans(body, chords);
            if (Math.Abs(Winding([.. body, .. whole], inside) - 1) < 0.01)
            {
                cabs.AddRange(whole);
                return true;
            }
        }
        cabs.AddRange(Spans(body, null, rim => rim.TrueForAll(node => node.Position.X > inside.X)));
        return false;
    }

    /// <summary>Points along a chord, between its ends, that must all lie near the skin for it to run along it.</summary>
    private const int ChordSamples = 5;

    /// <summary>
    /// How far from every triangle of the body a chord's points must stay, in metres: a chord across the floor or along
    /// a panel the skin already has lies on the surface too, but splits no hole.
    /// </summary>
    private const float ClearOfSkin = 0.08f;

    /// <summary>Whether a chord runs across a hole of the skin along the body's surface, not through the body.</summary>
    private static bool ChordAlongSkin(
        FrameNode a,
        FrameNode b,
        Func<Vector3, bool> nearSkin,
        List<(FrameNode A, FrameNode B, FrameNode C)> body
    )
    {
        for (int k = 1; k <= ChordSamples; k++)
        {
            var point = Vector3.Lerp(a.Position, b.Position, k / (ChordSamples + 1f));
            if (!nearSkin(point))
                return false;
            foreach (var cab in body)
            {
                if (Distance(point, cab) < ClearOfSkin)
                    return false;
            }
        }
        return true;
    }

    /// <summary>How far a point lies from the nearest point of a triangle.</summary>
    internal static float Distance(Vector3 point, (FrameNode A, FrameNode B, FrameNode C) cab) =>
        Vector3.Distance(point, Geometry.ClosestOnTriangle(point, cab.A.Position, cab.B.Position, cab.C.Position));

    /// <summary>The spans of the rims that the filter picks, or of all, cut only by the chords allowed, or by any.</summary>
    private static List<(FrameNode A, FrameNode B, FrameNode C)> Spans(
        List<(FrameNode A, FrameNode B, FrameNode C)> body,
        Func<FrameNode, FrameNode, bool>? chords,
        Func<List<FrameNode>, bool>? picks = null
    )
    {
        var edges = new HashSet<(FrameNode, FrameNode)>();
        foreach (var (a, b, c) in body)
            edges.UnionWith([(a, b), (b, a), (b, c), (c, b), (c, a), (a, c)]);
        bool Cuts(FrameNode a, FrameNode b) => !edges.Contains((a, b)) && (chords is null || chords(a, b));
        return
        [
            .. RimLoops(body)
                .Where(rim => picks is null || picks(rim))
                .SelectMany(rim => SplitAtNecks(rim, edges, Cuts))
                .SelectMany(rim => SplitUntilFlat(rim, edges, Cuts))
                .SelectMany(rim => Span(rim, edges)),
        ];
    }

    /// <summary>How many times triangles wind about a point: 1 inside a closed skin that faces outwards, 0 outside it.</summary>
    public static double Winding(IEnumerable<(FrameNode A, FrameNode B, FrameNode C)> cabs, Vector3 point)
    {
        double sum = 0;
        foreach (var (na, nb, nc) in cabs)
        {
            var (a, b, c) = (na.Position - point, nb.Position - point, nc.Position - point);
            float la = a.Length();
            float lb = b.Length();
            float lc = c.Length();
            float along = la * lb * lc + Vector3.Dot(a, b) * lc + Vector3.Dot(a, c) * lb + Vector3.Dot(b, c) * la;
            sum += 2 * Math.Atan2(Vector3.Dot(a, Vector3.Cross(b, c)), along);
        }
        return sum / (4 * Math.PI);
    }

    /// <summary>The longest chord that may split a rim, in metres: about one lattice step.</summary>
    private const float NeckChord = 0.7f;

    /// <summary>A chord splits a rim where it is at most this share of the way round the rim between its ends.</summary>
    private const float NeckShare = 0.3f;

    /// <summary>
    /// Splits a rim where two holes meet: where panels abut, as the bonnet does the doors at the cowl and the nose's
    /// own station, their holes run together into one rim that curls round the engine bay, which no span across one
    /// plane fits. A short chord between two nodes of the rim that lie far apart round it cuts it at such a neck; each
    /// part is then nearly flat. A chord never doubles an edge of the skin.
    /// </summary>
    internal static List<List<FrameNode>> SplitAtNecks(
        List<FrameNode> rim,
        HashSet<(FrameNode, FrameNode)> edges,
        Func<FrameNode, FrameNode, bool> cuts
    )
    {
        var done = new List<List<FrameNode>>();
        var left = new Stack<List<FrameNode>>([rim]);
        while (left.Count > 0)
        {
            var loop = left.Pop();
            if (Neck(loop, cuts) is not var (i, j))
            {
                done.Add(loop);
                continue;
            }
            edges.UnionWith([(loop[i], loop[j]), (loop[j], loop[i])]);
            left.Push([.. loop.Skip(i).Take(j - i + 1)]);
            left.Push([.. loop.Skip(j), .. loop.Take(i + 1)]);
        }
        return done;
    }

    /// <summary>How far from its own plane a rim may stray, in metres, and still be spanned across that plane.</summary>
    private const float FlatEnough = 0.08f;

    /// <summary>
    /// Splits a rim that does not lie near one plane, such as the nose's section running on into the bonnet's opening,
    /// by the chord whose two parts lie flattest, until every part does. Spanned whole, such a rim's triangles cut
    /// across the engine bay from the nose's foot to the cowl.
    /// </summary>
    internal static List<List<FrameNode>> SplitUntilFlat(
        List<FrameNode> rim,
        HashSet<(FrameNode, FrameNode)> edges,
        Func<FrameNode, FrameNode, bool> cuts
    )
    {
        var done = new List<List<FrameNode>>();
        var left = new Stack<List<FrameNode>>([rim]);
        while (left.Count > 0)
        {
            var loop = left.Pop();
            if (Unflatness(loop) <= FlatEnough || FlattestSplit(loop, cuts) is not var (i, j))
            {
                done.Add(loop);
                continue;
            }
            edges.UnionWith([(loop[i], loop[j]), (loop[j], loop[i])]);
            left.Push([.. loop.Skip(i).Take(j - i + 1)]);
            left.Push([.. loop.Skip(j), .. loop.Take(i + 1)]);
        }
        return done;
    }

    private static (int, int)? FlattestSplit(List<FrameNode> loop, Func<FrameNode, FrameNode, bool> cuts)
    {
        int count = loop.Count;
        (int, int)? best = null;
        float flattest = Unflatness(loop);
        for (int i = 0; i < count; i++)
        {
            for (int j = i + 2; j < count; j++)
            {
                if (count - (j - i) < 2 || !cuts(loop[i], loop[j]))
                    continue;
                List<FrameNode> one = [.. loop.Skip(i).Take(j - i + 1)];
                List<FrameNode> other = [.. loop.Skip(j), .. loop.Take(i + 1)];
                float worse = MathF.Max(Unflatness(one), Unflatness(other));
                if (worse < flattest)
                    (best, flattest) = ((i, j), worse);
            }
        }
        return best;
    }

    /// <summary>The farthest that a node of a loop lies from the plane through its middle square to its turning.</summary>
    private static float Unflatness(List<FrameNode> loop)
    {
        if (loop.Count <= 3)
            return 0;
        var normal = Vector3.Zero;
        var middle = Vector3.Zero;
        for (int i = 0; i < loop.Count; i++)
        {
            normal += Vector3.Cross(loop[i].Position, loop[(i + 1) % loop.Count].Position);
            middle += loop[i].Position;
        }
        normal = Vector3.Normalize(normal);
        middle /= loop.Count;
        return loop.Max(node => MathF.Abs(Vector3.Dot(node.Position - middle, normal)));
    }

    /// <summary>The narrowest neck of a loop, as the positions of the chord's ends, or none.</summary>
    private static (int, int)? Neck(List<FrameNode> loop, Func<FrameNode, FrameNode, bool> cuts)
    {
        int count = loop.Count;
        var along = new float[count + 1];
        for (int k = 0; k < count; k++)
            along[k + 1] = along[k] + Vector3.Distance(loop[k].Position, loop[(k + 1) % count].Position);
        float round = along[count];
        (int, int)? best = null;
        float bestShare = NeckShare;
        for (int i = 0; i < count; i++)
        {
            for (int j = i + 3; j < count; j++)
            {
                if (count - (j - i) < 3 || !cuts(loop[i], loop[j]))
                    continue;
                float chord = Vector3.Distance(loop[i].Position, loop[j].Position);
                float path = MathF.Min(along[j] - along[i], round - (along[j] - along[i]));
                if (chord > NeckChord || chord / path >= bestShare)
                    continue;
                (best, bestShare) = ((i, j), chord / path);
            }
        }
        return best;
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
    internal static List<(FrameNode A, FrameNode B, FrameNode C)> Span(
        List<FrameNode> loop,
        HashSet<(FrameNode, FrameNode)> edges
    )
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
            int ear = BestEar(left, Flat, edges);
            int count = left.Count;
            var (before, after) = (left[(ear + count - 1) % count], left[(ear + 1) % count]);
            triangles.Add((before, left[ear], after));
            edges.UnionWith([(before, after), (after, before)]);
            left.RemoveAt(ear);
        }
        triangles.Add((left[0], left[1], left[2]));
        return triangles;
    }

    /// <summary>
    /// The corner to cut off next: of the convex corners whose triangle holds no other node of the loop and whose new side
    /// is no edge yet, the one whose triangle is nearest to equal-sided, so that the span has no slivers; the sharpest
    /// convex corner when none is clear.
    /// </summary>
    private static int BestEar(
        List<FrameNode> loop,
        Func<FrameNode, Vector2> flat,
        HashSet<(FrameNode, FrameNode)> edges
    )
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
            bool doubles = count > 3 && edges.Contains((loop[(i + count - 1) % count], loop[(i + 1) % count]));
            if (turn <= FlatCorner || doubles || HoldsAny(loop, flat, i, a, b, c))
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
