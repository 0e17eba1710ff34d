/*
 * Builds a tyre mesh of one six-vertex ring per ray plus a closing ring, and poses a rim scene
 * object from the same axle nodes. Each frame runs in three steps that share the vertex arrays:
 * flexitPrepare picks the upload path and poses the rim, flexitCompute recomputes positions and
 * normals from the node buffer and converts them to render space, and flexitFinal sends them to
 * the mesh and returns the wheel's centre. Uploads go through one interleaved stream when that is
 * enabled, and fall back to separate position and normal calls once it has failed. Apart from
 * this, a small registry of rim entities decides which rim is shown.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Game.Content.Entities;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Gfx.Wheels;

/// <summary>
/// A wheel drawn as a rigid rim that turns with it and a tyre re-shaped from its tyre nodes, so that a flat, bent or
/// torn tyre looks it. It can carry the garage's rim options, one of which is shown. Main thread, but for
/// <see cref="flexitCompute"/>, which a worker runs between <see cref="flexitPrepare"/> and <see cref="flexitFinal"/>.
/// </summary>
public sealed partial class FlexMeshWheel : Flexable
{
    /// <summary>
    /// Key of the wheel's own rim among the options, and the name SetRimOption falls back to.
    /// </summary>
    public const string StockOption = "stock";

    private const int VerticesPerRing = 6;
    /// <summary>
    /// Five bands of two triangles with three corners each: 5 * 2 * 3 = 30. It must change together
    /// with VerticesPerRing.
    /// </summary>
    private const int IndicesPerRay = 30;
    private const float BoundsScale = 1.5f;
    /// <summary>
    /// Floor for the lengths AppendRestNodes divides by, so that coinciding nodes give a factor of
    /// at most 1 / 0.01 = 100 instead of infinity.
    /// </summary>
    private const float SmallestAxisSpan = 0.01f;
    private const float RestGateAllowance = 1.2f;

    /// <summary>
    /// Texture coordinates sit in a stream of their own because they stay fixed after the layout is
    /// built, while stream 0 is rewritten with each streamed upload. The order and formats of
    /// stream 0 must match StreamVertex.
    /// </summary>
    private static readonly VertexElement[] s_stream_layout =
    [
        new(VertexKind.Position, VertexFormat.Float32, 3, Stream: 0),
        new(VertexKind.Normal, VertexFormat.Float32, 3, Stream: 0),
        new(VertexKind.Uv0, VertexFormat.Float32, 2, Stream: 1),
    ];

    // The v coordinate of each of a ring's six vertices, across the tyre from one sidewall to the other.
    private static readonly float[] RingV = [0, 0.23f, 0.27f, 0.73f, 0.77f, 1];

    private readonly int m_num_rays;
    private readonly float m_rim_radius;
    private readonly GfxActor m_gfx_actor;
    private readonly int m_axis_node0_idx;
    private readonly int m_axis_node1_idx;
    /// <summary>
    /// First of 2 * m_num_rays consecutive tyre nodes, which alternate sides: ray k owns nodes
    /// start + 2k, beside axis node 0, and start + 2k + 1, beside axis node 1.
    /// </summary>
    private readonly int m_start_node_idx;
    private Vector3 m_flexit_center;
    private readonly Mesh m_mesh;
    private readonly string m_tire_material_name;
    private readonly string m_tire_material_rg;
    private readonly bool m_is_rim_reverse;
    private OgreEntity? m_rim_entity;
    public OgreEntity? m_tire_entity;
    private readonly SceneObject? m_rim_scene_node;
    /// <summary>
    /// Stays null until AddRimOption accepts a first candidate. Once it exists it holds the shown
    /// rim too, which destroy has to allow for.
    /// </summary>
    private Dictionary<string, OgreEntity>? m_rim_options;
    private string m_rim_option = StockOption;
    private bool m_rim_visible = true;
    /// <summary>
    /// Divisor for the sidewall normals. It is 1 during the constructor's first pass, then fixed to
    /// the size measured there.
    /// </summary>
    private float m_norm_y = 1;
    private readonly int m_vertex_count;
    private readonly FlexMeshWheelVertex[] m_vertices;
    private readonly Vector3[] m_render_pos;
    private readonly Vector3[] m_render_normals;
    private StreamVertex[]? m_stream_vtx;
    private bool m_use_streams;
    /// <summary>
    /// Tells flexitPrepare whether the stream buffer took part in the previous frame, or has to be
    /// refilled first.
    /// </summary>
    private bool m_used_streams_last_frame;
    /// <summary>
    /// True once BuildStreamLayout has run to its end; any upload failure clears it.
    /// </summary>
    private bool m_streams_built;
    private bool m_streams_failed;

    public FlexMeshWheel(
        OgreEntity? rim_prop_entity,
        SceneObject? rim_scene_node,
        GfxActor gfx_actor,
        int axis_node_1_index,
        int axis_node_2_index,
        int nstart,
        int nrays,
        string tire_mesh_name,
        string tire_material_name,
        string tire_material_rg,
        float rim_radius,
        bool rim_reverse,
        bool smooth_spin
    )
    {
        m_rim_entity = rim_prop_entity;
        m_rim_scene_node = rim_scene_node;
        m_gfx_actor = gfx_actor;
        m_axis_node0_idx = axis_node_1_index;
        m_axis_node1_idx = axis_node_2_index;
        m_start_node_idx = nstart;
        m_num_rays = nrays;
        m_rim_radius = rim_radius;
        m_tire_material_name = tire_material_name;
        m_tire_material_rg = tire_material_rg;
        m_is_rim_reverse = rim_reverse;
        m_smooth_spin = smooth_spin;
        if (rim_prop_entity is not null && rim_scene_node is not null)
            rim_prop_entity.GetSceneObject().SetParent(rim_scene_node, keepWorldPose: false);

        // The extra ring lies on top of ring 0 but carries u = 1 instead of 0, so the texture
        // closes without running backwards across the last ray. With 12 rays this makes 6 * 12 + 6
        // = 78 vertices.
        m_vertex_count = VerticesPerRing * nrays + VerticesPerRing;
        m_vertices = new FlexMeshWheelVertex[m_vertex_count];
        SetTexcoords();
        int[] indices = RingIndices();

        // The first pass supplies positions to measure m_norm_y from. The second is needed because
        // the first one took its normals with the divisor still 1 and with neighbouring rings
        // still at zero.
        updateVertices();
        // This cross product equals the one behind the normal of vertex 1 on ring 0, since V0 -
        // V1' is (V0 - V1) + (V1 - V1') and the first part adds nothing. That normal therefore has
        // length 1 in the shape the wheel is built in.
        m_norm_y = Vector3.Cross(Vertex(0, 0) - Vertex(0, 1), Vertex(0, 1) - Vertex(1, 1)).Length();
        updateVertices();

        m_render_pos = new Vector3[m_vertex_count];
        m_render_normals = new Vector3[m_vertex_count];
        WriteRenderVertices();
        m_mesh = CreateMesh(tire_mesh_name, indices);
        if (smooth_spin)
            SmoothSpinInit();
    }

    public Mesh GetTireMesh() => m_mesh;

    public OgreEntity? GetTireEntity() => m_tire_entity;

    public string GetTireMaterialName() => m_tire_material_name;

    public string GetTireMaterialRG() => m_tire_material_rg;

    public string GetRimOption() => m_rim_option;

    public bool HasRimOptions() => m_rim_options is not null;

    /// <summary>
    /// The stock option counts as present even when no option has been registered.
    /// </summary>
    public bool HasRimOption(string option) =>
        option == StockOption || (option != "" && m_rim_options?.ContainsKey(option) == true);

    public bool flexitPrepare()
    {
        // Decided here for the whole frame: the compute step and flexitFinal both read this flag,
        // so it must not change between them.
        m_use_streams = EngineFixes.flex_upload_streams && !m_streams_failed;
        // While streaming is off, WriteRenderVertices skips the stream buffer, so it is filled
        // from the render arrays before it is used again.
        if (m_use_streams && (m_stream_vtx is null || !m_used_streams_last_frame))
            FillStreamBuffer();
        m_used_streams_last_frame = m_use_streams;

        NodeSB[] nodes = m_gfx_actor.GetSimNodeBuffer();
        Vector3 a0 = nodes[m_axis_node0_idx].AbsPosition;
        Vector3 a1 = nodes[m_axis_node1_idx].AbsPosition;
        Vector3 centre = OgreMath.MidPoint(a0, a1);
        if (m_rim_scene_node is null)
            return true;

        Vector3 axis = OgreMath.NormalisedCopy(a0 - a1);
        // The unsmoothed ray may lean along the axle, as it runs straight from axis node 0 to the
        // first tyre node. The cross product below drops that part, so no projection is needed.
        Vector3 ray = m_smooth_spin ? SmoothSpinRay(centre, axis) : nodes[m_start_node_idx].AbsPosition - a0;
        // Negating the axis negates y as well but leaves z as it was, so the rim makes a half turn
        // about z and stays a proper rotation rather than a mirror image.
        if (m_is_rim_reverse)
            axis = -axis;
        Vector3 y = OgreMath.NormalisedCopy(Vector3.Cross(axis, ray));
        // For axis (1, 0, 0) and ray (0, 1, 0), y is (0, 0, 1) and z is (0, -1, 0): z points from
        // the tyre node back to the axle.
        Vector3 z = Vector3.Cross(axis, y);
        m_rim_scene_node.SetPose(QorSpace.ToRender(centre), QorSpace.ToRender(FromColumns(axis, y, z)));
        return true;
    }

    /// <summary>
    /// Writes the vertex, render and stream arrays and the centre, and leaves the mesh and scene
    /// objects alone, as it may run off the main thread.
    /// </summary>
    public void flexitCompute()
    {
        m_flexit_center = updateVertices();
        WriteRenderVertices();
    }

    public Vector3 flexitFinal()
    {
        if (m_mesh.IsDestroyed)
            return m_flexit_center;
        // A failed stream upload returns false, so the same frame still gets its vertices through
        // the plain calls.
        if (!(m_use_streams && m_stream_vtx is not null && UploadStreams()))
        {
            // The bounds set in CreateMesh include a margin for deformation and are kept instead
            // of being recomputed.
            m_mesh.SetPositions(m_render_pos, updateBounds: false);
            m_mesh.SetNormals(m_render_normals);
        }
        return m_flexit_center;
    }

    public void setVisible(bool visible)
    {
        // Remembered so that a rim chosen later by SetRimOption takes over the current visibility.
        m_rim_visible = visible;
        m_rim_entity?.setVisible(visible);
    }

    public void destroy()
    {
        foreach (OgreEntity option in m_rim_options?.Values ?? Enumerable.Empty<OgreEntity>())
        {
            // The shown rim may be one of the options, or may exist without any; it is skipped
            // here and destroyed once below.
            if (option != m_rim_entity)
                option.destroy();
        }
        m_rim_options = null;
        m_rim_entity?.destroy();
        m_rim_scene_node?.Destroy();
        m_tire_entity?.destroy();
        m_mesh.Destroy();
    }

    public float AppendRestNodes(List<int> nodes, NodeSB[] snap)
    {
        nodes.Add(m_axis_node0_idx);
        nodes.Add(m_axis_node1_idx);
        int lastTyreNode = m_start_node_idx + 2 * m_num_rays - 1;
        for (int node = m_start_node_idx; node <= lastTyreNode; node++)
            nodes.Add(node);

        // A snapshot too short to hold the highest node used gives infinity instead of an index
        // error.
        if (snap.Length <= Math.Max(lastTyreNode, Math.Max(m_axis_node0_idx, m_axis_node1_idx)))
            return float.PositiveInfinity;
        Vector3 a0 = snap[m_axis_node0_idx].AbsPosition;
        float r = Vector3.Distance(snap[m_start_node_idx].AbsPosition, a0);
        float s = Vector3.Distance(a0, snap[m_axis_node1_idx].AbsPosition);
        // Grows as the first tyre node's arm r or the axle span s gets shorter. With a rim radius
        // of 0.3, r = 0.5 and s = 0.25 it gives 2 * 0.5 * (2 + 4) + 1.2 = 7.2.
        return 2
                * MathF.Max(m_rim_radius, r)
                * (1 / MathF.Max(r, SmallestAxisSpan) + 1 / MathF.Max(s, SmallestAxisSpan))
            + RestGateAllowance;
    }

    /// <summary>Registers an extra rim under an option name. The first one also registers the wheel's own rim.</summary>
    public void AddRimOption(string option, OgreEntity? entity)
    {
        // The wheel takes ownership of the entity: it is either registered, and destroyed with the
        // wheel, or destroyed at once when it is refused.
        if (entity is null)
            return;
        if (option == "" || m_rim_scene_node is null)
        {
            entity.destroy();
            return;
        }

        if (m_rim_options is null)
        {
            m_rim_options = new(StringComparer.Ordinal);
            if (m_rim_entity is not null)
                m_rim_options[StockOption] = m_rim_entity;
        }
        // The first entity under a name wins. The stock name is open only to a wheel that came
        // without a rim of its own.
        if (!m_rim_options.TryAdd(option, entity))
        {
            entity.destroy();
            return;
        }
        entity.GetSceneObject().SetParent(m_rim_scene_node, keepWorldPose: false);
        entity.setVisible(false);
    }

    /// <summary>Shows the rim of that option, or the stock rim for a name that is not registered.</summary>
    /// <returns>False when nothing changed.</returns>
    public bool SetRimOption(string option)
    {
        if (m_rim_options is null)
            return false;
        if (option == "" || !m_rim_options.ContainsKey(option))
            option = StockOption;
        // Without a stock rim chosen is null, and the call then hides all options and shows none.
        m_rim_options.TryGetValue(option, out OgreEntity? chosen);
        // The entity is compared as well as the name: a rimless wheel starts on the stock name
        // with no entity, and a stock rim added later must still count as a change.
        if (option == m_rim_option && chosen == m_rim_entity)
            return false;

        foreach (OgreEntity other in m_rim_options.Values)
        {
            if (other != chosen)
                other.setVisible(false);
        }
        m_rim_entity = chosen;
        m_rim_option = option;
        chosen?.setVisible(m_rim_visible);
        return true;
    }

    /// <summary>The rotation whose matrix has these columns.</summary>
    private static Quaternion FromColumns(Vector3 x, Vector3 y, Vector3 z) =>
        Quaternion.CreateFromRotationMatrix(
            new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1)
        );

    private static Vector3 Perpendicular(Vector3 v, Vector3 axis) => v - axis * Vector3.Dot(v, axis);

    /// <summary>
    /// Returns a reference into the array, so assigning through it changes the stored struct and
    /// not a copy.
    /// </summary>
    private ref FlexMeshWheelVertex VertexRef(int ring, int vertex) => ref m_vertices[VerticesPerRing * ring + vertex];

    private Vector3 Vertex(int ring, int vertex) => VertexRef(ring, vertex).position;

    private void SetTexcoords()
    {
        // Runs one past the last ray to give the closing ring u = 1. With 12 rays, ring 3 gets u =
        // 0.25.
        for (int ring = 0; ring <= m_num_rays; ring++)
        {
            for (int vertex = 0; vertex < VerticesPerRing; vertex++)
                VertexRef(ring, vertex).texcoord = new Vector2((float)ring / m_num_rays, RingV[vertex]);
        }
    }

    /// <summary>Five bands between each ring and the next, two triangles each, in render winding.</summary>
    private int[] RingIndices()
    {
        var indices = new int[IndicesPerRay * m_num_rays];
        int at = 0;
        for (int ring = 0; ring < m_num_rays; ring++)
        {
            int here = VerticesPerRing * ring;
            // Needs no wrap-around, because the last ray's next ring is the closing ring.
            int next = here + VerticesPerRing;
            for (int band = 0; band < VerticesPerRing - 1; band++)
            {
                Triangle(here + band, here + band + 1, next + band);
                Triangle(here + band + 1, next + band + 1, next + band);
            }
        }
        return indices;

        // Swaps the last two corners to reverse the winding for render space: the first call, with
        // 0, 1, 6, stores 0, 6, 1.
        void Triangle(int a, int b, int c)
        {
            indices[at++] = a;
            indices[at++] = c;
            indices[at++] = b;
        }
    }

    /// <summary>
    /// Rebuilds all positions and normals from the nodes, relative to the axle's midpoint, which it
    /// returns. Texture coordinates are left untouched.
    /// </summary>
    private Vector3 updateVertices()
    {
        NodeSB[] nodes = m_gfx_actor.GetSimNodeBuffer();
        Vector3 a0 = nodes[m_axis_node0_idx].AbsPosition;
        Vector3 a1 = nodes[m_axis_node1_idx].AbsPosition;
        Vector3 centre = OgreMath.MidPoint(a0, a1);
        Vector3 axis = OgreMath.NormalisedCopy(a0 - a1);

        for (int ray = 0; ray < m_num_rays; ray++)
        {
            Vector3 t0 = nodes[m_start_node_idx + 2 * ray].AbsPosition;
            Vector3 t1 = nodes[m_start_node_idx + 2 * ray + 1].AbsPosition;
            // With the axial part removed, the bead vertices stay on a circle of the rim's radius
            // in the plane of their axis node, however far the tyre node is pushed sideways.
            Vector3 r0 = OgreMath.NormalisedCopy(Perpendicular(t0 - a0, axis));
            Vector3 r1 = OgreMath.NormalisedCopy(Perpendicular(t1 - a1, axis));
            // Wraps to ring 0 rather than to the closing ring, which is not filled until after
            // this loop.
            int nextRing = ray + 1 == m_num_rays ? 0 : ray + 1;

            Set(ray, 0, a0 + m_rim_radius * r0, axis);
            // Pulls the shoulder 5% toward the axis node: a node 0.5 away puts it at 0.475. The
            // position has to be stored before the normal below can read it.
            Set(ray, 1, t0 + (t0 - a0) * -0.05f, Vector3.Zero);
            // Except for the last ray, whose neighbour is ring 0, the next ring still holds the
            // previous pass's positions here. The length follows the area of the sidewall patch
            // and is 1 only near the size m_norm_y was measured at.
            VertexRef(ray, 1).normal =
                Vector3.Cross(Vertex(ray, 0) - Vertex(ray, 1), Vertex(ray, 0) - Vertex(nextRing, 1)) / m_norm_y;
            // The tread's edges lie 10% in from each node, so a pair of nodes 0.2 apart gives a
            // tread 0.16 wide.
            Set(ray, 2, t0 + (t0 - t1) * -0.1f, r1);
            Set(ray, 3, t1 + (t1 - t0) * -0.1f, r1);
            Set(ray, 4, t1 + (t1 - a1) * -0.05f, Vector3.Zero);
            // Vertex 5 is set further down, so this reads the position it had in the previous
            // pass.
            VertexRef(ray, 4).normal =
                Vector3.Cross(Vertex(ray, 4) - Vertex(ray, 5), Vertex(ray, 4) - Vertex(nextRing, 4)) / m_norm_y;
            Set(ray, 5, a1 + m_rim_radius * r1, -axis);
        }

        // Has to follow the loop, once ring 0 is complete. Only position and normal are copied, so
        // the closing ring keeps its own u.
        for (int vertex = 0; vertex < VerticesPerRing; vertex++)
        {
            ref FlexMeshWheelVertex closing = ref VertexRef(m_num_rays, vertex);
            closing.position = Vertex(0, vertex);
            closing.normal = VertexRef(0, vertex).normal;
        }
        return centre;

        void Set(int ring, int vertex, Vector3 position, Vector3 normal)
        {
            ref FlexMeshWheelVertex target = ref VertexRef(ring, vertex);
            target.position = position - centre;
            target.normal = normal;
        }
    }

    private void WriteRenderVertices()
    {
        // False throughout the constructor, where the stream buffer does not exist yet.
        bool streaming = m_use_streams && m_stream_vtx is not null;
        for (int i = 0; i < m_vertex_count; i++)
        {
            m_render_pos[i] = QorSpace.ToRender(m_vertices[i].position);
            m_render_normals[i] = QorSpace.ToRender(m_vertices[i].normal);
            if (streaming)
                m_stream_vtx![i] = new StreamVertex(m_render_pos[i], m_render_normals[i]);
        }
    }

    private void FillStreamBuffer()
    {
        // Allocated on first use, so a wheel that does not stream goes without it.
        m_stream_vtx ??= new StreamVertex[m_vertex_count];
        for (int i = 0; i < m_vertex_count; i++)
            m_stream_vtx[i] = new StreamVertex(m_render_pos[i], m_render_normals[i]);
    }

    private Mesh CreateMesh(string name, int[] indices)
    {
        var mesh = new Mesh(name) { IsDynamic = true };
        mesh.SetPositions(m_render_pos, updateBounds: false);
        mesh.SetNormals(m_render_normals);
        // Flips v for the renderer; m_vertices keeps the unflipped value.
        mesh.SetUvs(0, Array.ConvertAll(m_vertices, vertex => vertex.texcoord with { Y = 1 - vertex.texcoord.Y }));
        mesh.SetIndices(0, indices);

        // One and a half times the farthest vertex, but at least 1: a farthest vertex at 0.9 gives
        // 1.35, one at 0.5 gives 1.
        float reach = 1;
        foreach (Vector3 position in m_render_pos)
            reach = MathF.Max(reach, BoundsScale * position.Length());
        // The vertices are relative to the centre, which the wheel's scene object follows.
        mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(reach));
        return mesh;
    }

    /// <summary>Writes the interleaved positions and normals in one go, rebuilding the layout when it is not ours.</summary>
    private bool UploadStreams()
    {
        try
        {
            // Checked before each write, since a mesh whose layout has changed in the meantime
            // would not match the size and order of StreamVertex.
            if (!(m_streams_built && IsStreamLayoutIntact()))
                BuildStreamLayout();
            m_mesh.WriteStream<StreamVertex>(0, m_stream_vtx);
            return true;
        }
        catch (Exception error)
        {
            m_streams_built = false;
            // Read by the next flexitPrepare, which then keeps this wheel on the plain upload for
            // good. The warning is therefore logged once per wheel.
            m_streams_failed = true;
            Log.Warning($"[Qor] tyre {m_mesh.Name}: stream upload off ({error.Message}), legacy upload from now on");
            return false;
        }
    }

    private bool IsStreamLayoutIntact() =>
        m_mesh.VertexCount == m_vertex_count
        && m_mesh.Find(VertexKind.Position)?.Stream == 0
        && m_mesh.Find(VertexKind.Normal)?.Stream == 0
        && m_mesh.Stride(0) == Marshal.SizeOf<StreamVertex>();

    private void BuildStreamLayout()
    {
        m_streams_built = false;
        // These checks come before SetLayout, so a refusal leaves the mesh as it was.
        if (m_mesh.VertexCount != m_vertex_count || !HasPlainAttributes())
            throw new InvalidDataException("unexpected vertex layout");
        // Read before the layout is redeclared, because the coordinates have to be written back
        // into their new stream afterwards.
        Vector2[] texcoords = m_mesh.GetUvs(0);
        if (texcoords.Length != m_vertex_count)
            throw new InvalidDataException("unexpected vertex layout");

        Bounds saved = m_mesh.Bounds;
        m_mesh.SetLayout(m_vertex_count, s_stream_layout);
        try
        {
            // Stream 0 holds two vectors of three 4-byte floats, 24 bytes with the normal at 12;
            // stream 1 holds two floats, 8 bytes. Any other packing would scramble the raw write.
            if (m_mesh.Stride(0) != 24 || m_mesh.Stride(1) != 8 || m_mesh.OffsetOf(VertexKind.Normal) != 12)
                throw new InvalidDataException("layout not as asked");
            m_mesh.SetUvs(0, texcoords);
            m_mesh.Bounds = saved;
            m_streams_built = true;
        }
        catch (Exception)
        {
            // Puts back what it can and rethrows, so that UploadStreams switches streaming off.
            RestoreTexcoords(texcoords);
            m_mesh.Bounds = saved;
            throw;
        }
    }

    /// <summary>Gives the redeclared mesh its texture coordinates back; the plain upload can draw without them.</summary>
    private void RestoreTexcoords(Vector2[] texcoords)
    {
        try
        {
            m_mesh.SetUvs(0, texcoords);
        }
        catch (Exception)
        {
            // The stream failure is the one worth the warning; this one only follows from it.
        }
    }

    /// <summary>
    /// Accepts exactly three elements of the expected kinds, in any order or stream. A mesh with a
    /// further attribute is refused, as the stream layout has no place for it.
    /// </summary>
    private bool HasPlainAttributes()
    {
        ReadOnlySpan<VertexElement> layout = m_mesh.Layout;
        if (layout.Length != 3)
            return false;
        foreach (VertexElement element in layout)
        {
            bool plain = element switch
            {
                { Kind: VertexKind.Position or VertexKind.Normal, Format: VertexFormat.Float32, Dimension: 3 } => true,
                { Kind: VertexKind.Uv0, Format: VertexFormat.Float32, Dimension: 2 } => true,
                _ => false,
            };
            if (!plain)
                return false;
        }
        return true;
    }

    /// <summary>Relative to the wheel's centre, in simulation space.</summary>
    private struct FlexMeshWheelVertex
    {
        public Vector3 position;
        /// <summary>
        /// Scaled by m_norm_y on the shoulder vertices 1 and 4, so its length there varies as the
        /// tyre deforms.
        /// </summary>
        public Vector3 normal;
        public Vector2 texcoord;
    }

    /// <summary>One vertex of the interleaved upload, in render space: 24 bytes.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct StreamVertex(Vector3 position, Vector3 normal);
}
