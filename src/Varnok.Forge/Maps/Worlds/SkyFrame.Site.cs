/*
 * Builds the surroundings of the frame in metres, with east along +X and north along +Z, while
 * south coordinates grow the opposite way. Each Build method fills mesh builders of its own and
 * hands them to m_sheet, as a Body where a car should feel the shape and as a Visual where it is
 * only seen; m_world takes the signs, the places to reach and the boxes to move. Trench gives the
 * ground's dip as a formula, and BuildAnnex lines and bridges that dip from the same constants.
 * BuildStreets takes points from the frame's constants, so moving the frame also bends the haul
 * road.
 */
using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;
using Varnok.Host.Maths;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Maps.Worlds;

// Round the frame: the ring road and the houses across it, the site's hoarding, the concrete plant, the annex with its
// trench and plank bridge, and the yard's pallets, skips and block wall.
internal sealed partial class SkyFrame
{
    private const float RoadWidth = 9;
    private const float RoadThickness = 0.15f;
    /// <summary>
    /// The ring's four lines are the road's middle, so its edges lie RoadWidth / 2 to either side.
    /// North is the smaller south coordinate.
    /// </summary>
    private const float RingWest = 360;
    private const float RingEast = 672;
    private const float RingNorth = 378;
    private const float RingSouth = 636;
    private const float HoardingHeight = 2.4f;

    /// <summary>
    /// The trench's centre line; the flat floor reaches 4.5 m to either side of it and from
    /// TrenchNorth to TrenchSouth.
    /// </summary>
    private const float TrenchEast = 450;
    private const float TrenchNorth = 414;
    private const float TrenchSouth = 462;
    private const float TrenchDepth = 3;
    /// <summary>
    /// The middle of the plank bridge, halfway between the trench's ends: (414 + 462) / 2 = 438.
    /// </summary>
    private const float PlankSouth = 438;

    private static readonly Color s_hoarding = Color.FromHex(0x2E5A3C);

    /// <summary>Metres below the town's ground of the annex's foundation trench at a point.</summary>
    private static float Trench(float east, float south)
    {
        float across = MathF.Abs(east - TrenchEast);
        // Negative between the two ends and positive past either of them, so one number serves
        // both ends.
        float along = MathF.Max(TrenchNorth - south, south - TrenchSouth);
        // The larger of the two overshoots counts: zero or less on the flat floor, otherwise the
        // distance past its edge in the worse direction.
        float outside = MathF.Max(across - 4.5f, along);
        // The full 3 m on the floor, easing to nothing 1.5 m outside it. At 5.25 m from the centre
        // line, between the ends, outside is 0.75, the step gives 0.5 and the depth is 1.5 m.
        return TrenchDepth * (1 - Scalar.SmoothStep(0, 1.5f, outside));
    }

    /// <summary>
    /// Ring and gate road share one asphalt body, while the haul road is a gravel body of its own
    /// because a body carries a single surface name.
    /// </summary>
    private void BuildStreets()
    {
        // South-west corner first, then north-east: the low corner and the high corner in X and Z.
        var ring = Roads.RoundedRectangle(At(RingWest, RingSouth), At(RingEast, RingNorth), 30, 4);
        // Starts at the ring's inner edge, 636 - 4.5 = 631.5, rather than its middle, and runs 6 m
        // into the site. The haul road begins 4 m inside, so the two overlap by 2 m and leave no
        // bare ground between them.
        var gate = Roads.Through([At(GateEast, RingSouth - RoadWidth / 2), At(GateEast, SiteSouth - 6)], false, 4);
        var surface = Roads
            .Surface(ring, RoadWidth, RoadThickness, closed: true, "asphalt")
            .Append(Roads.Surface(gate, 8, RoadThickness, closed: false, "asphalt"));
        // The haul road of trodden gravel from the gate to the frame and round to the plant.
        var haul = Roads.Through(
            [
                At(GateEast, SiteSouth - 4),
                At(GateEast - 4, 560),
                At(FrameEast - 10, MainSouth + StripWidth + 14),
                At(FrameEast + 30, 520),
                At(600, 535),
            ],
            false,
            4
        );
        m_sheet.Body("haul-road", Roads.Surface(haul, 7, 0.06f, closed: false, "gravel"), "gravel");
        m_sheet.Body("streets", surface, "asphalt");
        m_sheet.Visual("street-paint", Roads.Paint(ring, RoadWidth, RoadThickness, closed: true), castShadows: false);
        // Offset from the road's middle: 4.5 + 1.2 = 5.7 m, which stands the posts 1.2 m clear of
        // the asphalt.
        var lamps = Street.Along(
            Street.LampPost(),
            ring,
            RoadWidth / 2 + 1.2f,
            9,
            closed: true,
            (_, _) => true,
            (_, _) => 0
        );
        m_sheet.Body("street-lamps", lamps, "metal");
    }

    /// <summary>Painted hoarding round the site on posts, with its gate on the south side.</summary>
    private void BuildHoarding()
    {
        var hoarding = new MeshBuilder();
        (float FromEast, float FromSouth, float ToEast, float ToSouth)[] runs =
        [
            (SiteWest, SiteNorth, SiteEast, SiteNorth),
            (SiteWest, SiteNorth, SiteWest, SiteSouth),
            (SiteEast, SiteNorth, SiteEast, SiteSouth),
            (SiteWest, SiteSouth, GateEast - GateWidth / 2, SiteSouth),
            (GateEast + GateWidth / 2, SiteSouth, SiteEast, SiteSouth),
        ];
        // Each run is a line of no width that the padding below thickens to 0.1 m. Its ends must
        // go from west to east and from north to south, because the padding is taken off the first
        // point and added to the second.
        foreach (var (fromEast, fromSouth, toEast, toSouth) in runs)
        {
            // The colour stays on the builder until it is changed, so it has to be set again on
            // each pass, after the white below.
            hoarding.Color = s_hoarding;
            hoarding.Span(
                fromEast - 0.05f,
                toEast + 0.05f,
                fromSouth - 0.05f,
                toSouth + 0.05f,
                0,
                HoardingHeight,
                normal => normal.Y > 0.5f ? "trim" : "plaster"
            );
            // Back to white before the striped band, and for the gate posts after the loop, so
            // neither takes the green.
            hoarding.Color = Color32.White;
            // Padded 2 cm more than the boards, so the band stands proud of them and their faces
            // don't coincide and flicker.
            hoarding.Span(fromEast - 0.07f, toEast + 0.07f, fromSouth - 0.07f, toSouth + 0.07f, 0, 0.35f, "hazard");
        }
        // The posts are centred on the ends of the two southern runs, which hides the cut ends of
        // the boards. At 3.4 m they rise 1 m above the hoarding.
        foreach (float east in (float[])[GateEast - GateWidth / 2, GateEast + GateWidth / 2])
            hoarding.Span(east - 0.3f, east + 0.3f, SiteSouth - 0.3f, SiteSouth + 0.3f, 0, 3.4f, "steel_yellow");
        m_sheet.Body("hoarding", hoarding, "concrete");
        m_world.Board(
            "gate",
            "Sky Frame",
            "Site entrance  /  deliveries",
            At(GateEast + GateWidth / 2 + 6, SiteSouth + 3, 0),
            North
        );
    }

    /// <summary>Three cement silos on legs over a lane that a truck drives under, the mixing house, a conveyor and the stock piles.</summary>
    private void BuildConcretePlant()
    {
        const float East = 600;
        var plant = new MeshBuilder();
        // The silos stand 8 m apart in a north-south line, so the gaps between their legs join
        // into one straight lane.
        foreach (float south in (float[])[552, 560, 568])
        {
            var foot = At(East, south);
            // Legs at 2.2 m from the middle with a radius of 0.16 m leave a lane about 4.08 m
            // wide. Moving them inwards narrows the way through.
            foreach (var (x, z) in ((float, float)[])[(-2, -2), (2, -2), (2, 2), (-2, 2)])
                plant
                    .Use("steel")
                    .Cylinder(
                        foot + new Vector3(x * 1.1f, 0, z * 1.1f),
                        foot + new Vector3(x * 1.1f, 7.2f, z * 1.1f),
                        0.16f,
                        segments: 6
                    );
            // The hopper's mouth at 4.6 m sets the headroom of the lane. It widens to 2.3 m, the
            // radius of the barrel above, so the two meet without a step at 7.2 m, where the legs
            // also end.
            plant
                .Use("steel")
                .Cylinder(
                    foot + new Vector3(0, 4.6f, 0),
                    foot + new Vector3(0, 7.2f, 0),
                    0.4f,
                    segments: 16,
                    endRadius: 2.3f
                );
            plant
                .Use("paint_white")
                .Cylinder(foot + new Vector3(0, 7.2f, 0), foot + new Vector3(0, 19, 0), 2.3f, segments: 20);
            plant
                .Use("steel")
                .Cylinder(
                    foot + new Vector3(0, 19, 0),
                    foot + new Vector3(0, 19.8f, 0),
                    2.3f,
                    segments: 20,
                    endRadius: 1.6f
                );
        }
        plant.Span(608, 620, 556, 566, 0, 8, normal => normal.Y > 0.5f ? "roof" : "cladding_blue");
        // Set 3 cm in front of the west wall at 608, so that the glass isn't lost in the cladding.
        plant
            .Use("glass")
            .Face(
                -Vector3.UnitX,
                At(607.97f, 557, 5),
                At(607.97f, 565, 5),
                At(607.97f, 565, 6.6f),
                At(607.97f, 557, 6.6f)
            );
        // The conveyor climbs from between the stock piles to the mixing house's south edge at
        // 566, ending just above its 8 m roof.
        plant.Use("steel_yellow").Cylinder(At(614, 586, 0.8f), At(614, 566, 8.5f), 0.5f, segments: 8);
        foreach (float south in (float[])[574, 582])
            plant
                .Use("steel")
                .Cylinder(At(614, south, 0), At(614, south, south == 575 ? 5.6f : 2.4f), 0.12f, segments: 6);
        m_sheet.Body("concrete-plant", plant, "metal");
        // A separate builder, because the piles need the gravel surface and the plant's body is
        // metal.
        var piles = new MeshBuilder();
        // The sine keeps the factor between 0.92 and 1.08, enough to break the smooth outline. The
        // sand uses other frequencies so the two piles don't share a shape.
        piles
            .Use("gravel")
            .Blob(At(604, 588, 0), new Vector3(5, 3, 4), 14, direction =>
                1 + 0.08f * MathF.Sin(7 * direction.X + 3 * direction.Z)
            );
        piles
            .Use("sand")
            .Blob(At(622, 590, 0), new Vector3(5, 2.5f, 4), 14, direction =>
                1 + 0.08f * MathF.Sin(5 * direction.Z + 2 * direction.X)
            );
        m_sheet.Body("stock-piles", piles, "gravel");
        m_world.Board("plant", "Concrete Plant", "Trucks load under the silos", At(East - 8, 542, 0), South);
        // The target lies under the middle silo, and the approach is due north of it on the same
        // east line, so a car heads straight down the lane.
        m_world.Place("CONCRETE PLANT", At(East, 560, 1.5f), 4, At(East, 526, 0.4f));
    }

    /// <summary>The annex under way west of the frame: blockwork to waist height, its trench and the planks across it.</summary>
    private void BuildAnnex()
    {
        var walls = new MeshBuilder();
        // The inner faces fall at 4.5 m from the centre line, exactly where Trench starts to rise,
        // so the walls hide the start of the slope. They reach 0.2 m below the floor to leave no
        // gap under them.
        foreach (float end in (float[])[TrenchEast - 5.5f, TrenchEast + 4.5f])
            walls.Span(end, end + 1, TrenchNorth - 1, TrenchSouth + 1, -TrenchDepth - 0.2f, 0.05f, normal =>
                normal.Y > 0.5f ? "concrete" : "wall"
            );
        // The end walls run the full 11 m across and overlap the side walls at the corners, which
        // closes the trench all round.
        foreach (float end in (float[])[TrenchNorth - 1, TrenchSouth])
            walls.Span(TrenchEast - 5.5f, TrenchEast + 5.5f, end, end + 1, -TrenchDepth - 0.2f, 0.05f, normal =>
                normal.Y > 0.5f ? "concrete" : "wall"
            );
        // Blockwork walls of the annex, with gaps for its doors.
        (float West, float East, float North, float South)[] blockwork =
        [
            (404, 436, 418, 418.4f),
            (404, 404.4f, 418, 452),
            (404, 416, 452, 452.4f),
            (424, 436, 452, 452.4f),
            (435.6f, 436, 418, 430),
            (435.6f, 436, 438, 452),
        ];
        // The tuples go west, east, north, south, as Span wants them, unlike the hoarding's point
        // pairs. The gaps are 8 m wide: 416 to 424 in the south wall and 430 to 438 in the east
        // wall, towards the trench.
        foreach (var (west, east, north, south) in blockwork)
            walls.Span(west, east, north, south, 0, 1.2f, normal => normal.Y > 0.5f ? "wall" : "brick");
        m_sheet.Body("annex", walls, "concrete");

        var planks = new MeshBuilder();
        for (int i = 0; i < 12; i++)
        {
            // A step of 0.35 m with planks 0.32 m wide leaves 3 cm between them. Twelve planks
            // cover 435.9 to about 440.07, centred on PlankSouth.
            float south = PlankSouth - 2.1f + i * 0.35f;
            // Planks reach 7 m each way, 1 m past the point where the slope ends at 4.5 + 1.5 = 6
            // m, so both ends rest on level ground. The tops cycle through 0.09, 0.105 and 0.12 m
            // for an uneven deck.
            planks.Span(TrenchEast - 7, TrenchEast + 7, south, south + 0.32f, -0.1f, 0.09f + 0.015f * (i % 3), "crate");
        }
        // Dividing by the 0.35 m step repeats the texture once per plank. Edit touches the whole
        // builder, which is why the planks have one to themselves.
        planks.Edit(vertex => vertex with { Uv = new(vertex.Position.X / 2, vertex.Position.Z / 0.35f) });
        m_sheet.Body("plank-bridge", planks, "concrete");
        m_world.Board("trench", "Plank Bridge", "One at a time", At(TrenchEast + 12, PlankSouth + 6, 0), West);
        m_world.Place("PLANK BRIDGE", At(TrenchEast, PlankSouth, 0.8f), 3, At(TrenchEast + 30, PlankSouth, 0.4f));

        // One size feeds the mesh, the box and the spacing of the rows; if they differ, what is
        // seen no longer matches what is hit.
        var size = new Vector3(1.2f, 1.0f, 1.2f);
        // The approach at east 420 lines up with the middle of the south door gap, so the pallets
        // can be reached through it.
        m_world.Boxes(
            "ANNEX PALLETS",
            "cement-pallet",
            WorldShapes.Pallet(size, "plaster", Color.FromHex(0xC9C4BA)),
            size,
            90,
            WorldShapes.Rows(At(420, 432), size, 3, 2, North),
            needMoved: 2,
            approach: At(420, 470, 0.4f)
        );
    }

    /// <summary>The site's yard: pallets of bricks and of tiles, a row of skips and a wall of loose blocks.</summary>
    private void BuildYard()
    {
        var size = new Vector3(1.2f, 1.0f, 1.2f);
        var bricks = new List<Pose>();
        // The rows are 1.25 m apart and a pallet is 1.2 m wide, which leaves 5 cm between them.
        // Both go into one list so that a single needMoved count covers them.
        foreach (float east in (float[])[556, 557.25f])
            bricks.AddRange(WorldShapes.Rows(At(east, 520), size, 3, 2, North));
        m_world.Boxes(
            "BRICK PALLETS",
            "brick-pallet",
            WorldShapes.Pallet(size, "brick"),
            size,
            90,
            bricks,
            needMoved: 2,
            approach: At(590, 520, 0.4f)
        );

        var tileSize = new Vector3(1.2f, 0.8f, 1.2f);
        var tiles = WorldShapes.Pallet(tileSize, "tiles", Color.FromHex(0xB5563A));
        m_world.Boxes(
            "TILE PALLETS",
            "tile-pallet",
            tiles,
            tileSize,
            80,
            WorldShapes.Rows(At(585, 586), tileSize, 4, 2, East),
            needMoved: 2,
            approach: At(585, 560, 0.4f)
        );

        var skipSize = new Vector3(1.9f, 1.5f, 3.6f);
        m_world.Boxes(
            "SKIP BINS",
            "skip",
            Skip(skipSize),
            skipSize,
            250,
            WorldShapes.Rows(At(402, 540), skipSize, 3, 1, North, gap: 1.4f),
            needMoved: 1,
            approach: At(435, 540, 0.4f)
        );

        var blockSize = new Vector3(0.6f, 0.6f, 1.2f);
        // Built around the origin, as Skip's mesh is, so that a pose places the middle of the
        // block.
        var block = new MeshBuilder().Block(-blockSize / 2, blockSize / 2, "wall");
        m_world.Boxes(
            "BLOCK WALL",
            "block",
            block,
            blockSize,
            45,
            WorldShapes.Rows(At(490, 568), blockSize, 7, 3, East),
            needMoved: 3,
            approach: At(490, 592, 0.4f)
        );
        m_world.Board("yard", "Materials Yard", "Bricks  /  tiles  /  blocks", At(548, 575, 0), North);
    }

    /// <summary>The site office by the gate: cabins two high with windows and a stair, and the toilets beside them.</summary>
    private void BuildCabins()
    {
        var cabins = new MeshBuilder();
        (float East, float South, int High)[] stacks = [(440, 586, 2), (452.5f, 586, 1), (465, 586, 2)];
        // Cabins are 12 m long and their centres 12.5 m apart, so half a metre stays open between
        // stacks.
        foreach (var (east, south, high) in stacks)
        {
            for (int level = 0; level < high; level++)
            {
                // Levels are 2.8 m apart and a cabin is 2.75 m high, which leaves a 5 cm joint
                // between the lower roof and the upper floor.
                float low = level * 2.8f;
                cabins.Span(east - 6, east + 6, south - 1.5f, south + 1.5f, low, low + 2.75f, normal => normal.Y > 0.5f
                        ? "roof"
                    : level == 0 ? "cladding_blue"
                    : "cladding");
                // Four windows, at -4.5, -1.5, 1.5 and 4.5 m from the cabin's middle; the limit of
                // 4.6 leaves room for rounding on the last. They sit 3 cm outside the south wall.
                for (float x = -4.5f; x <= 4.6f; x += 3)
                    cabins
                        .Use("glass")
                        .Face(
                            -Vector3.UnitZ,
                            At(east + x - 0.7f, south + 1.53f, low + 1.0f),
                            At(east + x + 0.7f, south + 1.53f, low + 1.0f),
                            At(east + x + 0.7f, south + 1.53f, low + 2.1f),
                            At(east + x - 0.7f, south + 1.53f, low + 2.1f)
                        );
            }
        }
        cabins.Span(474, 476.5f, 583, 590, 0, 2.8f, "steel");
        foreach (float east in (float[])[480, 481.6f, 483.2f])
            cabins.Span(east - 0.7f, east + 0.7f, 584.8f, 586.2f, 0, 2.3f, normal =>
                normal.Y > 0.5f ? "steel" : "container_blue"
            );
        m_sheet.Body("site-cabins", cabins, "metal");

        var cones = new MeshBuilder();
        // One pair of cones every 8 m northwards from the gate, stopping before 520 and so short
        // of the frame's south ramps.
        for (float south = SiteSouth - 8; south > 520; south -= 8)
        {
            foreach (float east in (float[])[GateEast - 8, GateEast + 4])
            {
                // Both lines drift west by 5 cm for each metre into the site, 2 m after 40 m, to
                // follow the haul road's bend.
                var at = At(east - (SiteSouth - south) * 0.05f, south);
                cones.Block(at + new Vector3(-0.2f, 0, -0.2f), at + new Vector3(0.2f, 0.04f, 0.2f), "dark");
                cones
                    .Use("cone")
                    .Cylinder(
                        at + new Vector3(0, 0.04f, 0),
                        at + new Vector3(0, 0.7f, 0),
                        0.16f,
                        segments: 12,
                        endRadius: 0.02f
                    );
            }
        }
        // A Visual only, so cars drive through the cones without touching them.
        m_sheet.Visual("site-cones", cones);
    }

    /// <summary>A builder's skip, wider at its top than its floor, with lifting lugs, its box <paramref name="size"/> on the origin.</summary>
    private static MeshBuilder Skip(Vector3 size)
    {
        var half = size / 2;
        var mesh = new MeshBuilder().Use("container_orange");
        const float Taper = 0.35f;
        // Floor and rim list their corners in the same order, starting at low X and low Z, so
        // equal indices join into a wall. For the yard's 1.9 by 3.6 m skip the floor is 1.7 by 2.9
        // m.
        Vector3[] floor =
        [
            new(-half.X + 0.1f, -half.Y, -half.Z + Taper),
            new(half.X - 0.1f, -half.Y, -half.Z + Taper),
            new(half.X - 0.1f, -half.Y, half.Z - Taper),
            new(-half.X + 0.1f, -half.Y, half.Z - Taper),
        ];
        Vector3[] rim =
        [
            new(-half.X, half.Y, -half.Z),
            new(half.X, half.Y, -half.Z),
            new(half.X, half.Y, half.Z),
            new(-half.X, half.Y, half.Z),
        ];
        mesh.Face(-Vector3.UnitY, floor);
        // Entry i is the outward direction of the edge from corner i to the next one, so this
        // order must follow that of the corners.
        Vector3[] outward = [-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX];
        for (int i = 0; i < 4; i++)
        {
            int next = (i + 1) % 4;
            mesh.Face(outward[i], floor[i], floor[next], rim[next], rim[i]);
            // The inside of the same wall, moved 8 cm inwards and facing the other way, so the
            // open skip shows a wall of some thickness when seen from above.
            mesh.Face(
                -outward[i],
                floor[i] + new Vector3(0, 0.06f, 0) - outward[i] * 0.08f,
                floor[next] + new Vector3(0, 0.06f, 0) - outward[i] * 0.08f,
                rim[next] - outward[i] * 0.08f,
                rim[i] - outward[i] * 0.08f
            );
        }
        // The inner floor lies 6 cm above the outer one and is drawn in by 8 cm, matching the foot
        // of the inner walls.
        mesh.Use("dark")
            .Face(
                Vector3.UnitY,
                floor[0] + new Vector3(0.08f, 0.06f, 0.08f),
                floor[1] + new Vector3(-0.08f, 0.06f, 0.08f),
                floor[2] + new Vector3(-0.08f, 0.06f, -0.08f),
                floor[3] + new Vector3(0.08f, 0.06f, -0.08f)
            );
        // Each x is a lug's lower edge, so one side starts 8 cm outside the box and the other
        // right at its face; both lugs then stick out by their full thickness.
        foreach (float z in (float[])[-half.Z + 0.9f, half.Z - 0.9f])
        foreach (float x in (float[])[-half.X - 0.08f, half.X])
            mesh.Block(new(x, half.Y - 0.5f, z - 0.15f), new(x + 0.08f, half.Y - 0.1f, z + 0.15f), "steel");
        return mesh;
    }

    /// <summary>Houses along the outside of the ring road, facing it, with gardens between them.</summary>
    private void BuildTown()
    {
        Color[] walls =
        [
            Color.FromHex(0xF1E3C6),
            Color.FromHex(0xF4F1EA),
            Color.FromHex(0xE4D2B6),
            Color.FromHex(0xD8DFE2),
            Color.FromHex(0xE9C9A8),
        ];
        Color[] roofs = [Color.FromHex(0xB5563A), Color.FromHex(0x4A4F57), Color.FromHex(0x8A4B34)];
        Color[] doors = [Color.FromHex(0x2F5B45), Color.FromHex(0x2B3F66), Color.FromHex(0x7A2E2A)];
        // A fixed seed gives the same town on each run. All the houses draw from this one
        // sequence, so adding, removing or reordering a draw changes the houses that follow.
        var random = new Random(TreeSeed + 1);
        var houses = new MeshBuilder();
        // Each side of the ring: where its houses start, the way along it, and the way the houses look.
        (Vector3 Start, Vector3 Along, float Length, float Facing)[] rows =
        [
            (At(RingWest + 40, RingSouth + 14), Vector3.UnitX, RingEast - RingWest - 80, North),
            (At(RingEast + 14, RingSouth - 40), Vector3.UnitZ, RingSouth - RingNorth - 80, West),
            (At(RingWest + 40, RingNorth - 14), Vector3.UnitX, RingEast - RingWest - 80, South),
            (At(RingWest - 14, RingSouth - 40), Vector3.UnitZ, RingSouth - RingNorth - 80, East),
        ];
        // Rows start 40 m in from the ring's corners and lie 14 m outside its middle line. The
        // east and west rows begin at their south end because +Z leads north.
        foreach (var (start, along, length, facing) in rows)
        {
            // Steps of 16 to 22 m put 11 to 15 houses on the 232 m sides. With widths below 11 m,
            // neighbours keep about 5 m or more between them.
            for (float at = 0; at < length; at += 16 + 6 * random.NextSingle())
            {
                var style = new HouseStyle(
                    Width: 8 + 3 * random.NextSingle(),
                    Depth: 8 + 2 * random.NextSingle(),
                    Storeys: random.NextSingle() < 0.5f ? 2 : 1,
                    Walls: walls[random.Next(walls.Length)],
                    Roof: roofs[random.Next(roofs.Length)],
                    Door: doors[random.Next(doors.Length)],
                    GableFront: random.NextSingle() < 0.35f,
                    Chimney: random.NextSingle() < 0.6f,
                    Shutters: random.NextSingle() < 0.4f
                );
                // The heading becomes a turn about the vertical with half a turn added: a facing
                // of 180 gives a full circle and leaves the house as it was modelled.
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (facing + 180) * MathF.PI / 180);
                // Turn first, then move. The other way round would swing each house about the
                // world's origin instead of its own.
                houses.Append(
                    Houses.House(style, 0.3f),
                    Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(start + along * at)
                );
            }
        }
        m_sheet.Body("houses", houses, "concrete");
    }
}
