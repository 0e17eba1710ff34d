using System.Numerics;
using Varnok.Forge.Vehicles.Shape;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles;

public static partial class Roster
{
    /// <summary>
    /// A compact four-door sports saloon: a short, low bonnet, a tight glasshouse, a short, high boot with a lip at its
    /// edge, a high-revving engine driving the rear wheels on wide tyres, and a pipe at each rear corner angled out.
    /// </summary>
    private static CarDesign Calder()
    {
        const float Front = -2.2f;
        const float Rear = 2.22f;
        return new CarDesign
        {
            File = "vq_calder_s.qorr",
            Key = "calder",
            Title = "Calder S",
            Description = "Rear-drive compact sports saloon",
            Class = VehicleClass.Car,
            Paint = Color.FromHex(0x1F4FB8),
            Spokes = 6,
            Body = new BodyLines
            {
                Front = Front,
                Rear = Rear,
                DragArea = 0.62f,
                Underside = new(Front, 0.3f, -1.9f, 0.17f, -1.55f, 0.145f, 1.55f, 0.145f, 1.9f, 0.19f, Rear, 0.31f),
                // Rising gently from a low nose to a high tail.
                Shoulder = new(
                    Front,
                    0.7f,
                    -1.95f,
                    0.78f,
                    -1.4f,
                    0.83f,
                    -0.5f,
                    0.86f,
                    0.8f,
                    0.9f,
                    1.6f,
                    0.93f,
                    1.95f,
                    0.935f,
                    Rear,
                    0.91f
                ),
                // Over the bonnet and the boot lid the knots are even samples of one smooth curve each.
                Crown = new(
                    Front,
                    0.7f,
                    -2.08f,
                    0.76f,
                    -1.935f,
                    0.7928f,
                    -1.79f,
                    0.8213f,
                    -1.645f,
                    0.8453f,
                    -1.5f,
                    0.865f,
                    -1.355f,
                    0.8803f,
                    -1.21f,
                    0.8912f,
                    -1.065f,
                    0.8978f,
                    -0.92f,
                    0.9f,
                    -0.32f,
                    1.35f,
                    0.05f,
                    1.425f,
                    0.6f,
                    1.43f,
                    0.95f,
                    1.39f,
                    1.45f,
                    1.03f,
                    1.615f,
                    1.027f,
                    1.78f,
                    1.018f,
                    1.945f,
                    1.002f,
                    2.11f,
                    0.98f,
                    Rear,
                    0.95f
                ),
                // Flared over both axles, on a track wide for its length.
                HalfWidth = new(
                    Front,
                    0.86f,
                    -1.8f,
                    0.915f,
                    -1.4f,
                    0.93f,
                    -0.8f,
                    0.9f,
                    0.8f,
                    0.905f,
                    1.35f,
                    0.935f,
                    1.85f,
                    0.925f,
                    Rear,
                    0.88f
                ),
                RailHalfWidth = new(
                    Front,
                    0.48f,
                    -1.2f,
                    0.54f,
                    -0.92f,
                    0.57f,
                    -0.32f,
                    0.67f,
                    0.95f,
                    0.66f,
                    1.45f,
                    0.6f,
                    Rear,
                    0.55f
                ),
                RailHeight = new(
                    Front,
                    0.7f,
                    -1.95f,
                    0.79f,
                    -1.4f,
                    0.85f,
                    -0.92f,
                    0.875f,
                    -0.32f,
                    1.31f,
                    0.4f,
                    1.38f,
                    0.95f,
                    1.34f,
                    1.45f,
                    1.005f,
                    // Behind the rear window the rail lies on the boot lid's arc from the shoulder to the crown.
                    1.615f,
                    1.002f,
                    1.78f,
                    0.993f,
                    1.945f,
                    0.977f,
                    2.11f,
                    0.955f,
                    Rear,
                    0.925f
                ),
                ShoulderStep = new(Front, 0.04f, -0.92f, 0.05f, -0.32f, 0.08f, 0.95f, 0.08f, 1.45f, 0.05f, Rear, 0.04f),
                NoseRounding = 0.34f,
                TailRounding = 0.3f,
            },
            Glass = new Glasshouse
            {
                Cowl = -0.92f,
                RoofFront = -0.32f,
                RoofRear = 0.95f,
                Deck = 1.45f,
                BPillar = 0.3f,
                QuarterEnd = 0.95f,
            },
            Panels = new Openings
            {
                FrontBumper = Front + 0.28f,
                RearBumper = Rear - 0.26f,
                BonnetFront = Front + 0.06f,
                BootRear = Rear - 0.08f,
                DoorFront = -0.95f,
                DoorRear = 0.3f,
                RearDoorRear = 0.98f,
                LidDepth = 0.1f,
            },
            Chassis = new Chassis
            {
                FrontAxle = -1.4f,
                RearAxle = 1.35f,
                HalfTrack = 0.79f,
                TyreRadius = 0.32f,
                RimRadius = 0.24f,
                TyreWidth = 0.245f,
                Mass = 1480,
                Spring = 58_000,
                Damping = 3_200,
                BrakeForce = 6_800,
            },
            Power = new Powertrain
            {
                Driven = DrivenAxles.Rear,
                Torque = 420,
                ShiftDownRpm = 3400,
                ShiftUpRpm = 7400,
                FinalDrive = 3.4f,
                Gears = [2.1f, 1.62f, 1.3f, 1.08f, 0.92f, 0.8f],
                EngineMass = 170,
                // A six that wants revs: its torque builds to a peak high up and holds it to the limit.
                TorqueCurve = [1000, 0.5f, 2500, 0.72f, 4000, 0.9f, 5500, 1, 6500, 0.98f, 7500, 0.88f],
            },
            Cabin = new Cockpit
            {
                EyeX = 0.1f,
                EyeY = 1.19f,
                EyeZ = 0.37f,
                MouldedDash = true,
                Trim = Color.FromHex(0x1E1F22),
            },
            Frame = new FrameStiffness
            {
                CrumpleFloor = 0.5f,
                // A crush box firm enough that a parking knock does not fold it onto the nose's first station.
                BumperYield = 0.45f,
                NoseInset = 0.12f,
                Rails = new FrontRails(NodeMass: 5, TipStiffness: 2, RootStiffness: 4),
                HeaderBraces = true,
                CameraBraces = true,
                RoofBraces = true,
                KeelTies = true,
                HingePillarMass = 5,
                // The bumper's middle bears on the keel's node at its station, which a parking knock shoved down,
                // bending the body behind the bumper.
                BumperMountBraces = true,
                // Tied at its face, the bumper's ties crushed when it ran into its twin's tail and it let go at once,
                // leaving the nose undented. On crash boxes it stays on and the nose takes the hit; a 15 km/h knock
                // then folds the boxes until the wall meets the nose's upper corners, which bent the wings' tops back
                // to the cowl: those tops, from the bumper's station to the cabin, yield at 1.8 times the crumple
                // zone's, and the station's ring at 2.3 times the body's, above mounts weak enough to let the bumper
                // go in the 56 km/h wall.
                CrashBoxes = new BumperCrashBoxes(BoxYield: 0.5f, MountYield: 2.0f),
                BumperRingYield = 2.3f,
                WingTopYield = 1.8f,
                WingTopsFromBumper = true,
                // Its floor sheared in plan when two fifths of its nose met a wall at 64 km/h, and the footwell went
                // back 0.2 m with the cabin swinging round.
                FloorBraces = true,
            },
            ExhaustAnchors = 8,
            ExhaustOutlets = [new(Rear - 0.07f, 0.24f, 0.6f), new(Rear - 0.07f, 0.24f, -0.6f)],
        };
    }
}
