/*
 * Groups the triangles of a glass submesh into sheets, surfaces that stay connected where
 * neighbours meet at a gentle bend. FindSheets runs its steps in a fixed order: weld corners by
 * place, mark duplicates and measure triangles, sort the edges, join across them, absorb slivers,
 * and collect the groups into Parts. The steps share parallel arrays: weld has one entry per
 * index-list entry, while duplicateOf, area, normal and parent have one per triangle. Groups live
 * in parent as a union-find forest, so a group is known by its root, which a later Union can
 * change.
 */
using System.Numerics;

namespace Varnok.Game.Damage.Glass;

// Splitting a glass submesh into sheets: surfaces connected across welded, gently bent edges.
public sealed partial class GlassDamage
{
    /// <summary>
    /// Cosine of about 35 degrees; neighbours that bend more than this are parted by a crease.
    /// </summary>
    private const float CREASE_COS = 0.82f;
    private const float Degenerate = 1e-12f;
    private const float FoldEdgeFloor = 1e-5f;
    private const float WeldPerMetre = 1000;
    /// <summary>
    /// Three fields of 21 bits fill 63 bits of a long, so keys are unique only for weld ids below
    /// 2,097,152.
    /// </summary>
    private const int TriKeyBits = 21;
    private const int AbsorbPasses = 2;

    /// <summary>The sheets of one submesh, from its index list and the mesh's vertex positions in mesh space.</summary>
    public static List<Part> FindSheets(Sub sub, Vector3[] positions)
    {
        int[] indices = sub.indices;
        int n = indices.Length / 3;
        if (indices.Length < 3)
            return [];

        int[] weld = Weld(indices, positions);
        var duplicateOf = new int[n];
        var area = new float[n];
        var normal = new Vector3[n];
        MeasureTriangles(indices, weld, positions, duplicateOf, area, normal);

        (long key, int tri)[] edges = SortedEdges(weld, duplicateOf);
        var parent = new int[n];
        for (int t = 0; t < n; t++)
            parent[t] = t;
        // Slivers are judged by the area of whole groups, so joining has to finish before
        // absorbing starts.
        JoinAcrossEdges(edges, indices, weld, positions, area, normal, parent);
        AbsorbSlivers(edges, area, duplicateOf, parent);
        return CollectSheets(sub, indices, duplicateOf, parent);
    }

    /// <summary>The duplicate key of a triangle: its weld ids, largest first, 21 bits each.</summary>
    public static long TriKey(int a, int b, int c)
    {
        // Ordering the corners makes the key blind to winding and starting corner, so the back
        // copy of a face matches its front. Ids 5, 2 and 9 give 9 in the low bits, 5 shifted by 21
        // and 2 shifted by 42.
        int high = Math.Max(a, Math.Max(b, c));
        int low = Math.Min(a, Math.Min(b, c));
        int middle = a + b + c - high - low;
        return (uint)high | ((long)middle << TriKeyBits) | ((long)low << (2 * TriKeyBits));
    }

    /// <summary>The root of an element, halving the path on the way.</summary>
    public static int Find(int[] parent, int x)
    {
        // Requires each root to be its own parent. In the chain 3 to 2 to 1 to 0, Find(3) points 3
        // at 1, steps to 1 and ends at 0, so even a lookup writes to parent.
        while (parent[x] != x)
        {
            parent[x] = parent[parent[x]];
            x = parent[x];
        }
        return x;
    }

    /// <summary>Makes the root of <paramref name="a"/> the parent of the root of <paramref name="b"/>.</summary>
    public static void Union(int[] parent, int a, int b)
    {
        int ra = Find(parent, a);
        int rb = Find(parent, b);
        if (ra != rb)
            parent[rb] = ra;
    }

    /// <summary>Whether two triangles sharing an edge both lie on the same side of it, as at a shell's rim.</summary>
    public static bool Folded(int[] indices, int[] weld, Vector3[] positions, int ta, int tb, long edge)
    {
        // Unpacks the key built by SortedEdges: the smaller weld id is in the upper half, the
        // larger in the lower.
        int e0 = (int)(edge >> 32);
        int e1 = (int)(edge & 0xffffffff);
        var (start, end, pa) = EdgeCorners(indices, weld, positions, ta, e0, e1);
        var (_, _, pb) = EdgeCorners(indices, weld, positions, tb, e0, e1);
        Vector3 along = end - start;
        float length = along.Length();
        // An edge too short to give a direction leaves u at zero, so the whole offsets from start
        // are compared.
        Vector3 u = length > FoldEdgeFloor ? along / length : Vector3.Zero;
        // Removing the part along the edge leaves each third corner's offset across it. For an
        // edge along x, third corners at y = 1 and y = -1 give a dot product of -1, a flat
        // continuation; with both at y = 1 it is positive, a fold.
        Vector3 ra = pa - start - u * Vector3.Dot(pa - start, u);
        Vector3 rb = pb - start - u * Vector3.Dot(pb - start, u);
        return Vector3.Dot(ra, rb) > 0;
    }

    /// <summary>
    /// Matches corners by weld id, not vertex number, since two triangles may use separate vertices
    /// at the same place. Start and end follow the key's order, whichever way the triangle winds.
    /// </summary>
    private static (Vector3 start, Vector3 end, Vector3 third) EdgeCorners(
        int[] indices,
        int[] weld,
        Vector3[] positions,
        int tri,
        int e0,
        int e1
    )
    {
        Vector3 start = default;
        Vector3 end = default;
        Vector3 third = default;
        for (int corner = 0; corner < 3; corner++)
        {
            int at = 3 * tri + corner;
            Vector3 p = positions[indices[at]];
            if (weld[at] == e0)
                start = p;
            else if (weld[at] == e1)
                end = p;
            else
                third = p;
        }
        return (start, end, third);
    }

    /// <summary>A weld id per index-list entry: vertices at the same millimetre share one.</summary>
    private static int[] Weld(int[] indices, Vector3[] positions)
    {
        // Places are numbered from 0 in order of first use; byVertex spares a repeated vertex the
        // rounding and the second lookup.
        var byPlace = new Dictionary<(long, long, long), int>();
        var byVertex = new Dictionary<int, int>();
        var weld = new int[indices.Length];
        for (int i = 0; i < indices.Length; i++)
        {
            int vertex = indices[i];
            if (!byVertex.TryGetValue(vertex, out int id))
            {
                Vector3 p = positions[vertex];
                var place = (Millimetres(p.X), Millimetres(p.Y), Millimetres(p.Z));
                if (!byPlace.TryGetValue(place, out id))
                    byPlace.Add(place, id = byPlace.Count);
                byVertex.Add(vertex, id);
            }
            weld[i] = id;
        }
        return weld;
    }

    /// <summary>
    /// Rounds to the nearest cell and measures no distance: 0.0006 and 0.0014 both give 1, while
    /// 0.0014 and 0.0016 give 1 and 2.
    /// </summary>
    private static long Millimetres(float metres) => (long)Math.Round((double)metres * WeldPerMetre);

    private static void MeasureTriangles(
        int[] indices,
        int[] weld,
        Vector3[] positions,
        int[] duplicateOf,
        float[] area,
        Vector3[] normal
    )
    {
        var firstWithKey = new Dictionary<long, int>();
        for (int t = 0; t < duplicateOf.Length; t++)
        {
            long key = TriKey(weld[3 * t], weld[3 * t + 1], weld[3 * t + 2]);
            // The first triangle with a key gets -1 and later ones get its number, so an entry
            // refers to a kept triangle and not to another duplicate.
            duplicateOf[t] = firstWithKey.TryGetValue(key, out int first) ? first : -1;
            if (duplicateOf[t] < 0)
                firstWithKey.Add(key, t);

            Vector3 p0 = positions[indices[3 * t]];
            Vector3 cross = Vector3.Cross(positions[indices[3 * t + 1]] - p0, positions[indices[3 * t + 2]] - p0);
            float length = cross.Length();
            area[t] = length / 2;
            normal[t] = length > Degenerate ? cross / length : Vector3.Zero;
        }
    }

    /// <summary>
    /// Both directions of an edge give one key: ids 7 and 3 pack as 3 in the upper half and 7 in
    /// the lower. Duplicates add no edges, so they take no part in joining.
    /// </summary>
    private static (long key, int tri)[] SortedEdges(int[] weld, int[] duplicateOf)
    {
        var edges = new List<(long key, int tri)>(3 * duplicateOf.Length);
        for (int t = 0; t < duplicateOf.Length; t++)
        {
            if (duplicateOf[t] >= 0)
                continue;
            for (int corner = 0; corner < 3; corner++)
            {
                int a = weld[3 * t + corner];
                int b = weld[3 * t + (corner + 1) % 3];
                if (a != b)
                    edges.Add((((long)Math.Min(a, b) << 32) | (uint)Math.Max(a, b), t));
            }
        }
        (long key, int tri)[] sorted = [.. edges];
        // Puts equal keys side by side, as RunEnd requires. Array.Sort is not stable, so triangle
        // order does not settle which triangle leads a run.
        Array.Sort(sorted, static (x, y) => x.key.CompareTo(y.key));
        return sorted;
    }

    /// <summary>Joins the first triangle of each run of equal edges with each other one that is neither creased nor folded.</summary>
    private static void JoinAcrossEdges(
        (long key, int tri)[] edges,
        int[] indices,
        int[] weld,
        Vector3[] positions,
        float[] area,
        Vector3[] normal,
        int[] parent
    )
    {
        for (int start = 0, end; start < edges.Length; start = end)
        {
            end = RunEnd(edges, start);
            int a = edges[start].tri;
            for (int i = start + 1; i < end; i++)
            {
                int b = edges[i].tri;
                // A degenerate triangle may have a zero normal, which would fail the crease test,
                // so it joins whatever its angle.
                bool degenerate = area[a] < Degenerate || area[b] < Degenerate;
                // The absolute value ignores winding, but it also passes a surface doubled back on
                // itself; Folded catches that case.
                bool smooth = MathF.Abs(Vector3.Dot(normal[a], normal[b])) >= CREASE_COS;
                if (degenerate || (smooth && !Folded(indices, weld, positions, a, b, edges[start].key)))
                    Union(parent, a, b);
            }
        }
    }

    private static int RunEnd((long key, int tri)[] edges, int start)
    {
        int end = start + 1;
        while (end < edges.Length && edges[end].key == edges[start].key)
            end++;
        return end;
    }

    /// <summary>Merges groups too small to be a pane into the largest group they share an edge with.</summary>
    private static void AbsorbSlivers((long key, int tri)[] edges, float[] area, int[] duplicateOf, int[] parent)
    {
        var groupArea = new float[area.Length];
        var target = new int[area.Length];
        for (int pass = 0; pass < AbsorbPasses; pass++)
        {
            // Areas are measured afresh in each pass, because slivers that merged with one another
            // may still be too small.
            Array.Clear(groupArea);
            Array.Fill(target, -1);
            for (int t = 0; t < area.Length; t++)
            {
                // Counting duplicates would double the area of glass modelled with both faces.
                if (duplicateOf[t] < 0)
                    groupArea[Find(parent, t)] += area[t];
            }

            bool any = false;
            for (int start = 0, end; start < edges.Length; start = end)
            {
                end = RunEnd(edges, start);
                for (int i = start; i < end; i++)
                {
                    // The |= operator evaluates its right side even when any is already true; a
                    // short-circuiting form would drop later offers. Both orders of a pair come
                    // up, so either group can be the small one.
                    for (int j = start; j < end; j++)
                        any |= OfferTarget(Find(parent, edges[i].tri), Find(parent, edges[j].tri), groupArea, target);
                }
            }
            if (!any)
                return;
            // Targets are applied after the edges are read, so the choices of a pass rest on the
            // same areas. If two slivers chose each other, the second Union finds one root and
            // does nothing.
            for (int group = 0; group < target.Length; group++)
            {
                if (target[group] >= 0)
                    Union(parent, target[group], group);
            }
        }
    }

    private static bool OfferTarget(int small, int big, float[] groupArea, int[] target)
    {
        if (small == big || groupArea[small] >= MIN_PANE_AREA)
            return false;
        // Only a larger neighbour replaces the target, so ties keep the earlier offer: areas 2, 5
        // and 5 leave the first 5.
        if (target[small] >= 0 && groupArea[big] <= groupArea[target[small]])
            return false;
        target[small] = big;
        return true;
    }

    private static List<Part> CollectSheets(Sub sub, int[] indices, int[] duplicateOf, int[] parent)
    {
        var sheetOfGroup = new Dictionary<int, int>();
        var tris = new List<List<int>>();
        var faces = new List<int>();
        var sheetOfTri = new int[duplicateOf.Length];
        // Kept triangles go in first, so the leading faces entries of a sheet are its distinct
        // triangles. CopyTriangles reads just that prefix, and RainCull counts the rest as
        // duplicates.
        for (int t = 0; t < duplicateOf.Length; t++)
        {
            if (duplicateOf[t] >= 0)
                continue;
            int group = Find(parent, t);
            if (!sheetOfGroup.TryGetValue(group, out int sheet))
            {
                sheetOfGroup.Add(group, sheet = tris.Count);
                tris.Add([]);
                faces.Add(0);
            }
            tris[sheet].Add(t);
            faces[sheet]++;
            sheetOfTri[t] = sheet;
        }
        for (int t = 0; t < duplicateOf.Length; t++)
        {
            if (duplicateOf[t] >= 0)
                tris[sheetOfTri[duplicateOf[t]]].Add(t);
        }

        var sheets = new List<Part>(tris.Count);
        for (int s = 0; s < tris.Count; s++)
            sheets.Add(new Part(sub, [.. tris[s]], faces[s], DistinctVertices(indices, tris[s])));
        return sheets;
    }

    /// <summary>
    /// Gives mesh vertex numbers, not weld ids, in order of first use, so two vertices at one place
    /// both stay.
    /// </summary>
    private static int[] DistinctVertices(int[] indices, List<int> tris)
    {
        var seen = new HashSet<int>();
        var verts = new List<int>();
        foreach (int t in tris)
        {
            for (int corner = 0; corner < 3; corner++)
            {
                if (seen.Add(indices[3 * t + corner]))
                    verts.Add(indices[3 * t + corner]);
            }
        }
        return [.. verts];
    }
}
