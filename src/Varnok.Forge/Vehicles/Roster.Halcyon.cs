using System.Numerics;
using Varnok.Forge.Vehicles.Shape;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles;

public static partial class Roster
{
    /// <summary>
    /// A long, heavy, quiet luxury saloon: a long bonnet, four doors under a tall, formal glasshouse with an upright
    /// rear window, a long level boot, a smooth engine pulling the rear wheels, and twin pipes tucked under the right
    /// rear corner.
    /// </summary>
    private static CarDesign Halcyon()
    {
        const float Front = -2.52f;
        const float Rear = 2.48f;
        return new CarDesign
        {
            File = "vq_halcyon.qorr",
            Key = "halcyon",
            Title = "Halcyon",
            Description = "Rear-drive luxury saloon",
            Class = VehicleClass.Car,
            Paint = Color.FromHex(0xBDB39D),
            Spokes = 7,
            Body = new BodyLines
            {
                Front = Front,
                Rear = Rear,
                DragArea = 0.7f,
                Underside = new(Front, 0.34f, -2.25f, 0.2f, -1.85f, 0.165f, 1.85f, 0.165f, 2.25f, 0.22f, Rear, 0.36f),
                // One straight, high line from the nose to the tail.
                Shoulder = new(
                    Front,
                    0.78f,
                    -2.35f,
                    0.845f,
                    -1.7f,
                    0.88f,
                    -0.6f,
                    0.9f,
                    1,
                    0.93f,
                    1.9f,
                    0.95f,
                    2.26f,
                    0.945f,
                    Rear,
                    0.92f
                ),
                // Over the bonnet and the boot lid the knots are even samples of one smooth curve each.
                Crown = new(
                    Front,
                    0.8f,
                    -2.38f,
                    0.87f,
                    -2.242f,
                    0.8852f,
                    -2.104f,
                    0.8988f,
                    -1.966f,
                    0.9108f,
                    -1.828f,
                    0.9212f,
                    -1.69f,
                    0.93f,
                    -1.552f,
                    0.9372f,
                    -1.414f,
                    0.9428f,
                    -1.276f,
                    0.9468f,
                    -1.138f,
                    0.9492f,
                    -1,
                    0.95f,
                    -0.4f,
                    1.4f,
                    0,
                    1.49f,
                    0.8f,
                    1.5f,
                    1.2f,
                    1.45f,
                    1.72f,
                    1.065f,
                    1.88f,
                    1.0622f,
                    2.04f,
                    1.0537f,
                    2.2f,
                    1.0397f,
                    2.36f,
                    1.02f,
                    Rear,
                    0.99f
                ),
                HalfWidth = new(Front, 0.9f, -2.2f, 0.95f, -1.6f, 0.965f, 1.6f, 0.965f, 2.2f, 0.955f, Rear, 0.91f),
                RailHalfWidth = new(
                    Front,
                    0.52f,
                    -1.4f,
                    0.57f,
                    -1,
                    0.6f,
                    -0.4f,
                    0.71f,
                    1.2f,
                    0.7f,
                    1.72f,
                    0.64f,
                    Rear,
                    0.58f
                ),
                RailHeight = new(
                    Front,
                    0.8f,
                    -2.2f,
                    0.875f,
                    -1.4f,
                    0.915f,
                    -1,
                    0.925f,
                    -0.4f,
                    1.35f,
                    0.5f,
                    1.44f,
                    1.2f,
                    1.4f,
                    1.72f,
                    1.04f,
                    // Behind the rear window the rail lies on the boot lid's arc from the shoulder to the crown.
                    1.88f,
                    1.037f,
                    2.04f,
                    1.029f,
                    2.2f,
                    1.015f,
                    2.36f,
                    0.995f,
                    Rear,
                    0.965f
                ),
                ShoulderStep = new(Front, 0.04f, -1, 0.05f, -0.4f, 0.08f, 1.2f, 0.08f, 1.72f, 0.05f, Rear, 0.04f),
                NoseRounding = 0.36f,
                TailRounding = 0.3f,
                Squareness = 3.5f,
            },
            Glass = new Glasshouse
            {
                Cowl = -1,
                RoofFront = -0.4f,
                RoofRear = 1.2f,
                Deck = 1.72f,
                BPillar = 0.36f,
                QuarterEnd = 1.12f,
            },
            Panels = new Openings
            {
                FrontBumper = Front + 0.3f,
                RearBumper = Rear - 0.3f,
                BonnetFront = Front + 0.06f,
                BootRear = Rear - 0.08f,
                DoorFront = -1.03f,
                DoorRear = 0.36f,
                RearDoorRear = 1.12f,
                LidDepth = 0.1f,
            },
            Chassis = new Chassis
            {
                FrontAxle = -1.62f,
                RearAxle = 1.45f,
                HalfTrack = 0.82f,
                TyreRadius = 0.35f,
                RimRadius = 0.25f,
                TyreWidth = 0.255f,
                Mass = 2050,
                Spring = 60_000,
                Damping = 4_000,
                RearSpringShare = 1.4f,
                SteeringLock = 40,
                BrakeForce = 8_200,
            },
            Power = new Powertrain
            {
                Driven = DrivenAxles.Rear,
                Torque = 600,
                ShiftDownRpm = 2200,
                ShiftUpRpm = 6000,
                FinalDrive = 2.9f,
                Gears = [2.45f, 1.72f, 1.3f, 1.04f, 0.85f, 0.7f],
                EngineMass = 260,
                // A big, smooth engine with its torque spread flat across the range.
                TorqueCurve = [1000, 0.7f, 2000, 0.88f, 3000, 0.97f, 4000, 1, 5000, 0.98f, 6000, 0.9f],
            },
            Cabin = new Cockpit
            {
                EyeX = 0.02f,
                EyeY = 1.25f,
                EyeZ = 0.39f,
                MouldedDash = true,
                Trim = Color.FromHex(0x5E544A),
            },
            Frame = new FrameStiffness
            {
                // Hit from behind by its twin at 50 km/h, the tail goes in 0.32 m across its width and stays dented,
                // where the heavy saloon's tail sprang back without a dent. The rear bumper's face is tied to the
                // station behind it by long ties that crush as the face goes in: with the zone at a tenth of the
                // crumple zones' yield, the twin's bumper, held on its boxes, pressed the face in until ten of its 41
                // fastenings were crushed or broken and the bumper let go; softer, the tail gives first and eight go.
                Tail = new TailCrumple(Start: 0.1f, Yield: 0.07f),
                // The nose's first station stands further back (below), so the shell's length reads five centimetres
                // less of the same crush: at 0.7 a 56 km/h wall crushed it 0.33 m, at 0.55 0.37 m.
                CrumpleFloor = 0.55f,
                BumperYield = 0.35f,
                // The nose's first station stands 0.17 m behind its tip. At 0.12 the twin's tail met the nose's upper
                // corners once the bumper's boxes had folded and broke the bonnet's front ties; with a beam broken the
                // bumper's lower mounts, stretched 15 %, counted as bent for good, and it let go.
                NoseInset = 0.17f,
                // Running into its standing twin at 50 km/h, the bumper folds its boxes and stays on, and the nose
                // dents 0.31 m, where the ties at the bumper's face crushed at once and let it go. Its mounts yield at
                // 1.8 times a tie's: at 2 only the two lowest tore in the 56 km/h wall and the bumper stayed on. Boxes
                // at 2 pressed the twin's door 0.353 m in when it struck the driver's side.
                CrashBoxes = new BumperCrashBoxes(BoxYield: 0.6f, MountYield: 1.8f),
                HeaderBraces = true,
                CameraBraces = true,
                RoofBraces = true,
                // A weighed load path past the footwell, whose members otherwise yield at the weight floor like the
                // skin's short beams: without it, two fifths of the nose into a wall at 64 km/h drove the footwell back
                // 0.34 m.
                LoadPathMass = 6,
            },
            ExhaustAnchors = 6,
            ExhaustOutlets = [new(Rear - 0.04f, 0.25f, -0.52f), new(Rear - 0.04f, 0.25f, -0.4f)],
        };
    }
}
