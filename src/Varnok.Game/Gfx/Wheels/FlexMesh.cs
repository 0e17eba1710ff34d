using System.Numerics;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Gfx.Wheels;

/// <summary>
/// The two faces and the tread of a wheel that has no mesh of its own, drawn straight between its nodes. Main thread,
/// but for <see cref="flexitCompute"/>.
/// </summary>
/// <remarks>
/// The vertices are the two hubs, then rings of two per ray, one for each side: the faces' ring, the tread's ring and,
/// on a wheel with rim nodes, the faces' outer ring on the tyre.
/// </remarks>
public sealed class FlexMesh : Flexable
{
    private const int FaceRing = 0;
    private const int BandRing = 1;
    private const int TyreRing = 2;
    private const int HubVertices = 2;

    /// <summary>Existing wheel textures are laid out for this value of pi.</summary>
    private const float TexturePi = 3.14159f;
    private const float BoundsMargin = 1.5f;

    private readonly GfxActor m_gfx_actor;
    private readonly int m_num_rays;
    private readonly bool m_is_rimmed;
    private readonly string[] m_material_names;
    private readonly string[] m_material_groups;
    private readonly FlexMeshVertex[] m_vertices;
    private readonly int[] m_vertex_nodes;
    private readonly Vector3[] m_render_pos;
    private readonly Vector3[] m_render_normals;
    private readonly Mesh m_mesh;
    private Vector3 m_flexit_center;

    /// <param name="nstart">The first ray node. A rimmed wheel has its rim nodes first, then as many tyre nodes.</param>
    /// <param name="rim_ratio">The rim's radius over the tyre's.</param>
    public FlexMesh(
        string name,
        GfxActor gfx_actor,
        int n1,
        int n2,
        int nstart,
        int nrays,
        string face_material_name,
        float rim_ratio,
        string face_material_rg,
        string band_material_name,
        string band_material_rg,
        bool rimmed
    )
    {
        m_gfx_actor = gfx_actor;
        m_num_rays = nrays;
        m_is_rimmed = rimmed;
        m_material_names = [face_material_name, band_material_name];
        m_material_groups = [face_material_rg, band_material_rg];

        IEnumerable<int> inner = Enumerable.Range(nstart, 2 * nrays);
        IEnumerable<int> outer = Enumerable.Range(nstart + 2 * nrays, 2 * nrays);
        m_vertex_nodes = rimmed ? [n1, n2, .. inner, .. outer, .. outer] : [n1, n2, .. inner, .. inner];
        m_vertices = new FlexMeshVertex[m_vertex_nodes.Length];
        m_render_pos = new Vector3[m_vertices.Length];
        m_render_normals = new Vector3[m_vertices.Length];

        SetTexcoords(rim_ratio);
        flexitCompute();
        m_mesh = CreateMesh(name);
    }

    /// <summary>Reverses every triangle, as the change from simulation to render space requires.</summary>
    public static int[] FlipWinding(IEnumerable<int> indices) =>
        [.. indices.Chunk(3).SelectMany(corners => new[] { corners[0], corners[2], corners[1] })];

    public Mesh GetRenderMesh() => m_mesh;

    /// <summary>Of the faces, then of the tread.</summary>
    public string[] GetMaterialNames() => m_material_names;

    public string[] GetMaterialGroups() => m_material_groups;

    public bool flexitPrepare() => true;

    public void flexitCompute()
    {
        m_flexit_center = updateVertices();
        WriteRenderVertices();
    }

    public Vector3 flexitFinal()
    {
        if (!m_mesh.IsDestroyed)
            WriteMesh(m_mesh);
        return m_flexit_center;
    }

    /// <summary>The wheel's scene object shows and hides this mesh.</summary>
    public void setVisible(bool visible) { }

    public void destroy() => m_mesh.Destroy();

    public float AppendRestNodes(List<int> nodes, NodeSB[] snap)
    {
        nodes.AddRange(m_vertex_nodes);
        return 1;
    }

    private static Vector2 OnDisc(float angle, float radius) =>
        new(0.5f + 0.5f * radius * MathF.Sin(angle), 0.5f + 0.5f * radius * MathF.Cos(angle));

    /// <summary>A ray's vertex on the first side; the second side's follows it. Rays wrap around.</summary>
    private int VertexAt(int ring, int ray) => HubVertices + 2 * (ring * m_num_rays + ray % m_num_rays);

    private void SetTexcoords(float rimRatio)
    {
        m_vertices[0].texcoord = m_vertices[1].texcoord = new Vector2(0.5f);
        for (int ray = 0; ray < m_num_rays; ray++)
        {
            int band = VertexAt(BandRing, ray);
            m_vertices[band].texcoord = new Vector2(ray % 2, 0);
            m_vertices[band + 1].texcoord = new Vector2(ray % 2, 1);
            SetBothSides(VertexAt(FaceRing, ray), OnDisc(2 * ray * TexturePi / m_num_rays, m_is_rimmed ? rimRatio : 1));
            if (m_is_rimmed)
                SetBothSides(VertexAt(TyreRing, ray), OnDisc(2 * (ray + 0.5f) * TexturePi / m_num_rays, 1));
        }

        void SetBothSides(int vertex, Vector2 texcoord) =>
            m_vertices[vertex].texcoord = m_vertices[vertex + 1].texcoord = texcoord;
    }

    private List<int> FaceIndices()
    {
        var indices = new List<int>();
        for (int ray = 0; ray < m_num_rays; ray++)
        {
            var (face, nextFace) = (VertexAt(FaceRing, ray), VertexAt(FaceRing, ray + 1));
            indices.AddRange(0, face, nextFace);
            indices.AddRange(1, nextFace + 1, face + 1);
        }
        for (int ray = 0; m_is_rimmed && ray < m_num_rays; ray++)
        {
            var (face, nextFace) = (VertexAt(FaceRing, ray), VertexAt(FaceRing, ray + 1));
            var (tyre, nextTyre) = (VertexAt(TyreRing, ray), VertexAt(TyreRing, ray + 1));
            indices.AddRange(face, tyre, nextFace);
            indices.AddRange(tyre, nextTyre, nextFace);
            indices.AddRange(face + 1, nextFace + 1, tyre + 1);
            indices.AddRange(tyre + 1, nextFace + 1, nextTyre + 1);
        }
        return indices;
    }

    private List<int> TreadIndices()
    {
        var indices = new List<int>();
        for (int ray = 0; ray < m_num_rays; ray++)
        {
            var (band, nextBand) = (VertexAt(BandRing, ray), VertexAt(BandRing, ray + 1));
            indices.AddRange(band, band + 1, nextBand);
            indices.AddRange(nextBand, band + 1, nextBand + 1);
        }
        return indices;
    }

    private Mesh CreateMesh(string name)
    {
        var mesh = new Mesh(name) { IsDynamic = true };
        WriteMesh(mesh);
        mesh.SetUvs(0, Array.ConvertAll(m_vertices, vertex => vertex.texcoord with { Y = 1 - vertex.texcoord.Y }));
        mesh.SetIndices(0, FlipWinding(FaceIndices()));
        mesh.SetIndices(1, FlipWinding(TreadIndices()));
        float reach = MathF.Max(1, BoundsMargin * m_render_pos.Max(position => position.Length()));
        mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(reach));
        return mesh;
    }

    private void WriteMesh(Mesh mesh)
    {
        mesh.SetPositions(m_render_pos, updateBounds: false);
        mesh.SetNormals(m_render_normals);
    }

    private Vector3 updateVertices()
    {
        NodeSB[] nodes = m_gfx_actor.GetSimNodeBuffer();
        Vector3 centre = OgreMath.MidPoint(nodes[m_vertex_nodes[0]].AbsPosition, nodes[m_vertex_nodes[1]].AbsPosition);
        for (int i = 0; i < m_vertices.Length; i++)
            m_vertices[i].position = nodes[m_vertex_nodes[i]].AbsPosition - centre;

        Vector3 axis = Across(0);
        SetFacing(0, axis);
        for (int ray = 0; ray < m_num_rays; ray++)
        {
            SetFacing(VertexAt(FaceRing, ray), axis);
            if (m_is_rimmed)
                SetFacing(VertexAt(TyreRing, ray), Across(VertexAt(TyreRing, ray)));
            foreach (ref FlexMeshVertex vertex in m_vertices.AsSpan(VertexAt(BandRing, ray), 2))
                vertex.normal = ApproxMath.approx_normalise(vertex.position);
        }
        return centre;
    }

    /// <summary>The direction from a pair's second side to its first.</summary>
    private Vector3 Across(int vertex) =>
        ApproxMath.approx_normalise(m_vertices[vertex].position - m_vertices[vertex + 1].position);

    private void SetFacing(int vertex, Vector3 normal)
    {
        m_vertices[vertex].normal = normal;
        m_vertices[vertex + 1].normal = -normal;
    }

    private void WriteRenderVertices()
    {
        for (int i = 0; i < m_vertices.Length; i++)
        {
            m_render_pos[i] = QorSpace.ToRender(m_vertices[i].position);
            m_render_normals[i] = QorSpace.ToRender(m_vertices[i].normal);
        }
    }

    /// <summary>In simulation space, relative to the wheel's centre.</summary>
    private struct FlexMeshVertex
    {
        public Vector3 position;
        public Vector3 normal;
        public Vector2 texcoord;
    }
}
