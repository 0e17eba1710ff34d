/*
 * Builds a cab mesh once and then moves its vertices with the nodes. Each vertex comes from a
 * texcoord entry and follows that entry's node, so one node can drive several vertices. The
 * constructor turns node numbers into vertex indices through ComputeVertexPos and sets the tear
 * limits, which must be there before the first UpdateMesh. Later each UpdateFlexObj call runs
 * UpdateMesh, which works in simulation space around m_center, and Upload, which adds the centre
 * back and converts to render space. The indices stay as built, so a torn triangle is collapsed by
 * moving its vertices.
 */
using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Host.Graphics;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Gfx;

/// <summary>
/// The triangles of a vehicle's cab section, drawn straight between its nodes, one submesh for each cab submesh. A
/// triangle stretched past twice its area at spawn collapses into a sliver. Main thread.
/// </summary>
public sealed class FlexObj
{
    /// <summary>More vertices than this need 32-bit indices.</summary>
    public const int MaxShortIndexVertices = 65000;

    /// <summary>
    /// These offsets from the first corner leave a torn triangle a small area instead of none.
    /// </summary>
    private static readonly Vector3 TornSecond = new(0.1f, 0, 0);
    private static readonly Vector3 TornThird = new(0, 0, 0.1f);

    private readonly GfxActor m_gfx_actor;
    private readonly Mesh m_mesh;
    private readonly int m_vertex_count;
    private readonly int[] m_vertex_nodes;
    private readonly Vector3[] m_positions;
    private readonly Vector3[] m_normals;
    private readonly Vector3[] m_render_positions;
    private readonly Vector3[] m_render_normals;
    private readonly int m_index_count;
    private readonly int[] m_indices;
    private readonly int m_triangle_count;
    /// <summary>
    /// Per triangle, the greatest length its edge cross product may reach. That length is twice the
    /// area: legs of 1 and 1 at spawn give 1, so the limit is 2 and the triangle collapses once its
    /// area passes 1.
    /// </summary>
    private readonly float[] m_s_ref;
    private Vector3 m_center;

    public FlexObj(GfxActor gfx_actor, Actor actor, MeshView renderer, Material front, Material back, Material trans)
    {
        m_gfx_actor = gfx_actor;
        List<CabTexcoord> texcoords = actor.ar_cab_texcoords;
        List<CabSubmesh> submeshes = actor.ar_cab_submeshes;
        m_mesh = new Mesh("Qor cab: " + actor.ar_design_name) { IsDynamic = true };
        Material[] materials = [.. submeshes.Select(submesh => MaterialOf(submesh, front, back, trans))];

        m_vertex_count = texcoords.Count;
        m_vertex_nodes = [.. texcoords.Select(entry => entry.node_id)];
        m_positions = new Vector3[m_vertex_count];
        m_normals = new Vector3[m_vertex_count];
        m_render_positions = new Vector3[m_vertex_count];
        m_render_normals = new Vector3[m_vertex_count];

        m_triangle_count = actor.ar_num_cabs;
        m_index_count = 3 * m_triangle_count;
        m_indices = new int[m_index_count];
        // Corner i belongs to triangle i / 3, and ar_cabs holds its node. The triangle is needed
        // too, because the same node can have a different vertex in each submesh.
        for (int i = 0; i < m_index_count; i++)
            m_indices[i] = ComputeVertexPos(submeshes, i / 3, actor.ar_cabs[i]);
        m_s_ref = new float[m_triangle_count];
        for (int t = 0; t < m_triangle_count; t++)
            m_s_ref[t] = 2 * TwiceArea(actor, actor.ar_cabs[3 * t], actor.ar_cabs[3 * t + 1], actor.ar_cabs[3 * t + 2]);

        UpdateMesh();
        Upload();
        // The v coordinate is flipped, so 0.25 becomes 0.75. It is set only here, as the texture
        // stays fixed to the vertices while they move.
        m_mesh.SetUvs(0, [.. texcoords.Select(entry => new Vector2(entry.texcoord_u, 1 - entry.texcoord_v))]);
        SetSubmeshes(submeshes);
        renderer.Mesh = m_mesh;
        renderer.Materials = materials;
    }

    public int[] GetVertexNodes() => m_vertex_nodes;

    public Mesh GetMesh() => m_mesh;

    /// <summary>Reshapes the mesh from the buffered nodes and gives its centre, in simulation space.</summary>
    public Vector3 UpdateFlexObj()
    {
        UpdateMesh();
        Upload();
        return m_center;
    }

    /// <summary>
    /// Multiplies the limits as they stand, so calls add up: two calls with 2 allow four times the
    /// stretch. A factor of 0 collapses every triangle that has any area.
    /// </summary>
    public void ScaleFlexObj(float factor)
    {
        for (int t = 0; t < m_triangle_count; t++)
            m_s_ref[t] *= factor;
    }

    public void Destroy()
    {
        // The check lets Destroy be called again, or after the mesh has gone by another way.
        if (!m_mesh.IsDestroyed)
            m_mesh.Destroy();
    }

    /// <summary>The vertex of a triangle's corner: the first of its submesh's vertices on that node, else 0.</summary>
    public int ComputeVertexPos(List<CabSubmesh> submeshes, int triangle, int node)
    {
        // cabs_pos is the triangle number at which a submesh ends, so the first one greater than
        // the triangle marks its owner. With ends 4 and 10, triangle 5 has owner 1 and s = 0, and
        // its vertices run from submeshes[0].texcoords_pos to submeshes[1].texcoords_pos. Triangle
        // 2 has owner 0 and s = -1, so its search starts at vertex 0.
        int owner = submeshes.FindIndex(submesh => submesh.cabs_pos > triangle);
        int s = owner >= 0 ? owner - 1 : submeshes.Count;
        int start = s >= 0 ? submeshes[s].texcoords_pos : 0;
        if (s + 1 >= submeshes.Count)
            return 0;

        int end = submeshes[s + 1].texcoords_pos;
        for (int vertex = start; vertex < end; vertex++)
        {
            if (m_vertex_nodes[vertex] == node)
                return vertex;
        }
        return 0;
    }

    private static Material MaterialOf(CabSubmesh submesh, Material front, Material back, Material trans) =>
        submesh.backmesh_type switch
        {
            CabSubmesh.BackmeshType.BACKMESH_TRANSPARENT => trans,
            CabSubmesh.BackmeshType.BACKMESH_OPAQUE => back,
            _ => front,
        };

    private static float TwiceArea(Actor actor, int a, int b, int c)
    {
        Vector3 p0 = actor.ar_nodes[a].RelPosition;
        // Only differences between nodes are used, so the origin of the relative positions drops
        // out and the result can be compared with lengths taken from absolute ones.
        return Vector3.Cross(actor.ar_nodes[b].RelPosition - p0, actor.ar_nodes[c].RelPosition - p0).Length();
    }

    private void SetSubmeshes(List<CabSubmesh> submeshes)
    {
        for (int k = 0; k < submeshes.Count; k++)
        {
            // Each submesh starts where the one before it ends. Ends 4 and 10 give the second
            // submesh triangles 4 to 9, which are 18 indices from index 12.
            int first = k == 0 ? 0 : submeshes[k - 1].cabs_pos;
            int last = submeshes[k].cabs_pos;
            m_mesh.SetIndices(k, m_indices.AsSpan(3 * first, 3 * (last - first)));
        }
    }

    private void UpdateMesh()
    {
        NodeSB[] nodes = m_gfx_actor.GetSimNodeBuffer();
        // Without vertices there is no node to take a centre from, and m_center keeps its zero.
        if (m_vertex_count == 0)
            return;
        // Halfway between the nodes of the first two vertices, which need not be the middle of the
        // cab. The Math.Min lets a mesh with a single vertex use it for both.
        m_center = OgreMath.MidPoint(
            nodes[m_vertex_nodes[0]].AbsPosition,
            nodes[m_vertex_nodes[Math.Min(1, m_vertex_count - 1)]].AbsPosition
        );
        for (int i = 0; i < m_vertex_count; i++)
        {
            m_positions[i] = nodes[m_vertex_nodes[i]].AbsPosition - m_center;
            // The triangle loop below adds to the normals, so last update's sums must go first.
            m_normals[i] = Vector3.Zero;
        }

        for (int t = 0; t < m_triangle_count; t++)
        {
            int first = m_indices[3 * t];
            int second = m_indices[3 * t + 1];
            int third = m_indices[3 * t + 2];
            // Measured from the nodes and not from m_positions, where an earlier torn triangle may
            // already have moved a shared vertex.
            Vector3 p0 = nodes[m_vertex_nodes[first]].AbsPosition;
            Vector3 normal = Vector3.Cross(
                nodes[m_vertex_nodes[second]].AbsPosition - p0,
                nodes[m_vertex_nodes[third]].AbsPosition - p0
            );
            float length = normal.Length();
            // The positions are filled from the nodes again at every update, so a triangle that
            // shrinks back within its limit is drawn whole again. Neighbours that share the second
            // or third vertex are pulled along while it is torn.
            if (length > m_s_ref[t])
            {
                m_positions[second] = m_positions[first] + TornSecond;
                m_positions[third] = m_positions[first] + TornThird;
            }
            // A triangle without area has no direction, and dividing by its length would put NaN
            // into the normals of its vertices.
            if (length == 0)
                continue;
            // Each triangle adds a normal of length 1, so a large one weighs no more than a small
            // one at a shared vertex.
            m_normals[first] += normal / length;
            m_normals[second] += normal / length;
            m_normals[third] += normal / length;
        }

        for (int i = 0; i < m_vertex_count; i++)
            m_normals[i] = ApproxMath.approx_normalise(m_normals[i]);
    }

    private void Upload()
    {
        for (int i = 0; i < m_vertex_count; i++)
        {
            m_render_positions[i] = QorSpace.ToRender(m_positions[i] + m_center);
            // A normal is a direction, so unlike the position it does not get the centre added.
            m_render_normals[i] = QorSpace.ToRender(m_normals[i]);
        }
        // Bounds from the array that was handed over, not from a copy read back out of the mesh.
        m_mesh.SetPositions(m_render_positions);
        m_mesh.SetNormals(m_render_normals);
    }
}
