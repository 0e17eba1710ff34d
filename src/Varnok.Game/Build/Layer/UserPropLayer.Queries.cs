/*
 * Answers where a prop may be placed, what a ray meets and how far the fly camera may travel.
 * Questions about the map convert render positions through QorSpace and ask the collision, the
 * terrain or its prop world; questions about placed props walk m_props and skip destroyed objects.
 * Those walks test oriented boxes first and turn to the triangles that MeshOf caches only when the
 * boxes meet. Vehicles are tested by their axis-aligned bounds. The caches and scratch buffers are
 * shared without locks, so the main-thread rule of the class matters here.
 */
using System.Numerics;
using Varnok.Game.Build.Catalog;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Host.Graphics;

namespace Varnok.Game.Build.Layer;

// The geometric questions of placing: rays against the ground and the props, box overlaps, and the map's bounds.
public sealed partial class UserPropLayer
{
    /// <summary>Metres between two samples of a ray marching down to the ground.</summary>
    private const float MarchStep = 0.25f;
    /// <summary>
    /// Each pass halves the bracket left by the march, so eight passes narrow 0.25 m to 0.25 / 256,
    /// about 1 mm.
    /// </summary>
    private const int Bisections = 8;

    /// <summary>A point this far below its probe, in metres, still counts as on the surface.</summary>
    private const float BelowProbe = 0.6f;

    /// <summary>Every box of an overlap test shrinks by this much per half extent, so that faces may touch.</summary>
    private const float OverlapShrink = 0.02f;
    /// <summary>
    /// Metres taken off each half extent of the world-aligned box in HitsMapProps, so that a prop
    /// may stand right against a map prop.
    /// </summary>
    private const float MapPropShrink = 0.03f;
    private const float ActorGrow = 0.15f;

    /// <summary>
    /// Holds null for a mesh that gave no usable data, so a failed read is not tried again. The
    /// entries outlive a layer: ResetStatics clears them, and OnMapUnloaded does so only with
    /// propcat_lazy set.
    /// </summary>
    private static readonly Dictionary<Mesh, MeshData?> s_mesh_data = [];
    /// <summary>
    /// Scratch axes for ObbOverlap, rewritten on every call: 0 to 2 are the axes of the first box,
    /// 3 to 5 those of the second, 6 to 14 their cross products.
    /// </summary>
    private static readonly Vector3[] s_ax = new Vector3[15];
    /// <summary>
    /// Padded vehicle boxes in render space. KeepOutOfActors refills the list before SweepAxis
    /// reads it, so its contents mean nothing outside that call.
    /// </summary>
    private readonly List<(Vector3 Lo, Vector3 Hi)> m_actor_boxes = [];
    private float m_top = float.NaN;
    /// <summary>
    /// Needed beside m_top because NaN is also a finished answer, for a map without any known
    /// height.
    /// </summary>
    private bool m_top_done;

    /// <summary>A mesh's vertices in its own frame, and its triangles over all submeshes.</summary>
    public sealed record MeshData(Vector3[] v, int[] t);

    /// <summary>A box: its centre, its rotation and its half extents.</summary>
    public readonly record struct Box(Vector3 Centre, Quaternion Rotation, Vector3 Half);

    /// <summary>
    /// The rectangle's X is render x and its Y is render z. GroundRect leaves it at default when it
    /// finds no ground at least one metre wide and deep, and the bounds checks below then set no
    /// limit.
    /// </summary>
    public Host.Maths.Rect MapRect => m_map_rect;

    /// <summary>The highest point of the map's collision and terrain, or NaN.</summary>
    public float MapTop
    {
        // Scans all height samples on the first read and keeps the result for the life of the
        // layer, so a later change of the terrain would not show.
        get
        {
            if (m_top_done)
                return m_top;
            // MathF.Max returns NaN as soon as one operand is NaN, so an unknown mesh top has to
            // become negative infinity or it would swallow every terrain sample.
            float top = float.IsNaN(m_mesh_top) ? float.NegativeInfinity : m_mesh_top;
            if (m_terrain.TryGetNativeHeightmap(out _, out float[] samples))
            {
                foreach (float sample in samples)
                    top = MathF.Max(top, sample);
            }
            // Still negative infinity means that neither the collision nor the heightmap gave a
            // height.
            m_top = float.IsNegativeInfinity(top) ? float.NaN : top;
            m_top_done = true;
            return m_top;
        }
    }

    /// <summary>
    /// Takes the pose from the record, not from the display object, so a moved prop is tested where
    /// its record says it is. The entry's size is the full extent and is halved here.
    /// </summary>
    public static Box BoxOf(Placed p) => new(p.rec.pos, p.rec.rot, p.entry.size / 2);

    /// <summary>
    /// Looks for a surface from 0.6 m above the point. The march in RaySurface steps only 0.25 m,
    /// so a surface crossed between two samples still lies beneath the probe of the second; a step
    /// longer than BelowProbe could jump past it.
    /// </summary>
    public bool Below(Vector3 p)
    {
        var s = QorSpace.FromRender(p);
        return s.Y <= m_coll.getSurfaceHeightBelow(s.X, s.Z, s.Y + BelowProbe);
    }

    /// <summary>
    /// The search starts the given number of metres above the point. The height comes back as the
    /// collision reports it and is not converted to render space.
    /// </summary>
    public float SurfaceHeight(Vector3 p, float above)
    {
        var s = QorSpace.FromRender(p);
        return m_coll.getSurfaceHeightBelow(s.X, s.Z, s.Y + above);
    }

    /// <summary>Marches the ray in quarter metres and closes in on the first sample under the surface.</summary>
    public bool RaySurface(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 hit)
    {
        // With unit length, MarchStep and maxDistance are true metres. A zero direction stays
        // zero, and every sample then falls on the origin.
        var d = Unit(direction);
        hit = origin;
        var previous = origin;
        // Only whole steps are sampled: a maxDistance of 1.1 tests 0.25, 0.5, 0.75 and 1.0 and
        // leaves the last 0.1 m out. The origin itself is not tested.
        for (int k = 1; MarchStep * k <= maxDistance; k++)
        {
            var sample = origin + d * (MarchStep * k);
            if (!Below(sample))
            {
                previous = sample;
                continue;
            }

            // Throughout the bisection, below is a point that passed Below, and above is the last
            // point known or, for the origin, assumed to be clear of the ground.
            var (above, below) = (previous, sample);
            for (int i = 0; i < Bisections; i++)
            {
                var middle = (above + below) / 2;
                if (Below(middle))
                    below = middle;
                else
                    above = middle;
            }

            // The lower end is returned because it is sure to satisfy Below; it lies about 1 mm at
            // most beyond the crossing.
            hit = below;
            return true;
        }

        return false;
    }

    /// <summary>The nearest placed prop on the ray: static pieces by their mesh, loose props by their box.</summary>
    public Placed? RayProp(
        Vector3 origin,
        Vector3 direction,
        float maxDistance,
        out float distance,
        out Vector3 normal,
        Placed? ignore
    )
    {
        var d = Unit(direction);
        // The best distance starts as the range limit, so one comparison handles both range and
        // nearness. On a miss the caller gets maxDistance and an upward normal.
        distance = maxDistance;
        normal = Vector3.UnitY;
        Placed? result = null;
        foreach (var p in m_props)
        {
            if (p == ignore || p.go.IsDestroyed)
                continue;
            // The ray cannot meet anything inside the box before it enters it, so a box entered at
            // or beyond the best hit needs no costly triangle test.
            if (!RayBox(out float entry, origin, d, p.rec.pos, p.rec.rot, p.entry.size / 2) || entry >= distance)
                continue;
            float candidate;
            Vector3 candidateNormal;
            bool meshed = p.entry.kind is PropCatalog.Kind.Static or PropCatalog.Kind.Machine;
            // A ray that enters the box but misses the triangles goes on to what lies behind, such
            // as through the gap under a ramp. The box itself counts as the surface only for loose
            // props and for pieces whose mesh gave no data.
            if (meshed && RayMesh(origin, d, p, out float t, out var n))
                (candidate, candidateNormal) = (t, n);
            else if (meshed && MeshOf(p.entry) is not null)
                continue;
            else
                (candidate, candidateNormal) = (entry, BoxNormal(p, origin + d * entry));

            // The mesh may be hit well after the box is entered: with a best of 5, a box entered
            // at 4 and its mesh hit at 6, the earlier prop must stay.
            if (candidate < distance)
                (distance, normal, result) = (candidate, candidateNormal, p);
        }

        return result;
    }

    /// <summary>
    /// Slab test in the box's own frame: the ray is inside the box where its three per-axis
    /// intervals overlap. With half extents of 1, a ray from x = -3 along +x gets the interval 2 to
    /// 4, so t is 2. From inside, t is 0, and a box behind the origin fails because tmax drops
    /// below zero. The distance is in multiples of the direction's length.
    /// </summary>
    public static bool RayBox(
        out float t,
        Vector3 origin,
        Vector3 direction,
        Vector3 centre,
        Quaternion rot,
        Vector3 half
    )
    {
        var inverse = Quaternion.Inverse(rot);
        var o = Vector3.Transform(origin - centre, inverse);
        var d = Vector3.Transform(direction, inverse);
        float tmin = 0;
        float tmax = float.MaxValue;
        t = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis];
            float da = d[axis];
            float h = half[axis];
            // A ray parallel to this pair of faces would divide by almost zero. It either lies
            // between them for its whole length, which sets no limit, or misses the box.
            if (MathF.Abs(da) < 0.000001f)
            {
                if (oa < -h || oa > h)
                    return false;
                continue;
            }

            float t1 = (-h - oa) / da;
            float t2 = (h - oa) / da;
            tmin = MathF.Max(tmin, MathF.Min(t1, t2));
            tmax = MathF.Min(tmax, MathF.Max(t1, t2));
            if (tmin > tmax)
                return false;
        }

        t = tmin;
        return true;
    }

    /// <summary>
    /// Moves the ray into the prop's frame instead of moving each vertex; rotation and translation
    /// keep lengths, so t is valid in render space as well. On a miss t is float.MaxValue and the
    /// normal is zero.
    /// </summary>
    public static bool RayMesh(Vector3 origin, Vector3 direction, Placed p, out float t, out Vector3 normal)
    {
        t = float.MaxValue;
        normal = Vector3.Zero;
        if (MeshOf(p.entry) is not { } data)
            return false;
        var inverse = Quaternion.Inverse(p.rec.rot);
        var o = Vector3.Transform(origin - p.rec.pos, inverse);
        var d = Vector3.Transform(direction, inverse);
        bool hit = false;
        for (int i = 0; i + 2 < data.t.Length; i += 3)
        {
            var (p0, p1, p2) = (data.v[data.t[i]], data.v[data.t[i + 1]], data.v[data.t[i + 2]]);
            var e1 = p1 - p0;
            var e2 = p2 - p0;
            var pv = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, pv);
            // A determinant near zero means that the ray runs along the triangle's plane or that
            // the triangle has no area. Its sign is ignored, so triangles are hit from both sides.
            if (MathF.Abs(det) < 1e-9f)
                continue;
            var tv = o - p0;
            // The hit point is p0 + u * e1 + v * e2, and it lies inside the triangle only while u
            // and v are not negative and their sum is at most 1.
            float u = Vector3.Dot(tv, pv) / det;
            if (u < 0 || u > 1)
                continue;
            var q = Vector3.Cross(tv, e1);
            float v = Vector3.Dot(d, q) / det;
            if (v < 0 || u + v > 1)
                continue;
            float along = Vector3.Dot(e2, q) / det;
            if (along < 0 || along >= t)
                continue;
            t = along;
            normal = Unit(Vector3.Cross(e1, e2));
            hit = true;
        }

        if (!hit)
            return false;
        normal = Vector3.Transform(normal, p.rec.rot);
        // Since back faces count too, the winding may give a normal that points along the ray; it
        // is flipped to face the side the ray came from.
        if (Vector3.Dot(normal, direction) > 0)
            normal = -normal;
        return true;
    }

    /// <summary>
    /// Prefers the collision mesh to the display mesh. Null means no mesh, no vertices or a failed
    /// read, and RayProp and HitsProps then fall back on the box.
    /// </summary>
    public static MeshData? MeshOf(PropCatalog.Entry entry)
    {
        if ((entry.collisionMesh ?? entry.mesh) is not { } mesh)
            return null;
        if (s_mesh_data.TryGetValue(mesh, out var known))
            return known;
        MeshData? data;
        try
        {
            var triangles = new List<int>();
            for (int s = 0; s < mesh.SubmeshCount; s++)
                triangles.AddRange(mesh.Indices(s).ToArray());
            var vertices = mesh.GetPositions();
            data = vertices.Length > 0 ? new MeshData(vertices, [.. triangles]) : null;
        }
        catch (Exception)
        {
            data = null;
        }

        s_mesh_data[mesh] = data;
        return data;
    }

    /// <summary>The outward normal of the box face nearest the point.</summary>
    public static Vector3 BoxNormal(Placed p, Vector3 hit)
    {
        var local = Vector3.Transform(hit - p.rec.pos, Quaternion.Inverse(p.rec.rot));
        var half = p.entry.size / 2;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            // Measures to the nearer of the two faces on this axis. With half extents of 1 and a
            // local point (0.2, 1, -0.4) the distances are 0.8, 0 and 0.6, so y wins and its sign
            // picks the top face. On a tie the earlier axis stays.
            float distance = MathF.Abs(MathF.Abs(local[axis]) - half[axis]);
            if (distance < bestDistance)
                (best, bestDistance) = (axis, distance);
        }

        var normal = Vector3.Zero;
        normal[best] = local[best] < 0 ? -1 : 1;
        return Vector3.Transform(normal, p.rec.rot);
    }

    /// <summary>The first placed prop that a box of that kind would overlap; static pieces may pass through each other.</summary>
    public Placed? Overlaps(Placed? ignore, PropCatalog.Kind kind, Box box)
    {
        // Both boxes shrink, so aligned neighbours may sink 4 cm into each other: two 1 m cubes
        // have halves of 0.48 and overlap only when their centres are 0.96 m apart or closer.
        var shrunk = box with { Half = box.Half - new Vector3(OverlapShrink) };
        foreach (var p in m_props)
        {
            if (p == ignore || p.go.IsDestroyed)
                continue;
            // Static pieces and machines ignore each other in both directions, machines block
            // machines, and loose props and dummies are stopped by every kind.
            bool counts = kind switch
            {
                PropCatalog.Kind.Machine => p.entry.kind != PropCatalog.Kind.Static,
                PropCatalog.Kind.Static => p.entry.kind is PropCatalog.Kind.Physics or PropCatalog.Kind.Dummy,
                _ => true,
            };
            if (!counts)
                continue;
            var other = BoxOf(p);
            if (ObbOverlap(shrunk, other with { Half = other.Half - new Vector3(OverlapShrink) }))
                return p;
        }

        return null;
    }

    /// <summary>The separating-axis test of two oriented boxes; boxes that touch overlap.</summary>
    public static bool ObbOverlap(Box a, Box b)
    {
        Span<Vector3> axesA = [Axis(a.Rotation, 0), Axis(a.Rotation, 1), Axis(a.Rotation, 2)];
        Span<Vector3> axesB = [Axis(b.Rotation, 0), Axis(b.Rotation, 1), Axis(b.Rotation, 2)];
        // Two boxes are apart exactly when one of these fifteen directions separates them: three
        // face normals of each and the nine cross products of their edges.
        for (int i = 0; i < 3; i++)
        {
            s_ax[i] = axesA[i];
            s_ax[3 + i] = axesB[i];
            for (int j = 0; j < 3; j++)
                s_ax[6 + 3 * i + j] = Vector3.Cross(axesA[i], axesB[j]);
        }

        var between = b.Centre - a.Centre;
        foreach (var axis in s_ax)
        {
            // Parallel edges have a cross product near zero, whose direction is only rounding
            // noise. The face normals already cover that case.
            if (axis.LengthSquared() < 1e-8f)
                continue;
            // The axes are not normalised, because reach and the projected centre distance both
            // grow with the axis length and their comparison stays the same.
            float reach = 0;
            for (int i = 0; i < 3; i++)
                reach +=
                    a.Half[i] * MathF.Abs(Vector3.Dot(axesA[i], axis))
                    + b.Half[i] * MathF.Abs(Vector3.Dot(axesB[i], axis));
            if (MathF.Abs(Vector3.Dot(between, axis)) > reach)
                return false;
        }

        return true;
    }

    /// <summary>
    /// The box collides with a placed prop: loose props and machines by their boxes, static pieces by their triangles,
    /// so that the space under a ramp stays free although its box covers it.
    /// </summary>
    public bool HitsProps(Box box)
    {
        var shrunk = box with { Half = box.Half - new Vector3(OverlapShrink) };
        var inverse = Quaternion.Inverse(box.Rotation);
        foreach (var p in m_props)
        {
            if (p.go.IsDestroyed)
                continue;
            var other = BoxOf(p);
            if (!ObbOverlap(shrunk, other with { Half = other.Half - new Vector3(OverlapShrink) }))
                continue;
            // Reaching this line means that the boxes meet, which settles it for all but static
            // pieces with readable triangles.
            if (p.entry.kind != PropCatalog.Kind.Static || MeshOf(p.entry) is not { } data)
                return true;
            for (int i = 0; i + 2 < data.t.Length; i += 3)
            {
                var a = InBox(data.v[data.t[i]]);
                var b = InBox(data.v[data.t[i + 1]]);
                var c = InBox(data.v[data.t[i + 2]]);
                if (TriBox(a, b, c, shrunk.Half))
                    return true;
            }

            // Takes a vertex from the prop's frame to render space and on into the tested box's
            // frame, where TriBox expects the box centred on zero and aligned with the axes.
            Vector3 InBox(Vector3 vertex) =>
                Vector3.Transform(p.rec.pos + Vector3.Transform(vertex, p.rec.rot) - box.Centre, inverse);
        }

        return false;
    }

    /// <summary>The separating-axis test of a triangle against the box from -h to h.</summary>
    public static bool TriBox(Vector3 a, Vector3 b, Vector3 c, Vector3 h)
    {
        // Comparing the bounds covers the box's three face normals and throws out most distant
        // triangles cheaply. With the triangle's normal and nine edge products below, that makes
        // the thirteen axes the test needs.
        var lo = Vector3.Min(a, Vector3.Min(b, c));
        var hi = Vector3.Max(a, Vector3.Max(b, c));
        if (Vector3.GreaterThanAny(lo, h) || Vector3.LessThanAny(hi, -h))
            return false;
        if (!TriAxis(Vector3.Cross(b - a, c - b), a, b, c, h))
            return false;
        // The three axes tried per edge are the cross products of the x, y and z unit vectors with
        // that edge, written out with their zeros.
        foreach (var e in (ReadOnlySpan<Vector3>)[b - a, c - b, a - c])
        {
            if (!TriAxis(new(0, -e.Z, e.Y), a, b, c, h) || !TriAxis(new(e.Z, 0, -e.X), a, b, c, h))
                return false;
            if (!TriAxis(new(-e.Y, e.X, 0), a, b, c, h))
                return false;
        }

        return true;
    }

    /// <summary>
    /// True when the axis does not separate the two. The box covers -r to r on it: with h = (1, 1,
    /// 1) and the y axis r is 1, so a triangle spanning 1.5 to 2 is separate and gives false.
    /// </summary>
    private static bool TriAxis(Vector3 axis, Vector3 a, Vector3 b, Vector3 c, Vector3 h)
    {
        // Comes from an edge parallel to a box axis or a triangle without area. Such an axis can
        // prove no gap, so the other axes decide.
        if (axis.LengthSquared() < 1e-12f)
            return true;
        float pa = Vector3.Dot(axis, a);
        float pb = Vector3.Dot(axis, b);
        float pc = Vector3.Dot(axis, c);
        float r = MathF.Abs(axis.X) * h.X + MathF.Abs(axis.Y) * h.Y + MathF.Abs(axis.Z) * h.Z;
        return !(MathF.Min(pa, MathF.Min(pb, pc)) > r || MathF.Max(pa, MathF.Max(pb, pc)) < -r);
    }

    /// <summary>An upright box turned by a heading touches the map's static collision.</summary>
    public bool BoxHitsMap(Vector3 centre, float headingDegrees, Vector3 half) =>
        m_coll.BoxHitsGeometry(QorSpace.FromRender(centre), -headingDegrees * Host.Maths.Scalar.DegToRad, half);

    /// <summary>The point, in render space, is under the map's water.</summary>
    public bool UnderWater(Vector3 p) => m_terrain.m_wavefield?.IsUnderWater(QorSpace.FromRender(p)) ?? false;

    /// <summary>Blocked by the map's own loose boxes or machines, which are all the prop world holds while editing.</summary>
    public bool HitsMapProps(bool sweeps, Box box)
    {
        if (m_terrain.GetPropWorld() is not { } world)
            return false;
        // The prop world is asked with an aligned box, so a turned box is tested by its enclosing
        // box and can be blocked by a corner that it does not fill.
        var half = AabbHalf(box.Rotation, box.Half) - new Vector3(MapPropShrink);
        var centre = QorSpace.FromRender(box.Centre);
        return world.Blocks(centre - half, centre + half, sweeps);
    }

    /// <summary>The half extents, along the world axes, of a turned box.</summary>
    public static Vector3 AabbHalf(Quaternion rot, Vector3 half)
    {
        // Each half edge is turned separately and its absolute parts are summed. Half extents (2,
        // 1, 0.5) turned by 90 degrees about y give (0, 0, 2), (0, 1, 0) and (0.5, 0, 0), together
        // (0.5, 1, 2).
        var x = Vector3.Abs(Vector3.Transform(new Vector3(half.X, 0, 0), rot));
        var y = Vector3.Abs(Vector3.Transform(new Vector3(0, half.Y, 0), rot));
        var z = Vector3.Abs(Vector3.Transform(new Vector3(0, 0, half.Z), rot));
        return x + y + z;
    }

    /// <summary>The box overlaps a vehicle's bounds grown by 15 cm; crash-test dummies do not count.</summary>
    public static bool HitsActors(object? ignore, Box box)
    {
        if (App.g_game_context?.GetActorManager() is not { } manager)
            return false;
        // Only the centre is converted, and the corners are built from it afterwards, so lo stays
        // below hi even if the conversion reverses an axis.
        var centre = QorSpace.FromRender(box.Centre);
        var half = AabbHalf(box.Rotation, box.Half);
        var (lo, hi) = (centre - half, centre + half);
        foreach (var actor in manager.GetActors())
        {
            if (actor is null || actor == ignore || actor.ar_state == ActorState.DISPOSED || actor.ar_num_nodes == 0)
                continue;
            if (actor.ar_crash_dummy)
                continue;
            var bounds = actor.ar_bounding_box;
            var aLo = bounds.Min - new Vector3(ActorGrow);
            var aHi = bounds.Max + new Vector3(ActorGrow);
            if (aLo.X <= hi.X && aHi.X >= lo.X && aLo.Y <= hi.Y && aHi.Y >= lo.Y && aLo.Z <= hi.Z && aHi.Z >= lo.Z)
                return true;
        }

        return false;
    }

    /// <summary>Where the fly camera may go from <paramref name="from"/> towards <paramref name="to"/> without entering a vehicle.</summary>
    public Vector3 KeepOutOfActors(Vector3 from, Vector3 to, float pad)
    {
        if (App.g_game_context?.GetActorManager() is not { } manager)
            return to;
        m_actor_boxes.Clear();
        foreach (var actor in manager.GetActors())
        {
            if (actor is null || actor.ar_crash_dummy)
                continue;
            var bounds = actor.ar_bounding_box;
            var size = bounds.Max - bounds.Min;
            // Passes over bounds without width and bounds with a diagonal of more than 1000 m,
            // whose square is 1000000; either would block the camera wrongly.
            if (size.X <= 0 || size.LengthSquared() > 1000000)
                continue;
            var centre = QorSpace.ToRender(bounds.Center);
            var half = size / 2 + new Vector3(pad);
            m_actor_boxes.Add((centre - half, centre + half));
        }

        if (m_actor_boxes.Count == 0)
            return to;
        for (int i = 0; i < m_actor_boxes.Count; i++)
        {
            var (lo, hi) = m_actor_boxes[i];
            if (from.X > lo.X && from.X < hi.X && from.Y > lo.Y && from.Y < hi.Y && from.Z > lo.Z && from.Z < hi.Z)
            {
                // A camera already inside a box is put 1 cm above its roof, and the target rises
                // with it so that the sweep does not pull it down again. The scan restarts because
                // the new place may lie in another box; it ends because the height only grows and
                // a box once left is not entered again.
                from.Y = hi.Y + 0.01f;
                to.Y = MathF.Max(to.Y, from.Y);
                i = -1;
            }
        }

        // Moving along one axis at a time lets the camera slide along a vehicle instead of
        // stopping dead. Each sweep must start from the result of the one before, with height
        // last.
        var cur = SweepAxis(0, from, to.X);
        cur = SweepAxis(2, cur, to.Z);
        return SweepAxis(1, cur, to.Y);
    }

    public Vector3 ClampToMap(Vector3 p)
    {
        var rect = m_map_rect;
        // No width means that no ground was found, so the point passes unchanged. Otherwise x and
        // z are clamped and the height is left alone.
        if (rect.Width <= 0)
            return p;
        return new Vector3(Math.Clamp(p.X, rect.X, rect.XMax), p.Y, Math.Clamp(p.Z, rect.Y, rect.YMax));
    }

    /// <summary>
    /// The half extents must lie along the world axes, as AabbHalf gives them for a turned prop. A
    /// box flush with the edge is inside, and height is not checked.
    /// </summary>
    public bool InsideMap(Vector3 centre, Vector3 half)
    {
        var rect = m_map_rect;
        return rect.Width <= 0
            || (
                rect.X <= centre.X - half.X
                && centre.X + half.X <= rect.XMax
                && rect.Y <= centre.Z - half.Z
                && centre.Z + half.Z <= rect.YMax
            );
    }

    /// <summary>
    /// Moves one coordinate towards the target and stops 1 mm short of a box in the way. From 0 to
    /// 10 with a box from 4 to 6 the result is 3.999, and a later box starting at 2 cuts it to
    /// 1.999.
    /// </summary>
    private Vector3 SweepAxis(int axis, Vector3 cur, float target)
    {
        int a = (axis + 1) % 3;
        int b = (axis + 2) % 3;
        foreach (var (lo, hi) in m_actor_boxes)
        {
            // A box can only be in the way when the point lies strictly within its range on both
            // other axes, so gliding exactly along a face is free.
            if (cur[a] <= lo[a] || cur[a] >= hi[a] || cur[b] <= lo[b] || cur[b] >= hi[b])
                continue;
            if (cur[axis] < target && cur[axis] <= lo[axis] && target > lo[axis])
                target = lo[axis] - 0.001f;
            else if (cur[axis] > target && cur[axis] >= hi[axis] && target < hi[axis])
                target = hi[axis] + 0.001f;
        }

        cur[axis] = target;
        return cur;
    }

    /// <summary>
    /// The box's own axis in render space. It has unit length only if the rotation has, which Fill
    /// ensures for loaded records through Normalised.
    /// </summary>
    private static Vector3 Axis(Quaternion rot, int axis) =>
        Vector3.Transform(
            axis switch
            {
                0 => Vector3.UnitX,
                1 => Vector3.UnitY,
                _ => Vector3.UnitZ,
            },
            rot
        );

    /// <summary>
    /// Returns zero instead of dividing by a length near zero, which keeps NaN out of the ray
    /// tests. A zero direction hits no triangle, and a box only if the origin is inside it.
    /// </summary>
    private static Vector3 Unit(Vector3 v)
    {
        float length = v.Length();
        return length > 0.00001f ? v / length : Vector3.Zero;
    }
}
