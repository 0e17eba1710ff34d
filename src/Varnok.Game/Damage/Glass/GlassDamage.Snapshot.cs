/*
 * Copies a pane's triangles and state into a GlassDebris.Break at the moment it shatters. Snapshot
 * fills in materials, tint, node positions, mean velocity and hit, then picks sheets, copies their
 * triangles corner by corner and fits a plane to them. The steps share static scratch lists:
 * ChooseSnapshotSheets fills s_snap_sheets, and ReadMesh prepares one mesh at a time for
 * CopyCorner, so two snapshots must not overlap. The hit has to be set before the triangles are
 * copied, because FitPlane moves it onto the glass.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Damage.Glass;

// The copy of a shattering pane that the debris hub cuts on its own, while the car's meshes go on changing.
public sealed partial class GlassDamage
{
    private const float HitSnapDistance = 0.35f;
    /// <summary>
    /// CopyCorner leaves normals at length one or zero, so any squared length between the two tells
    /// a missing one.
    /// </summary>
    private const float MissingNormalSq = 0.5f;
    private const float ShortNormal = 1e-5f;
    private const float TintedSpread = 0.3f;

    private static readonly Regex s_amber_re = new("amber|orange|yellow|indicator|blink|signal|turn", Names);
    private static readonly Regex s_red_re = new("red|rouge|tail(?!gate)|brake|stop", Names);

    private static readonly List<Vector3> s_snap_v = [];
    private static readonly List<Vector3> s_snap_n = [];
    private static readonly List<Vector2> s_snap_uv = [];
    private static readonly List<Part> s_snap_sheets = [];

    /// <summary>Everything the debris hub needs of a pane that shatters now, in render space.</summary>
    public GlassDebris.Break Snapshot(Pane pane, Vector3 hint, NodeSB[] nodes)
    {
        // The first part stands for the whole pane in material and mesh name, so a pane needs at
        // least one part.
        Sub first = pane.parts[0].sub;
        Material? material = SlotMaterial(first);
        // The tint is read from this one, which prefers orig_mat to whatever the slot holds now.
        Material? source = first.orig_mat ?? material;
        var b = new GlassDebris.Break
        {
            owner = this,
            gfx = m_gfx,
            kind =
                pane.lens ? GlassDebris.Kind.Lens
                : pane.laminated ? GlassDebris.Kind.Laminated
                : GlassDebris.Kind.Tempered,
            material = material,
            source = source,
            tint = ShardTint(pane, source, first.flex.name),
            area = pane.area,
            time = Clock.Time,
            nodes = [.. pane.nodes],
        };
        // Snapping compares the hint with web centres taken from the nodes, so it comes before the
        // conversion to render space.
        Vector3 hit = SnapHintToWeb(pane, hint, nodes);
        b.node_pos = Array.ConvertAll(pane.nodes, node => QorSpace.ToRender(nodes[node].AbsPosition));
        var velocity = Vector3.Zero;
        foreach (int node in pane.nodes)
            velocity += nodes[node].Velocity;
        // The mean over the pane's nodes; the divisor of 1 keeps a pane without nodes at zero
        // velocity instead of dividing by zero.
        b.velocity = QorSpace.ToRender(velocity / (pane.nodes.Length < 2 ? 1 : pane.nodes.Length));
        b.hit = QorSpace.ToRender(hit);

        // ChooseSnapshotSheets takes an empty list to mean that nothing is chosen yet, so
        // leftovers would spoil its first pick. The second clear lets go of the Parts.
        s_snap_sheets.Clear();
        ChooseSnapshotSheets(pane);
        CopyTriangles(b, nodes);
        s_snap_sheets.Clear();
        return b;
    }

    /// <summary>The colour of the shards of a pane: tinted glass gives darker ones, lamp lenses their lamp's colour.</summary>
    public static Color ShardTint(Pane pane, Material? material, string meshName)
    {
        // _BaseColor wins over _Color, and white serves when the material is null or has neither.
        Color base_ =
            material?.HasProperty("_BaseColor") == true ? material.GetColor("_BaseColor")
            : material?.HasProperty("_Color") == true ? material.GetColor("_Color")
            : Color.White;
        var (r, g, b) = (base_.R, base_.G, base_.B);
        if (!pane.lens)
        {
            // Brightness is held to 0.2 to 1, so c runs from 0.4 to 1. White glass gives (0.8,
            // 0.9, 0.88) at alpha 0.75; black gives (0.32, 0.36, 0.352) at alpha 0.87, darker and
            // more opaque.
            float lum = 0.3f * r + 0.59f * g + 0.11f * b;
            float c = 0.25f + 0.75f * Math.Clamp(lum, 0.2f, 1);
            return new Color(0.8f * c, 0.9f * c, 0.88f * c, 0.95f - 0.2f * Math.Clamp(c, 0, 1));
        }
        // The space keeps a match from forming across the join of the two names. Amber is tested
        // before red, so a name with both "brake" and "turn" comes out amber.
        string name = (material != null ? StripInstance(material.Name) : "") + " " + meshName;
        if (s_amber_re.IsMatch(name))
            return new Color(1, 0.55f, 0.1f, 0.85f);
        if (s_red_re.IsMatch(name))
            return new Color(0.85f, 0.1f, 0.08f, 0.85f);
        // With no telling name, a strong colour is kept: (1, 0.5, 0.4) spreads 0.6 and stays,
        // while (0.9, 0.8, 0.75) spreads 0.15 and falls to the pale default.
        if (MathF.Max(r, MathF.Max(g, b)) - MathF.Min(r, MathF.Min(g, b)) > TintedSpread)
            return new Color(r, g, b, 0.85f);
        return new Color(0.9f, 0.93f, 0.95f, 0.7f);
    }

    /// <summary>Trims or pads a list with zero vectors to exactly a count.</summary>
    public static void SizeSnap(List<Vector3> list, int count)
    {
        if (list.Count > count)
            list.RemoveRange(count, list.Count - count);
        while (list.Count < count)
            list.Add(Vector3.Zero);
    }

    /// <summary>
    /// Gives null when the renderer is destroyed or has no slot for this submesh.
    /// </summary>
    private static Material? SlotMaterial(Sub sub)
    {
        Material?[] slots = sub.flex.renderer.Materials;
        return !sub.flex.renderer.IsDestroyed && sub.index < slots.Length ? slots[sub.index] : null;
    }

    /// <summary>A hit near a crack web breaks the glass at the web's centre.</summary>
    private static Vector3 SnapHintToWeb(Pane pane, Vector3 hint, NodeSB[] nodes)
    {
        Vector3 hit = hint;
        // Compares squared distances, starting from 0.35 squared, 0.1225. Webs 0.4, 0.3 and 0.2
        // away give 0.16, 0.09 and 0.04: the first is refused and the last wins. Without webs the
        // hint comes back unchanged.
        float best = HitSnapDistance * HitSnapDistance;
        for (int web = 0; web < pane.webs; web++)
        {
            Vector3 center = WebCenter(pane, web, nodes);
            float distance = Vector3.DistanceSquared(center, hint);
            if (distance < best)
                (hit, best) = (center, distance);
        }
        return hit;
    }

    /// <summary>A window gives its largest drawn surface; a lens every separate piece of its glass.</summary>
    private static void ChooseSnapshotSheets(Pane pane)
    {
        foreach (Part sheet in pane.parts)
        {
            if (sheet.sub.flex.renderer.IsDestroyed || sheet.faces == 0)
                continue;
            // The first usable sheet is taken without comparing areas, so a window's choice rests
            // on the order of pane.parts.
            if (s_snap_sheets.Count == 0)
            {
                s_snap_sheets.Add(sheet);
                continue;
            }
            // Further sheets are for lenses only, and must be large enough and not the same glass
            // as one already taken, or the shards would be doubled.
            if (!pane.lens || sheet.area < MIN_PANE_AREA || s_snap_sheets.Exists(taken => SameGlass(taken, sheet)))
                continue;
            s_snap_sheets.Add(sheet);
        }
    }

    private static void CopyTriangles(GlassDebris.Break b, NodeSB[] nodes)
    {
        // Three corners per distinct face, matching the copy loop below: a sheet of 2 faces and 4
        // triangles takes 6 entries, its duplicates left out.
        int count = 0;
        foreach (Part sheet in s_snap_sheets)
            count += 3 * sheet.faces;
        // With no triangles the arrays stay unset and FitPlane, which reads b.pos[0], is skipped;
        // the hit stays where Snapshot put it.
        if (count == 0)
            return;
        (b.pos, b.nrm, b.uv0) = (new Vector3[count], new Vector3[count], new Vector2[count]);
        (b.uv3, b.uv4) = (new Vector4[count], new Vector4[count]);

        int corner = 0;
        Flex? read = null;
        Matrix4x4 toWorld = Matrix4x4.Identity;
        foreach (Part sheet in s_snap_sheets)
        {
            Flex flex = sheet.sub.flex;
            // Sheets in a row from one mesh share a single read. The drawn vertices are still
            // requested for each sheet, since that call covers only the sheet's own vertices.
            if (flex != read)
            {
                ReadMesh(flex);
                toWorld = flex.renderer.Owner.LocalToWorld;
                read = flex;
            }
            if (flex.fb.IsGpuOwned())
                flex.fb.GetDrawnVertices(sheet.verts, s_snap_v, s_snap_n);
            for (int f = 0; f < sheet.faces; f++)
            {
                for (int k = 0; k < 3; k++, corner++)
                    CopyCorner(b, corner, flex, sheet.sub.indices[3 * sheet.tris[f] + k], toWorld);
            }
        }
        FitPlane(b, nodes);
    }

    private static void ReadMesh(Flex flex)
    {
        if (flex.fb.IsGpuOwned())
        {
            // Only sizes the lists to one entry per mesh vertex, because CopyCorner indexes them
            // by vertex number; old values remain until GetDrawnVertices is called with them.
            SizeSnap(s_snap_v, flex.mesh.VertexCount);
            SizeSnap(s_snap_n, flex.mesh.VertexCount);
        }
        else
        {
            s_snap_v.Clear();
            s_snap_v.AddRange(flex.mesh.GetPositions());
            // Stays empty for a mesh without normals; CopyCorner then writes zero normals and
            // FitPlane replaces them.
            s_snap_n.Clear();
            if (flex.mesh.Has(VertexKind.Normal))
                s_snap_n.AddRange(flex.mesh.GetNormals());
        }
        s_snap_uv.Clear();
        if (flex.mesh.Has(VertexKind.Uv0))
            s_snap_uv.AddRange(flex.mesh.GetUvs(0));
    }

    private static void CopyCorner(GlassDebris.Break b, int corner, Flex flex, int v, in Matrix4x4 toWorld)
    {
        b.pos[corner] = Vector3.Transform(s_snap_v[v], toWorld);
        // Normalised again after the transform, because scale in the matrix changes a normal's
        // length.
        Vector3 normal = v < s_snap_n.Count ? Vector3.TransformNormal(s_snap_n[v], toWorld) : Vector3.Zero;
        float length = normal.Length();
        b.nrm[corner] = length < ShortNormal ? Vector3.Zero : normal / length;
        b.uv0[corner] = v < s_snap_uv.Count ? s_snap_uv[v] : Vector2.Zero;
        // A mesh without uv3 data gets NoWebUv rather than zero.
        b.uv3[corner] = flex.uv3?[v] ?? NoWebUv;
        b.uv4[corner] = flex.uv4?[v] ?? Vector4.Zero;
    }

    /// <summary>The snapshot's plane, facing away from the car, with missing normals filled and the hit on the glass.</summary>
    private static void FitPlane(GlassDebris.Break b, NodeSB[] nodes)
    {
        var sum = new NormalSum();
        var centroids = Vector3.Zero;
        float area = 0;
        for (int t = 0; t < b.pos.Length / 3; t++)
        {
            var (p0, p1, p2) = (b.pos[3 * t], b.pos[3 * t + 1], b.pos[3 * t + 2]);
            Vector3 cross = Vector3.Cross(p1 - p0, p2 - p0);
            sum.AddFace(cross);
            float length = cross.Length();
            area += length / 2;
            // Weights each triangle's centroid by its area: areas 1 and 3 with centroids at x = 0
            // and x = 4 give 12 / 4 = 3.
            centroids += length / 2 * (p0 + p1 + p2) / 3;
            Vector3 face = length > ShortNormal ? cross / length : Vector3.Zero;
            for (int k = 0; k < 3; k++)
            {
                if (b.nrm[3 * t + k].LengthSquared() < MissingNormalSq)
                    b.nrm[3 * t + k] = face;
            }
        }

        Vector3 normal = sum.Axis();
        // If the triangles have no area at all, the first corner stands in for the centre and the
        // division by zero is avoided.
        Vector3 center = area > 0 ? centroids / area : b.pos[0];
        Vector3 carCenter = QorSpace.ToRender(NodeCenter(nodes));
        // A negative dot product means the normal points towards the centre of the nodes, so it is
        // turned round.
        b.normal = Vector3.Dot(normal, center - carCenter) < 0 ? -normal : normal;
        b.hit = NearestOnSnapshot(b, b.hit);
    }

    private static Vector3 NearestOnSnapshot(GlassDebris.Break b, Vector3 point)
    {
        Vector3 best = point;
        // Starting from infinity lets the first triangle win whatever its distance; on a tie the
        // earlier one stays.
        float bestDistance = float.PositiveInfinity;
        for (int t = 0; t < b.pos.Length / 3; t++)
        {
            Vector3 closest = Geometry.ClosestOnTriangle(point, b.pos[3 * t], b.pos[3 * t + 1], b.pos[3 * t + 2]);
            float distance = Vector3.DistanceSquared(closest, point);
            if (distance < bestDistance)
                (best, bestDistance) = (closest, distance);
        }
        return best;
    }
}
