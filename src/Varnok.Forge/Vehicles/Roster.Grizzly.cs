using System.Numerics;
using Varnok.Forge.Vehicles.Shape;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles;

public static partial class Roster
{
    /// <summary>A crew-cab pickup on four-wheel drive, with an open load bed behind a tall, square cab.</summary>
    private static CarDesign Grizzly()
    {
        const float Front = -2.65f;
        const float Rear = 2.65f;
        return new CarDesign
        {
            File = "vq_grizzly.qorr",
            Key = "grizzly",
            Title = "Grizzly",
            Description = "Four-wheel-drive crew-cab pickup",
            Class = VehicleClass.Offroad,
            Paint = Color.FromHex(0xB4531D),
            Spokes = 6,
            Body = new BodyLines
            {
                Front = Front,
                Rear = Rear,
                DragArea = 1.25f,
                Underside = new(Front, 0.5f, -2.3f, 0.36f, -1.9f, 0.33f, 1.9f, 0.33f, 2.3f, 0.38f, Rear, 0.5f),
                Shoulder = new(
                    Front,
                    1.02f,
                    -2.4f,
                    1.1f,
                    -1.6f,
                    1.13f,
                    -1.05f,
                    1.14f,
                    0.4f,
                    1.16f,
                    2.3f,
                    1.17f,
                    Rear,
                    1.14f
                ),
                Crown = new(
                    Front,
                    1.06f,
                    -2.45f,
                    1.14f,
                    -1.8f,
                    1.18f,
                    -1.05f,
                    1.2f,
                    -0.45f,
                    1.82f,
                    0.05f,
                    1.87f,
                    0.3f,
                    1.85f,
                    0.5f,
                    1.22f,
                    2.4f,
                    1.22f,
                    Rear,
                    1.16f
                ),
                HalfWidth = new(Front, 0.9f, -2.2f, 0.96f, -1.6f, 0.98f, 1.6f, 0.98f, 2.3f, 0.97f, Rear, 0.93f),
                RailHalfWidth = new(
                    Front,
                    0.6f,
                    -1.5f,
                    0.64f,
                    -1.05f,
                    0.66f,
                    -0.45f,
                    0.8f,
                    0.3f,
                    0.8f,
                    0.5f,
                    0.9f,
                    2.4f,
                    0.9f,
                    Rear,
                    0.86f
                ),
                RailHeight = new(
                    Front,
                    1.06f,
                    -1.5f,
                    1.16f,
                    -1.05f,
                    1.19f,
                    -0.45f,
                    1.78f,
                    0.05f,
                    1.81f,
                    0.3f,
                    1.79f,
                    0.5f,
                    1.2f,
                    2.4f,
                    1.2f,
                    Rear,
                    1.15f
                ),
                ShoulderStep = new(Front, 0.04f, -1.05f, 0.05f, -0.45f, 0.07f, 0.3f, 0.07f, 0.5f, 0.02f, Rear, 0.02f),
                NoseRounding = 0.3f,
                TailRounding = 0.2f,
                Squareness = 4,
                Bed = new LoadBed(Front: 0.57f, Rear: Rear - 0.07f, Floor: 0.72f),
            },
            Glass = new Glasshouse
            {
                Cowl = -1.05f,
                RoofFront = -0.45f,
                RoofRear = 0.32f,
                Deck = 0.5f,
                BPillar = -0.02f,
                QuarterEnd = 0.26f,
            },
            Panels = new Openings
            {
                FrontBumper = Front + 0.3f,
                RearBumper = Rear - 0.22f,
                BonnetFront = Front + 0.06f,
                BootRear = Rear - 0.04f,
                DoorFront = -1.08f,
                DoorRear = -0.02f,
                RearDoorRear = 0.3f,
            },
            Chassis = new Chassis
            {
                FrontAxle = -1.62f,
                RearAxle = 1.6f,
                HalfTrack = 0.84f,
                TyreRadius = 0.39f,
                RimRadius = 0.23f,
                TyreWidth = 0.265f,
                FrontCamber = 1.5f,
                Mass = 2200,
                WheelMass = 50,
                Spring = 58_000,
                Damping = 4_000,
                BrakeForce = 9_000,
            },
            Power = new Powertrain
            {
                Driven = DrivenAxles.All,
                Torque = 560,
                ShiftDownRpm = 2300,
                ShiftUpRpm = 5200,
                FinalDrive = 4.3f,
                Gears = [3.4f, 2.1f, 1.45f, 1.05f, 0.82f],
                EngineMass = 250,
            },
            Cabin = new Cockpit
            {
                EyeX = -0.32f,
                EyeY = 1.46f,
                EyeZ = 0.42f,
            },
            Frame = new FrameStiffness
            {
                // In the offset hit the struck side's floor went back 0.32 m along the whole cab, which folded into
                // the bed's front: the sills' and floor's members ended behind the cab. They run on under the bed as
                // a frame's rails, the footwell is held from the cowl's station, the rails' roots reach the tunnel
                // and the floor is crossed. The nose, set back 1 cm more, keeps a 15 km/h knock from bending its
                // corners, which the bed's members, taking their share of the weight, had made lighter; its bumper
                // mount is braced too. On the crash boxes that knock folds the face until the wall meets the first
                // station's upper corners: below 0.97 of the weight floor the beams behind them bent, and at 1 the
                // 56 km/h crush fell to 0.34 m.
                CrumpleFloor = 0.97f,
                // Hinge pillars bent the body behind the bumper in a 15 km/h knock.
                HingePillars = false,
                BumperYield = 0.3f,
                NoseInset = 0.11f,
                HeaderBraces = true,
                KeelTies = true,
                LidAnchors = 3,
                // Run into its twin's tall tailgate, the bonnet's front edge meets it with the nose's corners, and its
                // latch ties, a few centimetres long, burst at the body's load; the break set the game watching the
                // bumper's mounts, which that hit leaves stretched, and the bumper let go.
                BonnetLatchStrength = 4,
                DoorHingeYield = 3,
                LongDoorTies = true,
                TunnelRails = true,
                FloorBraces = true,
                BedFrame = true,
                // Hit from behind by its twin at 50 km/h, the bed's tail crushes 0.3 m and stays dented, where it sprang
                // back whole; at a fifth of the crumple zones' yield it kept only 0.17 m.
                Tail = new TailCrumple(Start: 0.1f, Yield: 0.14f),
                BumperMountBraces = true,
                // Running into its standing twin at 50 km/h the bumper stays on and the nose dents 0.33 m, where the
                // bumper's ties at its face crushed and let it go, and the nose, read without it, did not dent. At 4.2
                // times a tie's yield the mounts keep the bumper on in the 100 km/h offset hit.
                CrashBoxes = new BumperCrashBoxes(BoxYield: 3, MountYield: 4.1f),
            },
            ExhaustOutlets = [new(Rear - 0.1f, 0.36f, 0.55f), new(Rear - 0.1f, 0.36f, -0.55f)],
        };
    }
}
