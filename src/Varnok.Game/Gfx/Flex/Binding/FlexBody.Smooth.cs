/*
 * Gives each vertex a weighted set of node frames in place of its single locator frame, and
 * decides which of the body's extra passes are built. BuildV4 starts the work: NumberFrames
 * collects the distinct triples from m_locators, MeasureFrames records their rest shape,
 * WeighVertices picks and weighs the frames near each vertex, and StoreInfluences packs the result
 * into flat arrays. The locators must already be bound. DisableV4 drops the smooth binding
 * together with the other passes.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Varnok.Game.Gfx.Flex.Binding;
using Varnok.Game.Gfx.Flex.Kernels;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Gfx.Flex;

// The smooth binding: every vertex follows several nearby node frames, so that dents show no creases between them.
public sealed partial class FlexBody
{
    /// <summary>Frame numbers are stored in 16 bits.</summary>
    private const int MaxSmoothFrames = ushort.MaxValue;

    /// <summary>Weights fall to zero at 1.6 times the distance of a vertex's nearest frame.</summary>
    private const float FalloffReachSq = 2.56f;

    /// <summary>Keeps a vertex on its own frame when all its other frames have faded.</summary>
    private const float OwnFrameWeight = 0.001f;

    /// <summary>
    /// Set only after all arrays are filled. The frame count, m_sm_k and the island count keep
    /// their last values after a drop, so this flag alone tells whether the binding stands.
    /// </summary>
    private bool m_sm_built;
    private int m_sm_num_frames;
    /// <summary>
    /// Three node numbers for each frame, in the order ref, nx, ny: frame f starts at 3 * f.
    /// </summary>
    private int[] m_sm_fr_nodes = [];
    /// <summary>
    /// The sine of the angle between a frame's two edges at rest: 1 for a right angle, near 0 for a
    /// flattened triple.
    /// </summary>
    private float[] m_sm_fr_sin0 = [];
    /// <summary>
    /// Each frame's rest normal in the axes of FlexbodyBasis, or zero when its edges span no area.
    /// </summary>
    private Vector3[] m_sm_fr_z0l = [];
    /// <summary>
    /// Two rest edge lengths for each frame: X at 2 * f and Y at 2 * f + 1.
    /// </summary>
    private float[] m_sm_fr_len0 = [];

    // The current frames, once for each chunk, so that chunks share nothing that is written.
    private Vector3[] m_sm_fr_cur = [];
    private float[] m_sm_fr_q = [];

    /// <summary>
    /// Has one element more than there are vertices: the entries of vertex i run from m_sm_ofs[i]
    /// up to, but not including, m_sm_ofs[i + 1], and index m_sm_frame, m_sm_w and m_sm_coords
    /// alike.
    /// </summary>
    private int[] m_sm_ofs = [];
    private ushort[] m_sm_frame = [];
    private ushort[] m_sm_w = [];
    private Vector3[] m_sm_coords = [];
    private int m_sm_island_verts;
    private int m_sm_k;

    private BlendEntries SmoothEntries => new(m_sm_ofs, m_sm_frame, m_sm_w, m_sm_coords);

    /// <summary>The corners of all submeshes in order, or null when they are not all sound triangles.</summary>
    public static int[]? GetAllTriangles(Mesh mesh, int vertex_count)
    {
        var corners = new List<int>();
        for (int submesh = 0; submesh < mesh.SubmeshCount; submesh++)
        {
            if (mesh.PrimitiveOf(submesh) != Primitive.Triangles)
                return null;
            corners.AddRange(mesh.Indices(submesh));
        }
        // The cast to uint turns a negative corner into a huge number, so one comparison rejects
        // both ends of the range.
        return corners.Count < 3 || corners.Exists(corner => (uint)corner >= vertex_count) ? null : [.. corners];
    }

    /// <summary>True for each vertex whose whole connected piece of mesh, a bolt say, is bound to one frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool[] FindRigidIslands(int[] tris, Vector3[] V, int[] own)
    {
        // A union-find forest in which every vertex starts as its own root, so a vertex that is
        // never joined ends as an island of one and counts as rigid.
        int[] parent = [.. Enumerable.Range(0, V.Length)];
        var firstAt = new Dictionary<Vector3, int>(V.Length);
        for (int i = 0; i < V.Length; i++)
        {
            // Vertices at exactly the same position are joined even if no triangle links them,
            // since a mesh splits vertices along texture and normal seams; otherwise one solid
            // piece would fall into several islands.
            if (!firstAt.TryAdd(V[i], i))
                UnionRoot(parent, firstAt[V[i]], i);
        }
        for (int corner = 0; corner + 2 < tris.Length; corner += 3)
        {
            UnionRoot(parent, tris[corner], tris[corner + 1]);
            UnionRoot(parent, tris[corner], tris[corner + 2]);
        }

        var mixed = new bool[V.Length];
        for (int i = 0; i < V.Length; i++)
        {
            int root = FindRoot(parent, i);
            // Comparing each member with the root's frame is enough, as any difference within the
            // island shows up against the root. A triangle with own frames 5, 5, 7 is mixed, so
            // all three corners come out false.
            mixed[root] |= own[i] != own[root];
        }
        return [.. Enumerable.Range(0, V.Length).Select(i => !mixed[FindRoot(parent, i)])];
    }

    private static int FindRoot(int[] parent, int x)
    {
        while (parent[x] != x)
            x = parent[x] = parent[parent[x]];
        return x;
    }

    private static void UnionRoot(int[] parent, int a, int b)
    {
        int root = FindRoot(parent, a);
        // The root of a survives and the tree of b hangs below it; if both already share a root,
        // the root is just set to itself again.
        parent[FindRoot(parent, b)] = root;
    }

    /// <summary>Builds what a dented body needs beyond its locators: smooth binding, surface, tangents and tears.</summary>
    private void BuildV4(
        Mesh mesh,
        NodeSB[] nodes,
        Vector3[] V,
        Vector3[] rest_n,
        List<int> node_indices,
        bool havenormal
    )
    {
        if (m_vertex_count < 1)
            return;

        // Null here rules out the surface, tangent and tear passes, but smooth binding still runs,
        // only without rigid islands.
        int[]? tris = GetAllTriangles(mesh, m_vertex_count);
        if (EngineFixes.flex_smooth_binding && !IsWheelForset(node_indices))
            BuildSmoothBinding(nodes, V, tris);
        if (tris != null && havenormal && EngineFixes.flex_surface_normals)
            BuildSurfacePass(nodes, V, rest_n, tris);
        if (tris != null && havenormal && EngineFixes.flex_tangents)
            BuildTangents(mesh, nodes, V, rest_n, tris);
        if (tris != null && EngineFixes.flex_tear_hide)
            BuildTearHide(mesh, V, tris);

        // The flags are tested after the builders because a builder may decline, as
        // BuildSmoothBinding does when there are too many frames.
        if (m_sm_built || m_sf_built || m_tear_built)
            BuildLatch(nodes, node_indices);
        if (m_sf_built || m_tear_built)
            EnsurePostTasks();
    }

    private void DisableV4()
    {
        DropSmoothBinding();
        DropSurfacePass();
        DropTangents();
        DropLatch();
        DropTearHide();
    }

    private void DropSmoothBinding()
    {
        m_sm_built = false;
        m_sm_fr_nodes = m_sm_ofs = [];
        m_sm_fr_sin0 = m_sm_fr_len0 = m_sm_fr_q = [];
        m_sm_fr_z0l = m_sm_fr_cur = m_sm_coords = [];
        m_sm_frame = m_sm_w = [];
    }

    private void BuildSmoothBinding(NodeSB[] nodes, Vector3[] V, int[]? tris)
    {
        List<Locator_t> triples = NumberFrames(out int[] own);
        // Frame numbers must fit the ushort entries of m_sm_frame; on this return m_sm_built is
        // not set and the vertices keep their locators.
        if (triples.Count is 0 or > MaxSmoothFrames)
        {
            Log.Info($"[Qor] FLEXBODY {m_scene_entity!.getName()}: {triples.Count} frames - smooth binding skipped");
            return;
        }

        BindingFrame[] frames = MeasureFrames(nodes, triples);
        bool[]? islands = tris != null && EngineFixes.flex_rigid_islands ? FindRigidIslands(tris, V, own) : null;
        // Must be set before WeighVertices, which sizes its slots by it.
        m_sm_k = Math.Clamp(EngineFixes.flex_smooth_k, 1, EngineFixes.FLEX_SMOOTH_K_MAX);
        m_sm_island_verts = islands?.Count(island => island) ?? 0;
        WeighVertices(V, frames, own, islands);
        m_sm_fr_cur = new Vector3[4 * frames.Length * NumComputeTasks];
        m_sm_fr_q = new float[frames.Length * NumComputeTasks];
        m_sm_built = true;
    }

    /// <summary>The distinct node triples of the locators, in order of appearance, and each vertex's own one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private List<Locator_t> NumberFrames(out int[] own)
    {
        var triples = new List<Locator_t>();
        var numbers = new Dictionary<long, int>();
        own = new int[m_vertex_count];
        for (int i = 0; i < m_vertex_count; i++)
        {
            Locator_t locator = m_locators[i];
            // The key gives each node number 21 bits, so triples stay distinct while node numbers
            // are below 2,097,152. Order counts: (1, 2, 3) and (1, 3, 2) are two frames.
            long key = FrameKey(locator.@ref, locator.nx, locator.ny);
            if (numbers.TryAdd(key, triples.Count))
                triples.Add(locator);
            own[i] = numbers[key];
        }
        return triples;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private BindingFrame[] MeasureFrames(NodeSB[] nodes, List<Locator_t> triples)
    {
        m_sm_num_frames = triples.Count;
        m_sm_fr_nodes = [.. triples.SelectMany(triple => new[] { triple.@ref, triple.nx, triple.ny })];
        m_sm_fr_sin0 = new float[m_sm_num_frames];
        m_sm_fr_z0l = new Vector3[m_sm_num_frames];
        m_sm_fr_len0 = new float[2 * m_sm_num_frames];

        Axes basis = FlexbodyBasis(nodes, out _);
        var frames = new BindingFrame[m_sm_num_frames];
        for (int f = 0; f < frames.Length; f++)
        {
            Axes axes = ExactFrame(nodes, triples[f], out Vector3 origin);
            Vector3 cross = Vector3.Cross(axes.X, axes.Y);
            float area = cross.Length();
            m_sm_fr_len0[2 * f] = axes.X.Length();
            m_sm_fr_len0[2 * f + 1] = axes.Y.Length();
            // The cross product's length is |X| |Y| sin, so dividing by both lengths leaves the
            // sine: edges of 2 and 1 at a right angle give 2 / 2 = 1. The floor avoids dividing by
            // zero when an edge has no length.
            m_sm_fr_sin0[f] = area / MathF.Max(axes.X.Length() * axes.Y.Length(), 1e-12f);
            m_sm_fr_z0l[f] = area > 1e-12f ? basis.Project(cross / area) : Vector3.Zero;
            bool usable = TryInvert(axes, out Matrix3 inverse);
            // Origin plus a third of both edges is the centroid of the three nodes; distances to
            // vertices are measured from it, while coordinates are measured from the origin node.
            frames[f] = new BindingFrame(origin, origin + (axes.X + axes.Y) / 3, inverse, usable);
        }
        return frames;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void WeighVertices(Vector3[] V, BindingFrame[] frames, int[] own, bool[]? islands)
    {
        // A body with fewer frames than m_sm_k cannot fill more slots than it has frames.
        int slots = Math.Min(m_sm_k, frames.Length);
        float radius = EngineFixes.flex_smooth_radius;
        Vector3[] centres = Array.ConvertAll(frames, frame => frame.Centre);
        FrameGrid grid = FlexBodyKernels.BuildGrid(centres, radius);
        Span<int> near = stackalloc int[slots];
        Span<float> distancesSq = stackalloc float[slots];

        var influences = new List<Influence>(m_vertex_count * slots);
        m_sm_ofs = new int[m_vertex_count + 1];
        for (int i = 0; i < m_vertex_count; i++)
        {
            // Vertices of a rigid island skip the search and take the single entry below; as the
            // whole island shares one own frame, it moves as one piece and a bolt is not bent.
            if (islands?[i] != true)
            {
                FlexBodyKernels.NearestFramesGrid(V.AsSpan(i, 1), centres, slots, radius, grid, near, distancesSq);
                AddInfluences(influences, V[i], frames, own[i], near, distancesSq);
            }
            // Nothing was added for this vertex, either because it is in a rigid island or because
            // none of its frames was usable. The locator's own coordinates then guarantee at least
            // one entry for each vertex, which StoreInfluences needs.
            if (influences.Count == m_sm_ofs[i])
                influences.Add(new Influence(own[i], 1, m_locators[i].coords));
            m_sm_ofs[i + 1] = influences.Count;
        }
        StoreInfluences(influences);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddInfluences(
        List<Influence> influences,
        Vector3 vertex,
        BindingFrame[] frames,
        int own,
        ReadOnlySpan<int> near,
        ReadOnlySpan<float> distancesSq
    )
    {
        float radius = EngineFixes.flex_smooth_radius;
        // The reach is the radius unless the nearest frame is too far for it. With radius 0.4 and
        // the nearest frame at 0.5, reachSq is max(0.16, 0.64) = 0.64, so that frame weighs (1 -
        // 0.25 / 0.64)² = 0.371, one at 0.7 weighs 0.055 and one at 0.8 nothing. With the radius
        // alone, even the nearest would weigh zero.
        float reachSq = MathF.Max(radius * radius, FalloffReachSq * distancesSq[0]);
        // A negative frame number ends the list of frames found.
        for (int slot = 0; slot < near.Length && near[slot] >= 0; slot++)
        {
            int frame = near[slot];
            float falloff = 1 - distancesSq[slot] / reachSq;
            float weight = (falloff > 0 ? falloff * falloff : 0) + (frame == own ? OwnFrameWeight : 0);
            if (weight > 0 && frames[frame].Usable)
                influences.Add(new Influence(frame, weight, frames[frame].CoordsOf(vertex)));
        }
        // The own frame may be missing from the nearest ones, as the locator was not chosen by
        // distance to centroids; it is then added with the small weight alone.
        if (!near.Contains(own) && frames[own].Usable)
            influences.Add(new Influence(own, OwnFrameWeight, frames[own].CoordsOf(vertex)));
    }

    /// <summary>Scales each vertex's weights so that its largest fills the 16 bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void StoreInfluences(List<Influence> influences)
    {
        m_sm_frame = new ushort[influences.Count];
        m_sm_w = new ushort[influences.Count];
        m_sm_coords = new Vector3[influences.Count];
        for (int i = 0; i < m_vertex_count; i++)
        {
            float largest = 0;
            for (int e = m_sm_ofs[i]; e < m_sm_ofs[i + 1]; e++)
                largest = MathF.Max(largest, influences[e].Weight);
            for (int e = m_sm_ofs[i]; e < m_sm_ofs[i + 1]; e++)
            {
                var (frame, weight, coords) = influences[e];
                m_sm_frame[e] = (ushort)frame;
                // Every stored weight is positive, so largest is never zero. Weights of 0.371 and
                // 0.055 become 65535 and 9695, and the lower limit of 1 keeps a tiny weight from
                // vanishing. The sum differs from vertex to vertex, so the weights are only
                // relative.
                m_sm_w[e] = (ushort)Math.Clamp(MathF.Round(weight / largest * ushort.MaxValue), 1, ushort.MaxValue);
                m_sm_coords[e] = coords;
            }
        }
    }

    /// <summary>A node frame at rest; it is usable when its edges span a plane.</summary>
    private readonly record struct BindingFrame(Vector3 Origin, Vector3 Centre, Matrix3 Inverse, bool Usable)
    {
        /// <summary>
        /// The same mapping that BindVertices uses for a locator, so a vertex has equal coordinates
        /// in its own frame by either route. Inverse is meaningful only when Usable is true.
        /// </summary>
        public Vector3 CoordsOf(Vector3 point) => Inverse * (point - Origin);
    }

    private readonly record struct Influence(int Frame, float Weight, Vector3 Coords);
}
