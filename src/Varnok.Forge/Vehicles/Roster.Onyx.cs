using System.Numerics;
using Varnok.Forge.Vehicles.Shape;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles;

public static partial class Roster
{
    /// <summary>
    /// A big rear-drive grand tourer: a long bonnet over a twelve-cylinder engine, the cabin set far back under a
    /// notchback roof, haunches over the rear wheels, a short boot and two pipes at each corner of the tail.
    /// </summary>
    private static CarDesign Onyx()
    {
        const float Front = -2.36f;
        const float Rear = 2.34f;
        return new CarDesign
        {
            File = "vq_onyx_c.qorr",
            Key = "onyx",
            Title = "Onyx C",
            Description = "Rear-drive twelve-cylinder grand tourer",
            Class = VehicleClass.Car,
            Paint = Color.FromHex(0x1C2A4A),
            Spokes = 10,
            Body = new BodyLines
            {
                Front = Front,
                Rear = Rear,
                DragArea = 0.6f,
                Underside = new(Front, 0.3f, -2.05f, 0.16f, -1.7f, 0.13f, 1.6f, 0.13f, 2, 0.19f, Rear, 0.3f),
                Shoulder = new(
                    Front,
                    0.66f,
                    -2,
                    0.74f,
                    -1.4f,
                    0.8f,
                    -0.5f,
                    0.85f,
                    0.5f,
                    0.88f,
                    1.4f,
                    0.92f,
                    1.8f,
                    0.915f,
                    2.1f,
                    0.895f,
                    Rear,
                    0.86f
                ),
                // The bonnet's and the boot lid's knots are even samples of one smooth curve each, so that the sky's
                // reflection runs over them without ripples.
                Crown = new(
                    Front,
                    0.64f,
                    -2.225f,
                    0.7239f,
                    -2.09f,
                    0.7587f,
                    -1.955f,
                    0.7832f,
                    -1.82f,
                    0.8017f,
                    -1.685f,
                    0.8161f,
                    -1.55f,
                    0.8271f,
                    -1.415f,
                    0.8355f,
                    -1.28f,
                    0.8416f,
                    -1.145f,
                    0.8458f,
                    -1.01f,
                    0.8484f,
                    -0.875f,
                    0.8497f,
                    -0.74f,
                    0.85f,
                    -0.72f,
                    0.852f,
                    -0.4f,
                    1.08f,
                    -0.05f,
                    1.31f,
                    0.35f,
                    1.39f,
                    0.7f,
                    1.375f,
                    0.95f,
                    1.33f,
                    1.3f,
                    1.14f,
                    1.53f,
                    0.997f,
                    1.55f,
                    0.995f,
                    1.6817f,
                    0.9932f,
                    1.8133f,
                    0.9865f,
                    1.945f,
                    0.9743f,
                    2.0767f,
                    0.9561f,
                    2.2083f,
                    0.9314f,
                    Rear,
                    0.9f
                ),
                HalfWidth = new(
                    Front,
                    0.88f,
                    -1.9f,
                    0.94f,
                    -1.3f,
                    0.955f,
                    0,
                    0.95f,
                    1.3f,
                    0.975f,
                    1.9f,
                    0.955f,
                    Rear,
                    0.9f
                ),
                RailHalfWidth = new(
                    Front,
                    0.47f,
                    -1.2f,
                    0.53f,
                    -0.74f,
                    0.57f,
                    -0.05f,
                    0.66f,
                    0.95f,
                    0.65f,
                    1.55f,
                    0.6f,
                    Rear,
                    0.52f
                ),
                RailHeight = new(
                    Front,
                    0.65f,
                    -2,
                    0.74f,
                    -1.5f,
                    0.81f,
                    -1.1f,
                    0.83f,
                    -0.74f,
                    0.845f,
                    -0.05f,
                    1.27f,
                    0.4f,
                    1.34f,
                    0.95f,
                    1.28f,
                    1.55f,
                    0.97f,
                    // Behind the deck the rail lies on the boot lid's arc from the shoulder to the crown.
                    1.8f,
                    0.962f,
                    2,
                    0.945f,
                    2.2f,
                    0.915f,
                    Rear,
                    0.875f
                ),
                ShoulderStep = new(Front, 0.04f, -0.74f, 0.05f, -0.05f, 0.09f, 0.95f, 0.09f, 1.55f, 0.05f, Rear, 0.04f),
                NoseRounding = 0.4f,
                TailRounding = 0.32f,
                Squareness = 3.3f,
            },
            Glass = new Glasshouse
            {
                Cowl = -0.74f,
                RoofFront = -0.05f,
                RoofRear = 0.95f,
                Deck = 1.55f,
                BPillar = 0.8f,
                QuarterEnd = 1.22f,
                Frameless = true,
            },
            Panels = new Openings
            {
                FrontBumper = Front + 0.3f,
                RearBumper = Rear - 0.28f,
                BonnetFront = Front + 0.06f,
                BootRear = Rear - 0.08f,
                DoorFront = -0.78f,
                DoorRear = 0.8f,
                LidDepth = 0.1f,
            },
            Chassis = new Chassis
            {
                FrontAxle = -1.46f,
                RearAxle = 1.4f,
                HalfTrack = 0.81f,
                TyreRadius = 0.335f,
                RimRadius = 0.245f,
                TyreWidth = 0.255f,
                Mass = 1640,
                Spring = 56_000,
                Damping = 2_900,
                BrakeForce = 7_400,
            },
            Power = new Powertrain
            {
                Driven = DrivenAxles.Rear,
                Torque = 480,
                ShiftDownRpm = 3200,
                ShiftUpRpm = 6800,
                FinalDrive = 3.2f,
                Gears = [2.3f, 1.68f, 1.3f, 1.04f, 0.86f, 0.72f],
                EngineMass = 220,
                TorqueCurve = [1000, 0.6f, 2500, 0.85f, 4000, 0.97f, 5000, 1, 6000, 0.97f, 7000, 0.88f],
            },
            Cabin = new Cockpit
            {
                EyeX = 0.3f,
                EyeY = 1.16f,
                EyeZ = 0.39f,
                MouldedDash = true,
                Trim = Color.FromHex(0x8C6B4C),
            },
            Frame = new FrameStiffness
            {
                // Hit from behind by its twin at 50 km/h, the tail's lower face goes in 0.27 m across its width and
                // stays dented, where only the bumper gave 0.1 m. At 0.12 the keel's beams under the tail bent as the
                // car, its nose on crash boxes, stopped short against a wall at 15 km/h.
                Tail = new TailCrumple(Start: 0.1f, Yield: 0.14f),
                // Driven into the driver's door by its twin at 50 km/h, its centre pillar folded in at its middle and
                // the door came 0.32 m in, and a wheel of the struck car ended 3.3 cm inside the striker as they slid
                // on together. Strutted across, the door comes 0.2 m in and neither car passes into the other.
                PillarStruts = 3,
                CrumpleFloor = 0.5f,
                BumperYield = 0.35f,
                // The nose's first station stands 0.15 m behind its tip, where it stood 0.12 m: the bumper's face
                // folds 0.16 m back in a 15 km/h knock, and the wall then pushed the station's upper corners in and
                // bent the long beams from there to the third station. Set back further, to 0.17 m, the nose crushed
                // 0.348 m at 56 km/h.
                NoseInset = 0.15f,
                // Running into its standing twin at 50 km/h, the bumper folds its boxes and stays on, and the nose
                // dents 0.3 m, where the tie from the bumper's middle to the keel broke at once and the bumper, half
                // its ties bent or torn, let go: the nose, read without it, dented 5 mm. With mounts at 2.5 times
                // a tie's yield the wall at 56 km/h tore only the lowest two of its twelve and left it on.
                CrashBoxes = new BumperCrashBoxes(BoxYield: 2f, MountYield: 1.5f),
                Rails = new FrontRails(NodeMass: 5, TipStiffness: 2, RootStiffness: 4),
                HeaderBraces = true,
                CameraBraces = true,
                HingePillarMass = 5,
                RoofBraces = true,
                // The keel's node at the bumper's station, which a parking knock shoved down once the load path was
                // weighed while the bumper's middle was tied to it.
                BumperMountBraces = true,
                // A weighed load path past the footwell, whose members otherwise yield at the weight floor like the
                // skin's short beams: without it, two fifths of the nose into a wall at 64 km/h drove the footwell back
                // 0.56 m. The nose on crash boxes carries that hit past its bumper less evenly, and at 5.5 kg its
                // footwell went back 0.21 m.
                LoadPathMass = 6.5f,
                // Weighed alone, the struck rail's upper root still went back 0.26 m in that hit as the cabin's floor,
                // a frame without diagonals, sheared in plan behind it: braced across, the footwell goes back 0.19 m.
                FloorBraces = true,
            },
            ExhaustAnchors = 6,
            ExhaustOutlets =
            [
                new(Rear - 0.04f, 0.24f, 0.6f),
                new(Rear - 0.04f, 0.24f, 0.48f),
                new(Rear - 0.04f, 0.24f, -0.48f),
                new(Rear - 0.04f, 0.24f, -0.6f),
            ],
        };
    }
}
