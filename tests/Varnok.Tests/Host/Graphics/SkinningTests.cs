/*
 * Poses a small two-bone arm and checks the vertices that come out, on the CPU and on a real
 * device. Arm builds the scene objects and shares one static mesh between all its instances; Bend
 * turns the elbow and Baked returns the CPU's result. SkinningTests runs on a headless host and
 * covers copying, baking, when a view is posed and what it refuses. GpuSkinningTests compares the
 * compute kernel's output with the CPU's bake and looks for the shadow of a posed figure.
 */
using System.Numerics;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Tests.Host.Graphics;

/// <summary>A bar of five vertices along x on two bones that meet at x = 1, the elbow, which is shared half and half.</summary>
public sealed class Arm
{
    /// <summary>
    /// Must stay above Mesh: static initialisers run in the order they are written, and Build reads
    /// this array.
    /// </summary>
    public static readonly float[] Along = [0, 0.5f, 1, 1.5f, 2];

    public Arm(int boneCount = 2, Material? material = null)
    {
        Root = new SceneObject("Arm");
        Upper = new SceneObject("Upper", Root);
        // Fore hangs from Upper at x = 1, so turning it swings the outer half of the bar about the
        // elbow.
        Fore = new SceneObject("Fore", Upper) { LocalPosition = Vector3.UnitX };
        View = Root.Add<SkinnedMeshView>();
        View.SharedMesh = Mesh;
        View.Materials = [material ?? Material.Unlit(Color.White)];
        // The box is centred on the elbow and holds the bar both straight, from x = 0 to 2, and
        // bent, with its tip at (1, 1, 0).
        View.LocalBounds = new Bounds(Vector3.UnitX, new Vector3(2.5f));
        // The first bone is Upper and any further ones are Fore. The mesh has two bind poses and
        // its weights name bones 0 and 1, so two is the count that fits.
        View.Bones = [.. Enumerable.Range(0, boneCount).Select(bone => bone == 0 ? Upper : Fore)];
    }

    public SceneObject Root { get; }
    public SceneObject Upper { get; }
    public SceneObject Fore { get; }
    public SkinnedMeshView View { get; }

    /// <summary>
    /// One mesh serves every arm, so a test that changed it would change the others' results.
    /// </summary>
    public static Mesh Mesh { get; } = Build();

    /// <summary>Bends the elbow a quarter turn, so that the forearm points along +y.</summary>
    public void Bend() => Fore.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

    /// <summary>
    /// Bakes the present pose into a new mesh and leaves the shared one as it was modelled.
    /// </summary>
    public Mesh Baked()
    {
        var into = new Mesh("Baked");
        Assert.True(View.BakeMesh(into));
        return into;
    }

    private static Mesh Build()
    {
        var mesh = new Mesh("Arm");
        mesh.SetPositions([.. Along.Select(x => new Vector3(x, 0, 0))]);
        mesh.SetNormals([.. Along.Select(_ => Vector3.UnitY)]);
        mesh.SetTangents([.. Along.Select(_ => new Vector4(1, 0, 0, -1))]);
        mesh.SetBoneWeights([
            .. Along.Select(x =>
                x < 1 ? BoneWeights.Rigid(0)
                : x > 1 ? BoneWeights.Rigid(1)
                : new(0, 1, 0.5f, 0.5f)
            ),
        ]);
        mesh.SetIndices(0, [0, 1, 1, 2, 2, 3, 3, 4], Primitive.Lines);
        // Each matrix takes a vertex into its bone's space at rest. The tip at x = 2 becomes (1,
        // 0, 0) for Fore, a quarter turn makes it (0, 1, 0), and Fore's place at x = 1 brings it
        // to (1, 1, 0).
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(-1, 0, 0)];
        return mesh;
    }
}

public sealed class SkinningTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    public static TheoryData<string> Copies => new() { "clone", "packaged" };

    /// <summary>
    /// Vertex 2 is the elbow, with two bones, and vertex 4 the tip, with one, so both kinds of
    /// weight are checked.
    /// </summary>
    [Theory, MemberData(nameof(Copies))]
    public void Bone_weights_and_bind_poses_survive_a_copy(string how)
    {
        var copy = how == "clone" ? Arm.Mesh.Clone() : MeshFile.Read(MeshFile.Write(Arm.Mesh), "Arm");

        Assert.Equal(Arm.Mesh.BindPoses, copy.BindPoses);
        Assert.Equal(new BoneWeights(0, 1, 0.5f, 0.5f), copy.GetBoneWeights()[2]);
        Assert.Equal(BoneWeights.Rigid(1), copy.GetBoneWeights()[4]);
    }

    [Fact]
    public void A_packaged_mesh_from_before_skinning_reads_without_bind_poses()
    {
        var plain = Shapes.Cube();
        var file = MeshFile.Write(plain);

        // Cuts the last four bytes, where a mesh without bind poses keeps their count. The reader
        // must take a file that ends there as having none.
        var read = MeshFile.Read(file[..^sizeof(int)], "Cube");

        Assert.Equal(0, read.BindPoseCount);
        Assert.Equal(plain.GetPositions(), read.GetPositions());
    }

    [Fact]
    public void A_bent_elbow_moves_the_forearm_and_half_the_elbow_and_turns_the_normals()
    {
        var arm = new Arm();
        arm.Root.SetPose(new Vector3(5, 2, -3), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1));
        arm.Bend();

        var baked = arm.Baked();

        // The view's own space: moving and turning the whole arm changes nothing here.
        Vector3[] expected = [new(0, 0, 0), new(0.5f, 0, 0), new(1, 0, 0), new(1, 0.5f, 0), new(1, 1, 0)];
        AssertClose(expected, baked.GetPositions());
        // The elbow's normal blends +y from Upper with -x from Fore into (-0.5, 0.5, 0), which
        // must come out at unit length.
        AssertClose(
            [Vector3.UnitY, Vector3.UnitY, Vector3.Normalize(new(-1, 1, 0)), -Vector3.UnitX, -Vector3.UnitX],
            baked.GetNormals()
        );
        // The tangent's direction turns with the bone, while its w of -1 is a sign and must pass
        // through unchanged.
        Assert.Equal(new Vector4(0, 1, 0, -1), baked.GetTangents()[4], Close4);
        Assert.Equal(Arm.Mesh.Indices(0).ToArray(), baked.Indices(0).ToArray());
    }

    /// <summary>
    /// The scene has no sun, so no shadow gives a reason to pose the arm while the camera looks
    /// away.
    /// </summary>
    [Fact]
    public void A_view_is_posed_for_the_frame_only_while_a_camera_sees_it()
    {
        var arm = new Arm();
        var camera = new SceneObject("Eye") { Position = new Vector3(1, 0, -6) }.Add<Camera>();
        arm.Bend();

        m_host.Run();
        Assert.Equal(new Vector3(1, 1, 0), arm.View.PosedMesh!.GetPositions()[4], Close3);

        // Looking away, the arm keeps its last pose until it is seen again.
        camera.Owner.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        arm.Fore.LocalRotation = Quaternion.Identity;
        m_host.Run();
        Assert.Equal(new Vector3(1, 1, 0), arm.View.PosedMesh!.GetPositions()[4], Close3);

        // With this set, the straightened elbow reaches the posed mesh although the camera still
        // faces away.
        arm.View.UpdateWhenOffscreen = true;
        m_host.Run();
        Assert.Equal(new Vector3(2, 0, 0), arm.View.PosedMesh!.GetPositions()[4], Close3);
    }

    /// <summary>
    /// How the view casts shadows, how the sun does, and whether the arm must then be posed out of
    /// sight. Either side being off is enough to leave it alone.
    /// </summary>
    public static TheoryData<ShadowCasting, ShadowStyle, bool> Shadows =>
        new()
        {
            { ShadowCasting.On, ShadowStyle.Hard, true },
            { ShadowCasting.ShadowsOnly, ShadowStyle.Soft, true },
            { ShadowCasting.Off, ShadowStyle.Hard, false },
            { ShadowCasting.On, ShadowStyle.None, false },
        };

    [Theory, MemberData(nameof(Shadows))]
    public void A_view_out_of_sight_is_posed_while_it_may_throw_the_suns_shadow(
        ShadowCasting casting,
        ShadowStyle sunShadows,
        bool posed
    )
    {
        var arm = new Arm();
        arm.View.CastShadows = casting;
        var sun = new SceneObject("Sun").Add<Light>();
        (sun.Kind, sun.Shadows) = (LightKind.Directional, sunShadows);
        var camera = new SceneObject("Eye") { Position = new Vector3(1, 0, -6) }.Add<Camera>();
        camera.Owner.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        arm.Bend();

        // Never seen, then seen once and looked away from while the elbow straightens.
        m_host.Run();
        // The camera has faced away from the start, so a mesh exists by now only if the shadow
        // called for one.
        Assert.Equal(posed, arm.View.DrawnMesh is not null);
        camera.Owner.Rotation = Quaternion.Identity;
        m_host.Run();
        camera.Owner.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        arm.Fore.LocalRotation = Quaternion.Identity;
        m_host.Run();

        // A posed arm follows the straightened elbow to (2, 0, 0); otherwise it keeps the bend
        // from the one frame in which it was seen.
        var tip = posed ? new Vector3(2, 0, 0) : new Vector3(1, 1, 0);
        Assert.Equal(tip, arm.View.DrawnMesh!.GetPositions()[4], Close3);
    }

    [Fact]
    public void A_view_that_no_camera_sees_is_posed_when_a_command_list_redraws_it()
    {
        var arm = new Arm();
        arm.Bend();
        var commands = new CommandList("Redraw");
        commands.SetTargets(RenderTarget.TryCreate("Redraw", 8, 8)!);
        commands.DrawRenderer(arm.View, 0, Material.Unlit(Color.White));
        m_host.Run();
        // Neither recording the draw nor running a frame without a camera poses the arm, so the
        // mesh checked below comes from Execute.
        Assert.Null(arm.View.DrawnMesh);

        commands.Execute();

        Assert.Equal(new Vector3(1, 1, 0), arm.View.DrawnMesh!.GetPositions()[4], Close3);
    }

    /// <summary>
    /// A part of the expected message, and the change that provokes it: too many bones, a weight
    /// that names a missing bone, and three bones against two bind poses.
    /// </summary>
    public static TheoryData<string, Action<Arm>> Refusals =>
        new()
        {
            { "more than 64", arm => arm.View.Bones = new SceneObject?[SkinnedMeshView.MaxBones + 1] },
            { "bone 1 of 1", arm => arm.View.Bones = [arm.Upper] },
            { "bind poses", arm => arm.View.Bones = [arm.Upper, arm.Fore, arm.Fore] },
        };

    [Theory, MemberData(nameof(Refusals))]
    public void A_view_it_cannot_pose_says_why_once_and_the_frame_goes_on(string reason, Action<Arm> spoil)
    {
        var arm = new Arm();
        new SceneObject("Eye") { Position = new Vector3(1, 0, -6) }.Add<Camera>();
        // Cleared so that the counts below hold nothing logged while the scene was set up.
        m_host.Log.Clear();

        spoil(arm);
        // Three frames meet the same bad bones, yet one problem may be logged.
        m_host.Run(3);

        Assert.False(arm.View.CanDraw);
        Assert.Contains(reason, Assert.Single(m_host.Log.Problems));
        m_host.Log.Clear();
        // A bake asked for directly says why it fails again, even though the frames have already
        // reported it.
        Assert.False(arm.View.BakeMesh(new Mesh()));
        Assert.Single(m_host.Log.Problems);
    }

    /// <summary>
    /// Compares the lengths first, then allows each vertex 0.0001 of distance for rounding. The
    /// device tests use it too.
    /// </summary>
    internal static void AssertClose(Vector3[] expected, Vector3[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(
                Vector3.Distance(expected[i], actual[i]) < 1e-4f,
                $"Vertex {i}: {actual[i]}, not {expected[i]}"
            );
    }

    /// <summary>
    /// Being close is no exact equality, so two values taken as equal could hash differently; the
    /// constant hash avoids that.
    /// </summary>
    private static readonly IEqualityComparer<Vector3> Close3 = EqualityComparer<Vector3>.Create(
        (a, b) => Vector3.Distance(a, b) < 1e-4f,
        _ => 0
    );

    private static readonly IEqualityComparer<Vector4> Close4 = EqualityComparer<Vector4>.Create(
        (a, b) => Vector4.Distance(a, b) < 1e-4f,
        _ => 0
    );
}

/// <summary>Skinning on a real device.</summary>
public sealed class GpuSkinningTests
{
    [Fact]
    public void The_gpu_kernel_poses_the_vertices_that_the_cpu_bakes_on_every_new_device()
    {
        // The mesh is static and outlives the first device, so the second round shows that
        // skinning works again with a new renderer.
        for (int boot = 0; boot < 2; boot++)
            OffScreen.OnDevice(host =>
            {
                var arm = new Arm();
                new SceneObject("Eye") { Position = new Vector3(1, 0, -6) }.Add<Camera>();
                arm.Root.SetPose(new Vector3(5, 2, -3), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1));
                arm.Bend();
                host.Run();

                // Makes sure that the kernel did the work; a fallback to the CPU would compare the
                // bake with itself.
                Assert.Equal(SkinningPath.Compute, arm.View.Path);
                var posed = arm.View.PosedMesh!;
                // The kernel's poses are on the device alone, and the CPU bakes from the mesh as modelled.
                Assert.True(posed.OnDeviceOnly);
                // Strides and offsets are in bytes and the array is in floats, hence the
                // divisions. With a stride of 40 bytes a vertex takes 10 floats, and vertex 2
                // starts at float 20.
                var stream = new float[posed.VertexCount * posed.Stride(0) / sizeof(float)];
                posed.StreamBuffer(0).Read<float>(stream);
                var baked = arm.Baked();
                int stride = posed.Stride(0) / sizeof(float);
                int normal = posed.OffsetOf(VertexKind.Normal) / sizeof(float);
                // Both sides are in the view's own space, so the root's position and turn do not
                // enter the comparison.
                SkinningTests.AssertClose(
                    baked.GetPositions(),
                    [.. Enumerable.Range(0, 5).Select(i => At(stream, i * stride))]
                );
                SkinningTests.AssertClose(
                    baked.GetNormals(),
                    [.. Enumerable.Range(0, 5).Select(i => At(stream, i * stride + normal))]
                );
                Assert.Empty(host.Log.Problems);
            });
    }

    [Fact]
    public void A_figure_behind_the_camera_throws_the_shadow_of_its_pose()
    {
        var (picture, points, log) = OffScreen.Take(() =>
        {
            var ground = new SceneObject("Ground") { LocalScale = new(6) };
            ground.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            ground.Add(new MeshView(Shapes.Quad(), Material.Lit(Color.White)));
            var sun = new SceneObject("Sun").Add<Light>();
            (sun.Kind, sun.Shadows) = (LightKind.Directional, ShadowStyle.Hard);
            // The light points straight down, parallel to the y axis, so z is given as the up
            // direction to settle its roll.
            sun.Owner.Rotation = Geometry.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
            SceneLighting.Current.Sun = sun;
            // At a height of 4 and looking down, the camera has the figure behind it, so the
            // shadow on the ground is all that it can see of it.
            var eye = new SceneObject("Eye") { Position = new Vector3(0.5f, 4, 0) }.Add<Camera>();
            eye.Owner.Rotation = Geometry.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
            // Above the camera, which looks down: the bent arm reaches out along +x at a height of 6 m.
            Varnok.Lab.Shots.TestCardFigure.Build(new SceneObject("Card"), new Vector3(0, 5, 0));
            return new() { ["shadow"] = new Vector3(0.7f, 0, 0), ["sun"] = new Vector3(0.7f, 0, 1) };
        });

        var (shadow, lit) = (At(picture, points["shadow"]), At(picture, points["sun"]));
        // The two points lie 1 m apart on the same white ground. The shadow must be at least a
        // fifth darker, which leaves room for ambient light.
        Assert.True(shadow.R + shadow.G + shadow.B < (lit.R + lit.G + lit.B) * 0.8f, $"Shadow {shadow}, sun {lit}");
        Assert.Empty(log.Problems);
    }

    private static Color32 At(Picture picture, Vector2 point) => picture[(int)point.X, (int)point.Y];

    /// <summary>
    /// Reads three floats in a row as a vector, starting at an index counted in floats and not in
    /// bytes.
    /// </summary>
    private static Vector3 At(float[] floats, int first) => new(floats[first], floats[first + 1], floats[first + 2]);
}
