/*
 * Groups measured glass sheets into the panes that the strain and impact checks watch. MeasurePart
 * must run first on a sheet, since BuildPanes decides by the area, normal, box and curve it
 * stores. BuildPanes joins matching sheets with a union-find, hands small leftovers to a nearby
 * pane, and lets KeepPanes register in m_panes, m_subs and m_flexes what has nodes to watch.
 * ClassifyPanes reads m_panes and so comes after that; its laminated flag later selects the
 * shatter strain and caps impact severity.
 */
using System.Numerics;
using Varnok.Game.Gfx;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Damage.Glass;

// Measuring sheets, grouping them into panes, choosing the nodes each pane watches, and telling windshields apart.
public sealed partial class GlassDamage
{
    private const int CenterSamples = 64;
    /// <summary>
    /// Compared with a squared length, so a direction shorter than about 0.71 counts as unusable.
    /// </summary>
    private const float UnusableDirectionSq = 0.5f;

    /// <summary>
    /// Reads the sheet's current vertices into the shared flex.pos and derives box, area, centre,
    /// normal, extent and curve from them. The sheet needs at least one vertex, because a sheet
    /// without area takes its first vertex as centre.
    /// </summary>
    private void MeasurePart(Part sheet, NodeSB[] nodes)
    {
        Flex flex = sheet.sub.flex;
        (sheet.bmin, sheet.bmax) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        foreach (int v in sheet.verts)
        {
            Vector3 p = flex.pos[v] = VertexPos(flex.fb, v, nodes);
            sheet.bmin = Vector3.Min(sheet.bmin, p);
            sheet.bmax = Vector3.Max(sheet.bmax, p);
        }

        int[] indices = sheet.sub.indices;
        var sum = new NormalSum();
        var centroids = Vector3.Zero;
        float area = 0;
        for (int f = 0; f < sheet.faces; f++)
        {
            var (p0, p1, p2) = Corners(flex.pos, indices, sheet.tris[f]);
            // The cross product is twice the face's area long, hence the halving below.
            Vector3 cross = Vector3.Cross(p1 - p0, p2 - p0);
            float faceArea = cross.Length() / 2;
            area += faceArea;
            // Weighting by area keeps dense triangulation from pulling the centre: an area of 1
            // centred at x = 0 and one of 3 at x = 4 give x = 3.
            centroids += faceArea * (p0 + p1 + p2) / 3;
            sum.AddFace(cross);
        }
        sheet.area = area;
        sheet.center = area > 0 ? centroids / area : flex.pos[sheet.verts[0]];
        sheet.normal = sum.Axis();

        float far = 0;
        foreach (int v in sheet.verts)
            far = MathF.Max(far, Vector3.Distance(flex.pos[v], sheet.center));
        // Twice the farthest vertex's distance from the centre, so no two vertices of the sheet
        // lie farther apart than this.
        sheet.extent = 2 * far;
        sheet.curve = Curvature(sheet, flex.pos);
    }

    /// <summary>
    /// Mean angle in degrees between the faces and the sheet's normal, weighted by area. Two equal
    /// faces tilted by 0 and 30 degrees give 15. The weights are doubled areas, but the factor
    /// cancels in the division.
    /// </summary>
    private static float Curvature(Part sheet, Vector3[] pos)
    {
        float angles = 0;
        float weights = 0;
        for (int f = 0; f < sheet.faces; f++)
        {
            var (p0, p1, p2) = Corners(pos, sheet.sub.indices, sheet.tris[f]);
            Vector3 cross = Vector3.Cross(p1 - p0, p2 - p0);
            float w = cross.Length();
            // A face without area has no direction, and dividing by its length would spoil the
            // whole mean.
            if (w < 1e-12f)
                continue;
            // The absolute value makes a face's winding irrelevant and keeps angles within 0 to 90
            // degrees; the cap stops a cosine rounded just above 1 from turning Acos into NaN.
            float cos = MathF.Min(1, MathF.Abs(Vector3.Dot(cross / w, sheet.normal)));
            angles += w * MathF.Acos(cos) * (180 / MathF.PI);
            weights += w;
        }
        return weights > 0 ? angles / weights : 0;
    }

    private static (Vector3, Vector3, Vector3) Corners(Vector3[] pos, int[] indices, int tri) =>
        (pos[indices[3 * tri]], pos[indices[3 * tri + 1]], pos[indices[3 * tri + 2]]);

    private void BuildPanes(List<Part> sheets)
    {
        // Lens flags must be set before joining, which compares them; a group therefore never
        // mixes lens and window sheets, and its first sheet can speak for the pane.
        foreach (Part sheet in sheets)
            sheet.lens = IsLensSheet(sheet);

        var parent = new int[sheets.Count];
        for (int i = 0; i < parent.Length; i++)
            parent[i] = i;
        JoinSheets(sheets, parent);

        var created = new List<Pane>();
        var paneOfGroup = new Dictionary<int, Pane>();
        for (int i = 0; i < sheets.Count; i++)
        {
            // Sheets this small found no pane of their own; they stay without one until
            // AttachOrphans.
            if (sheets[i].area < MIN_PANE_AREA)
                continue;
            int group = Find(parent, i);
            if (!paneOfGroup.TryGetValue(group, out Pane? pane))
            {
                paneOfGroup.Add(group, pane = new Pane { lens = sheets[i].lens });
                created.Add(pane);
            }
            AddToPane(pane, sheets[i]);
            // The largest sheet counts, not the sum, so the two surfaces of one pane are not added
            // up: 0.8 and 0.78 give 0.8.
            pane.area = MathF.Max(pane.area, sheets[i].area);
        }
        // Runs once the groups exist, so that there are panes to attach to, and before KeepPanes,
        // which picks nodes from the complete list of sheets.
        AttachOrphans(sheets);
        KeepPanes(created);
    }

    private static bool IsLensSheet(Part sheet) =>
        sheet.sub.lens
        || sheet.area < SMALL_GLASS_AREA
        || (sheet.area < CURVED_GLASS_AREA && sheet.curve > CURVED_GLASS_DEG)
        || (sheet.area <= LAMP_MESH_MAX_AREA && sheet.sub.flex.lamp);

    /// <summary>
    /// Unions are transitive: if A matches B and B matches C, all three form one pane even when A
    /// and C do not match.
    /// </summary>
    private static void JoinSheets(List<Part> sheets, int[] parent)
    {
        for (int i = 0; i < sheets.Count; i++)
        {
            Part a = sheets[i];
            if (a.area < MIN_PANE_AREA)
                continue;
            for (int j = i + 1; j < sheets.Count; j++)
            {
                Part b = sheets[j];
                if (b.area < MIN_PANE_AREA || b.lens != a.lens)
                    continue;
                // Pieces of a lamp in one mesh may differ in direction and size, so for lenses
                // being close together is enough.
                bool lampPieces = a.lens && a.sub.flex == b.sub.flex && BoxGap(a, b) <= LAMP_JOIN_GAP;
                if (SameGlass(a, b) || lampPieces)
                    Union(parent, i, j);
            }
        }
    }

    /// <summary>Whether two sheets are the two surfaces of one pane, or the halves of a pane split by a seam.</summary>
    public static bool SameGlass(Part a, Part b)
    {
        // Absolute, because the two surfaces of a pane may face opposite ways.
        if (MathF.Abs(Vector3.Dot(a.normal, b.normal)) < SAME_GLASS_COS)
            return false;
        // The smaller sheet must have at least half the larger one's area: 0.5 goes with 0.9, 0.4
        // does not.
        if (MathF.Min(a.area, b.area) < MathF.Max(a.area, b.area) / 2)
            return false;
        // The offset between the centres is split into a part along the normal, limited as
        // thickness, and the remainder within the plane, limited in proportion to sheet size. With
        // the normal along z, an offset of (0.3, 0, 0.01) gives a gap of 0.01 and a slide of 0.3.
        Vector3 d = b.center - a.center;
        float s = Vector3.Dot(d, a.normal);
        if (MathF.Abs(s) > SAME_GLASS_GAP)
            return false;
        return (d - s * a.normal).Length() <= MathF.Max(a.extent, b.extent) * SAME_GLASS_SLIDE + SAME_GLASS_SLACK;
    }

    /// <summary>The length of the gap between the boxes of two sheets; 0 when they overlap.</summary>
    public static float BoxGap(Part a, Part b) =>
        Vector3.Max(Vector3.Zero, Vector3.Max(a.bmin - b.bmax, b.bmin - a.bmax)).Length();

    /// <summary>
    /// Sets both directions of the link together; AttachOrphans relies on sheet.pane to tell owned
    /// sheets from orphans.
    /// </summary>
    private static void AddToPane(Pane pane, Part sheet)
    {
        pane.parts.Add(sheet);
        sheet.pane = pane;
    }

    /// <summary>Small sheets join the pane of the nearest sheet within reach; the later one wins a tie.</summary>
    private static void AttachOrphans(List<Part> sheets)
    {
        foreach (Part orphan in sheets)
        {
            if (orphan.pane != null)
                continue;
            Pane? best = null;
            float bestGap = float.PositiveInfinity;
            foreach (Part owned in sheets)
            {
                // A sheet attached earlier in this pass already counts as owned, so small sheets
                // can link up in a chain, and the outcome depends on list order.
                if (owned.pane == null)
                    continue;
                float gap = BoxGap(orphan, owned);
                if (gap <= bestGap)
                    (best, bestGap) = (owned.pane, gap);
            }
            if (best != null && bestGap <= ORPHAN_GAP)
                AddToPane(best, orphan);
        }
    }

    private void KeepPanes(List<Pane> created)
    {
        NodeSB[] nodes = m_gfx.GetSimNodeBuffer();
        foreach (Pane pane in created)
        {
            // Largest first: PaneCenter and ClassifyPanes take parts[0] as the pane's main sheet.
            pane.parts.Sort(static (x, y) => y.area.CompareTo(x.area));
            if (!PickNodes(pane, nodes))
            {
                // A pane with nothing to watch is dropped, and its sheets are released so that
                // none points to a pane absent from m_panes.
                foreach (Part sheet in pane.parts)
                    sheet.pane = null;
                continue;
            }
            foreach (Part sheet in pane.parts)
            {
                sheet.sub.parts.Add(sheet);
                // Several sheets can share a submesh or mesh, which must be listed once only.
                if (!m_subs.Contains(sheet.sub))
                    m_subs.Add(sheet.sub);
                if (!m_flexes.Contains(sheet.sub.flex))
                    m_flexes.Add(sheet.sub.flex);
            }
            m_panes.Add(pane);
        }
    }

    /// <summary>Chooses up to ten well spread nodes of the pane's locators and the pairs of them worth watching.</summary>
    private static bool PickNodes(Pane pane, NodeSB[] nodes)
    {
        var candidates = new List<int>();
        var seen = new HashSet<int>();
        foreach (Part sheet in pane.parts)
        {
            foreach (int v in sheet.verts)
            {
                var locator = sheet.sub.flex.fb.getVertexLocator(v);
                foreach (int node in (ReadOnlySpan<int>)[locator.@ref, locator.nx, locator.ny])
                {
                    // Nodes outside the buffer are skipped, and a node shared by many vertices is
                    // taken once, in the order first met.
                    if (node >= 0 && node < nodes.Length && seen.Add(node))
                        candidates.Add(node);
                }
            }
        }
        if (candidates.Count < 2)
            return false;

        List<int> chosen = candidates.Count <= MAX_PANE_NODES ? candidates : FarthestPoints(candidates, nodes);
        var pairA = new List<int>();
        var pairB = new List<int>();
        for (int i = 0; i < chosen.Count; i++)
        {
            for (int j = i + 1; j < chosen.Count; j++)
            {
                // Strain is divided by the rest length, so a very short pair would turn tiny
                // movements into large strain. Ten chosen nodes give at most 45 pairs.
                if (Vector3.Distance(nodes[chosen[i]].AbsPosition, nodes[chosen[j]].AbsPosition) < MIN_PAIR_LENGTH)
                    continue;
                pairA.Add(chosen[i]);
                pairB.Add(chosen[j]);
            }
        }
        if (pairA.Count == 0)
            return false;
        pane.nodes = [.. chosen];
        (pane.pair_a, pane.pair_b) = ([.. pairA], [.. pairB]);
        // Rest lengths stay zero until CaptureReference fills them; Update runs no strain check
        // before that.
        pane.rest = new float[pairA.Count];
        return true;
    }

    /// <summary>
    /// Starts from the first candidate and repeatedly adds the one farthest from its nearest chosen
    /// node. For points at 0, 1, 4 and 10 on a line the order is 0, 10, 4, 1. The candidate list
    /// must not be empty.
    /// </summary>
    private static List<int> FarthestPoints(List<int> candidates, NodeSB[] nodes)
    {
        var chosen = new List<int> { candidates[0] };
        var nearest = new float[candidates.Count];
        Array.Fill(nearest, float.MaxValue);
        while (chosen.Count < MAX_PANE_NODES)
        {
            Vector3 last = nodes[chosen[^1]].AbsPosition;
            int best = -1;
            float bestDistance = 0;
            for (int i = 0; i < candidates.Count; i++)
            {
                // Only the node added last can shorten a distance, so one comparison a round keeps
                // the squared distances up to date.
                nearest[i] = MathF.Min(nearest[i], Vector3.DistanceSquared(nodes[candidates[i]].AbsPosition, last));
                if (nearest[i] > bestDistance)
                    (best, bestDistance) = (i, nearest[i]);
            }
            // Chosen nodes are at distance 0 and never win again; when no candidate is above 0,
            // the rest coincide with chosen ones.
            if (best < 0)
                break;
            chosen.Add(candidates[best]);
        }
        return chosen;
    }

    /// <summary>Marks as laminated the large panes that face forwards like a windshield.</summary>
    private void ClassifyPanes()
    {
        Vector3 forward = ForwardDirection();
        bool usable =
            float.IsFinite(forward.X + forward.Y + forward.Z) && forward.LengthSquared() > UnusableDirectionSq;
        Vector3 c = NodeCenter(m_gfx.GetSimNodeBuffer());
        var score = new float?[m_panes.Count];
        float best = float.NegativeInfinity;
        for (int i = 0; usable && i < m_panes.Count; i++)
        {
            Pane pane = m_panes[i];
            Part first = pane.parts[0];
            // Only large windows ahead of the car's node centre get a score; the others keep null
            // and cannot become laminated by direction.
            if (pane.lens || pane.area < WINDSHIELD_MIN_AREA || Vector3.Dot(forward, first.center - c) <= 0)
                continue;
            // The sheet's normal may point into the car, so it is turned away from the node centre
            // before it is compared with forward.
            Vector3 outward = Vector3.Dot(first.normal, first.center - c) < 0 ? -first.normal : first.normal;
            score[i] = Vector3.Dot(forward, outward);
            best = MathF.Max(best, score[i]!.Value);
        }

        // Panes nearly as forward-facing as the best one qualify too, which covers a split
        // windshield, but never below the fixed minimum. Without any score, best is negative
        // infinity and the minimum alone remains.
        float needed = MathF.Max(best - WINDSHIELD_FWD_TOL, WINDSHIELD_MIN_FWD);
        for (int i = 0; i < m_panes.Count; i++)
        {
            Pane pane = m_panes[i];
            // Without a usable direction, area alone decides.
            pane.laminated =
                !pane.lens && (usable ? score[i] is { } s && s >= needed : pane.area >= LAMINATED_MIN_AREA);
        }
    }

    private Vector3 ForwardDirection()
    {
        // A missing actor or a failing call yields zero, which ClassifyPanes treats as unusable
        // and answers with its area rule.
        try
        {
            return m_gfx.GetActor()?.getDirection() ?? Vector3.Zero;
        }
        catch (Exception)
        {
            return Vector3.Zero;
        }
    }

    /// <summary>The mean of all buffered node positions.</summary>
    private static Vector3 NodeCenter(NodeSB[] nodes)
    {
        var sum = Vector3.Zero;
        foreach (ref readonly NodeSB node in nodes.AsSpan())
            sum += node.AbsPosition;
        return nodes.Length > 0 ? sum / nodes.Length : Vector3.Zero;
    }

    /// <summary>The mean of up to 64 evenly spread current vertices of the pane's largest sheet.</summary>
    private static Vector3 PaneCenter(Pane pane, NodeSB[] nodes)
    {
        Part sheet = pane.parts[0];
        // The division rounds down, so up to 127 vertices are all read, while 200 give a step of 3
        // and 67 samples.
        int step = Math.Max(1, sheet.verts.Length / CenterSamples);
        var sum = Vector3.Zero;
        int count = 0;
        for (int i = 0; i < sheet.verts.Length; i += step, count++)
            sum += VertexPos(sheet.sub.flex.fb, sheet.verts[i], nodes);
        return count > 0 ? sum / count : Vector3.Zero;
    }
}
