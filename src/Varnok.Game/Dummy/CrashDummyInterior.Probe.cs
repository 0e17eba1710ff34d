using System.Diagnostics;
using System.Numerics;
using Varnok.Game.Content.Entities;
using Varnok.Game.Gfx;
using Varnok.Game.Gfx.Flex;
using Varnok.Game.Gfx.Props;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;

namespace Varnok.Game.Dummy;

// The probe: the triangles of the car's visual meshes near the seat, in the cabin's frame, and small fans of rays fired
// at fixed places around the driver's hip and the wheel's hub. Main thread only: its scratch buffers are shared.
public sealed partial class CrashDummyInterior
{
    private static readonly Dictionary<string, CrashDummyInterior> s_cache = [];

    // The collected triangles: corners, bounds (min x, max x, min y, max y, min z, max z) and count. They only grow.
    private static Vector3[] s_ta = [];
    private static Vector3[] s_tb = [];
    private static Vector3[] s_tc = [];
    private static float[] s_bb = [];
    private static int s_nt;

    // The triangles of the last gather.
    private static int[] s_sub = [];
    private static int s_ns;

    // Per vertex of the mesh being read: its cabin-local position and whether it lies in the collection box.
    private static Vector3[] s_lp = [];
    private static bool[] s_in = [];

    private static readonly List<int> s_ix = new(65536);
    private static readonly List<float> s_v = new(64);
    private static readonly List<float> s_w = new(64);

    private const int MinCapacity = 4096;
    private const float DegPerRad = 57.29578f;

    private static readonly Vector3 Down = -Vector3.UnitY;
    private static readonly Vector3 Up = Vector3.UnitY;
    private static readonly Vector3 Back = -Vector3.UnitZ;
    private static readonly Vector3 Forward = Vector3.UnitZ;

    /// <summary>
    /// Forgets every measured interior, so that a new game measures each car afresh at its first seating, not from
    /// a body that an earlier game had dented or fitted with other parts.
    /// </summary>
    internal static void ResetStatics() => s_cache.Clear();

    /// <summary>The car's interior, measured once per vehicle file and node count; none when it cannot be probed.</summary>
    public static CrashDummyInterior? Get(
        Actor? car,
        CrashDummyCabin? c,
        Prop? wheel_prop,
        Vector3 hip,
        Vector3 hub,
        Vector3 head_top
    )
    {
        if (car is null || c is null)
            return null;

        string key = car.getTruckFileName() + "|" + car.ar_num_nodes;
        if (s_cache.TryGetValue(key, out var cached))
            return cached;
        try
        {
            var record = Probe(car, c, wheel_prop, hip, hub, head_top);
            // A body whose meshes gave nothing yet is probed again at the next seating.
            if (record is { tri_flex: >= 1 })
                s_cache[key] = record;
            return record;
        }
        catch (Exception error)
        {
            Log.Error(error);
            return null;
        }
    }

    /// <summary>The uncached measurement.</summary>
    public static CrashDummyInterior? Probe(
        Actor car,
        CrashDummyCabin c,
        Prop? wheel_prop,
        Vector3 hip,
        Vector3 hub,
        Vector3 head_top
    )
    {
        var clock = Stopwatch.StartNew();
        if (car.m_gfx_actor is not { IsDestroyed: false } visuals)
            return null;
        var initial = car.ar_initial_node_positions;
        int count = car.ar_num_nodes;
        if (initial is null || initial.Length < count || !RowWithin(c, count))
            return null;
        if (
            !c.FrameAt(initial[c.row_p], initial[c.row_d], initial[c.row_r], out var o, out var r, out var u, out var f)
        )
            return null;

        var record = new CrashDummyInterior();
        Array.Fill(record.prof_z, float.NaN);
        Array.Fill(record.prof_y, float.NaN);
        Array.Fill(record.dash_y, float.NaN);
        Array.Fill(record.dash_z, float.NaN);
        Array.Fill(record.hood_z, float.NaN);
        Array.Fill(record.hood_y, float.NaN);
        s_nt = 0;

        var lo = new Vector3(hip.X - 0.85f, hip.Y - 1.7f, hip.Z - 1.3f);
        var hi = new Vector3(hip.X + 0.85f, hip.Y + 1.5f, hip.Z + 2.2f);
        foreach (var body in visuals.m_flexbodies)
        {
            if (body is not null)
                AddFlexBody(body, initial, count, o, r, u, f, lo, hi);
        }
        record.tri_flex = s_nt;
        AddProps(visuals, c, wheel_prop, lo, hi);
        record.tri_count = s_nt;
        if (s_nt > 0)
            record.Measure(c, hip, hub, head_top);
        record.ms = (float)clock.Elapsed.TotalMilliseconds;
        return record;
    }

    private static bool RowWithin(CrashDummyCabin c, int count) =>
        c.row_p >= 0 && c.row_p < count && c.row_d >= 0 && c.row_d < count && c.row_r >= 0 && c.row_r < count;

    /// <summary>The triangles of a deformable body near the seat, placed by their locators on the car's spawn pose.</summary>
    private static void AddFlexBody(
        FlexBody body,
        Vector3[] initial,
        int count,
        Vector3 o,
        Vector3 r,
        Vector3 u,
        Vector3 f,
        Vector3 lo,
        Vector3 hi
    )
    {
        var locators = body.GetLocators();
        if (locators is null || body.GetExteriorMesh() is not { } mesh || mesh.VertexCount != locators.Length)
            return;

        int n = locators.Length;
        Grow(ref s_lp, n);
        Grow(ref s_in, n);
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var l = locators[i];
            s_in[i] = false;
            if (l.@ref >= count || l.nx >= count || l.ny >= count || l.@ref < 0 || l.nx < 0 || l.ny < 0)
                continue;
            var a = initial[l.nx] - initial[l.@ref];
            var b = initial[l.ny] - initial[l.@ref];
            var normal = Vector3.Cross(a, b);
            float length = normal.Length();
            normal = length > 1e-9f ? normal / length : Vector3.Zero;
            var at = initial[l.@ref] + l.coords.X * a + l.coords.Y * b + l.coords.Z * normal;
            s_lp[i] = CrashDummyCabin.WorldToLocal(QorSpace.ToRender(at), o, r, u, f);
            s_in[i] = Inside(s_lp[i], lo, hi);
            any |= s_in[i];
        }
        if (!any)
            return;

        for (int sub = 0; sub < mesh.SubmeshCount; sub++)
        {
            if (mesh.PrimitiveOf(sub) != Primitive.Triangles)
                continue;
            s_ix.Clear();
            foreach (int index in mesh.Indices(sub))
                s_ix.Add(index);
            for (int k = 0; k + 2 < s_ix.Count; k += 3)
            {
                var (ia, ib, ic) = (s_ix[k], s_ix[k + 1], s_ix[k + 2]);
                if (ia >= n || ib >= n || ic >= n || ia < 0 || ib < 0 || ic < 0)
                    continue;
                if (s_in[ia] || s_in[ib] || s_in[ic])
                    AddTri(s_lp[ia], s_lp[ib], s_lp[ic]);
            }
        }
    }

    /// <summary>The props' meshes where the visuals last placed them; a wheel whose rim is its only mesh is left out.</summary>
    private static void AddProps(GfxActor visuals, CrashDummyCabin c, Prop? wheel_prop, Vector3 lo, Vector3 hi)
    {
        var nodes = visuals.GetSimNodeBuffer();
        if (nodes is null || !RowWithin(c, nodes.Length))
            return;
        if (
            !c.FrameAt(
                nodes[c.row_p].AbsPosition,
                nodes[c.row_d].AbsPosition,
                nodes[c.row_r].AbsPosition,
                out var o,
                out var r,
                out var u,
                out var f
            )
        )
            return;
        foreach (var prop in visuals.m_props)
        {
            if (prop is null || (prop == wheel_prop && prop.pp_wheel_mesh_obj is null))
                continue;
            AddProp(prop.pp_mesh_obj, o, r, u, f, lo, hi);
        }
    }

    private static readonly List<MeshView> s_views = [];

    /// <summary>Every triangle of each mesh of the prop that reaches into the box.</summary>
    private static void AddProp(MeshObject? mo, Vector3 o, Vector3 r, Vector3 u, Vector3 f, Vector3 zlo, Vector3 zhi)
    {
        if (mo?.getEntity()?.GetSceneObject() is not { } scene)
            return;

        s_views.Clear();
        scene.GetAllInChildren(includeInactive: false, into: s_views);
        foreach (var view in s_views)
        {
            if (view.Mesh is not { } mesh || !view.Enabled)
                continue;
            var world = view.Owner.LocalToWorld;
            var positions = mesh.GetPositions();
            int n = positions.Length;
            Grow(ref s_lp, n);
            bool any = false;
            for (int i = 0; i < n; i++)
            {
                s_lp[i] = CrashDummyCabin.WorldToLocal(Vector3.Transform(positions[i], world), o, r, u, f);
                any |= Inside(s_lp[i], zlo, zhi);
            }
            if (!any)
                continue;
            for (int sub = 0; sub < mesh.SubmeshCount; sub++)
            {
                if (mesh.PrimitiveOf(sub) != Primitive.Triangles)
                    continue;
                var indices = mesh.Indices(sub);
                for (int k = 0; k + 2 < indices.Length; k += 3)
                {
                    if (indices[k] < n && indices[k + 1] < n && indices[k + 2] < n)
                        AddTri(s_lp[indices[k]], s_lp[indices[k + 1]], s_lp[indices[k + 2]]);
                }
            }
        }
    }

    private static bool Inside(Vector3 p, Vector3 lo, Vector3 hi) =>
        p.X > lo.X && p.X < hi.X && p.Y > lo.Y && p.Y < hi.Y && p.Z > lo.Z && p.Z < hi.Z;

    private static void Grow<T>(ref T[] array, int length)
    {
        if (array.Length < length)
            array = new T[length];
    }

    private static void AddTri(Vector3 a, Vector3 b, Vector3 c)
    {
        if (s_nt == s_ta.Length)
        {
            int capacity = Math.Max(MinCapacity, 2 * s_ta.Length);
            Array.Resize(ref s_ta, capacity);
            Array.Resize(ref s_tb, capacity);
            Array.Resize(ref s_tc, capacity);
            Array.Resize(ref s_bb, 6 * capacity);
        }
        s_ta[s_nt] = a;
        s_tb[s_nt] = b;
        s_tc[s_nt] = c;
        var min = Vector3.Min(a, Vector3.Min(b, c));
        var max = Vector3.Max(a, Vector3.Max(b, c));
        int at = 6 * s_nt;
        (s_bb[at], s_bb[at + 1], s_bb[at + 2]) = (min.X, max.X, min.Y);
        (s_bb[at + 3], s_bb[at + 4], s_bb[at + 5]) = (max.Y, min.Z, max.Z);
        s_nt++;
    }

    /// <summary>Lists the triangles whose bounds overlap the box; touching counts.</summary>
    private static void Gather(Vector3 lo, Vector3 hi)
    {
        if (s_sub.Length < s_nt)
            s_sub = new int[s_ta.Length];
        s_ns = 0;
        for (int t = 0; t < s_nt; t++)
        {
            int at = 6 * t;
            bool apart =
                hi.X < s_bb[at]
                || s_bb[at + 1] < lo.X
                || hi.Y < s_bb[at + 2]
                || s_bb[at + 3] < lo.Y
                || hi.Z < s_bb[at + 4]
                || s_bb[at + 5] < lo.Z;
            if (!apart)
                s_sub[s_ns++] = t;
        }
    }

    /// <summary>The nearest hit along d among the gathered triangles, either side; NaN for none short of tmax.</summary>
    private static float Ray(Vector3 p, Vector3 d, float tmax)
    {
        float best = tmax;
        bool hit = false;
        for (int k = 0; k < s_ns; k++)
        {
            int t = s_sub[k];
            var a = s_ta[t];
            var e1 = s_tb[t] - a;
            var e2 = s_tc[t] - a;
            var pv = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, pv);
            if (det > -1e-9f && det < 1e-9f)
                continue;
            var tv = p - a;
            float bu = Vector3.Dot(tv, pv) / det;
            if (bu < 0 || bu > 1)
                continue;
            var q = Vector3.Cross(tv, e1);
            float bv = Vector3.Dot(d, q) / det;
            if (bv < 0 || bu + bv > 1)
                continue;
            float along = Vector3.Dot(e2, q) / det;
            if (along > 1e-4f && along < best)
                (best, hit) = (along, true);
        }
        return hit ? best : float.NaN;
    }

    /// <summary>The q-quantile of the samples, sorting them in place; NaN for none.</summary>
    private static float Pct(List<float> v, float q)
    {
        if (v.Count == 0)
            return float.NaN;
        v.Sort();
        int index = (int)Math.Round((v.Count - 1) * (double)q, MidpointRounding.ToEven);
        return v[Math.Clamp(index, 0, v.Count - 1)];
    }
}
