using System.Numerics;
using Varnok.Forge.Frame;
using Varnok.Forge.Kit;
using Varnok.Host.Maths;

namespace Varnok.Forge.Packs;

/// <summary>The figure on foot: a jointed mannequin that stands at the origin facing +x, and its movements.</summary>
internal static class Walker
{
    private const string SkeletonFile = "character.skeleton";

    /// <summary>The game draws the figure at a fiftieth of its size.</summary>
    private const float UnitsPerMetre = 50;
    private const int KeysPerAnimation = 16;
    private const ushort Hips = 0;

    /// <summary>Each part hangs from its joint: its name, parent, joint, and the centre and radii of its shape.</summary>
    private static readonly Part[] Parts =
    [
        new("Hips", null, new(0, 0.95f, 0), new(0, 0.98f, 0), new(0.11f, 0.12f, 0.17f)),
        new("Chest", Hips, new(0, 1.05f, 0), new(0, 1.28f, 0), new(0.12f, 0.25f, 0.19f)),
        new("Head", 1, new(0, 1.52f, 0), new(0.01f, 1.65f, 0), new(0.1f, 0.13f, 0.085f)),
        .. Limbs("Left", -1, first: 3),
        .. Limbs("Right", 1, first: 8),
    ];

    private sealed record Part(string Name, ushort? Parent, Vector3 Joint, Vector3 Centre, Vector3 Radii);

    /// <summary>Degrees by which one side's limbs swing forwards, and its leg outwards.</summary>
    private readonly record struct Side(
        float Shoulder = 0,
        float Elbow = 8,
        float Hip = 0,
        float Knee = 0,
        float Spread = 0
    );

    /// <summary>The whole body leans forwards and turns left by degrees, and rises by metres.</summary>
    private readonly record struct Pose(Side Left, Side Right, float Lean = 0, float Turn = 0, float Rise = 0);

    public static void AddTo(PackWriter pack)
    {
        var mesh = new MeshBuilder { Material = "tracks/character", Transform = Matrix4x4.CreateScale(UnitsPerMetre) };
        foreach (var (handle, part) in Parts.Index())
        {
            mesh.Bone = (ushort)handle;
            mesh.Ellipsoid(part.Centre, part.Radii, segments: 12);
        }

        var bones = Array.ConvertAll(Parts, part => new Bone(
            part.Name,
            part.Parent,
            (part.Joint - (part.Parent is { } parent ? Parts[parent].Joint : default)) * UnitsPerMetre
        ));
        pack.AddBytes("character.mesh", MeshFileWriter.Write(mesh, SkeletonFile));
        pack.AddBytes(SkeletonFile, SkeletonFileWriter.Write(bones, Animations()));
    }

    private static Part[] Limbs(string side, float z, ushort first) =>
        [
            new(side + "UpperArm", 1, new(0, 1.45f, 0.22f * z), new(0, 1.31f, 0.22f * z), new(0.05f, 0.19f, 0.05f)),
            new(side + "Forearm", first, new(0, 1.16f, 0.22f * z), new(0, 0.99f, 0.22f * z), new(0.04f, 0.21f, 0.04f)),
            new(side + "Thigh", Hips, new(0, 0.92f, 0.09f * z), new(0, 0.71f, 0.09f * z), new(0.08f, 0.27f, 0.08f)),
            new(
                side + "Shin",
                (ushort)(first + 2),
                new(0, 0.5f, 0.09f * z),
                new(0, 0.28f, 0.09f * z),
                new(0.06f, 0.26f, 0.06f)
            ),
            new(
                side + "Foot",
                (ushort)(first + 3),
                new(0, 0.07f, 0.09f * z),
                new(0.05f, 0.04f, 0.09f * z),
                new(0.13f, 0.04f, 0.05f)
            ),
        ];

    private static BoneAnimation[] Animations() =>
        [
            Animate("Idle_sway", 4, t =>
                Alternating(t, phase => new(Shoulder: 2 * Wave(phase))) with
                {
                    Lean = Wave(t),
                }
            ),
            Animate("Walk", 1.2f, t => Alternating(t, phase => Stride(phase, 25))),
            Animate("Run", 1.4f, t =>
                Alternating(t, phase => Stride(phase, 45) with { Elbow = 80 }) with
                {
                    Lean = 10,
                }
            ),
            Animate("Turn", 1, t => Alternating(t, phase => Stride(phase, 8))),
            Animate("Side_step", 1, t => Alternating(t, phase => new(Spread: 14 * MathF.Max(0, Wave(phase))))),
            Animate("Swim_loop", 2, t => Alternating(t, Crawl) with { Lean = 80, Rise = 0.7f }),
            Animate("Spot_swim", 3, t =>
                Alternating(t, phase => Stride(phase, 20) with { Shoulder = 60 + 15 * Wave(phase) }) with
                {
                    Rise = 0.3f,
                }
            ),
            Animate("Driving", 2, t => new(Seated(t), Seated(1 - t), Lean: -12, Turn: 90, Rise: -0.25f)),
        ];

    private static float Wave(float phase) => float.SinPi(2 * phase);

    private static Pose Alternating(float t, Func<float, Side> side) => new(side(t), side(t + 0.5f));

    /// <summary>The arm swings against the leg, and the knee bends while the leg comes forwards.</summary>
    private static Side Stride(float phase, float degrees) =>
        new(
            Shoulder: -degrees * Wave(phase),
            Hip: degrees * Wave(phase),
            Knee: -1.8f * degrees * MathF.Max(0, Wave(phase + 0.25f))
        );

    private static Side Crawl(float phase) => new(Shoulder: -360 * phase, Hip: 12 * Wave(2 * phase));

    /// <summary>The time runs from one lock of the steering wheel to the other.</summary>
    private static Side Seated(float steering) =>
        new(Shoulder: 25 + 30 * steering, Elbow: 40, Hip: 80, Knee: -45, Spread: 6);

    private static BoneAnimation Animate(string name, float seconds, Func<float, Pose> poseAt) =>
        new(
            name,
            seconds,
            Enumerable
                .Range(0, KeysPerAnimation + 1)
                .Select(key => (float)key / KeysPerAnimation)
                .SelectMany(t => Keys(poseAt(t), t * seconds))
        );

    private static BoneKey[] Keys(Pose pose, float seconds) =>
        [
            new(
                Hips,
                seconds,
                Geometry.AngleAxis(pose.Turn, Vector3.UnitY) * Swing(-pose.Lean),
                pose.Rise * UnitsPerMetre * Vector3.UnitY
            ),
            .. Keys(pose.Left, seconds, -1, first: 3),
            .. Keys(pose.Right, seconds, 1, first: 8),
        ];

    private static IEnumerable<BoneKey> Keys(Side side, float seconds, float z, int first)
    {
        var thigh = Geometry.AngleAxis(-z * side.Spread, Vector3.UnitX) * Swing(side.Hip);
        Quaternion[] joints = [Swing(side.Shoulder), Swing(side.Elbow), thigh, Swing(side.Knee)];
        return joints.Select((rotation, joint) => new BoneKey((ushort)(first + joint), seconds, rotation));
    }

    private static Quaternion Swing(float degrees) => Geometry.AngleAxis(degrees, Vector3.UnitZ);
}
