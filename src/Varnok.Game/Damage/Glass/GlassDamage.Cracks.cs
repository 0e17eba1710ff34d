/*
 * Places crack webs on a pane of glass and writes what the shader needs to draw them into
 * per-vertex arrays. Crack picks the centre, projects the pane's vertices into a plane around it
 * and swaps in the cracked material for the first web; GrowCrack then sizes the web by severity
 * and can be called again as damage rises. Positions must be refreshed before a web is placed, and
 * its plane coordinates stored before it grows. RestoreCrackMaterials undoes the visible part: it
 * puts the materials back and blanks the channels.
 */
using System.Numerics;
using Varnok.Game.Fx;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Damage.Glass;

// Crack webs: discs on the glass, drawn by the cracked-glass shader from two extra vertex channels.
public sealed partial class GlassDamage
{
    public const string CrackedGlassShader = "Qor/CrackedGlass";
    /// <summary>
    /// Two webs exactly fill the two Vector4 channels, as GrowCrack packs them. More webs would
    /// need more channels and a shader that reads them.
    /// </summary>
    public const int MAX_WEBS = 2;
    /// <summary>
    /// Levels run from 0 to 3, and the divisions by 3 in GrowCrack depend on this count.
    /// </summary>
    private const int CRACK_LEVELS = 4;
    private const float CRACK_RADIUS_MIN = 0.22f;
    private const float CRACK_RADIUS_MAX = 0.55f;
    private const float CRACK_RADIUS_FLOOR = 0.1f;
    private const float LOCAL_NORMAL_RADIUS = 0.2f;
    /// <summary>
    /// How far a vertex may lie off the web's plane and still count as part of the same surface.
    /// </summary>
    private const float LAYER_GAP = 0.015f;
    private const float MinWebScale = 0.05f;
    private const float ReachCapShare = 0.9f;
    /// <summary>
    /// Web coordinates run from 0 to 1 over the disc, so -10 is far outside it.
    /// </summary>
    private const float NoWeb = -10;
    private const float PlanarFloor = 1e-5f;
    private const int TransparentQueue = 3000;
    private const float CrackVolumeLaminated = 0.8f;
    private const float CrackVolumeTempered = 0.6f;

    // The crack texture is a distance field of 128 texels over a web's disc; the network tiles 1024.
    private const float CrackRange = 0.0078125f;
    /// <summary>
    /// This is 1/1024, and CrackRange is 1/128, eight times as much.
    /// </summary>
    private const float CrackTexel = 0.0009765625f;
    private const float NetTile = 1.6f;

    private static readonly Vector4 NoWebUv = new(NoWeb);

    /// <summary>Places the pane's next crack web at the point of the glass nearest to the hint.</summary>
    private void Crack(Pane pane, Vector3 hint, float severity, NodeSB[] nodes)
    {
        // The count of webs so far is also the index of the next one. A full pane ignores further
        // calls.
        int web = pane.webs;
        if (web >= MAX_WEBS)
            return;
        // The next three steps read flex.pos, so the current shape of the glass has to be written
        // there first.
        FillPositions(pane, nodes);
        Vector3 center = PlaceWebCenter(pane, web, hint);
        Vector3 n = LocalNormal(pane, center);
        var (u, w) = WebAxes(n);
        pane.reach[web] = PlaneCoordinates(pane, web, center, n, u, w);
        // Zero means that nothing is shown yet. GrowCrack stores its level plus one, so even a
        // severity of 0 gets past its test the first time.
        pane.level[web] = 0;
        pane.webs++;

        // Material, state, time and sound belong to the pane's first crack; a second web has
        // merely to grow.
        if (web > 0)
        {
            GrowCrack(pane, web, severity);
            return;
        }
        pane.state = Pane.Cracked;
        pane.crack_time = m_sim_time;
        foreach (Part sheet in pane.parts)
            ApplyCrackMaterial(sheet.sub);
        GrowCrack(pane, 0, severity);
        CrashFx
            .Get()
            .PlayGlassSound(ToRender(center), false, pane.laminated ? CrackVolumeLaminated : CrackVolumeTempered);
    }

    /// <summary>Grows a web to the level of a severity, when that is above the level it already has.</summary>
    private void GrowCrack(Pane pane, int web, float severity)
    {
        // A severity of 0.6 gives (int)2.4 = 2. A severity of 1 would give 4, so it is held at 3.
        int level = Math.Min(CRACK_LEVELS - 1, (int)(Math.Clamp(severity, 0, 1) * CRACK_LEVELS));
        // The stored number is the level plus one, so an equal level returns as well. After level
        // 2 the pane holds 3, and only level 3 grows the web again.
        if (level < pane.level[web])
            return;
        pane.level[web] = level + 1;

        // Level 2 gives 0.22 + 0.33 * 2 / 3 = 0.44 before scaling.
        float radius = CRACK_RADIUS_MIN + (CRACK_RADIUS_MAX - CRACK_RADIUS_MIN) * level / 3;
        float scale = EngineFixes.glass_net ? MathF.Max(MinWebScale, EngineFixes.glass_net_web_scale) : 1;
        // Keeps the disc inside the pane: a reach of 0.3 caps the radius at 0.27. The floor keeps
        // the cap, and with it the divisor below, above zero when the pane is tiny.
        float cap = MathF.Max(CRACK_RADIUS_FLOOR, ReachCapShare * pane.reach[web]);
        float diameter = 2 * MathF.Min(radius * scale, cap);
        float shownLevel = level / 3f;

        foreach (Part sheet in pane.parts)
        {
            Flex flex = sheet.sub.flex;
            EnsureCrackUV(flex);
            // Filled by PlaneCoordinates in the order of sheet.verts, so one index serves both
            // arrays.
            Vector2[] plane = sheet.plane_uv[web]!;
            for (int i = 0; i < sheet.verts.Length; i++)
            {
                int v = sheet.verts[i];
                // The centre maps to 0.5 and the rim to 0.5 from it: a vertex one radius along the
                // first axis gets x = 1.
                Vector2 q = plane[i] / diameter + new Vector2(0.5f);
                ref Vector4 set3 = ref flex.uv3![v];
                ref Vector4 set4 = ref flex.uv4![v];
                // The first web owns X and Y of one channel and X and Z of the other, and the
                // second web has the rest. Growing one therefore leaves the other untouched.
                if (web == 0)
                    (set3.X, set3.Y, set4.X, set4.Z) = (q.X, q.Y, diameter, shownLevel);
                else
                    (set3.Z, set3.W, set4.Y, set4.W) = (q.X, q.Y, diameter, shownLevel);
            }
            flex.uv_dirty = true;
        }
    }

    /// <summary>Where a web's centre is now: it follows the deforming glass.</summary>
    private static Vector3 WebCenter(Pane pane, int web, NodeSB[] nodes)
    {
        // The centre is remembered as a sheet, a triangle and weights rather than a point. The
        // order of pane.parts and of the sheet's indices must therefore not change while the web
        // exists.
        Part sheet = pane.parts[pane.web_part[web]];
        int[] indices = sheet.sub.indices;
        int tri = pane.web_tri[web];
        Vector3 bary = pane.web_bary[web];
        var body = sheet.sub.flex.fb;
        return bary.X * VertexPos(body, indices[3 * tri], nodes)
            + bary.Y * VertexPos(body, indices[3 * tri + 1], nodes)
            + bary.Z * VertexPos(body, indices[3 * tri + 2], nodes);
    }

    /// <summary>
    /// Updates just the vertices that belong to this pane; other entries of the shared position
    /// array keep their old values.
    /// </summary>
    private static void FillPositions(Pane pane, NodeSB[] nodes)
    {
        foreach (Part sheet in pane.parts)
        {
            foreach (int v in sheet.verts)
                sheet.sub.flex.pos[v] = VertexPos(sheet.sub.flex.fb, v, nodes);
        }
    }

    /// <summary>
    /// Tests all faces of all sheets and records the winner on the pane, where WebCenter later
    /// finds it. A pane without faces returns the hint itself and records nothing.
    /// </summary>
    private static Vector3 PlaceWebCenter(Pane pane, int web, Vector3 hint)
    {
        Vector3 best = hint;
        float bestDistance = float.PositiveInfinity;
        for (int s = 0; s < pane.parts.Count; s++)
        {
            Part sheet = pane.parts[s];
            for (int f = 0; f < sheet.faces; f++)
            {
                var (a, b, c) = Corners(sheet.sub.flex.pos, sheet.sub.indices, sheet.tris[f]);
                Vector3 closest = Geometry.ClosestOnTriangle(hint, a, b, c);
                float distance = Vector3.DistanceSquared(closest, hint);
                // Compares squared distances, which order the same way without a root. On a tie
                // the earlier face stays.
                if (distance >= bestDistance)
                    continue;
                (best, bestDistance) = (closest, distance);
                (pane.web_part[web], pane.web_tri[web]) = (s, sheet.tris[f]);
                pane.web_bary[web] = Barycentric(closest, a, b, c);
            }
        }
        return best;
    }

    /// <summary>The normal of the glass around a point: the faces whose nearest point is within 20 cm.</summary>
    private static Vector3 LocalNormal(Pane pane, Vector3 center)
    {
        // Taking in several faces evens out a bent pane. The cross products are passed on
        // unnormalised, so their length is twice the area of the face.
        var sum = new NormalSum();
        foreach (Part sheet in pane.parts)
        {
            for (int f = 0; f < sheet.faces; f++)
            {
                var (a, b, c) = Corners(sheet.sub.flex.pos, sheet.sub.indices, sheet.tris[f]);
                if (Vector3.Distance(Geometry.ClosestOnTriangle(center, a, b, c), center) <= LOCAL_NORMAL_RADIUS)
                    sum.AddFace(Vector3.Cross(b - a, c - a));
            }
        }
        return sum.Axis();
    }

    /// <summary>Two axes in the plane, turned by a random angle and mirrored half the time, so no two webs match.</summary>
    private static (Vector3 u, Vector3 w) WebAxes(Vector3 n)
    {
        // Any axis not nearly parallel to n will do. When n is close to vertical the X axis is
        // used, because the cross product with Y would almost vanish.
        Vector3 r = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        Vector3 cross = Vector3.Cross(n, r);
        float length = cross.Length();
        // A zero normal yields zero axes instead of a division by zero.
        Vector3 t = length > PlanarFloor ? cross / length : Vector3.Zero;
        float theta = Dice.Value * 2 * MathF.PI;
        // Turns t within the plane by theta: t and the cross product of n and t are perpendicular,
        // and both lie in the plane.
        Vector3 u = t * MathF.Cos(theta) + Vector3.Cross(n, t) * MathF.Sin(theta);
        float side = Dice.Value < 0.5f ? 1 : -1;
        return (u, side * Vector3.Cross(n, u));
    }

    /// <summary>Stores each vertex's place in the web's plane and returns the farthest distance from the centre.</summary>
    private static float PlaneCoordinates(Pane pane, int web, Vector3 center, Vector3 n, Vector3 u, Vector3 w)
    {
        float reach = 0;
        foreach (Part sheet in pane.parts)
        {
            // A new array for this web, parallel to sheet.verts; GrowCrack reads it each time the
            // web grows.
            Vector2[] plane = sheet.plane_uv[web] = new Vector2[sheet.verts.Length];
            for (int i = 0; i < sheet.verts.Length; i++)
            {
                Vector3 d = sheet.sub.flex.pos[sheet.verts[i]] - center;
                // Distance off the plane counts beyond the gap. A vertex 0.055 off and 0.03 along
                // has a depth of 0.04, so its coordinates are stretched to a length of 0.05.
                float depth = MathF.Abs(Vector3.Dot(n, d)) - LAYER_GAP;
                var ab = new Vector2(Vector3.Dot(u, d), Vector3.Dot(w, d));
                // The direction stays and the length changes, which needs a division by this
                // value; vertices almost at the centre are therefore left as they are.
                float planar = ab.Length();
                // The other surface of the glass shows the web where its vertices really are, not where they project.
                if (depth > 0 && planar > PlanarFloor)
                    ab *= MathF.Sqrt(depth * depth + planar * planar) / planar;
                plane[i] = ab;
                reach = MathF.Max(reach, ab.Length());
            }
        }
        return reach;
    }

    /// <summary>
    /// Allocated on the first crack and shared by all panes of the mesh, so a later call must not
    /// clear what is there.
    /// </summary>
    private static void EnsureCrackUV(Flex flex)
    {
        if (flex.uv3 != null)
            return;
        // Sized for the whole mesh, because sheet.verts holds mesh vertex numbers. New arrays are
        // zero, which is a point on the edge of a web's square, so they are blanked at once.
        flex.uv3 = new Vector4[flex.mesh.VertexCount];
        flex.uv4 = new Vector4[flex.mesh.VertexCount];
        ClearCrackUV(flex);
    }

    /// <summary>
    /// Needs both arrays to exist. Sets coordinates outside the disc and zeroes diameter and level,
    /// for both webs together.
    /// </summary>
    private static void ClearCrackUV(Flex flex)
    {
        Array.Fill(flex.uv3!, NoWebUv);
        Array.Clear(flex.uv4!);
        flex.uv_dirty = true;
    }

    /// <summary>Gives every glass mesh its crack channels at once, so that its vertex layout never changes later.</summary>
    private void AddCrackChannelsEarly()
    {
        // Writes blank values to the mesh but leaves flex.uv3 null, so EnsureCrackUV still creates
        // the working arrays when a crack appears.
        foreach (Flex flex in m_flexes)
        {
            int count = flex.mesh.VertexCount;
            if (count < 1)
                continue;
            var none = new Vector4[count];
            Array.Fill(none, NoWebUv);
            flex.mesh.SetUvs(3, none);
            flex.mesh.SetUvs(4, new Vector4[count]);
            flex.fb.NotifyMeshChanged();
        }
    }

    /// <summary>Draws a submesh with its cracked copy of its material from now on.</summary>
    private static void ApplyCrackMaterial(Sub sub)
    {
        Material?[] slots = sub.flex.renderer.Materials;
        if (sub.flex.renderer.IsDestroyed || sub.index >= slots.Length)
            return;
        // On a repeated call the network settings are refreshed. If the slot already has the
        // cracked material the method stops, because going on would save that material as the
        // original.
        if (sub.crack_mat != null)
        {
            ApplyNet(sub.crack_mat);
            if (slots[sub.index] == sub.crack_mat)
                return;
        }
        sub.orig_mat = slots[sub.index];
        // The copy is made once per submesh and reused after a restore. When the shader is missing
        // there is no copy, and the slot keeps what it had.
        sub.crack_mat ??= CreateCrackMaterial(sub.orig_mat);
        if (sub.crack_mat == null)
            return;
        slots[sub.index] = sub.crack_mat;
        sub.flex.renderer.Materials = slots;
    }

    /// <summary>A material on the cracked-glass shader that looks like the intact one; none without that shader.</summary>
    public static Material? CreateCrackMaterial(Material? intact)
    {
        if (Shader.Find(CrackedGlassShader) is not { } shader)
        {
            Log.Warning("[Qor] GlassDamage: shader 'Qor/CrackedGlass' not in the build (QorShaderKeeper)");
            return null;
        }
        var material = new Material(shader, (intact?.Name ?? "glass") + " (cracked)");
        material.SetTexture("_CrackTex", CrashFx.Get().CrackTexture());
        material.SetFloat("_CrackRange", CrackRange);
        material.SetFloat("_CrackTexel", CrackTexel);
        ApplyNet(material);
        // Without an intact material the shader's own defaults stay in force.
        if (intact != null)
            CopyLook(intact, material);
        return material;
    }

    /// <summary>Switches the crack network of a cracked material on or off, as the tuning says.</summary>
    public static void ApplyNet(Material? material)
    {
        if (material == null)
            return;
        if (!EngineFixes.glass_net)
        {
            // Switching off needs just this flag, so the other network properties are left alone.
            // Switching on sets them all, which lets the method be called repeatedly.
            material.SetFloat("_NetOn", 0);
            return;
        }
        material.SetTexture("_NetTex", CrashFx.Get().NetTexture());
        material.SetFloat("_NetTile", NetTile);
        material.SetFloat("_NetRange", CrackRange);
        material.SetFloat("_NetTexel", CrackTexel);
        material.SetFloat("_NetOn", 1);
    }

    private static void CopyLook(Material intact, Material cracked)
    {
        // Reads whichever property names the intact shader has, preferring _BaseMap and
        // _BaseColor, and writes them under the names the cracked shader uses. Properties found
        // under neither name are not set.
        if (intact.HasProperty("_BaseMap"))
        {
            cracked.SetTexture("_BaseMap", intact.GetTexture("_BaseMap"));
            cracked.SetTextureScale("_BaseMap", intact.GetTextureScale("_BaseMap"));
            cracked.SetTextureOffset("_BaseMap", intact.GetTextureOffset("_BaseMap"));
        }
        else if (intact.HasProperty("_MainTex"))
        {
            cracked.SetTexture("_BaseMap", intact.GetTexture("_MainTex"));
        }
        if (intact.HasProperty("_BaseColor"))
            cracked.SetColor("_BaseColor", intact.GetColor("_BaseColor"));
        else if (intact.HasProperty("_Color"))
            cracked.SetColor("_BaseColor", intact.GetColor("_Color"));
        // A material without _Surface is treated as not opaque.
        bool opaque = intact.HasProperty("_Surface") && intact.GetFloat("_Surface") < 0.5f;
        cracked.SetFloat("_OpaqueBase", opaque ? 1 : 0);
        if (intact.HasProperty("_Smoothness"))
            cracked.SetFloat("_Smoothness", intact.GetFloat("_Smoothness"));
        if (intact.HasProperty("_Cull"))
            cracked.SetFloat("_Cull", intact.GetFloat("_Cull"));
        // Raises lower queues to 3000 but keeps a higher one, so glass set to draw later still
        // does.
        cracked.Queue = Math.Max(intact.Queue, TransparentQueue);
    }

    /// <summary>Puts the intact materials back and wipes the crack channels, after a restore.</summary>
    private void RestoreCrackMaterials()
    {
        foreach (Sub sub in m_subs)
        {
            // Null means that no original is stored for this submesh, so there is nothing to put
            // back.
            if (sub.orig_mat == null)
                continue;
            Material?[] slots = sub.flex.renderer.Materials;
            // Replaces the slot only while it still shows our copy; a material put there since
            // then stays.
            if (!sub.flex.renderer.IsDestroyed && sub.index < slots.Length && slots[sub.index] == sub.crack_mat)
            {
                slots[sub.index] = sub.orig_mat;
                sub.flex.renderer.Materials = slots;
            }
            // Marks the submesh as intact again, while crack_mat is kept for the next crack.
            sub.orig_mat = null;
        }
        foreach (Flex flex in m_flexes)
        {
            if (flex.uv3 != null)
                ClearCrackUV(flex);
        }
    }

    /// <summary>The barycentric weights of a point in a triangle, from the Gram determinant of its edges.</summary>
    public static Vector3 Barycentric(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // Solves p - a = v * (b - a) + w * (c - a) by dot products. For a = (0,0,0), b = (1,0,0),
        // c = (0,1,0) and p = (0.25,0.5,0) the weights are (0.25, 0.25, 0.5).
        Vector3 v0 = b - a;
        Vector3 v1 = c - a;
        Vector3 v2 = p - a;
        float d00 = Vector3.Dot(v0, v0);
        float d01 = Vector3.Dot(v0, v1);
        float d11 = Vector3.Dot(v1, v1);
        float d20 = Vector3.Dot(v2, v0);
        float d21 = Vector3.Dot(v2, v1);
        float det = d00 * d11 - d01 * d01;
        // A triangle with almost no area has no unique solution, so all the weight goes to a.
        if (MathF.Abs(det) < 1e-20f)
            return Vector3.UnitX;
        float v = (d11 * d20 - d01 * d21) / det;
        float w = (d00 * d21 - d01 * d20) / det;
        // The weights add up to 1 by construction. A point outside the triangle gets a negative
        // weight; PlaceWebCenter passes the nearest point on the triangle.
        return new Vector3(1 - v - w, v, w);
    }
}
