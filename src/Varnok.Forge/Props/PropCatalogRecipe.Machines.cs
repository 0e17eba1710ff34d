/*
 * Builds four catalogue entries: a pendulum, a rotor, a press and a slider. Each method works out
 * the machine's box, puts the ground at minus half its height, and makes two meshes: a still frame
 * in box coordinates and a moving part modelled about its own pivot. Machine writes the moving
 * mesh and returns its record. The caller then gives that record its shapes and hands it, with the
 * frame, to Add. Both steps write through m_output, so Build must set that field first.
 */
using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;

namespace Varnok.Forge.Props;

// The machines: a frame that stands still and a part that the prop world moves. Each frame is built about the middle
// of the box that the whole machine sweeps, with the ground at the box's bottom.
internal sealed partial class PropCatalogRecipe
{
    private void AddMachines()
    {
        AddPendulum();
        AddRotor();
        AddPress();
        AddSlider();
    }

    private void AddPendulum()
    {
        const float Span = 9;
        const float Beam = 6;
        const float Arm = 4.3f;
        const float Ball = 0.8f;
        // The 1.2 covers the gantry's feet, which reach 0.6 past each post's centre, and the 0.6
        // is the beam's thickness. This gives 10.2 by 6.6 by 1.6, with the ground at -3.3.
        var size = V(Span + 1.2f, Beam + 0.6f, 2 * Ball);
        float ground = -size.Y / 2;
        var frame = Gantry(Span, Beam, ground);
        var swing = new MeshBuilder().Use("steel").Cylinder(Vector3.Zero, V(0, -Arm, 0), 0.1f, segments: 10);
        swing.Use("steel_red").Ellipsoid(V(0, -Arm, 0), new Vector3(Ball), segments: 20);
        // The pivot lies on the beam's underside, at y = 2.7. At rest the ball's centre is then
        // 1.7 above the ground and its bottom 0.9.
        var machine = Machine(
            "pendulum",
            swing,
            "Pendulum",
            V(0, ground + Beam, 0),
            Vector3.UnitZ,
            amplitude: 50,
            period: 5
        );
        // Shapes are placed from the pivot, like the moving mesh, and take full sizes, so the
        // ball's radius is doubled. The rod gets no shape.
        machine.shapes = [new Shape(true, V(0, -Arm, 0), new Vector3(2 * Ball))];
        Add(
            new Def("pendulum", "PENDULUM", "Machine", "MACHINES", frame)
            {
                Size = size,
                GroundModel = "metal",
                Machine = machine,
            }
        );
    }

    private void AddRotor()
    {
        const float Reach = 4;
        const float Hub = 0.95f;
        // The arm turns about the vertical axis, so the box is as deep as it is wide. The arm's
        // corners lie about 4.01 from the axis, inside the half width of 4.3.
        var size = V(2 * Reach + 0.6f, 1.3f, 2 * Reach + 0.6f);
        float ground = -size.Y / 2;
        // The post stops 0.3 below the hub's centre, just where the underside of the arm's hub
        // cylinder begins.
        var post = new MeshBuilder()
            .Use("steel_yellow")
            .Cylinder(V(0, ground, 0), V(0, ground + Hub - 0.3f, 0), 0.5f, segments: 16);
        post.Use("hazard").Cylinder(V(0, ground, 0), V(0, ground + 0.06f, 0), 1.1f, segments: 24);
        var arm = new MeshBuilder().Block(V(-Reach, -0.25f, -0.3f), V(Reach, 0.25f, 0.3f), "steel_red");
        arm.Use("steel").Cylinder(V(0, -0.3f, 0), V(0, 0.3f, 0), 0.45f, segments: 16);
        var machine = Machine("rotor", arm, "Rotor", V(0, ground + Hub, 0), Vector3.UnitY, amplitude: 50, period: 5);
        machine.shapes = [new Shape(false, Vector3.Zero, V(2 * Reach, 0.5f, 0.6f))];
        Add(
            new Def("rotor", "ROTOR", "Machine", "MACHINES", post)
            {
                Size = size,
                GroundModel = "metal",
                Machine = machine,
            }
        );
    }

    private void AddPress()
    {
        const float Span = 6;
        const float Beam = 5.5f;
        const float Rest = 4.4f;
        var block = V(3.6f, 1.2f, 3);
        var size = V(Span + 1.2f, Beam + 0.6f, block.Z);
        float ground = -size.Y / 2;
        var frame = Gantry(Span, Beam, ground);
        var ram = new MeshBuilder().Block(-block / 2, block / 2, normal =>
            normal.Y < -0.5f ? "hazard" : "steel_yellow"
        );
        // The rod fills the gap from the block's top to the beam's underside while the ram is at
        // rest: 0.6 to 1.1 above the pivot.
        ram.Use("steel").Cylinder(V(0, block.Y / 2, 0), V(0, Beam - Rest, 0), 0.3f, segments: 12);
        // The ram comes down to 0.6 m above the ground: low enough to crush a roof, not to seal the gap.
        float drop = Rest - block.Y / 2 - 0.6f;
        // The axis points down, so the amplitude is a positive drop: 4.4 - 0.6 - 0.6 = 3.2.
        var machine = Machine(
            "press",
            ram,
            "Press",
            V(0, ground + Rest, 0),
            -Vector3.UnitY,
            amplitude: drop,
            period: 4
        );
        machine.shapes = [new Shape(false, Vector3.Zero, block)];
        Add(
            new Def("press", "PRESS", "Machine", "MACHINES", frame)
            {
                Size = size,
                GroundModel = "metal",
                Machine = machine,
            }
        );
    }

    private void AddSlider()
    {
        const float Travel = 3.5f;
        var block = V(2.4f, 1.4f, 2.4f);
        // Room for the travel to both sides plus the sled's own length, and 0.3 at each end for a
        // stop: 7 + 2.4 + 0.6 = 10.
        var size = V(2 * Travel + block.X + 0.6f, block.Y + 0.1f, block.Z + 0.6f);
        float ground = -size.Y / 2;
        var rails = new MeshBuilder();
        foreach (float z in (float[])[-1, 1])
            rails.Block(V(-size.X / 2, ground, z - 0.1f), V(size.X / 2, ground + 0.06f, z + 0.1f), "steel");
        // The factors (x + 1) / 2 and (1 - x) / 2 are 0 or 1, so each stop grows inwards from its
        // end of the box. They span -5 to -4.7 and 4.7 to 5, and 4.7 is also the sled's reach, 3.5
        // + 1.2.
        foreach (float x in (float[])[-1, 1])
            rails.Block(
                V(x * size.X / 2 - 0.3f * (x + 1) / 2, ground, -size.Z / 2),
                V(x * size.X / 2 + 0.3f * (1 - x) / 2, ground + 0.5f, size.Z / 2),
                "hazard"
            );
        var sled = new MeshBuilder().Block(-block / 2, block / 2, normal =>
            MathF.Abs(normal.X) > 0.5f ? "hazard" : "steel_red"
        );
        var machine = Machine(
            "slider",
            sled,
            "Slider",
            V(0, ground + 0.05f + block.Y / 2, 0),
            Vector3.UnitX,
            amplitude: Travel,
            period: 5
        );
        machine.shapes = [new Shape(false, Vector3.Zero, block)];
        Add(
            new Def("slider", "SLIDER", "Machine", "MACHINES", rails)
            {
                Size = size,
                GroundModel = "metal",
                Machine = machine,
            }
        );
    }

    /// <summary>Two posts and a beam across the span at <paramref name="height"/> above the ground.</summary>
    private static MeshBuilder Gantry(float span, float height, float ground)
    {
        // The span runs between the posts' centres, and the height is that of the beam's
        // underside; posts and beam both end 0.6 higher.
        var gantry = new MeshBuilder();
        foreach (float x in (float[])[-span / 2, span / 2])
        {
            gantry.Block(V(x - 0.35f, ground, -0.35f), V(x + 0.35f, ground + height + 0.6f, 0.35f), "steel_yellow");
            gantry.Block(V(x - 0.6f, ground, -0.6f), V(x + 0.6f, ground + 0.08f, 0.6f), "hazard");
        }

        return gantry.Block(
            V(-span / 2 - 0.35f, ground + height, -0.4f),
            V(span / 2 + 0.35f, ground + height + 0.6f, 0.4f),
            "steel_yellow"
        );
    }

    /// <summary>
    /// Leaves shapes empty, so each caller must fill them before Add. The moving mesh is stored
    /// under the id with a "-moving" suffix, which keeps it apart from the frame's mesh of the same
    /// id.
    /// </summary>
    private MachineRecord Machine(
        string id,
        MeshBuilder moving,
        string motion,
        Vector3 pivot,
        Vector3 axis,
        float amplitude,
        float period
    ) =>
        new()
        {
            motion = motion,
            pivot = pivot,
            axis = axis,
            amplitude = amplitude,
            period = period,
            mesh = WriteMachineMesh(id, moving),
            materials = Materials(moving),
        };

    /// <summary>The moving part of a machine as the catalogue stores it.</summary>
    private sealed class MachineRecord
    {
        public string motion = "Pendulum";
        public Vector3 pivot;
        public Vector3 axis;
        public float amplitude;
        public float period;
        /// <summary>
        /// Separate from the GroundModel and friction in Def, which Add stores for the entry
        /// itself.
        /// </summary>
        public string groundModel = "metal";
        public float friction = 0.5f;
        public string mesh = "";
        public string[] materials = [];
        public Shape[] shapes = [];
    }

    private sealed record Shape(bool sphere, Vector3 center, Vector3 size);
}
