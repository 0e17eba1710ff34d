using System.Globalization;
using System.Numerics;
using System.Text;
using Varnok.Forge.Frame;

namespace Varnok.Forge.Dummy;

/// <summary>
/// The crash-test dummy's soft body, "crashdummy.load": 35 nodes at the standing posture in the game's rig order,
/// each with its own mass (76.1 kg in all), joined in rigid groups (pelvis, chest, head, the two segments of each
/// limb) that meet at shared nodes, so the hips and shoulders turn freely and the elbows and knees hinge. Stiff beams
/// only ever join nodes of one group: a seated pose written into the standing body leaves them at their lengths.
/// Soft, well-damped beams across the waist and neck keep the trunk from folding like a rag. Any thread.
/// </summary>
internal sealed class CrashDummyBody : IRecipe
{
    public const string File = "crashdummy.load";

    private const string Pack = "crashdummy";

    // A segment's beams hold its shape under a hard crash: they neither yield nor break.
    private const float BoneSpring = 600000;
    private const float BoneDamp = 250;
    private const float BoneDeform = 4000000;
    private const float BoneBreak = 40000000;

    // The trunk's soft beams let the spine bend under a crash pulse and come back, N/m and N·s/m.
    private const float TrunkSpring = 25000;
    private const float TrunkDamp = 120;

    /// <summary>
    /// The joints' friction, N·s/m: a damper with no spring across each knee, shoulder and elbow, so that a limb hanging
    /// off a bonnet stops swinging and a dummy nudged ahead stops rocking, while the joint keeps no preferred angle and a
    /// seated pose written into the body holds no strain. The hips have none: damped there, a dummy nudged sideways
    /// rocked over onto its side instead of settling back on both feet.
    /// </summary>
    private const float JointDamp = 150;

    /// <summary>Lighter than the lightest node, kg, so that every node keeps the mass it was given.</summary>
    private const float MinimumNodeMass = 0.5f;

    public void Build(ForgeOutput output) => output.ModPack(Pack).AddText(File, Definition());

    private static string Number(float value) => value.ToString("0.#####", CultureInfo.InvariantCulture);

    internal static string Definition()
    {
        var text = new StringBuilder();
        void Line(string line) => text.Append(line).Append('\n');

        Line("Crash test dummy");
        Line("fileformatversion 3");
        Line("globals");
        Line("0, 0, tracks/trans");
        Line("minimass");
        Line(Number(MinimumNodeMass));
        Line("set_node_defaults -1, 0.8, 1, 1");
        Line("nodes");
        for (int i = 0; i < DummyRig.Count; i++)
        {
            // The rig faces +z in render space; the file is in simulation space, mirrored in z.
            var p = DummyRig.Rest[i];
            Line($"{i}, {Number(p.X)}, {Number(p.Y)}, {Number(-p.Z)}, l, {Number(DummyRig.Mass[i])}");
        }

        Line(
            $"set_beam_defaults {Number(BoneSpring)}, {Number(BoneDamp)}, {Number(BoneDeform)}, {Number(BoneBreak)}, 0.04, tracks/beam, 0"
        );
        Line("beams");
        foreach (var (a, b) in GroupBeams())
            Line($"{a}, {b}");
        Line(
            $"set_beam_defaults {Number(TrunkSpring)}, {Number(TrunkDamp)}, {Number(BoneDeform)}, {Number(BoneBreak)}, 0.04, tracks/beam, 0"
        );
        foreach (var (a, b) in DummyRig.TrunkLinks)
            Line($"{a}, {b}");
        Line(
            $"set_beam_defaults 0, {Number(JointDamp)}, {Number(BoneDeform)}, {Number(BoneBreak)}, 0.04, tracks/beam, 0"
        );
        foreach (var (a, b) in DummyRig.JointDampers)
            Line($"{a}, {b}");

        // Facing forward from the pelvis's front, with its right hip for the roll.
        Line("cameras");
        Line("2, 3, 1");
        Line("submesh");
        Line("texcoords");
        foreach (int id in DummyRig.Shells.SelectMany(shell => shell).Concat(LimbCorners()).Distinct().Order())
            Line($"{id}, 0, 0");
        Line("cab");
        foreach (var (a, b, c) in ShellFaces())
            Line($"{a}, {b}, {c}, c");
        foreach (var (a, b, c) in DummyRig.LimbFaces)
            Line($"{a}, {b}, {c}, c");
        Line("end");
        return text.ToString();
    }

    private static IEnumerable<int> LimbCorners() =>
        DummyRig.LimbFaces.SelectMany(face => (int[])[face.Item1, face.Item2, face.Item3]);

    /// <summary>Every pair of nodes within one rigid group, once.</summary>
    internal static IEnumerable<(int, int)> GroupBeams()
    {
        var seen = new HashSet<(int, int)>();
        foreach (var group in DummyRig.Groups)
        {
            for (int i = 0; i < group.Length; i++)
            {
                for (int j = i + 1; j < group.Length; j++)
                {
                    var pair = (Math.Min(group[i], group[j]), Math.Max(group[i], group[j]));
                    if (seen.Add(pair))
                        yield return pair;
                }
            }
        }
    }

    /// <summary>
    /// The collision faces of the pelvis, chest and head: each an eight-sided shell around a top, a bottom and a ring
    /// of four nodes, wound to face out of its own shell.
    /// </summary>
    private static IEnumerable<(int, int, int)> ShellFaces()
    {
        foreach (var shell in DummyRig.Shells)
        {
            int top = shell[0];
            int bottom = shell[1];
            var centre = Vector3.Zero;
            foreach (int node in shell)
                centre += DummyRig.Rest[node] / shell.Length;
            for (int k = 0; k < 4; k++)
            {
                int a = shell[2 + k];
                int b = shell[2 + (k + 1) % 4];
                yield return Outward(top, a, b, centre);
                yield return Outward(bottom, b, a, centre);
            }
        }
    }

    private static (int, int, int) Outward(int a, int b, int c, Vector3 centre)
    {
        var (pa, pb, pc) = (Sim(a), Sim(b), Sim(c));
        var normal = Vector3.Cross(pb - pa, pc - pa);
        return Vector3.Dot(normal, pa - Sim(centre)) > 0 ? (a, b, c) : (a, c, b);
    }

    private static Vector3 Sim(int node) => Sim(DummyRig.Rest[node]);

    private static Vector3 Sim(Vector3 render) => render with { Z = -render.Z };
}
