/*
 * Joins vertices into smoothing groups and stores, for each vertex, the triangles of its group,
 * its rest normal and the group's rest face normal, the normals in the vertex's locator frame.
 * BuildTangents stores a tangent and a handedness in the same kind of frame. Both builders need
 * m_vertex_count and m_locators filled first, and both set their built flag last, so decideMode,
 * which tests the flags, does not pick half-made data. Later decideTangents keeps or drops the
 * tangents, depending on the materials.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Varnok.Game.Gfx.Flex.Binding;
using Varnok.Game.Gfx.Flex.Kernels;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Gfx.Flex;

// The rest data from which normals and tangents are worked out again on a deformed surface.
public sealed partial class FlexBody
{
    /// <summary>Vertices at one place shade as one while their normals are within 60 degrees.</summary>
    private const float SmoothingCosine = 0.5f;
    /// <summary>
    /// The highest index among 65536 vertices is 65535, which still fits a ushort.
    /// </summary>
    private const int MaxVerticesForPairs16 = ushort.MaxValue + 1;

    private bool m_sf_built;
    /// <summary>
    /// Counted in pairs, with one entry more than there are vertices. With offsets 0, 3, 5, vertex
    /// 1 owns pairs 3 and 4, which are elements 6 to 9 of the pair list.
    /// </summary>
    private int[] m_sf_pair_ofs = [];
    private ushort[]? m_sf_pairs16;
    private int[]? m_sf_pairs32;
    private Vector3[] m_sf_n_loc = [];
    /// <summary>
    /// The summed face normal of the group at rest. Members share its direction in space, but each
    /// holds it in its own locator frame.
    /// </summary>
    private Vector3[] m_sf_g_loc = [];

    private bool m_tan_built;
    private TangentState m_tan_state;
    private Vector4[]? m_tan_loc;
    private Vector4[]? m_render_tangents;

    /// <summary>The materials are not final at spawn, so whether they need tangents is decided at the first upload.</summary>
    private enum TangentState
    {
        /// <summary>
        /// Starting at -1 puts Undecided at 0, the field's default, and getV4TangentState reports
        /// these numbers as they are.
        /// </summary>
        Dropped = -1,
        Undecided,
        Kept,
    }

    private bool TangentsKept => m_tan_state == TangentState.Kept;

    /// <summary>The orthonormal frame of a locator, in which the surface and tangent data are kept.</summary>
    private static Axes OrthonormalFrame(NodeSB[] nodes, in Locator_t locator)
    {
        Axes frame = ExactFrame(nodes, locator, out _);
        Vector3 along = OgreMath.NormalisedCopy(frame.X);
        // The frame's own Y is dropped and rebuilt from Z and X, so that it stands at right angles
        // to both: X (2, 0, 0) and Z (0, 0, 1) give (0, 1, 0).
        return new Axes(along, Vector3.Cross(frame.Z, along), frame.Z);
    }

    /// <summary>Gives each vertex the first vertex of its smoothing group.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int[] FindSmoothingGroups(Vector3[] V, Vector3[] rest_n)
    {
        var group = new int[V.Length];
        var previousHead = new int[V.Length];
        // Group heads at exactly equal positions form a chain: latestHead holds the newest,
        // previousHead leads to older ones, and -1 ends it.
        var latestHead = new Dictionary<Vector3, int>(V.Length);
        for (int i = 0; i < V.Length; i++)
        {
            Vector3 normal = rest_n[i].Normalized();
            int head = previousHead[i] = latestHead.GetValueOrDefault(V[i], -1);
            // Only heads are compared. With normals at 0, 50 and 100 degrees in list order, the
            // second joins the first, but the third starts a group, although it is 50 degrees from
            // the second. The negated test also turns a NaN away.
            while (head >= 0 && !(Vector3.Dot(rest_n[head].Normalized(), normal) > SmoothingCosine))
                head = previousHead[head];
            // A head is its own group and comes before its members; ListPairs tells heads by
            // group[i] == i.
            group[i] = head >= 0 ? head : latestHead[V[i]] = i;
        }
        return group;
    }

    /// <summary>The corners at which a triangle meets a smoothing group for the first time, in list order.</summary>
    private static IEnumerable<int> GroupCorners(int[] tris, int[] group)
    {
        for (int first = 0; first + 2 < tris.Length; first += 3)
        {
            var (a, b, c) = (group[tris[first]], group[tris[first + 1]], group[tris[first + 2]]);
            yield return first;
            // A face counts once for a group even if two of its corners share it: groups (4, 4, 9)
            // yield the first and third corners.
            if (b != a)
                yield return first + 1;
            if (c != a && c != b)
                yield return first + 2;
        }
    }

    /// <summary>
    /// Wraps within the triangle: 3, 4, 5, then 3 again.
    /// </summary>
    private static int NextCorner(int corner) => corner % 3 == 2 ? corner - 2 : corner + 1;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (Vector3[] AlongU, Vector3[] AlongV) SumTextureDirections(Vector3[] V, Vector2[] uvs, int[] tris)
    {
        var alongU = new Vector3[V.Length];
        var alongV = new Vector3[V.Length];
        for (int first = 0; first + 2 < tris.Length; first += 3)
        {
            ReadOnlySpan<int> corners = tris.AsSpan(first, 3);
            Vector3 edge1 = QorSpace.ToRender(V[corners[1]] - V[corners[0]]);
            Vector3 edge2 = QorSpace.ToRender(V[corners[2]] - V[corners[0]]);
            Vector2 uv1 = uvs[corners[1]] - uvs[corners[0]];
            Vector2 uv2 = uvs[corners[2]] - uvs[corners[0]];
            // Solves edge = u * alongU + v * alongV for both edges. With uv1 (1, 0) and uv2 (0, 1)
            // the determinant is 1, alongU is edge1 and alongV is edge2.
            float determinant = uv1.X * uv2.Y - uv1.Y * uv2.X;
            // A triangle with almost no area in texture space has no usable direction. A vertex
            // with only such triangles keeps zero sums.
            if (MathF.Abs(determinant) <= 1e-12f)
                continue;
            // Summed by vertex, not by smoothing group, so vertices split at a texture seam keep
            // their own directions.
            foreach (int corner in corners)
            {
                alongU[corner] += (edge1 * uv2.Y - edge2 * uv1.Y) / determinant;
                alongV[corner] += (edge2 * uv1.X - edge1 * uv2.X) / determinant;
            }
        }
        return (alongU, alongV);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BuildSurfacePass(NodeSB[] nodes, Vector3[] V, Vector3[] rest_n, int[] tris)
    {
        int[] group = FindSmoothingGroups(V, rest_n);
        var faceCounts = new int[m_vertex_count];
        var faceNormals = new Vector3[m_vertex_count];
        foreach (int corner in GroupCorners(tris, group))
        {
            ReadOnlySpan<int> face = tris.AsSpan(corner - corner % 3, 3);
            faceCounts[group[tris[corner]]]++;
            faceNormals[group[tris[corner]]] += FlexBodyKernels.FaceNormal(V[face[0]], V[face[1]], V[face[2]]);
        }

        m_sf_pair_ofs = new int[m_vertex_count + 1];
        m_sf_n_loc = new Vector3[m_vertex_count];
        m_sf_g_loc = new Vector3[m_vertex_count];
        for (int i = 0; i < m_vertex_count; i++)
        {
            Axes frame = OrthonormalFrame(nodes, m_locators[i]);
            // Every member gets room for the whole group's list, not just for its own triangles.
            m_sf_pair_ofs[i + 1] = m_sf_pair_ofs[i] + faceCounts[group[i]];
            m_sf_n_loc[i] = frame.Project(rest_n[i].Normalized());
            m_sf_g_loc[i] = frame.Project(faceNormals[group[i]].Normalized());
        }

        // Needs the finished offsets, which size the list and place each vertex's share.
        int[] pairs = ListPairs(tris, group);
        if (m_vertex_count <= MaxVerticesForPairs16)
            m_sf_pairs16 = Array.ConvertAll(pairs, vertex => (ushort)vertex);
        else
            m_sf_pairs32 = pairs;
        m_sf_built = true;
    }

    /// <summary>For every vertex, the other two corners of each triangle of its whole smoothing group.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int[] ListPairs(int[] tris, int[] group)
    {
        var pairs = new int[2 * m_sf_pair_ofs[m_vertex_count]];
        // A copy serves as write cursors, so the offsets stay intact. The loop below fills the
        // shares of heads only.
        int[] next = [.. m_sf_pair_ofs];
        foreach (int corner in GroupCorners(tris, group))
        {
            int pair = next[group[tris[corner]]]++;
            // Both corners follow in winding order, so a corner and its pair keep the face's
            // orientation.
            pairs[2 * pair] = tris[NextCorner(corner)];
            pairs[2 * pair + 1] = tris[NextCorner(NextCorner(corner))];
        }

        for (int i = 0; i < m_vertex_count; i++)
        {
            int length = 2 * (m_sf_pair_ofs[i + 1] - m_sf_pair_ofs[i]);
            // The heads' shares are complete by now. The group table is not kept, so each member
            // needs its own copy.
            if (group[i] != i)
                Array.Copy(pairs, 2 * m_sf_pair_ofs[group[i]], pairs, 2 * m_sf_pair_ofs[i], length);
        }
        return pairs;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BuildTangents(Mesh mesh, NodeSB[] nodes, Vector3[] V, Vector3[] rest_n, int[] tris)
    {
        // On a mismatch m_tan_built stays unset, and the body goes without tangents.
        Vector2[] uvs = mesh.GetUvs(0);
        if (uvs.Length != m_vertex_count)
            return;

        // Handedness is a matter of render space, so the directions are worked out there.
        var (alongU, alongV) = SumTextureDirections(V, uvs, tris);
        m_tan_loc = new Vector4[m_vertex_count];
        for (int i = 0; i < m_vertex_count; i++)
        {
            Vector3 normal = QorSpace.ToRender(rest_n[i].Normalized());
            Vector3 tangent = FlexBodyKernels.OrthoTangent(alongU[i], normal);
            // Mirrored texture coordinates give -1. A zero product, as from an empty alongV,
            // counts as 1.
            float handedness = Vector3.Dot(Vector3.Cross(normal, tangent), alongV[i]) < 0 ? -1 : 1;
            // Locator frames lie in simulation space, so the tangent is turned back before it is
            // projected.
            Vector3 local = OrthonormalFrame(nodes, m_locators[i]).Project(QorSpace.FromRender(tangent));
            m_tan_loc[i] = new Vector4(local, handedness);
        }
        m_render_tangents = new Vector4[m_vertex_count];
        m_tan_state = TangentState.Undecided;
        m_tan_built = true;
    }

    /// <summary>Keeps the tangents, once and for all, only if a material has a normal map.</summary>
    private void decideTangents()
    {
        if (!m_tan_built || m_tan_state != TangentState.Undecided)
            return;
        if (Materials.Any(HasNormalMap))
        {
            m_tan_state = TangentState.Kept;
            return;
        }

        DropTangents();
        m_tan_state = TangentState.Dropped;
        // The modes may already be decided for this frame, and the arrays they point to are gone.
        m_mode_tangents = m_mode_tan_xform = m_tangents_written = false;

        static bool HasNormalMap(Material? material) =>
            material != null
            && (
                material.HasKeyword("_NORMALMAP")
                || (
                    material.HasProperty(Host.Graphics.ShaderProps.BumpMap)
                    && material.GetTexture(Host.Graphics.ShaderProps.BumpMap) != null
                )
            );
    }

    private void DropSurfacePass()
    {
        m_sf_built = false;
        m_sf_pair_ofs = [];
        m_sf_pairs16 = null;
        m_sf_pairs32 = null;
        m_sf_n_loc = m_sf_g_loc = [];
    }

    private void DropTangents()
    {
        // Leaves m_tan_state alone; decideTangents marks the drop as final itself.
        m_tan_built = false;
        m_tan_loc = m_render_tangents = null;
    }
}
