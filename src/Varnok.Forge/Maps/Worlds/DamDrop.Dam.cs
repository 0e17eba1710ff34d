/*
 * Builds the dam and what stands on, against and below it, one method to each structure. A method
 * gathers its geometry in local mesh builders, hands them to m_sheet as bodies or visuals, and in
 * most cases registers signs and named places with m_world. No method reads a mesh that another
 * has built; the constants at the top are what make the pieces meet, so moving one can shift
 * several structures. Positions are given as east, south and height, and south runs towards
 * negative z, which is why normals that face the valley have a negative z.
 */
using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Maps.Worlds;

// The dam: its wall and crest, the spillway and its gates, the service gallery on its face, the gantry crane on the
// crest, and the turbine hall and transformer yard at its foot.
internal sealed partial class DamDrop
{
    /// <summary>Metres south of the map's corner of the dam's upstream face, which stands straight up from the lake bed.</summary>
    private const float DamFace = 440;
    private const float CrestWidth = 10;
    /// <summary>
    /// The middle of the crest road, 445.
    /// </summary>
    private const float CrestSouth = DamFace + CrestWidth / 2;
    private const float CrestHeight = 46;

    /// <summary>The downstream face falls 1 m for every 0.75 m it reaches out.</summary>
    private const float FaceBatter = 0.75f;
    /// <summary>
    /// Where the sloping face meets the river floor, the same sum as FaceSouthAt(RiverFloor). The
    /// wall, its joints and the chute all end here.
    /// </summary>
    private const float DamToe = DamFace + CrestWidth + FaceBatter * (CrestHeight - RiverFloor);
    private const float DamWest = 378;
    private const float DamEast = 646;

    /// <summary>
    /// The two edges of the spillway. The parapet gap, the piers, the gates and the chute are all
    /// set out from this pair, so they move together.
    /// </summary>
    private const float SpillwayWest = 438;
    private const float SpillwayEast = 466;
    /// <summary>
    /// The walkway's floor. PenstockTop is derived from it, so raising the gallery raises the pipes
    /// too.
    /// </summary>
    private const float GalleryHeight = 25;
    private const float GalleryWest = 480;
    private const float GalleryEast = 600;
    private const float CraneEast = 600;

    /// <summary>
    /// The hall's centre line, not its east edge: at 60 m wide it covers 510 to 570. HallFront is
    /// its south side, and the hall reaches back north from there to 486.
    /// </summary>
    private const float HallEast = 540;
    private const float HallFront = 514;
    private const float HallWidth = 60;
    private const float HallDepth = 28;
    private const float HallFloor = RiverFloor + 0.5f;

    /// <summary>Where the penstocks leave the face: under the gallery, so that they never cross it.</summary>
    private const float PenstockTop = GalleryHeight - 5;

    private const float YardWest = 584;
    private const float YardEast = 622;
    private const float YardNorth = 490;
    private const float YardSouth = 530;

    /// <summary>Where the downstream face stands at a height.</summary>
    private static float FaceSouthAt(float height) => DamFace + CrestWidth + FaceBatter * (CrestHeight - height);

    /// <summary>The wall: a straight upstream face, a flat crest and a battered downstream face, buried in the hills at both ends.</summary>
    private void BuildDam()
    {
        // The cross-section runs from the lake bed up the upstream face, over the crest, down the
        // slope to the toe and straight down to zero. Each pair of neighbouring points is
        // stretched from DamWest to DamEast as one face. The underside, from the last point back
        // to the first, gets none.
        var dam = new MeshBuilder().Use("concrete");
        (float South, float Height)[] profile =
        [
            (DamFace, 0),
            (DamFace, CrestHeight),
            (DamFace + CrestWidth, CrestHeight),
            (DamToe, RiverFloor),
            (DamToe, 0),
        ];
        var faceOut = new Vector3(0, CrestWidth + 21, -(CrestHeight - RiverFloor));
        // One direction for each edge of the profile, in the same order: lake side, crest, slope,
        // toe. A point added to the profile needs its direction added here.
        Vector3[] outward = [Vector3.UnitZ, Vector3.UnitY, faceOut, -Vector3.UnitZ];
        for (int i = 0; i + 1 < profile.Length; i++)
        {
            var (a, b) = (profile[i], profile[i + 1]);
            dam.Face(
                outward[i],
                At(DamWest, a.South, a.Height),
                At(DamEast, a.South, a.Height),
                At(DamEast, b.South, b.Height),
                At(DamWest, b.South, b.Height)
            );
        }
        // The whole profile closes each end as a single five-sided face, looking west or east by
        // the sign of side.
        foreach (var (east, side) in ((float, float)[])[(DamWest, -1), (DamEast, 1)])
            dam.Face(side * Vector3.UnitX, [.. profile.Select(point => At(east, point.South, point.Height))]);
        // Joints every 15 m down the downstream face, as the wall was poured in blocks.
        dam.Use("dark");
        // Starts one block in and stops before the east end: 17 joints, from 393 to 633.
        for (float east = DamWest + 15; east < DamEast; east += 15)
        {
            var top = At(east, DamFace + CrestWidth + 0.02f, CrestHeight - 0.3f);
            var foot = At(east, DamToe + 0.02f, RiverFloor);
            var lift = Vector3.Normalize(faceOut) * 0.03f;
            dam.Face(
                faceOut,
                top + lift - Vector3.UnitX * 0.06f,
                top + lift + Vector3.UnitX * 0.06f,
                foot + lift + Vector3.UnitX * 0.06f,
                foot + lift - Vector3.UnitX * 0.06f
            );
        }
        m_sheet.Body("dam", dam, "concrete", castShadows: true);

        var parapets = new MeshBuilder();
        // The lake side is one unbroken run, 14 m short of the wall's ends. The valley side is
        // made of two runs, which leave the 28 m between SpillwayWest and SpillwayEast open above
        // the chute.
        Roads.Parapet(
            parapets,
            At(DamWest + 14, DamFace + 0.3f, CrestHeight),
            At(DamEast - 14, DamFace + 0.3f, CrestHeight),
            0,
            0.2f
        );
        Roads.Parapet(
            parapets,
            At(DamWest + 14, DamFace + CrestWidth - 0.3f, CrestHeight),
            At(SpillwayWest, DamFace + CrestWidth - 0.3f, CrestHeight),
            0,
            0.2f
        );
        Roads.Parapet(
            parapets,
            At(SpillwayEast, DamFace + CrestWidth - 0.3f, CrestHeight),
            At(DamEast - 14, DamFace + CrestWidth - 0.3f, CrestHeight),
            0,
            0.2f
        );
        // A block at each side of the opening covers the cut end of the parapet, centred on the
        // spillway's edge.
        foreach (float east in (float[])[SpillwayWest, SpillwayEast])
            parapets.Span(
                east - 0.4f,
                east + 0.4f,
                DamFace + CrestWidth - 0.7f,
                DamFace + CrestWidth,
                CrestHeight,
                CrestHeight + 1.3f,
                "hazard"
            );
        m_sheet.Body("crest-parapets", parapets, "concrete");

        // The crane's rails along both edges of the crest, and lamps along the lake side.
        var rails = new MeshBuilder().Use("steel");
        // BuildCrane sets its legs 0.9 m in from the same edges, so a change here must be made
        // there as well. The rail's top, 0.12 m above the crest, is where the crane's bogies
        // begin.
        foreach (float south in (float[])[DamFace + 0.9f, DamFace + CrestWidth - 0.9f])
            rails.Span(
                DamWest + 20,
                DamEast - 20,
                south - 0.06f,
                south + 0.06f,
                CrestHeight,
                CrestHeight + 0.12f,
                "steel"
            );
        // Seven lamps, from 408 to 600; the next would be at 632, past the limit of 626. They
        // stand on the line of the lake-side parapet, 0.9 m above the road, each given a half
        // turn.
        for (float east = DamWest + 30; east < DamEast - 20; east += 32)
            rails.Within(
                At(east, DamFace + 0.3f, CrestHeight + 0.9f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI),
                () => rails.Append(Street.LampPost())
            );
        m_sheet.Visual("crest-fittings", rails);

        m_world.Board(
            "dam",
            "Dam Drop",
            "Crest road  /  spillway",
            At(CrestWest + 55, CrestSouth + 6.5f, CrestHeight),
            East
        );
    }

    /// <summary>
    /// The spillway: three gates between piers on the lake side, and a chute with walls down the face to a flip bucket
    /// at its foot. The crest's parapet leaves a gap above the chute, for anyone who wants the quick way down.
    /// </summary>
    private void BuildSpillway()
    {
        var piers = new MeshBuilder();
        // Three bays of 28 / 3, about 9.33 m, need four piers. The extra 0.1 lets the last one
        // through when the repeated float additions land slightly above SpillwayEast.
        for (float east = SpillwayWest; east <= SpillwayEast + 0.1f; east += (SpillwayEast - SpillwayWest) / 3)
            piers.Span(east - 0.8f, east + 0.8f, DamFace - 7, DamFace, WaterLevel - 6, CrestHeight + 3, normal =>
                normal.Y > 0.5f ? "hazard" : "wall"
            );
        m_sheet.Body("spillway-piers", piers, "concrete");

        var gates = new MeshBuilder().Use("steel_red");
        float bay = (SpillwayEast - SpillwayWest) / 3;
        for (int i = 0; i < 3; i++)
        {
            // Piers reach 0.8 m to each side of their line, so a gate starts 0.8 m in and is 1.6 m
            // narrower than its bay. The first runs from 438.8 to about 446.5.
            float west = SpillwayWest + i * bay + 0.8f;
            float east = west + bay - 1.6f;
            const int Steps = 8;
            for (int k = 0; k < Steps; k++)
            {
                // The gate is a curved plate in eight strips, from 27 to 81 degrees about a point
                // 6 m out from the dam and 4 m under water. The radius is 7 m along the ground and
                // 9 m upwards, so the lower edge is just above the water at the dam's face and the
                // upper edge about 4.9 m above it, leaning towards the lake.
                float a0 = MathF.PI * (0.15f + 0.3f * k / Steps);
                float a1 = MathF.PI * (0.15f + 0.3f * (k + 1) / Steps);
                Vector3 Arc(float east2, float a) =>
                    At(east2, DamFace - 6 + 7 * MathF.Cos(a), WaterLevel - 4 + 9 * MathF.Sin(a));
                // The same four corners are drawn once for each side, so the thin plate shows from
                // the lake and from the dam.
                gates.Face(Vector3.UnitZ, Arc(west, a0), Arc(east, a0), Arc(east, a1), Arc(west, a1));
                gates.Face(-Vector3.UnitZ, Arc(west, a0), Arc(east, a0), Arc(east, a1), Arc(west, a1));
            }
            // An arm from the centre of the curve to the plate at 0.3 pi, halfway between its
            // lower and upper angles.
            gates
                .Use("dark")
                .Cylinder(
                    At(west + 0.3f, DamFace - 6, WaterLevel - 4),
                    At(
                        west + 0.3f,
                        DamFace - 6 + 7 * MathF.Cos(MathF.PI * 0.3f),
                        WaterLevel - 4 + 9 * MathF.Sin(MathF.PI * 0.3f)
                    ),
                    0.15f,
                    segments: 6
                );
            // Use stays in force until the next call, so without this the second and third gates
            // would come out dark.
            gates.Use("steel_red");
        }
        m_sheet.Visual("spillway-gates", gates);

        var chute = new MeshBuilder().Use("wall");
        foreach (float east in (float[])[SpillwayWest, SpillwayEast])
        {
            // Points away from the chute: -1 for the west wall, 1 for the east. The exact
            // comparison holds because east is taken from the very constant it is compared with.
            float w = east == SpillwayWest ? -1 : 1;
            var top = At(east, DamFace + CrestWidth, CrestHeight);
            var foot = At(east, DamToe, RiverFloor);
            var up = new Vector3(0, 2.4f, 0);
            var thick = new Vector3(w * 1.2f, 0, 0);
            // Inner side, outer side and top of a wall that follows the slope and stands 2.4 m
            // above it. The 1.2 m of thickness goes outwards, so the chute keeps its full 28 m.
            chute.Face(-w * Vector3.UnitX, top, foot, foot + up, top + up);
            chute.Face(w * Vector3.UnitX, top + thick, foot + thick, foot + thick + up, top + thick + up);
            chute.Face(Vector3.UnitY, top + up, foot + up, foot + thick + up, top + thick + up);
        }
        chute.Use("wall");
        var bucket = new MeshBuilder().Ramp(SpillwayEast - SpillwayWest, 9, 2.2f, 0.6f, "wall", "wall");
        // The turn must come before the move: with row vectors the left matrix acts first, and the
        // other order would swing the bucket round the map's origin instead of turning it on the
        // spot at the toe.
        chute.Append(
            bucket,
            Matrix4x4.CreateRotationY(MathF.PI)
                * Matrix4x4.CreateTranslation(At((SpillwayWest + SpillwayEast) / 2, DamToe, RiverFloor))
        );
        m_sheet.Body("spillway-chute", chute, "concrete");

        // The first point is over the chute: 1.5 m out from the crest the face has already dropped
        // 2 m, so half a metre below the crest is still 1.5 m above the concrete. The second is on
        // the crest road.
        m_world.Place(
            "SPILLWAY GATE",
            At((SpillwayWest + SpillwayEast) / 2, DamFace + CrestWidth + 1.5f, CrestHeight - 0.5f),
            5,
            At((SpillwayWest + SpillwayEast) / 2, DamFace + 4, CrestHeight + 0.4f)
        );
    }

    /// <summary>A walkway along the downstream face halfway up, under a roof on columns, open to the valley and closed at its west end.</summary>
    private void BuildGallery()
    {
        // At 25 m the face stands at 450 + 0.75 * 21 = 465.75, which puts the walkway's outer edge
        // at 472.75.
        float inner = FaceSouthAt(GalleryHeight);
        float outer = inner + 7;
        float roof = GalleryHeight + 4.6f;
        var gallery = new MeshBuilder();
        // The slab starts 1 m inside the wall, so no slit opens between them. It also runs 6 m
        // further east than the roof.
        gallery.Span(GalleryWest, GalleryEast + 6, inner - 1, outer, GalleryHeight - 1.2f, GalleryHeight, "wall");
        // The face recedes as it rises, so the roof's inner edge is measured at its top, where the
        // wall is furthest back. Taking it from the floor's height would leave a gap of several
        // metres.
        gallery.Span(GalleryWest, GalleryEast, FaceSouthAt(roof + 0.6f) - 0.5f, outer, roof, roof + 0.6f, "wall");
        // Sixteen columns, the last exactly at GalleryEast.
        for (float east = GalleryWest; east <= GalleryEast; east += 8)
            gallery.Span(east - 0.3f, east + 0.3f, outer - 0.6f, outer, GalleryHeight, roof, "wall");
        gallery.Span(GalleryWest, GalleryWest + 0.8f, inner - 1, outer, GalleryHeight, roof, "wall");
        // A yellow pipe along the face, and the doors into the wall every 20 m.
        gallery.Span(
            GalleryWest + 0.8f,
            GalleryEast,
            inner + 0.3f,
            inner + 0.6f,
            GalleryHeight + 1.4f,
            GalleryHeight + 1.7f,
            "steel_yellow"
        );
        // Six doors, from 492 to 592.
        for (float east = GalleryWest + 12; east < GalleryEast; east += 20)
            gallery.Span(
                east - 0.9f,
                east + 0.9f,
                inner - 0.2f,
                inner + 0.05f,
                GalleryHeight,
                GalleryHeight + 2.3f,
                "shutter"
            );
        m_sheet.Body("service-gallery", gallery, "concrete");
        var railing = new MeshBuilder();
        // Begins just clear of the 0.8 m end wall and stops with the roof, so the slab's last 6 m
        // have no railing.
        Roads.Parapet(
            railing,
            At(GalleryWest + 1, outer - 0.3f, GalleryHeight),
            At(GalleryEast, outer - 0.3f, GalleryHeight),
            0,
            0.1f
        );
        m_sheet.Body("gallery-railing", railing, "concrete");
        m_sheet.Lamp(
            Pose.At(At(GalleryWest + 20, inner + 3, roof - 0.8f)),
            new Varnok.Host.Maths.Color(1, 0.85f, 0.6f),
            1.6f,
            22
        );

        m_world.Place(
            "SERVICE GALLERY",
            At(GalleryWest + 10, inner + 3.5f, GalleryHeight + 1),
            5,
            At(GalleryEast + 10, inner + 3.5f, GalleryHeight + 0.4f)
        );
    }

    /// <summary>A gantry crane that straddles the crest road on its rails: two portal legs, a girder, a trolley and its hook.</summary>
    private void BuildCrane()
    {
        // Height from the road to the underside of the girders. The legs end there, and the
        // girders, trolley and cable are all measured from it.
        const float Clear = 11;
        var crane = new MeshBuilder();
        // The same two lines as the rails in BuildDam.
        foreach (float south in (float[])[DamFace + 0.9f, DamFace + CrestWidth - 0.9f])
        {
            foreach (float side in (float[])[-3, 3])
                crane.Span(
                    CraneEast + side - 0.35f,
                    CraneEast + side + 0.35f,
                    south - 0.35f,
                    south + 0.35f,
                    CrestHeight + 0.5f,
                    CrestHeight + Clear,
                    "steel_yellow"
                );
            // The bogie rests on the rail's top at 0.12 m and reaches up to 0.9 m, overlapping the
            // legs, which start at 0.5 m. The pair leaves 7.2 m of road free between them.
            crane.Span(
                CraneEast - 3.6f,
                CraneEast + 3.6f,
                south - 0.5f,
                south + 0.5f,
                CrestHeight + 0.12f,
                CrestHeight + 0.9f,
                "dark"
            );
        }
        // Two parallel girders reach 6 m out over the lake but only half a metre past the valley
        // edge. The 1.8 m between them is where the cable hangs.
        foreach (float side in (float[])[-1.4f, 1.4f])
            crane.Span(
                CraneEast + side - 0.5f,
                CraneEast + side + 0.5f,
                DamFace - 6,
                DamFace + CrestWidth + 0.5f,
                CrestHeight + Clear,
                CrestHeight + Clear + 1.6f,
                "steel_yellow"
            );
        // The trolley lies across both girders, entirely on the lake side, above the cable.
        crane.Span(
            CraneEast - 2.2f,
            CraneEast + 2.2f,
            DamFace - 5.5f,
            DamFace - 2,
            CrestHeight + Clear + 1.6f,
            CrestHeight + Clear + 3.6f,
            "steel_red"
        );
        // This box hangs beneath the girders at the valley edge and lowers the headroom there from
        // 11 m to 8.8 m.
        crane.Span(
            CraneEast - 1.6f,
            CraneEast + 1.6f,
            DamFace + CrestWidth - 1,
            DamFace + CrestWidth + 1.5f,
            CrestHeight + Clear - 2.2f,
            CrestHeight + Clear,
            "dark"
        );
        // The cable ends at WaterLevel + 4, where the hook block below begins. Both are centred
        // 3.8 m out from the dam, so they must be moved together.
        crane
            .Use("steel")
            .Cylinder(
                At(CraneEast, DamFace - 3.8f, CrestHeight + Clear),
                At(CraneEast, DamFace - 3.8f, WaterLevel + 4),
                0.04f,
                segments: 4
            );
        crane.Span(
            CraneEast - 0.4f,
            CraneEast + 0.4f,
            DamFace - 4.2f,
            DamFace - 3.4f,
            WaterLevel + 3,
            WaterLevel + 4,
            "hazard"
        );
        m_sheet.Body("crest-crane", crane, "metal");
        m_world.Place(
            "CREST CRANE",
            At(CraneEast, CrestSouth, CrestHeight + 1),
            5,
            At(CraneEast - 40, CrestSouth + 2, CrestHeight + 0.4f)
        );
    }

    /// <summary>The power house at the dam's foot, the penstocks that come down the face into it, and its generators inside.</summary>
    private void BuildTurbineHall()
    {
        // The hall is set 0.3 m below HallFloor because the pad laid next is that thick, which
        // brings the pad's top to HallFloor, the height the machines stand on.
        m_sheet.Body(
            "turbine-hall",
            WorldShapes.OpenHall(HallWidth, HallDepth, 16, 12, 9, "cladding"),
            "concrete",
            Pose.At(At(HallEast, HallFront, HallFloor - 0.3f), North)
        );
        // One metre smaller each way and set back half a metre from the front, so an even margin
        // of half a metre is left to the hall's outline.
        var floor = new MeshBuilder().Pad(HallWidth - 1, HallDepth - 1, 0.3f, "concrete");
        m_sheet.Body("hall-floor", floor, "concrete", Pose.At(At(HallEast, HallFront - 0.5f, HallFloor - 0.3f), North));

        var machines = new MeshBuilder();
        foreach (float east in (float[])[HallEast - 18, HallEast, HallEast + 18])
        {
            // The drums stand 7 m in from the back of the hall, at 493. With a radius of 3.6 m
            // they keep 3.4 m from it.
            var foot = At(east, HallFront - HallDepth + 7, HallFloor);
            machines.Use("steel").Cylinder(foot, foot + new Vector3(0, 2.4f, 0), 3.6f, segments: 24);
            machines
                .Use("steel_yellow")
                .Cylinder(foot + new Vector3(0, 2.4f, 0), foot + new Vector3(0, 4.2f, 0), 2.6f, segments: 24);
            machines
                .Use("dark")
                .Cylinder(foot + new Vector3(0, 4.2f, 0), foot + new Vector3(0, 4.5f, 0), 1.6f, segments: 16);
            // At 20 m the face stands at 469.5, and the pipe starts there. It slopes down to half
            // a metre behind the hall's back, 9 m above the floor, in line with its generator. Its
            // start is well under the gallery's slab, whose underside is at 23.8 m.
            var top = At(east, FaceSouthAt(PenstockTop), PenstockTop);
            machines
                .Use("steel")
                .Cylinder(top, At(east, HallFront - HallDepth - 0.5f, HallFloor + 9), 1.5f, segments: 16);
        }
        m_sheet.Body("generators", machines, "metal");
        m_sheet.Lamp(
            Pose.At(At(HallEast, HallFront - 14, HallFloor + 13)),
            new Varnok.Host.Maths.Color(1, 0.92f, 0.8f),
            2.2f,
            40
        );
        m_world.Board(
            "hall",
            "Turbine Hall",
            "Dam Drop power station",
            At(HallEast - 22, HallFront + 14, HallFloor),
            North
        );

        m_world.Place(
            "TURBINE HALL",
            At(HallEast, HallFront - 10, HallFloor + 1),
            5,
            At(HallEast, HallFront + 24, HallFloor + 0.4f)
        );
    }

    /// <summary>A fenced yard of transformers beside the hall, its gate to the south.</summary>
    private void BuildTransformerYard()
    {
        // The same level as HallFloor, half a metre above the river floor.
        float floor = RiverFloor + 0.5f;
        var units = new MeshBuilder();
        // Four units in two rows, at 498 and 512 south and 590 and 616 east, with a wide aisle
        // between the columns in line with the gate.
        foreach (float south in (float[])[YardNorth + 8, YardNorth + 22])
        {
            foreach (float east in (float[])[YardWest + 6, YardEast - 6])
            {
                var at = At(east, south, floor);
                units.Block(at + new Vector3(-2, 0, -1.6f), at + new Vector3(2, 0.5f, 1.6f), "wall");
                units.Block(at + new Vector3(-1.6f, 0.5f, -1.3f), at + new Vector3(1.6f, 3.6f, 1.3f), "cladding");
                // Seven cooling fins, from -1.2 to 1.2. The limit of 1.21 keeps the last one when
                // the summed steps overshoot slightly. They stick out 0.6 m on the north side.
                for (float fin = -1.2f; fin <= 1.21f; fin += 0.4f)
                    units.Block(
                        at + new Vector3(fin - 0.05f, 0.8f, 1.3f),
                        at + new Vector3(fin + 0.05f, 3.2f, 1.9f),
                        "steel"
                    );
                // Three insulators stand on the tank's top at 3.6 m, each white up to 5.2 m with a
                // wider dark cap.
                foreach (float x in (float[])[-0.9f, 0, 0.9f])
                {
                    units
                        .Use("paint_white")
                        .Cylinder(at + new Vector3(x, 3.6f, 0), at + new Vector3(x, 5.2f, 0), 0.16f, segments: 8);
                    units
                        .Use("dark")
                        .Cylinder(at + new Vector3(x, 5.2f, 0), at + new Vector3(x, 5.4f, 0), 0.22f, segments: 8);
                }
            }
        }
        m_sheet.Body("transformers", units, "metal");

        var fence = new MeshBuilder();
        // A 10 m gate in the middle of the south side, from 598 to 608. The fence leaves it open
        // by running that side as two separate pieces.
        float gateWest = (YardWest + YardEast) / 2 - 5;
        float gateEast = gateWest + 10;
        (Vector3 From, Vector3 To)[] sides =
        [
            (At(YardWest, YardNorth, floor), At(YardEast, YardNorth, floor)),
            (At(YardWest, YardNorth, floor), At(YardWest, YardSouth, floor)),
            (At(YardEast, YardNorth, floor), At(YardEast, YardSouth, floor)),
            (At(YardWest, YardSouth, floor), At(gateWest, YardSouth, floor)),
            (At(gateEast, YardSouth, floor), At(YardEast, YardSouth, floor)),
        ];
        foreach (var (from, to) in sides)
            Fence(fence, from, to);
        m_sheet.Body("yard-fence", fence, "metal");
        m_world.Board(
            "yard",
            "Transformer Yard",
            "High voltage  /  keep out",
            At(gateEast + 3, YardSouth + 3, floor),
            North
        );
        // The first point is in the aisle between the transformers, the second 8 m outside the
        // gate and in line with it.
        m_world.Place(
            "TRANSFORMER YARD",
            At((YardWest + YardEast) / 2, (YardNorth + YardSouth) / 2 + 1, floor + 1),
            5,
            At((YardWest + YardEast) / 2, YardSouth + 8, floor + 0.4f)
        );
    }

    /// <summary>Posts every 3 m and chain-link between them, 2.4 m high, from one point to another.</summary>
    private static void Fence(MeshBuilder mesh, Vector3 start, Vector3 end)
    {
        // The two points must lie apart horizontally, since the direction across the fence comes
        // from their cross product with the up axis, and a zero vector cannot be normalised.
        const float Height = 2.4f;
        float length = Vector3.Distance(start, end);
        // Rounds to whole bays, so the spacing is only near 3 m: 38 m gives 13 bays of 2.92 m, and
        // 14 m gives 5 of 2.8 m. At least one bay keeps the division below from being by zero and
        // puts a post at both ends.
        int bays = Math.Max(1, (int)MathF.Round(length / 3));
        var across = Vector3.Normalize(Vector3.Cross(end - start, Vector3.UnitY));
        for (int i = 0; i <= bays; i++)
        {
            var at = Vector3.Lerp(start, end, (float)i / bays);
            mesh.Use("steel").Cylinder(at, at + new Vector3(0, Height, 0), 0.05f, segments: 6);
        }
        var up = new Vector3(0, Height, 0);
        // Taken after the posts and before the wire, so that the edit below starts at the wire's
        // vertices and leaves the posts' texture coordinates alone.
        int first = mesh.Vertices.Count;
        // One face for each side, as the wire has no thickness.
        mesh.Use("chainlink").Face(across, start, end, end + up, start + up);
        mesh.Use("chainlink").Face(-across, start, end, end + up, start + up);
        // Texture coordinates in metres, along the ground from start and up from its height. A 14
        // m run spans 0 to 14 by 0 to 2.4, so the links keep one size whatever the length of the
        // fence.
        mesh.Edit(
            vertex =>
                vertex with
                {
                    Uv = new(
                        Vector3.Distance(vertex.Position with { Y = 0 }, start with { Y = 0 }),
                        vertex.Position.Y - start.Y
                    ),
                },
            first
        );
    }
}
