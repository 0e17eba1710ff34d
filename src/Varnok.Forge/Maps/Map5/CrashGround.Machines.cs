using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Maps.Map5;

// Machine alley, a lane past a pendulum, a rotor, a press and a slider, and the crate yard beside it.
internal sealed partial class CrashGround
{
    private const float AlleyEast = 400;
    private const float AlleySouth = 790;
    private const float AlleyLength = 250;
    private const float AlleyWidth = 12;

    private const float CrateSize = 1;
    private const float CrateMass = 40;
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

        BuildPendulum(AlleyEast + 50);
        BuildRotor(AlleyEast + 100);
        BuildPress(AlleyEast + 150);
        BuildSlider(AlleyEast + 200);
    }

    private void BuildPendulum(float east)
    {
        const float Beam = 9;
        const float Arm = 7.6f;
        const float Ball = 1.1f;
        m_sheet.Body("pendulum-frame", Gantry(AlleyWidth + 3, Beam), "metal", Pose.At(At(east, AlleySouth), East));

        var machine = m_sheet.Machine("pendulum", "Pendulum", Pose.At(At(east, AlleySouth, Beam), East));
        machine.Amplitude = 50;
        machine.Period = 5;
        var swing = new MeshBuilder().Use("steel");
        swing.Cylinder(Vector3.Zero, new(0, -Arm, 0), 0.12f, segments: 10);
        swing.Use("steel_red").Ellipsoid(new(0, -Arm, 0), new(Ball), segments: 20);
        m_sheet.MachinePart(machine, "ball", swing);
        machine.Shapes.Add(new MachineShapeData("Sphere", new Vector3(2 * Ball), new(0, -Arm, 0)));
    }

    private void BuildRotor(float east)
    {
        const float Hub = 0.95f;
        const float Reach = 6.5f;
        var post = new MeshBuilder().Use("steel_yellow");
        post.Cylinder(Vector3.Zero, new(0, Hub - 0.3f, 0), 0.5f, segments: 16);
        m_sheet.Body("rotor-post", post, "metal", Pose.At(At(east, AlleySouth)));

        var machine = m_sheet.Machine("rotor", "Rotor", Pose.At(At(east, AlleySouth, Hub)));
        machine.Axis = Vector3.UnitY;
        machine.Period = 5;
        var arm = new MeshBuilder().Block(new(-Reach, -0.25f, -0.3f), new(Reach, 0.25f, 0.3f), "steel_red");
        arm.Use("steel").Cylinder(new(0, -0.3f, 0), new(0, 0.3f, 0), 0.45f, segments: 16);
        m_sheet.MachinePart(machine, "arm", arm);
        machine.Shapes.Add(new MachineShapeData("Box", new(2 * Reach, 0.5f, 0.6f), Vector3.Zero));
    }

    private void BuildPress(float east)
    {
        const float Beam = 7;
        const float Rest = 5.2f;
        var block = new Vector3(4.5f, 1.5f, 5);
        m_sheet.Body("press-frame", Gantry(AlleyWidth + 3, Beam), "metal", Pose.At(At(east, AlleySouth), East));

        var machine = m_sheet.Machine("press", "Press", Pose.At(At(east, AlleySouth, Rest), East));
        machine.Axis = -Vector3.UnitY;
        machine.Amplitude = Rest - block.Y / 2 - 0.6f;
        machine.Period = 4;
        var ram = new MeshBuilder().Block(-block / 2, block / 2, normal =>
            normal.Y < -0.5f ? "hazard" : "steel_yellow"
        );
        ram.Use("steel").Cylinder(new(0, block.Y / 2, 0), new(0, Beam - Rest, 0), 0.35f, segments: 12);
        m_sheet.MachinePart(machine, "ram", ram);
        machine.Shapes.Add(new MachineShapeData("Box", block, Vector3.Zero));
    }

    private void BuildSlider(float east)
    {
        var block = new Vector3(3, 1.6f, 3);
        var rails = new MeshBuilder().Use("steel");
        foreach (float z in (float[])[-1.2f, 1.2f])
            rails.Block(new(-AlleyWidth / 2 - 3, 0, z - 0.1f), new(AlleyWidth / 2 + 3, 0.06f, z + 0.1f), "steel");
        m_sheet.Visual("slider-rails", rails, Pose.At(At(east, AlleySouth, PadThickness), East), castShadows: false);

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
        m_sheet.Body("yard-concrete", pad, "concrete", Pose.At(At(East0 + 55, South0 + 80), North));

        var crate = new MeshBuilder().Block(new(-CrateSize / 2), new(CrateSize / 2), "crate");
        void Stack(float east, float south, int wide, int high, bool pyramid)
        {
            for (int row = 0; row < high; row++)
            {
                int count = pyramid ? wide - row : wide;
                float first = east + (pyramid ? row * CrateSize / 2 : 0);
                for (int i = 0; i < count; i++)
                {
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
