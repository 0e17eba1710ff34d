/*
 * Checks the packaged figure against the rig by comparing vertices one by one. The view is posed
 * or its fingers bent, the skin is baked into a plain mesh, and the baked positions are held
 * against the modelled ones or against positions worked out from the finger matrices. Baking takes
 * a snapshot, so it has to be repeated after each change before the positions are read. The tests
 * that load the mesh start a headless game first; the one on bone frames needs only node
 * positions.
 */
using System.Numerics;
using Varnok.Game.Dummy;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Dummy;

/// <summary>The dummy's skinned view: its packaged mesh, and how it follows the nodes.</summary>
public sealed class CrashDummyViewTests
{
    [Fact]
    public void The_packaged_figure_carries_the_rig_s_bind_poses_and_one_bone_for_each_vertex()
    {
        using var game = HeadlessGame.OnFlatGround();
        var mesh = Packaged.Load<Mesh>(CrashDummyView.MESH_PATH)!;
        var expected = CrashDummyView.RestBindPoses();

        var poses = mesh.BindPoses;
        Assert.Equal(expected.Length, poses.Length);
        for (int i = 0; i < poses.Length; i++)
            Assert.True(Near(expected[i], poses[i], 1e-4f), $"bind pose {i}");
        Assert.All(mesh.GetBoneWeights(), weights => Assert.InRange(weights.Bone0, 0, poses.Length - 1));
        // Centre plus extent is the top of the box, so this is the figure's height above its
        // origin and not the size of the box.
        var height = mesh.Bounds.Center.Y + mesh.Bounds.Extents.Y;
        Assert.InRange(height, 1.78f, 1.83f);
    }

    [Fact]
    public void Posed_on_the_standing_rig_the_view_shows_the_figure_as_modelled_and_follows_the_nodes_rigidly()
    {
        using var game = HeadlessGame.OnFlatGround();
        var view = CrashDummyView.Create("Test dummy")!;
        Assert.True(view.HasFingers);
        var skin = view.Owner.Get<SkinnedMeshView>()!;
        var mesh = Packaged.Load<Mesh>(CrashDummyView.MESH_PATH)!;
        var weights = mesh.GetBoneWeights();
        // A new view relaxes the fingers, which are modelled curled for a grip: compare the body's bones only.
        int body = CrashDummyRigData.BoneNames.Length;
        // Finger bones are numbered after the body's, so an index below the body's count picks the
        // body. The index passed in must be the vertex's own, which is why the filter directly
        // follows the pairing.
        bool OnBody(int i) => weights[i].Bone0 < body;
        var modelled = mesh.GetPositions();
        var baked = new Mesh();

        // The bind poses come from this same rest pose, so skinning should cancel out and leave
        // each body vertex within 1 mm of where it was modelled.
        view.Pose(CrashDummyRigData.Rest, null);
        Assert.True(skin.BakeMesh(baked));
        // Pairing stops at the shorter list, so a missing vertex would go unnoticed without this
        // check.
        Assert.Equal(modelled.Length, baked.VertexCount);
        Assert.True(
            modelled
                .Zip(baked.GetPositions())
                .Where((_, i) => OnBody(i))
                .All(pair => Vector3.Distance(pair.First, pair.Second) < 1e-3f)
        );

        // Moving all nodes by one offset must carry the body along without bending or stretching
        // it.
        var shift = new Vector3(1, 2, 3);
        view.Pose([.. CrashDummyRigData.Rest.Select(p => p + shift)], null);
        skin.BakeMesh(baked);
        Assert.True(
            modelled
                .Zip(baked.GetPositions())
                .Where((_, i) => OnBody(i))
                .All(pair => Vector3.Distance(pair.First + shift, pair.Second) < 1e-3f)
        );

        // Hidden, the head collapses to a point where its bone stands.
        view.SetHeadHidden(true);
        skin.BakeMesh(baked);
        int head = Array.IndexOf(CrashDummyRigData.BoneNames, "head");
        var headPoints = baked.GetPositions().Where((_, i) => weights[i].Bone0 == head).ToArray();
        // A check over an empty list passes. If no bone were called "head", the index would be -1,
        // no vertex would match, and only this line would fail.
        Assert.NotEmpty(headPoints);
        Assert.True(headPoints.All(p => Vector3.Distance(p, headPoints[0]) < 1e-3f));
    }

    [Fact]
    public void The_fingers_are_drawn_as_their_skin_matrices_say_and_as_modelled_at_the_modelled_bends()
    {
        using var game = HeadlessGame.OnFlatGround();
        var view = CrashDummyView.Create("Test dummy")!;
        var skin = view.Owner.Get<SkinnedMeshView>()!;
        var mesh = Packaged.Load<Mesh>(CrashDummyView.MESH_PATH)!;
        var modelled = mesh.GetPositions();
        var weights = mesh.GetBoneWeights();
        var baked = new Mesh();
        // The finger matrices are worked out without any node positions, so they match the drawn
        // figure only while the rig stands at rest.
        view.Pose(CrashDummyRigData.Rest, null);

        // At the bends the hands were modelled with, and no spread, the matrices must move
        // nothing.
        var atModel = CrashDummyView.FingerSkin(CrashDummyHandData.Bake, null);
        Assert.All(atModel, m => Assert.True(Near(Matrix4x4.Identity, m, 1e-4f)));

        // Open hands with the fingers splayed: far from the relaxed bends a new view starts with.
        view.SetFingers(CrashDummyHandData.Open, CrashDummyHandData.Spread, 1000000);
        var open = CrashDummyView.FingerSkin(CrashDummyHandData.Open, CrashDummyHandData.Spread);
        Assert.True(skin.BakeMesh(baked));
        var drawn = baked.GetPositions();
        int moved = 0;
        for (int i = 0; i < modelled.Length; i++)
        {
            var w = weights[i];
            // Each vertex is blended from two bones by weight. Body vertices go through the same
            // matrices, so this also shows that opening the hands leaves the rest of the figure in
            // place.
            var expected =
                w.Weight0 * Vector3.Transform(modelled[i], open[w.Bone0])
                + w.Weight1 * Vector3.Transform(modelled[i], open[w.Bone1]);
            Assert.True(Vector3.Distance(expected, drawn[i]) < 1e-3f, $"vertex {i}");
            if (Vector3.Distance(modelled[i], drawn[i]) > 0.005f)
                moved++;
        }
        // If neither the view nor the matrices moved a finger, the comparison above would still
        // pass. Over 100 vertices shifted by more than 5 mm rule that out.
        Assert.True(moved > 100);
    }

    [Fact]
    public void Three_nodes_on_one_line_give_a_bone_no_turn_rather_than_no_number()
    {
        // With x and z at zero all nodes lie on the vertical axis, so they span no plane and a
        // cross product between them is zero; normalising that would give NaN.
        var line = CrashDummyRigData.Rest.Select(p => new Vector3(0, p.Y, 0)).ToArray();

        var (_, rotation) = CrashDummyView.Frame(line, 0);

        Assert.Equal(Quaternion.Identity, rotation);
    }

    /// <summary>
    /// Compares element by element with an absolute tolerance, so turn and offset entries are held
    /// to the same limit.
    /// </summary>
    private static bool Near(Matrix4x4 a, Matrix4x4 b, float tolerance)
    {
        for (int row = 0; row < 4; row++)
        {
            for (int column = 0; column < 4; column++)
            {
                if (MathF.Abs(a[row, column] - b[row, column]) > tolerance)
                    return false;
            }
        }
        return true;
    }
}
