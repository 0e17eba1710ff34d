/*
 * Builds two scenes for each of four kinds of challenge, all on the middle of the crash-test
 * ground. Each scene follows one path: Begin returns a sheet based on m_crashGround, targets,
 * bodies and challenge settings are added to it, and Write finishes it, so additions belong before
 * Write. What two scenes of a kind have in common sits in a helper, BowlingLane, DartsRange or
 * Arena, which lays the bodies, sets the challenge's common values and places the player's start.
 * The caller then adds what differs.
 */
using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Maps.Scenarios;

// The arena scenarios on the crash-test ground's free middle: hunts, smashes, darts and derbies.
internal sealed partial class ScenarioScenes
{
    /// <summary>
    /// The centre of both derby arenas; walls, rivals, tyres and the player's start are offsets
    /// from it, so moving it moves an arena whole.
    /// </summary>
    private const float MiddleEast = 565;
    private const float MiddleSouth = 490;
    private const float BeaconRadius = 6;
    private const float BowlingSouth = 490;
    private const float DartsSouth = 470;
    private const float KickerHeight = 4.5f;
    private const float KickerLength = 14;
    private const float KickerEast = 550;

    /// <summary>Metres from the kicker's lip to the bullseye, where a car off the lip at about 70 km/h comes down.</summary>
    private const float BullseyeReach = 32;
    /// <summary>
    /// Radii from the bullseye outwards, in metres, matched by index with DartPoints, so both
    /// arrays need the same length and order. A landing 8 m out is past the 6 m ring and inside the
    /// 10 m one, which stands for 40.
    /// </summary>
    private static readonly float[] DartRings = [3, 6, 10, 15, 22];
    private static readonly int[] DartPoints = [100, 60, 40, 20, 10];
    private const string Rival1 = "vq_drover.qorr";
    private const string Rival2 = "vq_grizzly.qorr";
    private const string Rival3 = "vq_arden_c.qorr";

    private void BuildHunts()
    {
        var beacons = Begin("hunt_beacons", m_crashGround, ScenarioData.Hunt);
        beacons.Challenge.StartTitle = "FIND EVERY BEACON!";
        beacons.Beacon("RUN-UP", At(350, 305), BeaconRadius);
        beacons.Beacon("GRIP LANES", At(300, 205), BeaconRadius);
        beacons.Beacon("OVAL", At(690, 520), BeaconRadius);
        beacons.Beacon("CRATE YARD", At(700, 830), BeaconRadius);
        beacons.Beacon("BIG JUMP", At(230, 590), BeaconRadius);
        beacons.Beacon("MIDDLE", At(600, 470), BeaconRadius);
        beacons.Start(At(520, 440, 0.3f), South);
        beacons.Write();

        var stacks = Begin("hunt_stacks", m_crashGround, ScenarioData.Hunt);
        stacks.Challenge.StartTitle = "KNOCK EVERY STACK DOWN!";
        (string Label, float East, float South)[] places =
        [
            ("NORTH-WEST STACK", 470, 440),
            ("NORTH-EAST STACK", 640, 440),
            ("SOUTH-WEST STACK", 470, 550),
            ("SOUTH-EAST STACK", 640, 550),
            ("MIDDLE STACK", 565, 495),
        ];
        foreach (var (label, east, south) in places)
            stacks.CrateTarget(label, At(east, south), wide: 3, high: 2, pyramid: true, needMoved: 2);
        stacks.Start(At(520, 430, 0.3f), East);
        stacks.Write();
    }

    private void BuildSmashes()
    {
        var bowling = Begin("smash_bowling", m_crashGround, ScenarioData.Smash);
        BowlingLane(bowling);
        // The towers stand 5 m either side of the centre line, within the lane's 12 m width, so a
        // straight run points at all three targets.
        bowling.CrateTarget("PYRAMID", At(618, BowlingSouth), wide: 4, high: 4, pyramid: true);
        bowling.CrateTarget("LEFT TOWER", At(616, BowlingSouth - 5), wide: 2, high: 3, pyramid: false);
        bowling.CrateTarget("RIGHT TOWER", At(616, BowlingSouth + 5), wide: 2, high: 3, pyramid: false);
        bowling.Write();

        var triple = Begin("smash_triple", m_crashGround, ScenarioData.Smash);
        BowlingLane(triple);
        // Set after BowlingLane, so this title replaces the one the helper filled in. The walls
        // below stand 8 m off the centre line, outside the lane's half width of 6 m, and cannot be
        // reached by driving straight on.
        triple.Challenge.Throws = 3;
        triple.Challenge.StartTitle = "THREE THROWS!";
        triple.CrateTarget("LEFT WALL", At(616, BowlingSouth - 8), wide: 3, high: 3, pyramid: false);
        triple.CrateTarget("LEFT PYRAMID", At(622, BowlingSouth - 3), wide: 3, high: 3, pyramid: true);
        triple.CrateTarget("CENTRE PYRAMID", At(616, BowlingSouth), wide: 4, high: 4, pyramid: true);
        triple.CrateTarget("RIGHT PYRAMID", At(622, BowlingSouth + 3), wide: 3, high: 3, pyramid: true);
        triple.CrateTarget("RIGHT WALL", At(616, BowlingSouth + 8), wide: 3, high: 3, pyramid: false);
        triple.Write();
    }

    /// <summary>A run-up lane east to the crates, painted like a bowling lane's approach.</summary>
    private static void BowlingLane(ScenarioSheet smash)
    {
        // The lane runs from east 450 to 600, and the nearest crates stand at 616, so a car covers
        // the last 16 m on the ground beyond it.
        const float West = 450;
        const float Length = 150;
        var sheet = smash.Sheet;
        sheet.Body(
            "bowling-lane",
            new MeshBuilder().Pad(12, Length, 0.03f, "asphalt"),
            "asphalt",
            Pose.At(At(West, BowlingSouth), East)
        );
        sheet.Body("bowling-kerbs", LaneKerbs(Length, 12), "concrete", Pose.At(At(West, BowlingSouth), East));
        var arrows = new MeshBuilder().Use("paint_white");
        // Tips at 110 and bases at 107 along the lane, so the arrows point towards the crates from
        // 40 m before its end. They lie at 0.04, 1 cm over the 0.03 m pad, so that the two
        // surfaces do not flicker through each other.
        foreach (float x in (float[])[-3, 0, 3])
            arrows.Face(Vector3.UnitY, new(x, 0.04f, 110), new(x - 0.5f, 0.04f, 107), new(x + 0.5f, 0.04f, 107));
        sheet.Visual("bowling-arrows", arrows, Pose.At(At(West, BowlingSouth), East), castShadows: false);
        // A title the caller set beforehand is kept; otherwise the lane supplies its own.
        smash.Challenge.StartTitle = smash.Challenge.StartTitle == "" ? "STRIKE!" : smash.Challenge.StartTitle;
        smash.Challenge.SettleSeconds = 3;
        smash.Challenge.TimeLimit = 90;
        smash.Start(At(West + 4, BowlingSouth, 0.3f), East);
    }

    private void BuildDarts()
    {
        var single = Begin("darts_single", m_crashGround, ScenarioData.Darts);
        DartsRange(single);
        single.Write();

        var triple = Begin("darts_triple", m_crashGround, ScenarioData.Darts);
        DartsRange(triple);
        triple.Challenge.Throws = 3;
        triple.Challenge.StartTitle = "THREE JUMPS, ONE TOTAL!";
        triple.Write();
    }

    /// <summary>A run-in, a kicker higher than a car's roof, and the board beyond it.</summary>
    private static void DartsRange(ScenarioSheet darts)
    {
        const float West = 440;
        var sheet = darts.Sheet;
        // 550 - 440 + 10 = 120 m, so the pad ends at 560, 10 m past the foot of the kicker. The
        // overlap keeps a strip of grass from showing between them.
        float runIn = KickerEast - West + 10;
        sheet.Body(
            "darts-runin",
            new MeshBuilder().Pad(10, runIn, 0.03f, "asphalt"),
            "asphalt",
            Pose.At(At(West, DartsSouth), East)
        );
        var kicker = new MeshBuilder().Kicker(9, KickerLength, KickerHeight);
        sheet.Body("darts-kicker", kicker, "concrete", Pose.At(At(KickerEast, DartsSouth), East));
        // 550 + 14 + 32 = 596. With an outer ring of 22 m the board begins at 574, 10 m beyond the
        // lip at 564. A longer kicker pushes the board along with its lip, so the jump keeps its
        // length.
        var centre = At(KickerEast + KickerLength + BullseyeReach, DartsSouth);
        sheet.Visual("darts-board", ScenarioShapes.Board(DartRings), Pose.At(centre), castShadows: false);

        var challenge = darts.Challenge;
        challenge.StartTitle = challenge.StartTitle == "" ? "HIT THE BULLSEYE!" : challenge.StartTitle;
        challenge.DartCentre = centre;
        // The spreads copy the shared static arrays, so that changing one scene's rings or points
        // cannot alter the other's.
        challenge.DartRings = [.. DartRings];
        challenge.DartPoints = [.. DartPoints];
        challenge.StuckSeconds = 5;
        darts.Start(At(West + 4, DartsSouth, 0.3f), East);
    }

    private void BuildDerbies()
    {
        var pit = Begin("derby_pit", m_crashGround, ScenarioData.Derby);
        // A side of 70 puts the walls 35 m from the middle. The offsets of 27 and 30 keep the
        // rivals 8 m and 5 m inside them; check these when the side changes, as Arena does not.
        Arena(
            pit,
            70,
            [
                (MiddleEast + 27, MiddleSouth - 27, Rival1),
                (MiddleEast + 27, MiddleSouth + 27, Rival2),
                (MiddleEast, MiddleSouth + 30, Rival3),
            ]
        );
        pit.Challenge.StartTitle = "LAST CAR MOVING WINS!";
        pit.Write();

        var ring = Begin("derby_ring", m_crashGround, ScenarioData.Derby);
        Arena(
            ring,
            100,
            [
                (MiddleEast + 40, MiddleSouth - 40, Rival2),
                (MiddleEast + 40, MiddleSouth + 40, Rival1),
                (MiddleEast, MiddleSouth - 44, Rival3),
            ]
        );
        var tyres = new MeshBuilder();
        // Four clusters of five stacks. Steps of 1.3 radians reach 5.2 of the full 6.28, so the
        // five make a rough ring of radius 1.1 m with the last gap a little narrower. The eastern
        // clusters, at (18, ±18), stand on the straight lines from the middle to the rivals at
        // (40, ±40), while the player's way in from the west stays open. All twenty stacks are
        // merged into one mesh and laid as a single body.
        foreach (var (x, z) in ((float, float)[])[(-18, -18), (18, -18), (-18, 18), (18, 18)])
        {
            for (int i = 0; i < 5; i++)
            {
                var at = new Vector3(x + 1.1f * MathF.Cos(i * 1.3f), 0, z + 1.1f * MathF.Sin(i * 1.3f));
                tyres.Append(ScenarioShapes.TyreStack(4), Matrix4x4.CreateTranslation(at));
            }
        }
        ring.Sheet.Body("tyre-stacks", tyres, "rubber", Pose.At(At(MiddleEast, MiddleSouth)));
        ring.Challenge.StartTitle = "WRECK THEM ALL!";
        ring.Write();
    }

    /// <summary>A walled square of concrete round the middle, the player on its west side and the rivals facing the middle.</summary>
    private static void Arena(ScenarioSheet derby, float side, (float East, float South, string Car)[] rivals)
    {
        var centre = At(MiddleEast, MiddleSouth);
        var sheet = derby.Sheet;
        // A pad grows from its starting edge along z, so it is moved back half a side to lie round
        // the middle. The wall is posed at the middle itself and needs no such shift.
        sheet.Body(
            "arena-floor",
            new MeshBuilder().Pad(side, side, 0.03f, "concrete"),
            "concrete",
            Pose.At(centre - new Vector3(0, 0, side / 2))
        );
        sheet.Body("arena-wall", ScenarioShapes.ArenaWall(side, side, 1.4f), "concrete", Pose.At(centre));
        foreach (var (east, south, car) in rivals)
        {
            var at = At(east, south, 0.4f);
            // The direction runs from the car to the middle, so a rival needs no heading of its
            // own in the table: one at (+27, -27), in the north-east, faces south-west.
            derby.Challenge.Rivals.Add(new RivalData(car, "", Pose.At(at, YawOf(centre - at))));
        }
        derby.Challenge.FallHeight = -5;
        // 8 m inside the west wall and facing the middle: east 538 for a side of 70, and 523 for a
        // side of 100.
        derby.Start(At(MiddleEast - side / 2 + 8, MiddleSouth, 0.3f), East);
    }
}
