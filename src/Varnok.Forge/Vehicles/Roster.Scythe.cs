using System.Numerics;
using Varnok.Forge.Vehicles.Shape;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles;

public static partial class Roster
{
    /// <summary>
    /// A wide, low supercar with its engine behind the cabin: a short, plunging nose, a cab pushed far forward, a long
    /// glass engine cover over broad rear haunches driving the rear wheels, and two pipes side by side in the middle
    /// of the tail. It runs past 300 km/h.
    /// </summary>
    private static CarDesign Scythe()
    {
        const float Front = -2.22f;
        const float Rear = 2.3f;
        return new CarDesign
        {
            File = "vq_scythe.qorr",
            Key = "scythe",
            Title = "Scythe",
            Description = "Mid-engined rear-drive supercar",
            Class = VehicleClass.Car,
            Paint = Color.FromHex(0xE9B814),
            Spokes = 10,
            Body = new BodyLines
            {
                Front = Front,
                Rear = Rear,
                DragArea = 0.5f,
                // The nose stands high enough off the road to land from a ledge without digging in.
                Underside = new(Front, 0.34f, -1.9f, 0.2f, -1.6f, 0.16f, 1.6f, 0.16f, 2, 0.2f, Rear, 0.32f),
                // Level along the doors, rising to haunches over the rear wheels.
                Shoulder = new(
                    Front,
                    0.56f,
                    -1.8f,
                    0.7f,
                    -1.4f,
                    0.8f,
                    -0.6f,
                    0.8f,
                    0.5f,
                    0.8f,
                    1.25f,
                    0.89f,
                    1.9f,
                    0.91f,
                    Rear,
                    0.88f
                ),
                // Over the bonnet and the tail deck the knots are even samples of one smooth curve each.
                Crown = new(
                    Front,
                    0.57f,
                    -2.16f,
                    0.62f,
                    -2.015f,
                    0.6785f,
                    -1.87f,
                    0.7279f,
                    -1.725f,
                    0.7682f,
                    -1.58f,
                    0.7999f,
                    -1.435f,
                    0.8234f,
                    -1.29f,
                    0.8391f,
                    -1.145f,
                    0.8476f,
                    -1,
                    0.85f,
                    -0.6f,
                    1.04f,
                    -0.25f,
                    1.34f,
                    0.1f,
                    1.385f,
                    0.45f,
                    1.35f,
                    1,
                    1.12f,
                    1.55f,
                    0.99f,
                    1.7f,
                    0.9875f,
                    1.85f,
                    0.98f,
                    2,
                    0.9675f,
                    2.15f,
                    0.95f,
                    Rear,
                    0.91f
                ),
                HalfWidth = new(
                    Front,
                    0.86f,
                    -1.6f,
                    0.96f,
                    -1.1f,
                    0.96f,
                    -0.3f,
                    0.93f,
                    0.5f,
                    0.945f,
                    1.25f,
                    0.99f,
                    1.9f,
                    0.97f,
                    Rear,
                    0.9f
                ),
                RailHalfWidth = new(
                    Front,
                    0.45f,
                    -1.3f,
                    0.52f,
                    -1,
                    0.56f,
                    -0.25f,
                    0.6f,
                    0.45f,
                    0.6f,
                    1.55f,
                    0.64f,
                    Rear,
                    0.56f
                ),
                RailHeight = new(
                    Front,
                    0.57f,
                    -1.8f,
                    0.71f,
                    -1.3f,
                    0.815f,
                    -1,
                    0.84f,
                    -0.25f,
                    1.29f,
                    0.2f,
                    1.33f,
                    0.45f,
                    1.3f,
                    1.55f,
                    0.955f,
                    // Behind the engine cover the rail lies on the tail deck's arc from the shoulder to the crown.
                    1.7f,
                    0.952f,
                    1.85f,
                    0.946f,
                    2,
                    0.935f,
                    2.15f,
                    0.92f,
                    Rear,
                    0.89f
                ),
                ShoulderStep = new(Front, 0.04f, -1, 0.05f, -0.25f, 0.1f, 0.45f, 0.1f, 1.55f, 0.05f, Rear, 0.04f),
                NoseRounding = 0.46f,
                TailRounding = 0.32f,
            },
            Glass = new Glasshouse
            {
                Cowl = -1,
                RoofFront = -0.25f,
                RoofRear = 0.45f,
                Deck = 1.55f,
                BPillar = 0.5f,
                QuarterEnd = 0.92f,
                Frameless = true,
            },
            Panels = new Openings
            {
                FrontBumper = Front + 0.3f,
                RearBumper = Rear - 0.28f,
                BonnetFront = Front + 0.08f,
                BootRear = Rear - 0.08f,
                DoorFront = -1.04f,
                DoorRear = 0.5f,
                LidDepth = 0.08f,
            },
            Chassis = new Chassis
            {
                FrontAxle = -1.42f,
                RearAxle = 1.28f,
                HalfTrack = 0.83f,
                TyreRadius = 0.34f,
                RimRadius = 0.26f,
                TyreWidth = 0.275f,
                Mass = 1500,
                Spring = 62_000,
                Damping = 3_400,
                BrakeForce = 7_500,
            },
            Power = new Powertrain
            {
                Driven = DrivenAxles.Rear,
                MidEngine = true,
                Torque = 640,
                ShiftDownRpm = 3600,
                ShiftUpRpm = 7800,
                FinalDrive = 3.3f,
                Gears = [2.3f, 1.8f, 1.47f, 1.23f, 1.06f, 0.94f],
                EngineMass = 210,
                TorqueCurve = [1000, 0.45f, 2500, 0.62f, 4000, 0.82f, 5500, 0.97f, 6500, 1, 7000, 0.98f, 8000, 0.9f],
            },
            Cabin = new Cockpit
            {
                EyeX = 0,
                EyeY = 1.17f,
                EyeZ = 0.38f,
                MouldedDash = true,
                Trim = Color.FromHex(0x1E1E20),
            },
            Frame = new FrameStiffness
            {
                // A bumper firm enough that a parking knock does not fold it onto the nose's first station, under a
                // nose soft enough, with its bumper's mount braced, to crush as far as a 56 km/h wall hit asks. The
                // nose's first station stands back (below), so the shell's length reads less of the same crush: at 0.5
                // the 56 km/h wall read 0.34 m.
                CrumpleFloor = 0.45f,
                BumperYield = 0.45f,
                // The nose's first station stands 0.2 m behind its tip, where it stood 0.13 m: on crash boxes the
                // bumper's face folds 0.17 m back in a 15 km/h knock, and at 0.17 the wall then met the station's upper
                // corners and bent the shoulder beams back to the windscreen's foot. At 0.22 the 56 km/h wall read
                // 0.33 m.
                NoseInset = 0.2f,
                // Running into its standing twin at 50 km/h, the bumper folds its boxes and stays on, and the nose
                // dents 0.3 m, where the bumper's ties crushed at once and let it go. The twin's narrower tail bends
                // the bumper and splays its back's lowest corners, crushing their mounts; a square wall instead tears
                // the mounts at its back's top. Mounts at 1.72 times a tie's yield let go in the twin hit, at 1.8 they
                // held in the 56 km/h wall; 1.76 lets go in the wall only.
                CrashBoxes = new BumperCrashBoxes(BoxYield: 0.6f, MountYield: 1.76f),
                Rails = new FrontRails(NodeMass: 5, TipStiffness: 2, RootStiffness: 4),
                HeaderBraces = true,
                CameraBraces = true,
                HingePillarMass = 5,
                RoofBraces = true,
                // The bumper's middle bears on the keel's node at its station, which a parking knock shoved down,
                // bending the body behind the bumper.
                BumperMountBraces = true,
                // Two fifths of the nose into a wall at 64 km/h drove the struck rail's upper root back 0.33 m, half
                // of it folding over the footwell's floor and half with that floor as the cabin's floor sheared in
                // plan: the rails' roots run on into the tunnel, the floor is braced across, and the keel, which the
                // roots now load, is tied out to the floor's edges. The footwell goes back 0.1 m.
                TunnelRails = true,
                FloorBraces = true,
                KeelTies = true,
                // The tail behind the engine crumples, so that its twin running into it at 50 km/h dents it 0.25 m
                // instead of springing back off it. The zone begins 0.3 m behind the rear axle, clear of the rear
                // suspension's pickups: softer beams round them bent under the wheels' weight, thrown forward as the
                // nose knocked a wall at 15 km/h. Struck by the twin's nose on its boxes, a tail at 0.15 held the
                // nose to 0.29 m; at 0.1 the driver thrown in a 72 km/h wall hit never came to rest.
                Tail = new TailCrumple(Start: 0.3f, Yield: 0.12f),
                // With the engine behind the cabin, the radiator stands in the nose, where a 56 km/h wall hit crushes it.
                NoseRadiator = true,
            },
            ExhaustAnchors = 6,
            ExhaustOutlets = [new(Rear - 0.04f, 0.25f, 0.13f), new(Rear - 0.04f, 0.25f, -0.13f)],
        };
    }
}
