using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Lab.Shots;

/// <summary>
/// The test card's skinned figure: a post of two segments on two bones, its upper segment bent a quarter turn at the
/// elbow toward +x, so that its pixels show whether the mesh was posed or drawn as modelled. Main thread.
/// </summary>
internal static class TestCardFigure
{
    public const float SegmentLength = 1;
    public const float Thickness = 0.4f;

    public static readonly Color Orange = new(1, 0.45f, 0.05f);

    /// <summary>Builds the figure with its foot at a point, and gives its renderer.</summary>
    public static SkinnedMeshView Build(SceneObject parent, Vector3 foot)
    {
        var root = new SceneObject("Figure", parent) { LocalPosition = foot };
        var lower = new SceneObject("Lower", root);
        var upper = new SceneObject("Upper", lower) { LocalPosition = Vector3.UnitY * SegmentLength };
        upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);

        var view = root.Add<SkinnedMeshView>();
        view.SharedMesh = Mesh();
        view.Materials = [Material.Lit(Orange, smoothness: 0.2f)];
        view.RootBone = lower;
        view.LocalBounds = new Bounds(Vector3.UnitY * SegmentLength, new Vector3(2 * SegmentLength));
        view.Bones = [lower, upper];
        return view;
    }

    /// <summary>
    /// Two capped cylinders stacked along y. The lower follows bone 0; the upper follows bone 1, but for its bottom
    /// ring, which is shared half and half, so that the elbow bends smoothly.
    /// </summary>
    private static Mesh Mesh()
    {
        var segment = Shapes.Cylinder();
        var rest = segment.GetPositions();
        var normals = segment.GetNormals();
        var indices = segment.Indices(0);

        var positions = new List<Vector3>();
        var weights = new List<BoneWeights>();
        for (int bone = 0; bone < 2; bone++)
        {
            foreach (var point in rest)
            {
                positions.Add(
                    point * new Vector3(Thickness, SegmentLength, Thickness)
                        + Vector3.UnitY * (bone + 0.5f) * SegmentLength
                );
                weights.Add(
                    bone == 0 ? BoneWeights.Rigid(0)
                    : point.Y < 0 ? new(0, 1, 0.5f, 0.5f)
                    : BoneWeights.Rigid(1)
                );
            }
        }

        var mesh = new Mesh("Figure");
        mesh.SetPositions(positions.ToArray());
        mesh.SetNormals([.. normals, .. normals]);
        mesh.SetIndices(0, [.. indices, .. indices.ToArray().Select(index => index + rest.Length)]);
        mesh.SetBoneWeights(weights.ToArray());
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -SegmentLength, 0)];
        return mesh;
    }
}
