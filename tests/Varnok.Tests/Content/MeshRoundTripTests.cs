/*
 * Writes randomly generated meshes with MeshFileWriter, reads the bytes back through
 * OgreMeshSerializer and compares the result with the builder they came from. The CsCheck
 * generators feed one another: points are filtered into normals, the vertex parts join into
 * tuples, and k_Mesh passes vertices and triangles to Build. The builder itself is the expected
 * value, so no reference mesh has to be kept.
 */
using System.Numerics;
using CsCheck;
using Varnok.Forge.Kit;
using Varnok.Game.Content.Meshes;
using Varnok.Host.Maths;

namespace Varnok.Tests.Content;

/// <summary>
/// Every mesh that the Forge writes must read back as it was built: the same vertices, the same triangles of each
/// material in the same order. Generated meshes try vertex counts, materials and colours that no hand-made one does.
/// </summary>
public sealed class MeshRoundTripTests
{
    /// <summary>
    /// Texture coordinates are compared after turning v into 1 - v, and the rounding of that
    /// subtraction rules out the exact equality used for positions and normals.
    /// </summary>
    private const float UvTolerance = 1e-6f;

    private static readonly Gen<Vector3> k_Point = Gen.Float[-20, 20]
        .Select(Gen.Float[-20, 20], Gen.Float[-20, 20])
        .Select((x, y, z) => new Vector3(x, y, z));

    /// <summary>
    /// A vector shorter than 0.01 has no dependable direction, so it is drawn again. The rest keep
    /// their length: normals here are not of unit length.
    /// </summary>
    private static readonly Gen<Vector3> k_Normal = k_Point.Where(point => point.LengthSquared() > 1e-4f);

    private static readonly Gen<Vector2> k_Uv = Gen.Float[0, 1].Select(Gen.Float[0, 1], (u, v) => new Vector2(u, v));

    /// <summary>
    /// With white weighted 3 to 1, a mesh of three vertices is wholly white in about 42 of 100
    /// draws (0.75 cubed), while a large one nearly always has other colours, so both outcomes of
    /// HasColors get tried.
    /// </summary>
    private static readonly Gen<Color32> k_Colour = Gen.Frequency(
        (3, Gen.Const(Color32.White)),
        (1, Gen.Byte.Array[4].Select(rgba => new Color32(rgba[0], rgba[1], rgba[2], rgba[3])))
    );

    /// <summary>
    /// The vertex count is drawn first because it bounds the corner indices at count - 1. Corners
    /// may repeat, so degenerate triangles occur too.
    /// </summary>
    private static readonly Gen<MeshBuilder> k_Mesh =
        from count in Gen.Int[3, 120]
        from vertices in k_Point.Select(k_Normal, k_Uv, k_Colour).Array[count]
        from triangles in Gen.Int[0, 2].Select(Gen.Int[0, count - 1].Array[3]).Array[1, 40]
        select Build(vertices, triangles);

    [Fact]
    public void A_written_mesh_reads_back_vertex_for_vertex_and_triangle_for_triangle()
    {
        k_Mesh
            .Where(built => built.TriangleCount > 0)
            .Sample(built =>
            {
                var data = OgreMeshSerializer.ImportMesh(MeshFileWriter.Write(built), "generated");
                var mesh = data.CreateRenderMesh(to_render_space: false, out string[] materials);

                Assert.Equal(built.Materials, materials);
                Assert.Equal(built.Vertices.Select(vertex => vertex.Position), mesh.GetPositions());
                Assert.Equal(built.Vertices.Select(vertex => vertex.Normal), mesh.GetNormals());
                // Read in simulation space, v runs down the texture as the file keeps it; render space turns it up.
                var uvs = mesh.GetUvs(0);
                for (int i = 0; i < uvs.Length; i++)
                {
                    var uv = built.Vertices[i].Uv;
                    Assert.True(Vector2.Distance(new Vector2(uv.X, 1 - uv.Y), uvs[i]) < UvTolerance, $"uv {i}");
                }
                if (built.HasColors)
                    Assert.Equal(built.Vertices.Select(vertex => vertex.Color), mesh.GetColors());
                for (int m = 0; m < materials.Length; m++)
                    Assert.Equal(built.IndicesOf(materials[m]), mesh.Indices(m).ToArray());
            });
    }

    private static MeshBuilder Build(
        (Vector3 Position, Vector3 Normal, Vector2 Uv, Color32 Colour)[] vertices,
        (int Material, int[] Corners)[] triangles
    )
    {
        var mesh = new MeshBuilder();
        foreach (var (position, normal, uv, colour) in vertices)
            mesh.AddVertex(new Vertex(position, normal, uv, colour, Bone: 0));
        // The material is chosen anew for each triangle, so a sequence such as m1, m0, m1 makes
        // the builder gather scattered triangles by material without changing their order.
        foreach (var (material, corners) in triangles)
            mesh.Use($"m{material}").AddTriangle(corners[0], corners[1], corners[2]);
        return mesh;
    }
}
