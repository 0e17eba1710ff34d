using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;

namespace Varnok.Forge.Props;

// The props themselves, tab by tab. Sizes in metres; a car is about 4.5 m long and 1.8 m wide.
internal sealed partial class PropCatalogRecipe
{
    private const float TrackWidth = 4;
    private const float TrackThickness = 0.3f;
    private const float LineInset = 0.25f;
    private const float LineWidth = 0.12f;
    private const float PaintLift = 0.01f;

    private void AddPhysics()
    {
        Add(
            new Def(
                "crate",
                "CRATE",
                "Physics",
                "PHYSICS",
                new MeshBuilder().Block(V(-0.6f, -0.6f, -0.6f), V(0.6f, 0.6f, 0.6f), "crate")
            )
            {
                Mass = 40,
            }
        );
        Add(
            new Def(
                "crate_small",
                "SMALL CRATE",
                "Physics",
                "PHYSICS",
                new MeshBuilder().Block(V(-0.35f, -0.35f, -0.35f), V(0.35f, 0.35f, 0.35f), "crate")
            )
            {
                Mass = 12,
            }
        );
        Add(
            new Def("barrel", "BARREL", "Physics", "PHYSICS", Barrel())
            {
                Mass = 30,
                GroundModel = "metal",
                Restitution = 0.25f,
            }
        );
        Add(
            new Def("cone", "CONE", "Physics", "PHYSICS", Cone())
            {
                Mass = 3,
                Friction = 0.8f,
                Restitution = 0.3f,
            }
        );
        Add(
            new Def("tyre_stack", "TYRE STACK", "Physics", "PHYSICS", TyreStack())
            {
                Mass = 45,
                Friction = 0.9f,
                Restitution = 0.45f,
            }
        );
        Add(
            new Def(
                "domino",
                "DOMINO",
                "Physics",
                "PHYSICS",
                new MeshBuilder().Block(V(-0.5f, -1, -0.125f), V(0.5f, 1, 0.125f), "trim")
            )
            {
                Mass = 35,
            }
        );
    }

    private void AddBlocks()
    {
        Add(
            new Def(
                "block",
                "BLOCK",
                "Static",
                "BLOCKS",
                new MeshBuilder().Block(V(-1, -0.5f, -1), V(1, 0.5f, 1), "wall")
            )
            {
                GroundModel = "concrete",
            }
        );
        Add(
            new Def(
                "block_large",
                "BIG BLOCK",
                "Static",
                "BLOCKS",
                new MeshBuilder().Block(V(-2, -1, -2), V(2, 1, 2), "wall")
            )
            {
                GroundModel = "concrete",
            }
        );
        var wallSize = V(6, 2, 0.5f);
        Add(
            new Def(
                "wall",
                "WALL",
                "Static",
                "BLOCKS",
                new MeshBuilder().Block(-wallSize / 2, wallSize / 2, "wall").HazardCap(wallSize, 0.25f)
            )
            {
                GroundModel = "concrete",
            }
        );
        Add(new Def("barrier", "BARRIER", "Static", "BLOCKS", Barrier()) { GroundModel = "concrete", NoJoints = true });
        Add(
            new Def(
                "container",
                "CONTAINER",
                "Static",
                "BLOCKS",
                new MeshBuilder().Block(V(-1.2f, -1.3f, -3), V(1.2f, 1.3f, 3), "container_red")
            )
            {
                GroundModel = "metal",
            }
        );
        Add(
            new Def(
                "pillar",
                "PILLAR",
                "Static",
                "BLOCKS",
                new MeshBuilder().Block(V(-0.5f, -2, -0.5f), V(0.5f, 2, 0.5f), "steel_yellow")
            )
            {
                GroundModel = "metal",
            }
        );
    }

    private void AddRamps()
    {
        Add(
            new Def(
                "ramp",
                "RAMP",
                "Static",
                "RAMPS",
                new MeshBuilder().Profile(PropShapes.Wedge(8, 1.5f), TrackWidth, "concrete")
            )
            {
                GroundModel = "concrete",
            }
        );
        Add(
            new Def(
                "ramp_small",
                "LOW RAMP",
                "Static",
                "RAMPS",
                new MeshBuilder().Profile(PropShapes.Wedge(3, 0.6f), 3, "concrete")
            )
            {
                GroundModel = "concrete",
            }
        );
        Add(
            new Def(
                "ramp_curved",
                "CURVED RAMP",
                "Static",
                "RAMPS",
                new MeshBuilder().Profile(PropShapes.CurvedLip(8, 2, 16), TrackWidth, "concrete")
            )
            {
                GroundModel = "concrete",
            }
        );
        Add(new Def("track", "TRACK", "Static", "RAMPS", Track(8, 0)) { GroundModel = "asphalt" });
        Add(new Def("track_short", "SHORT TRACK", "Static", "RAMPS", Track(4, 0)) { GroundModel = "asphalt" });
        Add(new Def("track_rise", "TRACK RISE", "Static", "RAMPS", Track(8, 1)) { GroundModel = "asphalt" });
        Vector2[] table = [new(-5, -0.6f), new(5, -0.6f), new(3, 0.6f), new(-3, 0.6f)];
        Add(
            new Def(
                "table_top",
                "TABLE TOP",
                "Static",
                "RAMPS",
                new MeshBuilder().Profile(table, TrackWidth, "concrete")
            )
            {
                GroundModel = "concrete",
            }
        );
    }

    private void AddStunts()
    {
        Add(
            new Def(
                "kicker",
                "KICKER",
                "Static",
                "STUNT",
                new MeshBuilder().Profile(PropShapes.CurvedLip(2.5f, 0.9f, 10), 3, "steel_yellow")
            )
            {
                GroundModel = "metal",
            }
        );
        Add(new Def("loop", "LOOP", "Static", "STUNT", Loop()) { GroundModel = "asphalt", NoJoints = true });
        Add(
            new Def("half_pipe", "HALF-PIPE", "Static", "STUNT", HalfPipe())
            {
                GroundModel = "concrete",
                NoJoints = true,
            }
        );
        Add(
            new Def(
                "ramp_steep",
                "STEEP RAMP",
                "Static",
                "STUNT",
                new MeshBuilder().Profile(PropShapes.Wedge(6, 2.5f), TrackWidth, "steel_yellow")
            )
            {
                GroundModel = "metal",
            }
        );
    }

    private void AddDummyStand()
    {
        var stand = new MeshBuilder().Block(V(-0.4f, -0.65f, -0.4f), V(0.4f, -0.55f, 0.4f), "hazard");
        stand.Use("steel").Cylinder(V(0, -0.55f, 0), V(0, 0.65f, 0), 0.06f, segments: 10);
        Add(new Def("dummy_stand", "CRASH DUMMY", "Dummy", "PHYSICS", stand) { Mass = 75, Size = V(0.8f, 1.3f, 0.8f) });
    }

    private static MeshBuilder Barrel()
    {
        var barrel = new MeshBuilder().Use("steel_red").Cylinder(V(0, -0.45f, 0), V(0, 0.45f, 0), 0.3f, segments: 20);
        foreach (float y in (float[])[-0.45f, -0.15f, 0.15f, 0.45f])
            barrel.Use("steel").Within(V(0, y, 0), Quaternion.Identity, () => barrel.Torus(0.3f, 0.018f, 20, 6));
        return barrel;
    }

    private static MeshBuilder Cone()
    {
        var cone = new MeshBuilder().Block(V(-0.21f, -0.35f, -0.21f), V(0.21f, -0.32f, 0.21f), "dark");
        cone.Use("cone").Cylinder(V(0, -0.32f, 0), V(0, 0.35f, 0), 0.16f, segments: 18, endRadius: 0.025f);
        // A reflective collar a hair outside the cone's side, where its radius is 0.09 to 0.11 m.
        cone.Use("trim")
            .Cylinder(V(0, -0.06f, 0), V(0, 0.06f, 0), 0.1f + 0.004f, segments: 18, endRadius: 0.072f + 0.004f);
        return cone;
    }

    private static MeshBuilder TyreStack()
    {
        const float Tube = 0.12f;
        var stack = new MeshBuilder().Use("rubber");
        for (int i = 0; i < 3; i++)
        {
            float y = Tube + i * 2 * Tube;
            stack.Within(V(0, y, 0), Quaternion.Identity, () => stack.Torus(0.3f, Tube, 24, 10));
        }

        return stack;
    }

    private static MeshBuilder Barrier()
    {
        Vector2[] jersey =
        [
            new(-0.3f, -0.4f),
            new(0.3f, -0.4f),
            new(0.3f, -0.3f),
            new(0.15f, -0.15f),
            new(0.1f, 0.4f),
            new(-0.1f, 0.4f),
            new(-0.15f, -0.15f),
            new(-0.3f, -0.3f),
        ];
        return new MeshBuilder().Use("wall").Extrude(jersey, -1.5f, 1.5f);
    }

    /// <summary>A slab of road with edge lines, rising by <paramref name="rise"/> over its length.</summary>
    private static MeshBuilder Track(float length, float rise)
    {
        var track = new MeshBuilder().Ribbon(
            t => (V(0, rise * t, length * (t - 0.5f)), Vector3.UnitY),
            1,
            Vector3.UnitX,
            TrackWidth,
            TrackThickness,
            "asphalt",
            "wall"
        );
        var slope = Vector3.Normalize(V(0, rise, length));
        var up = Vector3.Cross(slope, Vector3.UnitX);
        foreach (float side in (float[])[-1, 1])
        {
            float x = side * (TrackWidth / 2 - LineInset);
            var lift = up * PaintLift;
            track
                .Use("paint_white")
                .Face(
                    up,
                    V(x - LineWidth / 2, 0, -length / 2) + lift,
                    V(x + LineWidth / 2, 0, -length / 2) + lift,
                    V(x + LineWidth / 2, rise, length / 2) + lift,
                    V(x - LineWidth / 2, rise, length / 2) + lift
                );
        }

        return track;
    }

    /// <summary>
    /// A loop of road 4.5 m in radius that moves sideways by a lane as it turns, so that it ends beside where it
    /// began; a wedge leads on and off at each end.
    /// </summary>
    private static MeshBuilder Loop()
    {
        const float Radius = 4.5f;
        const float Width = 3.6f;
        const float Shift = Width + 0.6f;
        const float Thickness = 0.25f;
        const float LeadLength = 6;
        var loop = new MeshBuilder().Ribbon(
            t =>
            {
                float angle = 2 * MathF.PI * t;
                var point = V(Shift * t, Thickness + Radius - Radius * MathF.Cos(angle), Radius * MathF.Sin(angle));
                return (point, V(0, MathF.Cos(angle), -MathF.Sin(angle)));
            },
            72,
            Vector3.UnitX,
            Width,
            Thickness,
            "asphalt",
            "steel_red"
        );
        Vector2[] leadOn = [new(-LeadLength, 0), new(0, 0), new(0, Thickness), new(-LeadLength / 2, Thickness)];
        Vector2[] leadOff = [new(0, 0), new(LeadLength, 0), new(LeadLength / 2, Thickness), new(0, Thickness)];
        loop.Profile(leadOn, Width, "asphalt");
        loop.Within(V(Shift, 0, 0), Quaternion.Identity, () => loop.Profile(leadOff, Width, "asphalt"));
        return loop;
    }

    /// <summary>A U of concrete 11 m across and 10 m long, with a deck on each lip.</summary>
    private static MeshBuilder HalfPipe()
    {
        const float Radius = 3;
        const float Floor = 2;
        const float Length = 10;
        const int ArcSteps = 12;
        const float Deck = 1.2f;
        var samples = new List<(Vector3, Vector3)>();
        for (int i = 0; i <= ArcSteps; i++)
        {
            float angle = MathF.PI + MathF.PI / 2 * i / ArcSteps;
            var centre = V(-Floor, Radius, 0);
            var rim = V(MathF.Cos(angle), MathF.Sin(angle), 0);
            samples.Add((centre + rim * Radius, -rim));
        }

        for (int i = 0; i <= ArcSteps; i++)
        {
            float angle = 1.5f * MathF.PI + MathF.PI / 2 * i / ArcSteps;
            var centre = V(Floor, Radius, 0);
            var rim = V(MathF.Cos(angle), MathF.Sin(angle), 0);
            samples.Add((centre + rim * Radius, -rim));
        }

        int steps = samples.Count - 1;
        var pipe = new MeshBuilder().Ribbon(
            t => samples[(int)MathF.Round(t * steps)],
            steps,
            -Vector3.UnitZ,
            Length,
            0.3f,
            "concrete",
            "wall"
        );
        foreach (float side in (float[])[-1, 1])
        {
            float lip = side * (Floor + Radius);
            float edge = side * (Floor + Radius + Deck);
            float wall = side * (Floor + Radius + Deck - 0.3f);
            pipe.Block(
                V(MathF.Min(lip, edge), Radius - 0.3f, -Length / 2),
                V(MathF.Max(lip, edge), Radius, Length / 2),
                "steel"
            );
            pipe.Block(
                V(MathF.Min(wall, edge), 0, -Length / 2),
                V(MathF.Max(wall, edge), Radius - 0.3f, Length / 2),
                "wall"
            );
        }

        return pipe;
    }
}
