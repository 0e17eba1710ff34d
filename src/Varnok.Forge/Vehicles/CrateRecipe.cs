/*
 * Builds the whole crate from a few constants and hands it to the output as two materials, a mesh
 * and a text definition. The simulated shape and the visible one are made separately: Definition
 * writes nodes, beams and collision triangles from a numbered lattice, while CrateMesh lays out
 * boxes. They line up because both fill the same cube, from the origin to Size on each axis. Id
 * and Point convert between lattice positions and node numbers, and every section of the
 * definition relies on that one numbering. There is no mutable state, so Build depends on nothing
 * but its argument.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Varnok.Forge.Frame;
using Varnok.Forge.Kit;
using Varnok.Host.Assets;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles;

/// <summary>
/// The soft-body crate that maps set out for cars to hit: a one-metre box of boards on a frame, a lattice of 27 nodes
/// that dents and splits, collision faces all round and no engine. Any thread.
/// </summary>
internal sealed class CrateRecipe : IRecipe
{
    public const string File = "crashtest_crate.load";

    private const string Pack = "crashtest_crate";
    /// <summary>
    /// Used both to store the mesh and in the flexbodies line of the definition, so the two always
    /// agree.
    /// </summary>
    private const string Mesh = "crashtest_crate.mesh";
    private const string Boards = "crate_boards";
    private const string Frame = "crate_frame";

    /// <summary>Edge of the crate, and the step between nodes along it.</summary>
    private const float Size = 1;

    /// <summary>
    /// Small cubes along an edge, so there are Steps + 1 = 3 nodes per edge and 27 in all.
    /// </summary>
    private const int Steps = 2;
    private const float Mass = 60;

    /// <summary>Nodes this close are joined: edges, face diagonals and the diagonals through each small cube.</summary>
    private const float Reach = 1.75f * Size / Steps;

    public void Build(ForgeOutput output)
    {
        var pack = output.ModPack(Pack);
        pack.AddMaterial(Boards, MaterialRecord.Lit(Color.FromHex(0xA9824F), smoothness: 0.18f));
        pack.AddMaterial(Frame, MaterialRecord.Lit(Color.FromHex(0x6E4E2C), smoothness: 0.22f));
        pack.AddMesh(Mesh, CrateMesh());
        pack.AddText(File, Definition());
    }

    /// <summary>Node number of the lattice point (i, j, k), x fastest.</summary>
    private static int Id(int i, int j, int k) => i + (Steps + 1) * (j + (Steps + 1) * k);

    /// <summary>
    /// One corner sits at the origin and no coordinate is negative; with two steps the values are
    /// 0, 0.5 and 1.
    /// </summary>
    private static Vector3 At(int i, int j, int k) => new Vector3(i, j, k) * (Size / Steps);

    /// <summary>
    /// The invariant culture matters because commas separate the fields: a decimal comma would turn
    /// 0.5 into two of them.
    /// </summary>
    private static string Number(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Definition()
    {
        var text = new StringBuilder();
        void Line(string line) => text.Append(line).Append('\n');
        int n = Steps + 1;
        int last = n * n * n - 1;

        Line("Crash test crate");
        Line("fileformatversion 3");
        Line("enable_advanced_deformation");
        Line("globals");
        Line($"{Number(Mass)}, 0, tracks/trans");
        Line("minimass");
        Line("1");
        Line("set_node_defaults -1, 0.7, 1, 1");
        Line("nodes");
        // Nesting k, j, i from the outside in matches Id, so node numbers come out as 0 to 26 in
        // order, without gaps.
        for (int k = 0; k < n; k++)
        {
            for (int j = 0; j < n; j++)
            {
                for (int i = 0; i < n; i++)
                {
                    var p = At(i, j, k);
                    Line($"{Id(i, j, k)}, {Number(p.X)}, {Number(p.Y)}, {Number(p.Z)}");
                }
            }
        }

        // Boards give way at a few kilonewtons and split at ten times that, so a car at speed smashes the crate.
        Line("set_beam_defaults 350000, 60, 6000, 60000, 0.05, tracks/beam, 0");
        Line("beams");
        for (int a = 0; a <= last; a++)
        {
            // Starting at a + 1 lists each pair once and never joins a node to itself.
            for (int b = a + 1; b <= last; b++)
            {
                // Neighbours lie 0.5 apart, face diagonals 0.707 and cube diagonals 0.866, all
                // within the reach of 0.875. The next distance, 1.0, is left out, so no beam skips
                // over a node.
                if (Vector3.Distance(Point(a), Point(b)) <= Reach)
                    Line($"{a}, {b}");
            }
        }

        Line("cameras");
        Line($"{Id(0, 0, 0)}, {Id(Steps, 0, 0)}, {Id(0, 0, Steps)}");
        Line("submesh");
        Line("texcoords");
        // The cab triangles touch surface nodes only, so these entries cover every corner they
        // use. Node 13, the centre, is the one omitted.
        foreach (int id in Enumerable.Range(0, last + 1).Where(IsOnSurface))
            Line($"{id}, 0, 0");
        Line("cab");
        foreach (var (a, b, c) in Faces())
            Line($"{a}, {b}, {c}, c");
        Line("flexbodies");
        // The reference nodes are the origin corner and its neighbours along X and Z. The mesh is
        // built from that same corner, so its offset and rotation stay zero.
        Line($"{Id(0, 0, 0)}, {Id(Steps, 0, 0)}, {Id(0, 0, Steps)}, 0, 0, 0, 0, 0, 0, {Mesh}");
        Line($"forset 0-{last}");
        Line("end");
        return text.ToString();
    }

    /// <summary>
    /// Inverse of Id, followed by At: node 14 gives i = 2, j = 1, k = 1, hence (1, 0.5, 0.5).
    /// </summary>
    private static Vector3 Point(int id)
    {
        int n = Steps + 1;
        return At(id % n, id / n % n, id / (n * n));
    }

    private static bool IsOnSurface(int id)
    {
        // Dividing by the step recovers the lattice indices. The exact comparison below works
        // because a step of 0.5 has no rounding error.
        var p = Point(id) / (Size / Steps);
        return p.X is 0 or Steps || p.Y is 0 or Steps || p.Z is 0 or Steps;
    }

    /// <summary>Two triangles for every square of the six faces, wound so that each faces out of the crate.</summary>
    private static IEnumerable<(int, int, int)> Faces()
    {
        var centre = new Vector3(Size / 2);
        for (int axis = 0; axis < 3; axis++)
        {
            foreach (int level in (int[])[0, Steps])
            {
                for (int u = 0; u < Steps; u++)
                {
                    for (int v = 0; v < Steps; v++)
                    {
                        int[] corners =
                        [
                            OnFace(axis, level, u, v),
                            OnFace(axis, level, u + 1, v),
                            OnFace(axis, level, u + 1, v + 1),
                            OnFace(axis, level, u, v + 1),
                        ];
                        var (a, b, c, d) = (corners[0], corners[1], corners[2], corners[3]);
                        var normal = Vector3.Cross(Point(b) - Point(a), Point(c) - Point(a));
                        // Corner a lies on the face, half an edge from the centre along the
                        // normal, so the dot product is never zero. For the first square at x = 0,
                        // corners 0, 3, 12, 9 give a normal towards +X, which is inwards, so the
                        // triangles become (0, 12, 3) and (0, 9, 12).
                        bool outwards = Vector3.Dot(normal, Point(a) - centre) > 0;
                        yield return outwards ? (a, b, c) : (a, c, b);
                        yield return outwards ? (a, c, d) : (a, d, c);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Here u and v run along the two axes other than the fixed one, which is why the winding
    /// differs between axes and has to be tested.
    /// </summary>
    private static int OnFace(int axis, int level, int u, int v) =>
        axis switch
        {
            0 => Id(level, u, v),
            1 => Id(u, level, v),
            _ => Id(u, v, level),
        };

    /// <summary>Boards on every face, inset within a frame of square battens along the twelve edges.</summary>
    private static MeshBuilder CrateMesh()
    {
        const float Batten = 0.09f;
        const float Board = 0.05f;
        var mesh = new MeshBuilder();
        var centre = new Vector3(Size / 2);
        // Leaves the board surface 0.05 inside the crate's outer faces, so the battens stand proud
        // of it.
        mesh.Use(Boards).Box(centre, new Vector3(Size - 2 * Board));
        for (int axis = 0; axis < 3; axis++)
        {
            // Half a batten in from each side, at 0.045 and 0.955, keeps the outer faces of the
            // battens flush with the lattice.
            foreach (float a in (float[])[Batten / 2, Size - Batten / 2])
            {
                foreach (float b in (float[])[Batten / 2, Size - Batten / 2])
                {
                    // Starts as a small cube in the middle, then is stretched along one axis and
                    // moved to an edge on the other two.
                    var size = new Vector3(Batten);
                    var at = new Vector3(Size / 2);
                    (size, at) = axis switch
                    {
                        0 => (size with { X = Size }, at with { Y = a, Z = b }),
                        1 => (size with { Y = Size }, at with { X = a, Z = b }),
                        _ => (size with { Z = Size }, at with { X = a, Y = b }),
                    };
                    mesh.Use(Frame).Box(at, size);
                }
            }
        }
        foreach (float across in (float[])[0.3f, 0.7f])
        {
            foreach (int side in (int[])[-1, 1])
            {
                // Gives 0.05 or 0.95, the plane of the board surface, so each upright is half sunk
                // into the boards and stays behind the frame. Only the four side faces get
                // uprights, cut to 0.82 to fit between the battens.
                float face = Size / 2 + side * (Size / 2 - Board);
                mesh.Use(Frame).Box(new Vector3(across, Size / 2, face), new Vector3(0.06f, Size - 2 * Batten, Board));
                mesh.Use(Frame).Box(new Vector3(face, Size / 2, across), new Vector3(Board, Size - 2 * Batten, 0.06f));
            }
        }
        return mesh;
    }
}
