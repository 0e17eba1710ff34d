using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;
using Varnok.Forge.Textures;
using Varnok.Host.Maths;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Maps.Worlds;

// The frame: five floors on columns, ramps up its sides to the roof, the plank that sticks out of its fourth floor,
// the kicker on its roof over the foam pit, the lift shaft beside it and the two tower cranes.
internal sealed partial class SkyFrame
{
    private const float FrameWest = 464;
    private const float FrameEast = 512;
    private const float MainNorth = 470;
    private const float MainSouth = 494;
    private const float StripWidth = 8;
    private const float Storey = 4;
    private const int Levels = 5;
    private const float Slab = 0.3f;
    private const float Landing = 6;
    private const float FrameMiddleSouth = (MainNorth + MainSouth) / 2;
    private const float Roof = Levels * Storey;

    private const float PlankLength = 14;
    private const float PlankWidth = 2.6f;
    private const int PlankLevel = 4;
    private const float KickerLength = 8;
    private const float KickerHeight = 1.6f;

    private const float PitWest = 428;
    private const float PitEast = 452;
    private const float PitNorth = 468;
    private const float PitSouth = 496;

    private const float ShaftEast = 489;
    private const float ShaftSouth = 453;
    private const float ShaftSide = 5;

    private void BuildFrame()
    {
        var frame = new MeshBuilder();
        var edges = new MeshBuilder();
        for (int level = 1; level <= Levels; level++)
        {
            float top = level * Storey;
            frame.Span(FrameWest, FrameEast, MainNorth, MainSouth, top - Slab, top, SlabFace);
            // Both landings of a floor lie at the same end: the east end on odd floors, the west end on even ones.
            var (west, east) = level % 2 == 1 ? (FrameEast - Landing, FrameEast) : (FrameWest, FrameWest + Landing);
            frame.Span(west, east, MainNorth - StripWidth, MainNorth, top - Slab, top, SlabFace);
            frame.Span(west, east, MainSouth, MainSouth + StripWidth, top - Slab, top, SlabFace);
            bool outerEnd = level % 2 == 1;
            float endEast = outerEnd ? FrameEast : FrameWest;
            Upstand(edges, endEast, MainNorth - StripWidth, endEast, MainNorth, top, 0.9f);
            Upstand(edges, endEast, MainSouth, endEast, MainSouth + StripWidth, top, 0.9f);
            Upstand(edges, west, MainNorth - StripWidth, east, MainNorth - StripWidth, top, 0.9f);
            Upstand(edges, west, MainSouth + StripWidth, east, MainSouth + StripWidth, top, 0.9f);
            // Low kerbs across the main floor's ends, broken where the plank and the kicker leave it.
            foreach (float end in (float[])[FrameWest, FrameEast])
            {
                bool gap = (level == PlankLevel && end == FrameEast) || (level == Levels && end == FrameWest);
                if (!gap)
                    Upstand(edges, end, MainNorth, end, MainSouth, top, 0.3f);
                else
                {
                    Upstand(edges, end, MainNorth, end, FrameMiddleSouth - 4.5f, top, 0.3f);
                    Upstand(edges, end, FrameMiddleSouth + 4.5f, end, MainSouth, top, 0.3f);
                }
            }
        }
        for (int level = 0; level < Levels; level++)
        {
            float low = level * Storey;
            bool south = level % 2 == 0;
            float north = south ? MainSouth : MainNorth - StripWidth;
            float outer = south ? MainSouth + StripWidth : MainNorth - StripWidth;
            var (from, to) = south
                ? (FrameWest + Landing, FrameEast - Landing)
                : (FrameEast - Landing, FrameWest + Landing);
            Ramp(frame, from, to, north, north + StripWidth, low, low + Storey);
            Upstand(edges, from, outer, to, outer, low, 0.9f, low + Storey);
        }
        // Columns along the main floor's long edges, from each floor to the next; its middle spans clear.
        for (int level = 0; level < Levels; level++)
        {
            foreach (float east in (float[])[FrameWest, FrameWest + 12, FrameWest + 24, FrameWest + 36, FrameEast])
            {
                foreach (float south in (float[])[MainNorth, MainSouth])
                    frame.Span(
                        east - 0.25f,
                        east + 0.25f,
                        south - 0.25f,
                        south + 0.25f,
                        level * Storey,
                        (level + 1) * Storey - Slab,
                        "wall"
                    );
            }
        }
        m_sheet.Body("frame", frame, "concrete");
        m_sheet.Body("frame-edges", edges, "concrete");
        m_world.Board(
            "frame",
            "Sky Frame",
            "Ramps to the roof  /  hard hats",
            At(FrameEast + 10, MainSouth + StripWidth + 12, 0),
            North
        );

        BuildPlank();
        BuildRoofTop();
    }

    private static string SlabFace(Vector3 normal) => normal.Y > 0.5f ? "concrete" : "wall";

    /// <summary>A sloping slab along a side strip from one end height to the other, between two lines of south.</summary>
    private static void Ramp(
        MeshBuilder mesh,
        float fromEast,
        float toEast,
        float north,
        float south,
        float low,
        float high
    )
    {
        var lift = new Vector3(0, -Slab, 0);
        Vector3[] top =
        [
            At(fromEast, north, low),
            At(toEast, north, high),
            At(toEast, south, high),
            At(fromEast, south, low),
        ];
        mesh.Use("concrete").Face(Vector3.UnitY, top);
        mesh.Use("wall").Face(-Vector3.UnitY, [.. top.Select(point => point + lift)]);
        mesh.Face(Vector3.UnitZ, top[0], top[1], top[1] + lift, top[0] + lift);
        mesh.Face(-Vector3.UnitZ, top[3], top[2], top[2] + lift, top[3] + lift);
        var sign = MathF.Sign(toEast - fromEast);
        mesh.Face(sign * Vector3.UnitX, top[1], top[2], top[2] + lift, top[1] + lift);
        mesh.Face(-sign * Vector3.UnitX, top[0], top[3], top[3] + lift, top[0] + lift);
        mesh.Use("hazard")
            .Face(
                Vector3.UnitY,
                At(fromEast, north + 0.2f, low + 0.01f),
                At(fromEast + sign * 0.6f, north + 0.2f, low + 0.01f + 0.6f / 36 * Storey),
                At(fromEast + sign * 0.6f, south - 0.2f, low + 0.01f + 0.6f / 36 * Storey),
                At(fromEast, south - 0.2f, low + 0.01f)
            );
    }

    /// <summary>A wall 0.25 m thick from one point to another at a floor's height, rising to a second height at its far end.</summary>
    private static void Upstand(
        MeshBuilder mesh,
        float fromEast,
        float fromSouth,
        float toEast,
        float toSouth,
        float floor,
        float height,
        float? toFloor = null
    )
    {
        var a = At(fromEast, fromSouth, floor);
        var b = At(toEast, toSouth, toFloor ?? floor);
        var along = b - a;
        var across = Vector3.Normalize(new Vector3(along.Z, 0, -along.X)) * 0.125f;
        var up = new Vector3(0, height, 0);
        var down = new Vector3(0, -Slab, 0);
        mesh.Use("wall");
        mesh.Face(across, a + across + down, b + across + down, b + across + up, a + across + up);
        mesh.Face(-across, a - across + down, b - across + down, b - across + up, a - across + up);
        mesh.Use("hazard").Face(Vector3.UnitY, a - across + up, b - across + up, b + across + up, a + across + up);
    }

    /// <summary>A steel plank out from the fourth floor's east end, 16 m over the ground, with nothing at its end.</summary>
    private void BuildPlank()
    {
        float top = PlankLevel * Storey;
        var plank = new MeshBuilder();
        plank.Span(
            FrameEast - 1,
            FrameEast + PlankLength,
            FrameMiddleSouth - PlankWidth / 2,
            FrameMiddleSouth + PlankWidth / 2,
            top - 0.25f,
            top,
            normal => normal.Y > 0.5f ? "crate" : "steel_yellow"
        );
        plank.Span(
            FrameEast + PlankLength - 0.3f,
            FrameEast + PlankLength,
            FrameMiddleSouth - PlankWidth / 2,
            FrameMiddleSouth + PlankWidth / 2,
            top,
            top + 0.12f,
            "hazard"
        );
        plank.Edit(vertex => vertex with { Uv = new(vertex.Position.X / 1.2f, vertex.Position.Z / 1.2f) });
        m_sheet.Body("sky-plank", plank, "metal");
        m_world.Place(
            "SKY PLANK",
            At(FrameEast + PlankLength - 2.5f, FrameMiddleSouth, top + 0.8f),
            2.6f,
            At(FrameEast - 30, FrameMiddleSouth, top + 0.4f)
        );
    }

    /// <summary>The roof: its little topping-out tree and flags, and the kicker at its west end aimed at the foam pit.</summary>
    private void BuildRoofTop()
    {
        var kicker = new MeshBuilder().Kicker(8, KickerLength, KickerHeight);
        m_sheet.Body(
            "sky-kicker",
            kicker,
            "concrete",
            Pose.At(At(FrameWest + KickerLength, FrameMiddleSouth, Roof), West)
        );
        m_world.Place(
            "SKY JUMP",
            At(FrameWest - 5, FrameMiddleSouth, Roof + 1.5f),
            5,
            At(FrameWest + KickerLength + 32, FrameMiddleSouth, Roof + 0.4f)
        );

        var tree = new MeshBuilder().Append(
            Trees.Pine(detailed: true),
            Matrix4x4.CreateScale(0.35f) * Matrix4x4.CreateTranslation(At(FrameEast - 4, MainNorth + 2, Roof))
        );
        tree.Use("steel")
            .Cylinder(
                At(FrameEast - 2, MainNorth + 1, Roof),
                At(FrameEast - 2, MainNorth + 1, Roof + 5),
                0.05f,
                segments: 6
            );
        string[] flags = ["steel_red", "paint_white", "cladding_blue", "steel_yellow"];
        for (int i = 0; i < 8; i++)
        {
            var at = Vector3.Lerp(
                At(FrameEast - 2, MainNorth + 1, Roof + 4.8f),
                At(FrameWest + 2, MainNorth + 1, Roof + 0.9f),
                i / 8f
            );
            tree.Use(flags[i % flags.Length])
                .Face(Vector3.UnitZ, at, at + new Vector3(-0.6f, -0.15f, 0), at + new Vector3(-0.3f, -0.8f, 0));
            tree.Use(flags[i % flags.Length])
                .Face(-Vector3.UnitZ, at, at + new Vector3(-0.6f, -0.15f, 0), at + new Vector3(-0.3f, -0.8f, 0));
        }
        m_sheet.Visual("topping-out", tree);
        m_world.Place(
            "TOPPING OUT",
            At(FrameWest + 26, FrameMiddleSouth, Roof + 1),
            6,
            At(FrameEast - 3, MainSouth + StripWidth / 2, Roof + 0.4f)
        );
    }

    /// <summary>The goods hoist's shaft north of the frame: a lattice tower open to the east at its foot, its cage high up.</summary>
    private void BuildLiftShaft()
    {
        const float Height = 26;
        var shaft = new MeshBuilder();
        float h = ShaftSide / 2;
        var foot = At(ShaftEast, ShaftSouth);
        Vector3[] corners = [new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h)];
        shaft.Use("steel_yellow");
        foreach (var corner in corners)
            shaft.Cylinder(foot + corner, foot + corner + new Vector3(0, Height, 0), 0.12f, segments: 6);
        const float Bay = 3;
        for (float y = 0; y + Bay <= Height + 0.01f; y += Bay)
        {
            for (int i = 0; i < 4; i++)
            {
                var (a, b) = (corners[i], corners[(i + 1) % 4]);
                // The east face stays open for the first two bays, the height of a car and more.
                bool open = i == 1 && y < 2 * Bay;
                if (open)
                    continue;
                bool flip = ((int)(y / Bay) + i) % 2 == 0;
                shaft.Cylinder(
                    foot + (flip ? a : b) + new Vector3(0, y, 0),
                    foot + (flip ? b : a) + new Vector3(0, y + Bay, 0),
                    0.06f,
                    segments: 4
                );
                shaft.Cylinder(
                    foot + a + new Vector3(0, y + Bay, 0),
                    foot + b + new Vector3(0, y + Bay, 0),
                    0.06f,
                    segments: 4
                );
            }
        }
        shaft.Block(foot + new Vector3(-h, 0, -h), foot + new Vector3(h, 0.15f, h), "hazard");
        var cage = foot + new Vector3(0, 17, 0);
        shaft.Block(cage + new Vector3(-h + 0.3f, 0, -h + 0.3f), cage + new Vector3(h - 0.3f, 0.2f, h - 0.3f), "steel");
        shaft
            .Use("chainlink")
            .Block(
                cage + new Vector3(-h + 0.3f, 0.2f, -h + 0.3f),
                cage + new Vector3(h - 0.3f, 2.4f, h - 0.3f),
                "chainlink"
            );
        shaft.Block(
            cage + new Vector3(-h + 0.3f, 2.4f, -h + 0.3f),
            cage + new Vector3(h - 0.3f, 2.55f, h - 0.3f),
            "steel_red"
        );
        shaft
            .Use("dark")
            .Block(foot + new Vector3(-0.8f, Height, -0.8f), foot + new Vector3(0.8f, Height + 1.2f, 0.8f), "dark");
        foreach (float x in (float[])[-0.5f, 0.5f])
            shaft
                .Use("steel")
                .Cylinder(cage + new Vector3(x, 2.55f, 0), foot + new Vector3(x, Height, 0), 0.03f, segments: 4);
        m_sheet.Body("lift-shaft", shaft, "metal");
        m_world.Board(
            "lift",
            "Lift Shaft",
            "Goods hoist  /  mind the gap",
            At(ShaftEast + 12, ShaftSouth - 6, 0),
            West
        );
        m_world.Place("LIFT SHAFT", At(ShaftEast, ShaftSouth, 1), 2.2f, At(ShaftEast + 30, ShaftSouth, 0.4f));
    }

    private void BuildCranes()
    {
        TowerCrane("crane-east", At(560, 452), 44, jibHeading: 250, length: 46);
        TowerCrane("crane-west", At(432, 585), 38, jibHeading: 35, length: 40);
    }

    /// <summary>
    /// A tower crane: a concrete base, a lattice mast, the slewing ring and cab, a lattice jib with its trolley and hook,
    /// the counter-jib with its weights, and the tower top with the pendants that hold the jib. Only the base is felt.
    /// </summary>
    private void TowerCrane(string name, Vector3 foot, float height, float jibHeading, float length)
    {
        m_sheet.Body(
            name + "-base",
            new MeshBuilder().Block(new(-3, 0, -3), new(3, 1.2f, 3), normal => normal.Y > 0.5f ? "hazard" : "wall"),
            "concrete",
            Pose.At(foot)
        );
        var crane = new MeshBuilder();
        WorldShapes.LatticeMast(crane, new Vector3(0, 1.2f, 0), 2, height - 1.2f, "steel_yellow");
        float top = height;
        crane.Block(new(-1.3f, top, -1.3f), new(1.3f, top + 1.2f, 1.3f), "steel_yellow");
        crane.Block(new(1.3f, top + 0.2f, -1.6f), new(3.3f, top + 2.4f, -0.2f), "steel_yellow");
        crane
            .Use("glass")
            .Face(
                Vector3.UnitX,
                new(3.32f, top + 1.0f, -1.5f),
                new(3.32f, top + 1.0f, -0.3f),
                new(3.32f, top + 2.2f, -0.3f),
                new(3.32f, top + 2.2f, -1.5f)
            );
        // The jib along +x: two bottom chords and a top chord, laced with diagonals.
        float jibLow = top + 1.2f;
        float jibHigh = jibLow + 1.8f;
        crane.Use("steel_yellow");
        crane.Cylinder(new(0, jibLow, -0.9f), new(length, jibLow, -0.9f), 0.08f, segments: 5);
        crane.Cylinder(new(0, jibLow, 0.9f), new(length, jibLow, 0.9f), 0.08f, segments: 5);
        crane.Cylinder(new(0, jibHigh, 0), new(length, jibHigh, 0), 0.08f, segments: 5);
        for (float x = 0; x + 2 <= length; x += 2)
        {
            foreach (float z in (float[])[-0.9f, 0.9f])
                crane.Cylinder(new(x, jibLow, z), new(x + 2, jibHigh, 0), 0.04f, segments: 4);
            crane.Cylinder(new(x + 2, jibLow, -0.9f), new(x + 2, jibLow, 0.9f), 0.04f, segments: 4);
        }
        // The counter-jib with its concrete weights, the tower top and the pendants to both ends.
        const float Counter = 14;
        crane.Block(new(-Counter, jibLow - 0.3f, -1), new(0, jibLow + 0.3f, 1), "steel_yellow");
        crane.Block(new(-Counter, jibLow - 2.6f, -1.1f), new(-Counter + 4, jibLow - 0.3f, 1.1f), "wall");
        crane.Cylinder(new(0, jibHigh, 0), new(0, jibHigh + 7, 0), 0.25f, segments: 8, endRadius: 0.12f);
        crane.Cylinder(new(0, jibHigh + 7, 0), new(length * 0.7f, jibHigh, 0), 0.04f, segments: 4);
        crane.Cylinder(new(0, jibHigh + 7, 0), new(-Counter, jibLow + 0.3f, 0), 0.04f, segments: 4);
        // The trolley two thirds out, its cable and a hook with a pallet of blocks slung under it.
        float trolley = length * 0.62f;
        crane.Block(new(trolley - 0.8f, jibLow - 0.5f, -1), new(trolley + 0.8f, jibLow, 1), "dark");
        float hook = top * 0.45f;
        crane.Use("steel").Cylinder(new(trolley, jibLow - 0.5f, 0), new(trolley, hook, 0), 0.03f, segments: 4);
        crane.Block(new(trolley - 0.3f, hook - 0.6f, -0.3f), new(trolley + 0.3f, hook, 0.3f), "hazard");
        crane.Append(
            WorldShapes.Pallet(new Vector3(1.2f, 1, 1.2f), "brick"),
            Matrix4x4.CreateTranslation(trolley, hook - 2.4f, 0)
        );
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (jibHeading - 90) * MathF.PI / 180);
        m_sheet.Visual(
            name,
            new MeshBuilder().Append(crane, Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(foot))
        );
    }

    /// <summary>
    /// A walled pit full of loose foam blocks west of the frame, open to the east so that a car can drive in too; a car
    /// off the roof's kicker lands in it.
    /// </summary>
    private void BuildFoamPit()
    {
        var walls = new MeshBuilder();
        const float Height = 1.6f;
        string Face(Vector3 normal) => normal.Y > 0.5f ? "hazard" : "wall";
        walls.Span(PitWest - 0.6f, PitEast, PitNorth - 0.6f, PitNorth, 0, Height, Face);
        walls.Span(PitWest - 0.6f, PitEast, PitSouth, PitSouth + 0.6f, 0, Height, Face);
        walls.Span(PitWest - 0.6f, PitWest, PitNorth, PitSouth, 0, Height, Face);
        m_sheet.Body("foam-pit", walls, "concrete");

        // The bed of shredded foam that fills the pit, seen but not felt: a car sinks into it to its sills.
        var bed = new MeshBuilder().Use("plaster");
        bed.Color = new Color(0.36f, 0.6f, 0.9f);
        bed.Surface(24, 28, (u, v) =>
        {
            float east = float.Lerp(PitWest, PitEast, u);
            float south = float.Lerp(PitNorth, PitSouth, v);
            float lump = SeamlessNoise.Fractal(east / 40, south / 40, 8, 2, seed: 77);
            return At(east, south, 0.25f + 0.35f * lump);
        });
        bed.Edit(vertex => vertex with { Uv = new(vertex.Position.X / 2, vertex.Position.Z / 2) });
        m_sheet.Visual("foam-bed", bed, castShadows: false);

        var foam = new MeshBuilder().Use("plaster");
        foam.Color = new Color(0.32f, 0.55f, 0.86f);
        foam.RoundedBox(Vector3.Zero, new Vector3(0.96f), 0.12f, cornerSegments: 2);
        var places = new List<Pose>();
        var random = new Random(TreeSeed);
        for (float east = PitWest + 1.5f; east < PitEast - 2; east += 2.8f)
        {
            for (float south = PitNorth + 1.5f; south < PitSouth - 1; south += 4.4f)
                places.Add(Pose.At(At(east, south + random.NextSingle() * 0.8f, 0.52f), random.NextSingle() * 90));
        }
        m_world.Boxes(
            "FOAM PIT",
            "foam",
            foam,
            new Vector3(0.96f),
            6,
            places,
            needMoved: 3,
            approach: At(PitEast + 28, (PitNorth + PitSouth) / 2, 0.4f)
        );
        m_world.Board("pit", "Foam Pit", "Soft landings", At(PitEast + 4, PitSouth + 4, 0), North);
    }
}
