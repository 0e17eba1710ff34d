/*
 * Builds a concrete lane with four moving machines along it, and a yard of stacked crates.
 * BuildMachineAlley lays the pad and paint, then places each machine at the lane's start plus its
 * distance in AlleyMachines. Pendulum, Rotor and Press get the sheet, place and timing as
 * arguments and use no instance state, while BuildSlider and BuildCrateYard write to m_sheet. A
 * machine is posed at the origin of its moving part, and then gets a mesh and a shape, both laid
 * out about that origin. Mesh and shape are given separately, so a change of size must reach both.
 */
using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Maps.Map5;

// Machine alley, a lane past a pendulum, a rotor, a press and a slider, and the crate yard beside it.
internal sealed partial class CrashGround
{
    /// <summary>
    /// The alley starts here and runs east with AlleySouth as its middle line, so its pad covers
    /// east 400 to 650 and south 784 to 796.
    /// </summary>
    internal const float AlleyEast = 400;
    internal const float AlleySouth = 790;
    internal const float AlleyLength = 250;
    internal const float AlleyWidth = 12;

    /// <summary>The path distances from the alley's start of its four machines.</summary>
    internal static readonly float[] AlleyMachines = [50, 100, 150, 200];

    private const float CrateSize = 1;
    private const float CrateMass = 40;
    /// <summary>
    /// Left between neighbours and under each row, so that crates do not start out touching; a row
    /// of 8 is 8.07 long.
    /// </summary>
    private const float CrateGap = 0.01f;

    private void BuildMachineAlley()
    {
        var pad = new MeshBuilder().Pad(AlleyWidth, AlleyLength, PadThickness, "concrete");
        m_sheet.Body("alley-concrete", pad, "concrete", Pose.At(At(AlleyEast, AlleySouth), East));
        m_sheet.Visual(
            "alley-paint",
            CentreLine(AlleyLength, AlleyWidth),
            Pose.At(At(AlleyEast, AlleySouth), East),
            castShadows: false
        );

        // The machines stand on the middle line at east 450, 500, 550 and 600. Their place is at
        // ground height, not on the pad, so clearances worked out inside these methods are 0.03
        // less above the concrete.
        Pendulum(m_sheet, "pendulum", At(AlleyEast + AlleyMachines[0], AlleySouth), AlleyWidth, period: 5, phase: 0);
        Rotor(m_sheet, "rotor", At(AlleyEast + AlleyMachines[1], AlleySouth), period: 5, phase: 0);
        Press(m_sheet, "press", At(AlleyEast + AlleyMachines[2], AlleySouth), AlleyWidth, period: 4, phase: 0);
        BuildSlider(AlleyEast + AlleyMachines[3]);
    }

    /// <summary>A wrecking ball on a gantry across a lane of that width that runs east, swinging across it.</summary>
    internal static void Pendulum(MapSheet sheet, string name, Vector3 at, float laneWidth, float period, float phase)
    {
        // The ball's lowest point is Beam - Arm - Ball = 9 - 7.6 - 1.1 = 0.3 above the given
        // place, so a longer arm or a bigger ball needs a higher beam.
        const float Beam = 9;
        const float Arm = 7.6f;
        const float Ball = 1.1f;
        sheet.Body(name + "-frame", Gantry(laneWidth + 3, Beam), "metal", Pose.At(at, East));

        // The origin is the pivot at the underside of the beam, which is why the rod and ball are
        // built downwards from zero.
        var machine = sheet.Machine(name, "Pendulum", Pose.At(at + new Vector3(0, Beam, 0), East));
        machine.Amplitude = 50;
        machine.Period = period;
        machine.Phase = phase;
        var swing = new MeshBuilder().Use("steel");
        swing.Cylinder(Vector3.Zero, new(0, -Arm, 0), 0.12f, segments: 10);
        swing.Use("steel_red").Ellipsoid(new(0, -Arm, 0), new(Ball), segments: 20);
        sheet.MachinePart(machine, "ball", swing);
        // The shape takes the full diameter, 2.2, where the ellipsoid takes the radius. It covers
        // the ball alone, not the rod.
        machine.Shapes.Add(new MachineShapeData("Sphere", new Vector3(2 * Ball), new(0, -Arm, 0)));
    }

    /// <summary>A sweeping arm on a post in the middle of a lane.</summary>
    internal static void Rotor(MapSheet sheet, string name, Vector3 at, float period, float phase)
    {
        // The arm's underside is at 0.95 - 0.25 = 0.7, and its full length of 13 passes each edge
        // of the 12 wide alley by 0.5.
        const float Hub = 0.95f;
        const float Reach = 6.5f;
        var post = new MeshBuilder().Use("steel_yellow");
        // The post ends 0.3 below the hub's centre, just where the turning hub cylinder begins, so
        // the two meet without overlapping.
        post.Cylinder(Vector3.Zero, new(0, Hub - 0.3f, 0), 0.5f, segments: 16);
        sheet.Body(name + "-post", post, "metal", Pose.At(at));

        var machine = sheet.Machine(name, "Rotor", Pose.At(at + new Vector3(0, Hub, 0)));
        machine.Axis = Vector3.UnitY;
        machine.Period = period;
        machine.Phase = phase;
        var arm = new MeshBuilder().Block(new(-Reach, -0.25f, -0.3f), new(Reach, 0.25f, 0.3f), "steel_red");
        arm.Use("steel").Cylinder(new(0, -0.3f, 0), new(0, 0.3f, 0), 0.45f, segments: 16);
        sheet.MachinePart(machine, "arm", arm);
        machine.Shapes.Add(new MachineShapeData("Box", new(2 * Reach, 0.5f, 0.6f), Vector3.Zero));
    }

    /// <summary>A ram on a gantry across a lane of that width that runs east, stamping down onto it.</summary>
    internal static void Press(MapSheet sheet, string name, Vector3 at, float laneWidth, float period, float phase)
    {
        const float Beam = 7;
        const float Rest = 5.2f;
        var block = new Vector3(4.5f, 1.5f, 5);
        sheet.Body(name + "-frame", Gantry(laneWidth + 3, Beam), "metal", Pose.At(at, East));

        var machine = sheet.Machine(name, "Press", Pose.At(at + new Vector3(0, Rest, 0), East));
        machine.Axis = -Vector3.UnitY;
        // The travel that brings the ram's underside to 0.6 above the given place: 5.2 - 0.75 -
        // 0.6 = 3.85 down from rest.
        machine.Amplitude = Rest - block.Y / 2 - 0.6f;
        machine.Period = period;
        machine.Phase = phase;
        var ram = new MeshBuilder().Block(-block / 2, block / 2, normal =>
            normal.Y < -0.5f ? "hazard" : "steel_yellow"
        );
        // The rod moves with the ram and is just long enough to reach the beam's underside, 1.8
        // above the origin, when the ram is at rest.
        ram.Use("steel").Cylinder(new(0, block.Y / 2, 0), new(0, Beam - Rest, 0), 0.35f, segments: 12);
        sheet.MachinePart(machine, "ram", ram);
        machine.Shapes.Add(new MachineShapeData("Box", block, Vector3.Zero));
    }

    /// <summary>
    /// The sled moves along local x, across the lane. With an amplitude of 6 and a half width of
    /// 1.5 its side gets no further than 7.5 from the middle, inside the rails' ends at 9.
    /// </summary>
    private void BuildSlider(float east)
    {
        var block = new Vector3(3, 1.6f, 3);
        var rails = new MeshBuilder().Use("steel");
        foreach (float z in (float[])[-1.2f, 1.2f])
            rails.Block(new(-AlleyWidth / 2 - 3, 0, z - 0.1f), new(AlleyWidth / 2 + 3, 0.06f, z + 0.1f), "steel");
        m_sheet.Visual("slider-rails", rails, Pose.At(At(east, AlleySouth, PadThickness), East), castShadows: false);

        // The sled's underside is 0.05 above the pad and the rails' tops are 0.06 above it, so the
        // rails sink in slightly and no gap shows.
        var machine = m_sheet.Machine(
            "slider",
            "Slider",
            Pose.At(At(east, AlleySouth, PadThickness + block.Y / 2 + 0.05f), East)
        );
        machine.Axis = Vector3.UnitX;
        machine.Amplitude = AlleyWidth / 2;
        machine.Period = 5;
        var sled = new MeshBuilder().Block(-block / 2, block / 2, normal =>
            MathF.Abs(normal.X) > 0.5f ? "hazard" : "steel_red"
        );
        m_sheet.MachinePart(machine, "sled", sled);
        machine.Shapes.Add(new MachineShapeData("Box", block, Vector3.Zero));
    }

    /// <summary>Two posts beside the lane and a beam across it, at <paramref name="height"/>.</summary>
    private static MeshBuilder Gantry(float span, float height)
    {
        // The span is measured between the posts' centres: for the 12 wide alley it is 15, which
        // leaves 1.15 clear between lane edge and post. The posts end 0.1 below the beam's top and
        // are thinner than it, so their tops stay hidden inside it.
        var gantry = new MeshBuilder();
        foreach (float x in (float[])[-span / 2, span / 2])
            gantry.Block(new(x - 0.35f, 0, -0.35f), new(x + 0.35f, height + 0.5f, 0.35f), "steel_yellow");
        return gantry.Block(
            new(-span / 2 - 0.35f, height, -0.4f),
            new(span / 2 + 0.35f, height + 0.6f, 0.4f),
            "steel_yellow"
        );
    }

    private void BuildCrateYard()
    {
        const float East0 = 670;
        const float South0 = 770;
        var pad = new MeshBuilder().Pad(110, 80, PadThickness, "concrete");
        // The pose is the middle of the southern edge and the pad runs north from it, covering
        // east 670 to 780 and south 770 to 850.
        m_sheet.Body("yard-concrete", pad, "concrete", Pose.At(At(East0 + 55, South0 + 80), North));

        var crate = new MeshBuilder().Block(new(-CrateSize / 2), new(CrateSize / 2), "crate");
        void Stack(float east, float south, int wide, int high, bool pyramid)
        {
            for (int row = 0; row < high; row++)
            {
                // A pyramid loses one crate per row and shifts by half a crate, so each crate lies
                // over a joint below. Five wide and five high gives 5 + 4 + 3 + 2 + 1 = 15; rows
                // beyond the width would place nothing.
                int count = pyramid ? wide - row : wide;
                float first = east + (pyramid ? row * CrateSize / 2 : 0);
                for (int i = 0; i < count; i++)
                {
                    // The height of the crate's centre: 0.54 in row 0 and 1.55 in row 1, which
                    // leaves 0.01 between the lower top at 1.04 and the upper underside at 1.05.
                    float y = PadThickness + row * (CrateSize + CrateGap) + CrateSize / 2 + CrateGap;
                    var place = At(first + i * (CrateSize + CrateGap), south, y);
                    m_sheet.Crate("wood", crate, new Vector3(CrateSize), Pose.At(place), CrateMass);
                }
            }
        }

        Stack(East0 + 15, South0 + 20, wide: 5, high: 5, pyramid: true);
        Stack(East0 + 40, South0 + 20, wide: 8, high: 3, pyramid: false);
        Stack(East0 + 40, South0 + 45, wide: 1, high: 6, pyramid: false);
        Stack(East0 + 60, South0 + 45, wide: 4, high: 4, pyramid: true);
        Stack(East0 + 80, South0 + 20, wide: 6, high: 2, pyramid: false);
    }
}
