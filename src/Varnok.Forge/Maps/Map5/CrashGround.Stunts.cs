/*
 * Builds the stunt areas, each by its own method called from BuildStunts; they share only m_sheet
 * and the constants, not each other's results. Shapes are made in a local frame, with z along the
 * drive and x across it, and then posed on the map by a start point and a heading. Paved areas are
 * thin pads, so what stands on them or joins them is often raised by PadThickness. CentreLine also
 * paints the machine alley.
 */
using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Maps.Map5;

// The big jump, the loop, the banked oval, the stairs, the rough ground and the kerb lane.
internal sealed partial class CrashGround
{
    private const float JumpSouth = 590;
    private const float LoopSouth = 660;
    private const float LoopEast = 540;
    private const float LoopRadius = 7.5f;
    private const float LoopWidth = 5;
    /// <summary>
    /// How far the loop carries a car sideways, to the south. It must exceed the pads' width of 6,
    /// so that the exit, from south 664, clears the entry, which ends at 663.
    /// </summary>
    private const float LoopShift = 7;

    /// <summary>
    /// These four are the middle lines and ends of the straights, not the outer bounds: the turns
    /// swing out beyond OvalNorth and OvalSouth.
    /// </summary>
    private const float OvalWest = 690;
    private const float OvalEast = 830;
    private const float OvalNorth = 450;
    private const float OvalSouth = 650;
    private const float OvalWidth = 12;
    private const float OvalBankDegrees = 28;

    private void BuildStunts()
    {
        BuildBigJump();
        BuildLoop();
        BuildOval();
        BuildStairsAndRough();
        BuildKerbLane();
    }

    private void BuildBigJump()
    {
        const float RunIn = 135;
        const float Height = 4.5f;
        var pad = new MeshBuilder().Pad(10, RunIn, PadThickness, "asphalt");
        m_sheet.Body("jump-runin", pad, "asphalt", Pose.At(At(JumpEast, JumpSouth), East));
        m_sheet.Visual("jump-paint", CentreLine(RunIn, 10), Pose.At(At(JumpEast, JumpSouth), East), castShadows: false);

        var kicker = new MeshBuilder().Ramp(9, 14, Height, 1.5f, "concrete", "wall");
        kicker.Use("hazard").Block(new(-4.5f, Height - 0.01f, 13.8f), new(4.5f, Height + 0.02f, 14), "hazard");
        // The kicker's foot stands 10 m before the run-in's end, at east 290, so no gap opens
        // between them. Its lip is then at 304, and the deck starts 16 m on at 320.
        m_sheet.Body("jump-kicker", kicker, "concrete", Pose.At(At(JumpEast + RunIn - 10, JumpSouth), East));

        // A deck to land on, then a long slope down, 16 m past the kicker's lip.
        float deck = JumpEast + RunIn + 4 + 16;
        var landing = new MeshBuilder().Table(12, 14, Height, "concrete", "wall");
        // The ramp is turned half round and set at its far foot, 59 m along, so that it climbs
        // back towards the deck and its high end meets the table's end at 14.
        landing.Within(new Vector3(0, 0, 14 + 45), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), () =>
            landing.Ramp(12, 45, Height, 1, "concrete", "wall")
        );
        m_sheet.Body("jump-landing", landing, "concrete", Pose.At(At(deck, JumpSouth), East));
    }

    private void BuildLoop()
    {
        var lift = new Vector3(0, PadThickness, 0);
        var entry = new MeshBuilder().Pad(LoopWidth + 1, LoopApproach, PadThickness, "asphalt");
        m_sheet.Body("loop-entry", entry, "asphalt", Pose.At(At(LoopEast - LoopApproach, LoopSouth), East));
        var exit = new MeshBuilder().Pad(LoopWidth + 1, 60, PadThickness, "asphalt");
        m_sheet.Body("loop-exit", exit, "asphalt", Pose.At(At(LoopEast, LoopSouth + LoopShift), East));

        var loop = new MeshBuilder().Loop(LoopRadius, LoopWidth, LoopShift, "steel", "steel_yellow");
        // Raised so that the loop's foot is level with the top of the pads that lead in and out.
        m_sheet.Body("loop", loop, "metal", Pose.At(At(LoopEast, LoopSouth) + lift, East));

        // Legs from the ground to the loop's sides at the height of its hub.
        var legs = new MeshBuilder().Use("steel");
        // Four legs just outside the track: x spans both the entry side and the exit side, which
        // lies LoopShift further over. They are posed without the lift because they start from the
        // ground.
        foreach (float z in (float[])[-LoopRadius - 0.4f, LoopRadius + 0.4f])
        {
            foreach (float x in (float[])[-LoopWidth / 2 - 0.4f, LoopShift + LoopWidth / 2 + 0.4f])
                legs.Cylinder(new(x, 0, z), new(x, LoopRadius, z), 0.25f, segments: 12);
        }
        m_sheet.Visual("loop-legs", legs, Pose.At(At(LoopEast, LoopSouth), East));
    }

    private void BuildOval()
    {
        // The straights are 200 long and 140 apart, so a half circle of radius 70 joins their
        // ends.
        float straight = OvalSouth - OvalNorth;
        float radius = (OvalEast - OvalWest) / 2;
        var lift = new Vector3(0, PadThickness, 0);
        (Vector3 From, float Heading)[] straights =
        [
            (At(OvalWest, OvalSouth), North),
            (At(OvalEast, OvalNorth), South),
        ];
        foreach (var (from, heading) in straights)
        {
            var pad = new MeshBuilder().Pad(OvalWidth, straight, PadThickness, "asphalt");
            // The heading keeps the names apart, which works because the two straights run in
            // opposite directions.
            m_sheet.Body($"oval-straight-{heading}", pad, "asphalt", Pose.At(from, heading));
            m_sheet.Visual(
                $"oval-paint-{heading}",
                CentreLine(straight, OvalWidth),
                Pose.At(from, heading),
                castShadows: false
            );
        }

        (Vector3 From, float Heading)[] turns = [(At(OvalWest, OvalNorth), North), (At(OvalEast, OvalSouth), South)];
        // Each turn starts where a straight ends and takes over its heading: north up the west
        // side, round to the east side, south, and round again to the start.
        foreach (var (from, heading) in turns)
        {
            var turn = new MeshBuilder().BankedTurn(radius, OvalWidth, 180, OvalBankDegrees, "asphalt", "wall");
            m_sheet.Body($"oval-turn-{heading}", turn, "asphalt", Pose.At(from + lift, heading));
        }
    }

    private void BuildStairsAndRough()
    {
        const int Steps = 6;
        const float Rise = 0.2f;
        const float Tread = 2;
        const float Width = 8;
        var stairs = new MeshBuilder();
        for (int step = 0; step < Steps; step++)
        {
            float height = Rise * (step + 1);
            float from = Tread * step;
            // Each slab is 2 m shorter at both ends than the one below, which makes steps up and
            // down. The lowest runs from 0 to 34 and the sixth, with its top at 1.2, from 10 to
            // 24.
            float to = 2 * Tread * Steps + 10 - from;
            stairs.Block(new(-Width / 2, height - Rise, from), new(Width / 2, height, to), normal =>
                normal.Y > 0.5f ? "concrete" : "kerb"
            );
        }
        m_sheet.Body("stairs", stairs, "concrete", Pose.At(At(210, 720), East));

        // The fixed seed keeps the mounds the same from build to build. The ground is drawn as
        // dirt but behaves as gravel.
        var rough = new MeshBuilder().Rough(44, 0.6f, seed: 7, "dirt");
        m_sheet.Body("rough-ground", rough, "gravel", Pose.At(At(300, 742), East));
    }

    private void BuildKerbLane()
    {
        const float Length = 180;
        const float Width = 10;
        var pad = new MeshBuilder().Pad(Width, Length, PadThickness, "concrete");
        m_sheet.Body("kerb-lane", pad, "concrete", Pose.At(At(440, 406), East));

        // Kerbs across the lane, from alternate sides, each a low wedge on both faces.
        var kerbs = new MeshBuilder();
        for (int i = 0; i < 10; i++)
        {
            float z = 20 + 15 * i;
            // Each kerb is half the lane wide and centred on a quarter, so it reaches from one
            // edge to the middle and only one side's wheels hit it. Even ones lie on the left, at
            // 20, 50 and so on to 140, and odd ones on the right, at 35 to 155.
            float x = i % 2 == 0 ? -Width / 4 : Width / 4;
            kerbs.Within(new Vector3(x, PadThickness, z), Quaternion.Identity, () => Kerb(kerbs, Width / 2));
        }
        m_sheet.Body("kerb-strikes", kerbs, "concrete", Pose.At(At(440, 406), East));
    }

    /// <summary>A kerb lying across the way: a 0.15 m hump with sloped faces before and after.</summary>
    private static void Kerb(MeshBuilder mesh, float length)
    {
        const float Height = 0.15f;
        const float Foot = 0.35f;
        const float Top = 0.15f;
        float half = length / 2;
        // Points are (z, height) pairs in order along the drive; the outline is left open, so no
        // underside is made.
        Vector2[] profile = [new(-Foot, 0), new(-Top, Height), new(Top, Height), new(Foot, 0)];
        mesh.Use("kerb");
        for (int i = 0; i + 1 < profile.Length; i++)
        {
            var (a, b) = (profile[i], profile[i + 1]);
            // The edge's direction turned a quarter, to point out of the hump. The first edge, 0.2
            // along and 0.15 up, gives (0, 0.2, -0.15): up and back towards the oncoming car.
            var outward = new Vector3(0, b.X - a.X, -(b.Y - a.Y));
            mesh.Face(outward, new(-half, a.Y, a.X), new(half, a.Y, a.X), new(half, b.Y, b.X), new(-half, b.Y, b.X));
        }
        // Both ends list the points in the same order, and only the sign of x in the outward
        // vector tells them apart.
        foreach (float x in (float[])[-half, half])
            mesh.Face(new Vector3(x, 0, 0), [.. profile.Select(point => new Vector3(x, point.Y, point.X))]);
    }

    /// <summary>A dashed white line down the middle of a road, and a solid one near each edge.</summary>
    private static MeshBuilder CentreLine(float length, float width)
    {
        var paint = new MeshBuilder().Use("paint_white");
        // Dashes of 3 m with gaps of 6 m. Stopping 3 m short keeps the last dash on the road: at a
        // length of 250 it runs from 246 to 249.
        for (float z = 3; z < length - 3; z += 9)
            Stripe(paint, 0, z, z + 3, 0.15f);
        // Stripe draws at PaintThickness, 0.005 above a pad's top, so the paint needs the same
        // pose as its pad, with no lift added.
        Stripe(paint, -width / 2 + 0.35f, 0, length, 0.15f);
        Stripe(paint, width / 2 - 0.35f, 0, length, 0.15f);
        return paint;
    }
}
