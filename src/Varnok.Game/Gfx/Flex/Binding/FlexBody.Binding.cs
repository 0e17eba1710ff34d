/*
 * Works out where the mesh sits on the vehicle and stores each vertex as coordinates in a frame
 * spanned by three nodes. Place derives a centre and an orientation from the nodes, ReadRestShape
 * moves positions and normals by such a pair, and BindVertices turns the result into m_locators
 * and m_src_normals. Edges, ExactFrame and TryInvert supply the frame arithmetic here and in the
 * smooth binding, which reads the finished locators, so the vertices must be bound first.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Varnok.Game.Content.Meshes;
using Varnok.Game.Gfx.Flex.Binding;
using Varnok.Game.Gfx.Flex.Kernels;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Gfx.Flex;

// Placing the mesh on the vehicle and tying each vertex to three nodes.
public sealed partial class FlexBody
{
    private const float InverseTolerance = 1e-6f;

    /// <summary>The body's own frame at the given node positions: the one that placed it at spawn.</summary>
    public Axes FlexbodyBasis(NodeSB[] nodes, out Vector3 origin)
    {
        // A negative centre node means that the body has no reference triple; the frame is then
        // unrotated and sits at node 0, or at zero when there are no nodes.
        if (m_node_center < 0)
        {
            origin = nodes.Length > 0 ? nodes[0].AbsPosition : Vector3.Zero;
            return Axes.Identity;
        }

        var (x, y) = Edges(nodes, m_node_center, m_node_x, m_node_y, out origin);
        Vector3 e1 = OgreMath.NormalisedCopy(x);
        // Crossing y with x, in that order, sets the side the normal points to: x = (1, 0, 0) and
        // y = (0, 0, 1) give e2 = (0, 1, 0) and a third axis of (0, 0, 1). ExactFrame crosses x
        // with y, so its normal points the opposite way; the two must not be mixed.
        Vector3 e2 = OgreMath.NormalisedCopy(Vector3.Cross(y, x));
        return new Axes(e1, e2, Vector3.Cross(e1, e2));
    }

    private static (Vector3 X, Vector3 Y) Edges(NodeSB[] nodes, int reference, int nx, int ny, out Vector3 origin)
    {
        origin = nodes[reference].AbsPosition;
        return (nodes[nx].AbsPosition - origin, nodes[ny].AbsPosition - origin);
    }

    /// <summary>A locator's two edges and their exact unit normal.</summary>
    private static Axes ExactFrame(NodeSB[] nodes, in Locator_t locator, out Vector3 origin)
    {
        var (x, y) = Edges(nodes, locator.@ref, locator.nx, locator.ny, out origin);
        // The edges keep their length and only the normal is made unit, so coordinates along X and
        // Y are fractions of an edge, while those along Z are distances.
        return new Axes(x, y, OgreMath.NormalisedCopy(Vector3.Cross(x, y)));
    }

    /// <summary>
    /// With a frame from ExactFrame the determinant equals the area spanned by the two edges, so it
    /// nears zero when the three nodes lie almost on one line.
    /// </summary>
    private static bool TryInvert(in Axes frame, out Matrix3 inverse) =>
        Matrix3.FromColumns(frame.X, frame.Y, frame.Z).Inverse(out inverse, InverseTolerance);

    /// <summary>One number for a triple of nodes.</summary>
    private static long FrameKey(int reference, int nx, int ny) => (long)reference << 42 | (long)nx << 21 | (long)ny;

    /// <summary>
    /// Submeshes that use the shared vertices are left out because the shared buffer is appended
    /// and checked once; a null buffer counts as having the element.
    /// </summary>
    private static bool EveryBufferHas(OgreMeshData data, OgreVertexElementSemantic semantic) =>
        data
            .subMeshes.Where(submesh => !submesh.useSharedVertices)
            .Select(submesh => submesh.vertexData)
            .Append(data.sharedVertexData)
            .All(buffer => buffer == null || buffer.FindElementBySemantic(semantic) != null);

    private static bool CheckNormals(OgreMeshData data)
    {
        if (EveryBufferHas(data, OgreVertexElementSemantic.VES_NORMAL))
            return true;
        Log.Info(
            "[Qor] FLEXBODY Error: at least one part of this mesh does not have normal vectors, export your mesh with normal vectors! Disabling flexbody"
        );
        return false;
    }

    /// <summary>The mesh's vertices and normals as they sit on the vehicle.</summary>
    private static (Vector3[] Positions, Vector3[] Normals) ReadRestShape(Mesh mesh, Vector3 centre, Quaternion turn)
    {
        Vector3[] positions = mesh.GetPositions();
        // A mesh without normals gets zero vectors, which stay zero through the rotation, so the
        // loop needs no second case.
        Vector3[] normals = mesh.Has(VertexKind.Normal) ? mesh.GetNormals() : new Vector3[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i] = OgreMath.Rotate(turn, QorSpace.FromRender(positions[i])) + centre;
            // Normals are directions, so they are turned but not moved by the centre.
            normals[i] = OgreMath.Rotate(turn, QorSpace.FromRender(normals[i]));
        }
        return (positions, normals);
    }

    private (Vector3 Centre, Quaternion Orientation) Place(NodeSB[] nodes, Quaternion rot)
    {
        // Without a reference triple the offset is added unrotated to node 0, so at least one node
        // must exist.
        if (m_node_center < 0)
            return (nodes[0].AbsPosition + m_center_offset, rot);

        var (x, y) = Edges(nodes, m_node_center, m_node_x, m_node_y, out Vector3 origin);
        Axes basis = FlexbodyBasis(nodes, out _);
        // The offset is applied to the raw edges and the unit normal basis.Y, so its first two
        // parts scale with the node spacing: 0.5 along a 2 m edge moves the centre by 1 m.
        Vector3 centre = origin + new Axes(x, y, basis.Y).Apply(m_center_offset);
        return (centre, Matrix3.QuaternionFromAxes(basis.X, basis.Y, basis.Z) * rot);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BindVertices(NodeSB[] nodes, Vector3[] restPos, Vector3[] restNormals, List<ForvertTempData> forverts)
    {
        var explicitNodes = new Dictionary<int, ForvertTempData>();
        // TryAdd keeps the first entry when a vertex is listed more than once.
        foreach (ForvertTempData forvert in forverts)
            explicitNodes.TryAdd(forvert.vert_index, forvert);

        // The search is created at the first vertex without an explicit triple, so it stays null
        // when all are given, and ReportBinding relies on that.
        LocatorSearch? search = null;
        for (int i = 0; i < m_vertex_count; i++)
        {
            ref Locator_t locator = ref m_locators[i];
            if (explicitNodes.TryGetValue(i, out ForvertTempData given))
                locator = new Locator_t
                {
                    @ref = given.nref,
                    nx = given.nx,
                    ny = given.ny,
                    is_forvert = true,
                };
            else
                locator = (search ??= new LocatorSearch(nodes, m_forset_nodes)).Find(restPos[i]);

            TryInvert(ExactFrame(nodes, locator, out Vector3 origin), out Matrix3 intoFrame);
            // For edges (2, 0, 0) and (0, 0, 1) the normal is (0, -1, 0), and a vertex at origin +
            // (1, 0.5, 0) gets the coordinates (0.5, 0, -0.5). Multiplying these by the frame's
            // current axes gives the vertex's place after the nodes have moved.
            locator.coords = intoFrame * (restPos[i] - origin);
            m_src_normals[i] = intoFrame * restNormals[i];
        }
        ReportBinding(search);
    }

    private void ReportBinding(LocatorSearch? search)
    {
        int bound = m_locators.Count(locator => locator.is_forvert);
        if (bound > 0)
            Log.Info($"[Qor] FLEXBODY {m_orig_mesh_name}: {bound} of {m_vertex_count} vertices bound by forvert");
        // A null search means that no vertex needed a lookup, so there are no misses to report.
        if (search == null || search.RefMisses + search.XMisses + search.YMisses == 0)
            return;
        Log.Info(
            $"[Qor] FLEXBODY ERROR on mesh {m_orig_mesh_name}: REF/VX/VY node not found for "
                + $"{search.RefMisses}/{search.XMisses}/{search.YMisses} of {m_vertex_count} vertices"
        );
    }
}
