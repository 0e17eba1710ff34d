using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;

namespace Varnok.Forge.Maps.Scenarios;

/// <summary>The pieces that scenario scenes add to a map: arches, beacons, crate stacks, arena walls and a target board. Any thread.</summary>
internal static class ScenarioShapes
{
    public const float CrateSide = 1;
    public const float CrateMass = 35;
    private const float CrateGap = 0.01f;
    private const float ArchHeight = 6;

    public static MeshBuilder CrateMesh => new MeshBuilder().Block(new(-CrateSide / 2), new(CrateSide / 2), "crate");

    /// <summary>Two posts and a banner across a way, in its own frame: x across, z along.</summary>
    public static MeshBuilder Arch(float span, bool finish)
    {
        var arch = new MeshBuilder();
        foreach (float x in (float[])[-span / 2, span / 2])
        {
            arch.Block(new(x - 0.4f, 0, -0.4f), new(x + 0.4f, ArchHeight, 0.4f), "steel_yellow");
            arch.Block(new(x - 0.8f, 0, -0.8f), new(x + 0.8f, 0.5f, 0.8f), "wall");
        }
        arch.Block(new(-span / 2 - 0.4f, ArchHeight, -0.5f), new(span / 2 + 0.4f, ArchHeight + 1.4f, 0.5f), normal =>
            MathF.Abs(normal.Z) > 0.5f ? (finish ? "checker" : "hazard") : "steel_yellow"
        );
        return arch;
    }

    /// <summary>A tall striped pole with a glowing disc on top, and a ring on the ground of the touch radius.</summary>
    public static MeshBuilder Beacon(float radius)
    {
        var beacon = new MeshBuilder();
        for (int i = 0; i < 6; i++)
            beacon
                .Use(i % 2 == 0 ? "steel_red" : "paint_white")
                .Cylinder(new(0, i * 1.2f, 0), new(0, (i + 1) * 1.2f, 0), 0.18f, segments: 12);
        beacon.Use("paint_yellow").Cylinder(new(0, 7.2f, -0.1f), new(0, 7.2f, 0.1f), 0.9f, segments: 24);
        beacon.Use("paint_yellow").Cylinder(new(-0.1f, 7.2f, 0), new(0.1f, 7.2f, 0), 0.9f, segments: 24);
        const int Dashes = 24;
        for (int i = 0; i < Dashes; i += 2)
        {
            float a0 = 2 * MathF.PI * i / Dashes;
            float a1 = 2 * MathF.PI * (i + 1) / Dashes;
            Vector3 At(float a, float r) => new(r * MathF.Cos(a), 0.04f, r * MathF.Sin(a));
            beacon
                .Use("paint_yellow")
                .Face(
                    Vector3.UnitY,
                    At(a0, radius - 0.25f),
                    At(a1, radius - 0.25f),
                    At(a1, radius + 0.25f),
                    At(a0, radius + 0.25f)
                );
        }
        return beacon;
    }

    /// <summary>Crate places of a stack centred on <paramref name="foot"/>, its rows running north to south.</summary>
    public static IEnumerable<Vector3> Stack(Vector3 foot, int wide, int high, bool pyramid)
    {
        for (int row = 0; row < high; row++)
        {
            int count = pyramid ? wide - row : wide;
            float start = foot.Z + (pyramid ? row * CrateSide / 2 : 0) - (wide - 1) * (CrateSide + CrateGap) / 2;
            for (int i = 0; i < count; i++)
            {
                float y = foot.Y + row * (CrateSide + CrateGap) + CrateSide / 2 + CrateGap;
                yield return new Vector3(foot.X, y, start + i * (CrateSide + CrateGap));
            }
        }
    }

    /// <summary>A closed ring of concrete blocks round an arena, its faces turned inwards and outwards alike.</summary>
    public static MeshBuilder ArenaWall(float width, float length, float height)
    {
        var wall = new MeshBuilder();
        const float Thick = 1;
        float x = width / 2,
            z = length / 2;
        wall.Block(new(-x - Thick, 0, -z - Thick), new(x + Thick, height, -z), normal => Face(normal));
        wall.Block(new(-x - Thick, 0, z), new(x + Thick, height, z + Thick), normal => Face(normal));
        wall.Block(new(-x - Thick, 0, -z), new(-x, height, z), normal => Face(normal));
        wall.Block(new(x, 0, -z), new(x + Thick, height, z), normal => Face(normal));
        return wall;

        static string Face(Vector3 normal) => normal.Y > 0.5f ? "hazard" : "wall";
    }

    /// <summary>Tyre stacks: rubber cylinders round a post, for the corners and the middle of an arena.</summary>
    public static MeshBuilder TyreStack(int high)
    {
        var stack = new MeshBuilder().Use("rubber");
        for (int i = 0; i < high; i++)
            stack.Cylinder(new(0, i * 0.32f, 0), new(0, (i + 1) * 0.32f - 0.02f, 0), 0.42f, segments: 16);
        return stack;
    }

    /// <summary>
    /// Painted rings of a target board on a concrete pad, outermost first, alternating white and yellow, a red bull.
    /// The paint is worn through in places, where the pad shows, as it would on a board that cars land on.
    /// </summary>
    public static MeshBuilder Board(IReadOnlyList<float> rings)
    {
        const int Segments = 64;
        const float PadMargin = 1.5f;
        const float PadLift = 0.015f;
        var board = new MeshBuilder();
        Annulus("concrete", 0, rings[^1] + PadMargin, PadLift);
        for (int ring = rings.Count - 1; ring >= 0; ring--)
        {
            string paint =
                ring == 0 ? "steel_red"
                : ring % 2 == 0 ? "paint_white"
                : "paint_yellow";
            Annulus(paint, ring == 0 ? 0 : rings[ring - 1], rings[ring], 0.03f + 0.002f * (rings.Count - ring));
        }
        return board;

        void Annulus(string material, float inner, float outer, float lift)
        {
            for (int i = 0; i < Segments; i++)
            {
                float a0 = 2 * MathF.PI * i / Segments;
                float a1 = 2 * MathF.PI * (i + 1) / Segments;
                Vector3 At(float a, float r) => new(r * MathF.Cos(a), lift, r * MathF.Sin(a));
                if (inner <= 0)
                    board.Use(material).Face(Vector3.UnitY, Vector3.UnitY * lift, At(a1, outer), At(a0, outer));
                else
                    board.Use(material).Face(Vector3.UnitY, At(a0, inner), At(a1, inner), At(a1, outer), At(a0, outer));
            }
        }
    }
}
