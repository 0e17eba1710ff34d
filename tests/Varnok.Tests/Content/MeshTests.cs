/*
 * Feeds hand-made binary chunks to the mesh and skeleton readers and checks the geometry,
 * animation and error messages that come out. MeshFile and SkeletonFile put the file header before
 * chunks built with the HandBytes helpers, in which an int takes two bytes and a uint four. Some
 * tests hand the bytes straight to a serializer. The others store them with Put, call LoadGroup
 * and then load by name, so every file has to be in place before LoadGroup runs.
 */
using System.Numerics;
using Varnok.Game.Content.Entities;
using Varnok.Game.Content.Meshes;
using Varnok.Game.Content.Skeletons;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;
using static Varnok.Game.Content.Meshes.OgreVertexElementType;
using static Varnok.Tests.Content.HandBytes;

namespace Varnok.Tests.Content;

public sealed class MeshTests : AssetFolder
{
    /// <summary>
    /// The first number after the chunk id names the vertex buffer that holds the element. In
    /// Triangle, buffer 0 has 12 bytes a vertex for three floats and buffer 1 has 8 bytes for two.
    /// </summary>
    private static readonly byte[] Positions = Chunk(0x5110, 0, 2, 1, 0, 0);
    private static readonly byte[] Uvs = Chunk(0x5110, 1, 1, 7, 0, 0);

    /// <summary>A triangle at z = 2 that faces +z, with its texture coordinates in a second buffer.</summary>
    private static readonly byte[] Triangle = Chunk(
        0x5000,
        3u,
        Chunk(0x5100, Positions, Uvs),
        Chunk(0x5200, 0, 12, Chunk(0x5210, 0f, 0f, 2f, 1f, 0f, 2f, 0f, 1f, 2f)),
        Chunk(0x5200, 1, 8, Chunk(0x5210, 0f, 0.25f, 1f, 0f, 0f, 1f))
    );

    /// <summary>
    /// The first flag makes the submesh draw on the mesh's shared vertices, so it is valid only
    /// beside a geometry chunk such as Triangle. Without one its first index already fails, as the
    /// last row of BadMeshes shows.
    /// </summary>
    private static readonly byte[] SharedSubMesh = Chunk(0x4000, "a", true, 3u, false, 0, 1, 2);

    /// <summary>
    /// Pairs a broken file with a fragment of the expected message. 0x0010 is the header id 0x1000
    /// with its bytes swapped, hence the big-endian complaint, while 0x1001 is no header either way
    /// round. The row with uint.MaxValue vertices has a stride of 0: any count times 0 is 0 bytes,
    /// so comparing the buffer's size with its data could not reject it.
    /// </summary>
    public static readonly TheoryData<byte[], string> BadMeshes = new()
    {
        { Of(0x0010, "[MeshSerializer_v1.8]"), "Big-endian" },
        { Of(0x1001), "File header not found" },
        { Of(0x1000, "[MeshSerializer_v1.9]"), "mesh version [MeshSerializer_v1.9]" },
        { MeshFile(Chunk(0x4000, "a", false, 0u, false, SharedSubMesh)), "Missing geometry data" },
        { MeshFile(Chunk(0x5000, 3u, Chunk(0x5200, 0, 12, SharedSubMesh))), "Can't find vertex buffer data area" },
        { MeshFile(Chunk(0x5000, 2000000000u, Chunk(0x5100, Positions)), SharedSubMesh), "No vertex data" },
        { MeshFile(Chunk(0x5000, uint.MaxValue, Chunk(0x5200, 0, 0, Chunk(0x5210))), SharedSubMesh), "No vertex data" },
        { MeshFile(Triangle, Chunk(0x4000, "a", true, 3u, false, 0, 1, 0xFFFF)), "Index 65535 is beyond the 3" },
        { MeshFile(SharedSubMesh), "Index 0 is beyond the 0" },
    };

    /// <summary>
    /// A 0x3000 chunk names the child and then its parent. Bone 0 as its own parent is the shortest
    /// loop; in the last row bone 1 is first put under 0 and then under 2, which already hangs from
    /// 1, so neither reaches a root.
    /// </summary>
    public static readonly TheoryData<byte[], string> BadSkeletons = new()
    {
        { Of(0x1000, "[Serializer_v2]"), "version incompatible" },
        { SkeletonFile(Chunk(0x6000, 0)), "Unknown skeleton chunk 0x6000" },
        { SkeletonFile(Bone(0), Chunk(0x3000, 0, 4)), "No bone with handle 4" },
        { SkeletonFile(Bone(0), Chunk(0x3000, 0, 0)), "never reach a root" },
        {
            SkeletonFile(Bone(0), Bone(1), Bone(2), Chunk(0x3000, 1, 0), Chunk(0x3000, 2, 1), Chunk(0x3000, 1, 2)),
            "never reach a root"
        },
    };

    [Fact]
    public void Shared_and_own_vertices_join_into_one_mesh_in_render_space()
    {
        // Declares its own four vertices (48 bytes at 12 each) and no indices, so the reader has
        // to make the triangles from the vertex order. The last chunk ties vertex 2 to bone 7 with
        // a weight of 0.5.
        var strip = Chunk(
            0x4000,
            "b",
            false,
            0u,
            true,
            Chunk(0x5000, 4u, Chunk(0x5100, Positions), Chunk(0x5200, 0, 12, Chunk(0x5210, new byte[48]))),
            Chunk(0x4010, 5),
            Chunk(0x4200, "alias", "texture"),
            Chunk(0x4100, 2u, 7, 0.5f)
        );
        // Wraps a whole submesh in another chunk, which must not count as a submesh of the mesh:
        // the materials expected below are still a and b.
        var levels = Chunk(0x8000, SharedSubMesh);
        // The second name points at submesh 7, which does not exist, and has to be passed over
        // without an error.
        var names = Chunk(0xA000, Chunk(0xA100, 1, "strip"), Chunk(0xA100, 7, "nobody"));

        var data = OgreMeshSerializer.ImportMesh(MeshFile(SharedSubMesh, strip, Triangle, levels, names), "m");
        var mesh = data.CreateRenderMesh(to_render_space: true, out string[] materials);

        Assert.Equal(["a", "b"], materials);
        Assert.Equal("strip", data.GetSubMesh(1).name);
        Assert.Equal([0, 2, 1], mesh.Indices(0).ToArray());
        // The strip gives triangles 0 1 2 and 2 1 3. Its vertices follow the three shared ones,
        // which makes them 3 4 5 and 5 4 6, and render space swaps the last two corners of each
        // because mirroring z reverses the winding.
        Assert.Equal([3, 5, 4, 5, 6, 4], mesh.Indices(1).ToArray());
        Assert.Equal((new Vector3(1, 0, -2), -Vector3.UnitZ), (mesh.GetPositions()[1], mesh.GetNormals()[1]));
        // The stored v of 0.25 becomes 1 - 0.25 = 0.75. Vertex 3 comes from the strip, which has
        // no texture coordinates, so it counts as (0, 0) and turns into (0, 1).
        Assert.Equal((new Vector2(0, 0.75f), Vector2.UnitY), (mesh.GetUvs(0)[0], mesh.GetUvs(0)[3]));
        Assert.Equal([new(5, 7, 0.5f)], data.GetRenderOrderBoneAssignments());
    }

    [Fact]
    public void A_mesh_cut_short_keeps_its_complete_submeshes()
    {
        // Dropping three bytes cuts into the indices of the third submesh and leaves two whole.
        var mesh = OgreMeshSerializer.ImportMesh(
            MeshFile(Triangle, SharedSubMesh, SharedSubMesh, SharedSubMesh)[..^3],
            "m"
        );

        Assert.Equal(2, mesh.GetNumSubMeshes());
        Assert.Contains("keeping 2 complete", Assert.Single(Log.Problems));
        // Offset 6 lies just past the chunk's two-byte id and four-byte length, where the vertex
        // count stands. A count the data cannot back discards the shared geometry, but the file
        // still loads because no submesh refers to it.
        Assert.Null(OgreMeshSerializer.ImportMesh(MeshFile(Patched(Triangle, 6, 2000000000u)), "m").sharedVertexData);
    }

    [Theory, MemberData(nameof(BadMeshes))]
    public void A_bad_mesh_is_refused(byte[] file, string message) =>
        Assert.Contains(
            message,
            Assert.Throws<InvalidDataException>(() => OgreMeshSerializer.ImportMesh(file, "m")).Message
        );

    /// <summary>
    /// Bytes are little-endian: 0080 is -32768 and gives -1, ff7f is 32767 and gives 1. In the
    /// signed byte case both 80 (-128) and 81 (-127) must give -1, so the result is clamped.
    /// Missing components are 0, except that three floats get a w of 1, and an unknown type reads
    /// as zeros.
    /// </summary>
    [Theory]
    [InlineData(VET_COLOUR, "00 33 ff 66", 1, 0.2, 0, 0.4)]
    [InlineData(VET_COLOUR_ABGR, "00 33 ff 66", 0, 0.2, 1, 0.4)]
    [InlineData(VET_SHORT2_NORM, "0080 ff7f", -1, 1, 0, 0)]
    [InlineData(VET_SHORT3, "ffff 0200 0300", -1, 2, 3, 0)]
    [InlineData(VET_USHORT1, "ffff", 65535, 0, 0, 0)]
    [InlineData(VET_INT2, "feffffff 05000000", -2, 5, 0, 0)]
    [InlineData(VET_BYTE4_NORM, "80 81 7f 00", -1, -1, 1, 0)]
    [InlineData(VET_DOUBLE1, "000000000000f83f", 1.5, 0, 0, 0)]
    [InlineData(VET_FLOAT3, "0000803f 00000040 00004040", 1, 2, 3, 1)]
    [InlineData((OgreVertexElementType)35, "ffffffff", 0, 0, 0, 0)]
    public void Vertex_elements_decode(OgreVertexElementType type, string bytes, float x, float y, float z, float w) =>
        Assert.Equal(new Vector4(x, y, z, w), OgreVertexData.ReadValue(Hex(bytes), 0, type));

    [Theory, MemberData(nameof(BadSkeletons))]
    public void A_bad_skeleton_is_refused(byte[] file, string message) =>
        Assert.Contains(
            message,
            Assert.Throws<InvalidDataException>(() => OgreSkeletonSerializer.ImportSkeleton(file, "s")).Message
        );

    /// <summary>
    /// The keys rise from 0 at time 0 to 4 at time 1 in an animation 2 long. Time 0.5 gives 2; 1.75
    /// is three quarters of the way back from 4 to 0, so 1; -3 wraps round to 1 and gives 4. A
    /// weight of 2 is doubled to 8 with blend mode 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1, 0, 2)]
    [InlineData(1.75f, 1, 0, 1)] // From the last key back towards the first.
    [InlineData(-3, 1, 0, 4)]
    [InlineData(1, 0.25f, 0, 1)]
    [InlineData(1, 2, 0, 4)] // Averaged down to a total weight of one.
    [InlineData(1, 2, 1, 8)]
    public void An_animation_moves_the_skin_of_its_own_entity(float time, float weight, int blendMode, float rise)
    {
        // The track moves bone 0, while the skin hangs on its child, bone 2, so the rise must pass
        // down the hierarchy. The single vertex weight of 0.5 still gives the full rise, and the
        // assignment to vertex 9 of a three-vertex mesh is ignored.
        var lift = Chunk(0x4100, 0, Key(0, rise: 0), Key(1, rise: 4));
        Put(
            "s.skeleton",
            SkeletonFile(
                Chunk(0x1010, blendMode),
                Bone(0),
                Bone(2),
                Chunk(0x3000, 2, 0),
                Chunk(0x4000, "Lift", 2f, Chunk(0x4010, "base", 0f), lift)
            )
        );
        Put(
            "m.mesh",
            MeshFile(
                Triangle,
                SharedSubMesh,
                Chunk(0x6000, "s.skeleton"),
                Chunk(0x7000, 1u, 2, 0.5f),
                Chunk(0x7000, 9u, 2, 1f)
            )
        );
        LoadGroup();
        var entity = new OgreEntity("e", MeshManager.load("m.mesh", Group), "e", Group);

        var state = entity.getAnimationState("Lift");
        state.setEnabled(true);
        state.setWeight(weight);
        state.setTimePosition(time);
        entity._updateAnimation();

        Assert.Equal([Vector3.Zero, new(1, rise, -2), Vector3.Zero], entity.GetRenderMesh().GetPositions());
        // The skeleton loaded by name, in whatever case, must stay in its rest pose after the
        // entity has moved: two bones of one metre end at x = 2.
        Assert.Equal(new Vector3(2, 0, 0), SkeletonManager.load("S.skeleton", Group).getBone(2)!.derivedPosition);
    }

    [Fact]
    public void A_bone_turns_its_vertices_about_its_own_joint()
    {
        PutSamples();
        LoadGroup();
        var arm = new OgreEntity("arm", MeshManager.load("arm.mesh", Group), "arm", Group);

        arm.getAnimationState("Raise").setEnabled(true);
        arm.getAnimationState("Raise").addTime(1);
        arm._updateAnimation();

        Assert.Equal(0, Vector3.Distance(new(1, 1, 0), arm.GetRenderMesh().GetPositions()[1]), 1e-5f);
    }

    [Fact]
    public void A_prop_that_cannot_be_built_is_logged_and_leaves_nothing_in_the_scene()
    {
        Put("m.mesh", MeshFile(Triangle, SharedSubMesh, Chunk(0x6000, "gone.skeleton")));
        LoadGroup();

        var prop = new MeshObject("m.mesh", Group, "prop", new SceneObject("node"));
        // Showing a prop whose entity could not be built must neither throw nor log a second
        // problem.
        prop.setVisible(true);

        Assert.Null(prop.getEntity());
        Assert.Contains("Cannot locate resource gone.skeleton", Assert.Single(Log.Problems));
        Assert.Null(Stage.Find<MeshView>());
    }

    private static byte[] MeshFile(params object[] chunks) =>
        Of(0x1000, "[MeshSerializer_v1.41]", Chunk(0x3000, false, Of(chunks)));

    private static byte[] SkeletonFile(params object[] chunks) => Of(0x1000, "[Serializer_v1.80]", Of(chunks));

    /// <summary>One metre along x from its parent. The chunk's length leaves the name out.</summary>
    private static byte[] Bone(int handle) => Of(0x2000, 36u, "a long bone name", handle, 1f, 0f, 0f, 0f, 0f, 0f, 1f);

    /// <summary>
    /// The rotation 0, 0, 0, 1 is the identity quaternion, so a key moves its bone along y and does
    /// not turn it.
    /// </summary>
    private static byte[] Key(float time, float rise) => Chunk(0x4110, time, 0f, 0f, 0f, 1f, 0f, rise, 0f);
}
