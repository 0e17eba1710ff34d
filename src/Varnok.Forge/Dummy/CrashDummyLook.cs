using System.Numerics;
using Varnok.Forge.Frame;
using Varnok.Forge.Kit;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Forge.Dummy;

/// <summary>
/// The crash-test dummy as it is drawn: a skinned figure of 1.785 m in the rig's standing pose, facing +z, made of
/// rigid yellow segments that meet at black joints, with hinge bolts at the elbows and knees, quartered target discs
/// on the head, shoulders and knees, black boots and dark gloved hands whose fingers are modelled curled as the rig
/// expects. Every part rides one bone; the mesh carries the 45 bind poses of the rig (15 body bones, 30 finger
/// joints). One material, coloured by its vertices. Any thread.
/// </summary>
internal sealed class CrashDummyLook : IRecipe
{
    public const string MeshPath = "CrashDummy/CrashDummyMesh";
    public const string MaterialPath = "CrashDummy/CrashDummyMat";

    private const int BodyBones = 15;

    // The body bones, in the rig's order.
    private const int Pelvis = 0;
    private const int Chest = 1;
    private const int Head = 2;
    private static readonly int[] UpperArm = [3, 7];
    private static readonly int[] ForeArm = [4, 8];
    private static readonly int[] Thigh = [5, 9];
    private static readonly int[] Shin = [6, 10];
    private static readonly int[] Hand = [11, 13];
    private static readonly int[] Foot = [12, 14];

    private static readonly Color32 Yellow = new(236, 188, 18);
    private static readonly Color32 Black = new(24, 24, 26);
    private static readonly Color32 Glove = new(52, 52, 56);
    private static readonly Color32 Steel = new(150, 152, 158);

    public void Build(ForgeOutput output)
    {
        var mesh = Figure();
        output.WriteMesh(MeshPath, mesh);
        var material = MaterialRecord.Lit(Color.FromHex(0xFFFFFF), smoothness: 0.55f).With(ShaderProps.Metallic, 0f);
        material.Shader = "Qor/CrashDummy";
        output.WriteMaterial(MaterialPath, material);
    }

    /// <summary>The whole figure, skinned: each vertex follows the one bone its part was built on.</summary>
    internal static Mesh Figure()
    {
        var b = new MeshBuilder().Use("dummy");
        Trunk(b);
        HeadAndNeck(b);
        for (int s = 0; s < 2; s++)
        {
            Arm(b, s);
            Leg(b, s);
            Fingers(b, s);
        }

        var mesh = b.ToMesh("CrashDummyMesh");
        mesh.SetBoneWeights([.. b.Vertices.Select(vertex => BoneWeights.Rigid(vertex.Bone))]);
        mesh.BindPoses = BindPoses();
        return mesh;
    }

    private static Vector3 Node(int i) => DummyRig.Rest[i];

    private static Vector3 Mid(int a, int b) => (Node(a) + Node(b)) / 2;

    private static void On(MeshBuilder b, int bone, Color32 color)
    {
        b.Bone = (ushort)bone;
        b.Color = color;
    }

    /// <summary>A rounded limb segment from a to b: a tapered cylinder closed by spheres.</summary>
    private static void Segment(MeshBuilder b, Vector3 a, Vector3 c, float ra, float rc)
    {
        b.Cylinder(a, c, ra, segments: 18, endRadius: rc);
        b.Ellipsoid(a, new Vector3(ra), segments: 14);
        b.Ellipsoid(c, new Vector3(rc), segments: 14);
    }

    private static void Trunk(MeshBuilder b)
    {
        On(b, Pelvis, Yellow);
        b.RoundedBox(new Vector3(0, 0.925f, 0.012f), new Vector3(0.33f, 0.2f, 0.24f), 0.07f, 4);
        On(b, Pelvis, Black);
        // The lumbar joint: a black rubber waist between pelvis and chest.
        b.Cylinder(new Vector3(0, 1.0f, 0), new Vector3(0, 1.1f, 0), 0.125f, segments: 24, endRadius: 0.13f);
        foreach (int hip in (int[])[0, 1])
            b.Ellipsoid(Node(hip), new Vector3(0.07f), segments: 14);

        On(b, Chest, Yellow);
        b.Ellipsoid(new Vector3(0, 1.28f, 0.0f), new Vector3(0.175f, 0.19f, 0.125f), segments: 24);
        b.RoundedBox(new Vector3(0, 1.17f, 0.005f), new Vector3(0.29f, 0.14f, 0.22f), 0.06f, 4);
        // The ribs' plate seams, in black, across the chest's front.
        On(b, Chest, Black);
        foreach (float y in (float[])[1.2f, 1.3f])
            b.Within(Matrix4x4.CreateScale(1.01f, 1, 1.02f), () => Band(b, y));
        foreach (int shoulder in (int[])[7, 8])
            b.Ellipsoid(Node(shoulder), new Vector3(0.052f), segments: 14);
        b.Cylinder(new Vector3(0, 1.45f, -0.035f), new Vector3(0, 1.565f, -0.03f), 0.042f, segments: 16);
        for (int s = 0; s < 2; s++)
        {
            float side = s == 0 ? 1 : -1;
            var at = Node(7 + s) + new Vector3(side * 0.051f, 0, 0);
            Target(b, Chest, at, new Vector3(side, 0, 0), 0.032f);
        }
    }

    /// <summary>A thin black ring round the chest at height y, where two plates meet.</summary>
    private static void Band(MeshBuilder b, float y)
    {
        float rx = 0.175f * MathF.Sqrt(MathF.Max(0, 1 - MathF.Pow((y - 1.28f) / 0.19f, 2)));
        float rz = 0.125f * rx / 0.175f;
        b.Within(Matrix4x4.CreateScale(rx / 0.1f, 1, rz / 0.1f), () =>
            b.Cylinder(new Vector3(0, y - 0.004f, 0), new Vector3(0, y + 0.004f, 0), 0.1f, segments: 28)
        );
    }

    private static void HeadAndNeck(MeshBuilder b)
    {
        On(b, Head, Yellow);
        b.Ellipsoid(new Vector3(0, 1.69f, -0.005f), new Vector3(0.083f, 0.1f, 0.098f), segments: 24);
        b.Ellipsoid(new Vector3(0, 1.625f, 0.035f), new Vector3(0.062f, 0.05f, 0.06f), segments: 18);
        b.Ellipsoid(new Vector3(0, 1.675f, 0.094f), new Vector3(0.013f, 0.022f, 0.014f), segments: 10);
        // A visor-less face: two dark eye hollows under the brow.
        On(b, Head, Black);
        foreach (float x in (float[])[-0.03f, 0.03f])
            b.Ellipsoid(new Vector3(x, 1.7f, 0.083f), new Vector3(0.016f, 0.009f, 0.008f), segments: 10);
        for (int s = 0; s < 2; s++)
        {
            float side = s == 0 ? 1 : -1;
            Target(b, Head, new Vector3(side * 0.083f, 1.69f, -0.005f), new Vector3(side, 0, 0), 0.042f);
        }
        Target(b, Head, new Vector3(0, 1.79f, -0.01f), Vector3.UnitY, 0.03f);
    }

    private static void Arm(MeshBuilder b, int s)
    {
        float side = s == 0 ? 1 : -1;
        var shoulder = Node(7 + s);
        var elbow = Mid(17 + 4 * s, 18 + 4 * s);
        Vector3 wrist = s == 0 ? new(0.2712f, 0.8855f, 0.0094f) : new(-0.2713f, 0.8855f, 0.0077f);

        On(b, UpperArm[s], Yellow);
        Segment(b, shoulder + new Vector3(0, -0.05f, 0), elbow + new Vector3(0, 0.05f, 0), 0.048f, 0.043f);
        On(b, UpperArm[s], Black);
        b.Ellipsoid(elbow, new Vector3(0.046f), segments: 14);
        Hinge(b, UpperArm[s], elbow, new Vector3(side, 0, 0), 0.05f);

        On(b, ForeArm[s], Yellow);
        Segment(b, elbow + new Vector3(0, -0.04f, 0), wrist + new Vector3(0, 0.03f, 0), 0.041f, 0.033f);
        On(b, ForeArm[s], Black);
        b.Cylinder(wrist + new Vector3(0, 0.035f, 0), wrist + new Vector3(0, 0.0f, 0), 0.035f, segments: 14);

        // The palm, gloved, lying in the plane of the fingers with its thickness across.
        On(b, Hand[s], Glove);
        var knuckles = (DummyRig.FingerHead[15 * s + 3] + DummyRig.FingerHead[15 * s + 12]) / 2;
        var palm = (wrist + knuckles) / 2;
        b.Ellipsoid(palm, new Vector3(0.019f, 0.056f, 0.044f), segments: 16);
    }

    private static void Leg(MeshBuilder b, int s)
    {
        float side = s == 0 ? 1 : -1;
        var hip = Node(s);
        var knee = Mid(25 + 5 * s, 26 + 5 * s);
        Vector3 ankle = s == 0 ? new(0.1446f, 0.1227f, -0.0268f) : new(-0.1441f, 0.1227f, -0.027f);

        On(b, Thigh[s], Yellow);
        Segment(b, hip + new Vector3(0, -0.05f, 0), knee + new Vector3(0, 0.06f, 0), 0.078f, 0.06f);
        On(b, Thigh[s], Black);
        b.Ellipsoid(knee, new Vector3(0.06f), segments: 16);
        Hinge(b, Thigh[s], knee, new Vector3(side, 0, 0), 0.062f);
        Target(b, Thigh[s], knee + new Vector3(0, 0, 0.059f), Vector3.UnitZ, 0.03f);

        On(b, Shin[s], Yellow);
        Segment(b, knee + new Vector3(0, -0.05f, 0), ankle + new Vector3(0, 0.045f, 0), 0.054f, 0.04f);
        On(b, Shin[s], Black);
        b.Ellipsoid(ankle, new Vector3(0.043f), segments: 12);

        // A black boot from heel to toe.
        On(b, Foot[s], Black);
        var heel = Node(28 + 5 * s);
        var toe = Node(29 + 5 * s);
        var centre = (heel + toe) / 2 + new Vector3(0, 0.032f, 0);
        b.RoundedBox(centre, new Vector3(0.096f, 0.075f, Vector3.Distance(heel, toe) + 0.05f), 0.03f, 3);
    }

    /// <summary>The fingers, curled as modelled: a capsule along each bone, on its own joint.</summary>
    private static void Fingers(MeshBuilder b, int s)
    {
        float[] radius = [0.0115f, 0.0098f, 0.0102f, 0.0096f, 0.0086f];
        for (int k = 0; k < 15; k++)
        {
            int i = 15 * s + k;
            int finger = k / 3;
            bool tip = k % 3 == 2;
            var from = DummyRig.FingerHead[i];
            var to = tip ? from + DummyRig.FingerDir[i] * (finger == 0 ? 0.026f : 0.021f) : DummyRig.FingerHead[i + 1];
            float r = radius[finger] * (1 - 0.08f * (k % 3));
            On(b, BodyBones + i, Glove);
            Segment(b, from, to, r, tip ? r * 0.85f : r * 0.95f);
        }
    }

    /// <summary>A black hinge bolt on the outside of a joint, with a steel cap.</summary>
    private static void Hinge(MeshBuilder b, int bone, Vector3 joint, Vector3 outward, float reach)
    {
        On(b, bone, Black);
        b.Cylinder(joint, joint + outward * reach, 0.03f, segments: 16);
        On(b, bone, Steel);
        b.Cylinder(joint + outward * reach, joint + outward * (reach + 0.006f), 0.013f, segments: 12);
        Target(b, bone, joint + outward * (reach + 0.0005f), outward, 0.026f);
    }

    /// <summary>A disc in four quarters, black and yellow by turns, standing a hair off the surface it faces out of.</summary>
    private static void Target(MeshBuilder b, int bone, Vector3 centre, Vector3 normal, float radius)
    {
        const int PerQuarter = 6;
        var n = Vector3.Normalize(normal);
        var a = Vector3.Normalize(Vector3.Cross(MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ, n));
        var c = Vector3.Cross(n, a);
        var at = centre + n * 0.0015f;
        for (int quarter = 0; quarter < 4; quarter++)
        {
            On(b, bone, quarter % 2 == 0 ? Black : Yellow);
            var corners = new List<Vector3> { at };
            for (int k = 0; k <= PerQuarter; k++)
            {
                float angle = (quarter + (float)k / PerQuarter) * MathF.PI / 2;
                corners.Add(at + radius * (MathF.Cos(angle) * a + MathF.Sin(angle) * c));
            }
            b.Polygon(corners);
        }
        // A thin black rim round the disc, just behind it.
        On(b, bone, Black);
        b.Within(at - n * 0.003f, Geometry.FromTo(Vector3.UnitY, n), () =>
            b.Cylinder(Vector3.Zero, new Vector3(0, 0.0026f, 0), radius * 1.12f, segments: 24)
        );
    }

    /// <summary>The inverse of each bone's rest frame: body bones from their three nodes, then the finger joints.</summary>
    internal static Matrix4x4[] BindPoses()
    {
        var poses = new Matrix4x4[BodyBones + 30];
        for (int bone = 0; bone < BodyBones; bone++)
        {
            var p0 = Node(DummyRig.BoneNodes[3 * bone]);
            var x = Node(DummyRig.BoneNodes[3 * bone + 1]) - p0;
            var n = Vector3.Cross(x, Node(DummyRig.BoneNodes[3 * bone + 2]) - p0);
            poses[bone] = Inverse(p0, n, Vector3.Cross(Vector3.Normalize(n), Vector3.Normalize(x)));
        }
        for (int i = 0; i < 30; i++)
        {
            var dir = DummyRig.FingerDir[i];
            poses[BodyBones + i] = Inverse(DummyRig.FingerHead[i], dir, Vector3.Cross(dir, DummyRig.FingerFlex[i]));
        }
        return poses;
    }

    /// <summary>The inverse of the frame at p that looks along f with up toward u.</summary>
    private static Matrix4x4 Inverse(Vector3 p, Vector3 f, Vector3 u)
    {
        var z = Vector3.Normalize(f);
        var y = Vector3.Normalize(u - z * Vector3.Dot(u, z));
        var x = Vector3.Cross(y, z);
        var frame = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, p.X, p.Y, p.Z, 1);
        Matrix4x4.Invert(frame, out var inverse);
        return inverse;
    }
}
