using System.Numerics;
using Varnok.Forge.Vehicles.Shape;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles;

public static partial class Roster
{
    /// <summary>A tall, square four-wheel-drive wagon on big tyres, with four doors and a near-vertical tail.</summary>
    private static CarDesign Mammoth()
    {
        const float Front = -2.3f;
        const float Rear = 2.4f;
        return new CarDesign
        {
            File = "vq_mammoth.qorr",
            Key = "mammoth",
            Title = "Mammoth",
            Description = "Four-wheel-drive off-road wagon",
            Class = VehicleClass.Offroad,
            Paint = Color.FromHex(0x4A5A3A),
            Spokes = 6,
            Body = new BodyLines
            {
                Front = Front,
                Rear = Rear,
                DragArea = 1.3f,
                Underside = new(Front, 0.5f, -2, 0.34f, -1.7f, 0.3f, 1.8f, 0.3f, 2.1f, 0.36f, Rear, 0.5f),
                Shoulder = new(Front, 0.95f, -2, 1.02f, -1.5f, 1.06f, 0, 1.1f, 2, 1.12f, Rear, 1.1f),
                Crown = new(
                    Front,
                    0.96f,
                    -2.1f,
                    1.04f,
                    -1.7f,
                    1.1f,
                    -0.95f,
                    1.16f,
                    -0.45f,
                    1.8f,
                    0,
                    1.86f,
                    2.05f,
                    1.85f,
                    2.25f,
                    1.2f,
                    Rear,
                    1.12f
                ),
                HalfWidth = new(Front, 0.9f, -2, 0.95f, -1.5f, 0.97f, 1.5f, 0.97f, 2.2f, 0.96f, Rear, 0.92f),
                RailHalfWidth = new(
                    Front,
                    0.55f,
                    -1.2f,
                    0.6f,
                    -0.95f,
                    0.62f,
                    -0.45f,
                    0.8f,
                    2.05f,
                    0.8f,
                    2.25f,
                    0.7f,
                    Rear,
                    0.6f
                ),
                RailHeight = new(
                    Front,
                    0.97f,
                    -1.2f,
                    1.1f,
                    -0.95f,
                    1.15f,
                    -0.45f,
                    1.76f,
                    0.5f,
                    1.81f,
                    2.05f,
                    1.78f,
                    2.25f,
                    1.2f,
                    Rear,
                    1.1f
                ),
                ShoulderStep = new(Front, 0.04f, -0.95f, 0.05f, -0.45f, 0.07f, 2.05f, 0.07f, 2.25f, 0.05f, Rear, 0.04f),
                NoseRounding = 0.3f,
                TailRounding = 0.22f,
                Squareness = 4,
            },
            Glass = new Glasshouse
            {
                Cowl = -0.95f,
                RoofFront = -0.45f,
                RoofRear = 2.05f,
                Deck = 2.25f,
                BPillar = 0.35f,
                QuarterEnd = 1.85f,
            },
            Panels = new Openings
            {
                FrontBumper = Front + 0.3f,
                RearBumper = Rear - 0.25f,
                BonnetFront = Front + 0.06f,
                BootRear = Rear - 0.03f,
                DoorFront = -0.98f,
                DoorRear = 0.35f,
                RearDoorRear = 0.92f,
                LidDepth = 0.06f,
            },
            Chassis = new Chassis
            {
                FrontAxle = -1.45f,
                RearAxle = 1.4f,
                HalfTrack = 0.82f,
                TyreRadius = 0.4f,
                RimRadius = 0.22f,
                TyreWidth = 0.265f,
                FrontCamber = 1.5f,
                Mass = 2400,
                WheelMass = 55,
                Spring = 60_000,
                Damping = 4_200,
                BrakeForce = 9_500,
            },
            Power = new Powertrain
            {
                Driven = DrivenAxles.All,
                Torque = 570,
                ShiftDownRpm = 2400,
                ShiftUpRpm = 5200,
                FinalDrive = 4.2f,
                Gears = [3.6f, 2.2f, 1.5f, 1.1f, 0.85f],
                EngineMass = 260,
            },
            Cabin = new Cockpit
            {
                EyeX = 0,
                EyeY = 1.37f,
                EyeZ = 0.4f,
            },
            // The set-back nose's first station takes five nodes fewer, and the lattice then fitted the budget at a finer
            // spacing that moved every station of the cabin. In it, sliding sideways into a low wall at 17 and 20 m/s,
            // the floor's middle under the camera's frame bobbed 8 cm against the sills for an instant while the shell
            // barely rolled: read as a roll of 12 rad/s, the driver was held for a rollover instead of thrown out of its
            // window. The budget keeps the spacing the car was tuned on.
            NodeBudget = 410,
            Frame = new FrameStiffness
            {
                // Hit from behind by its twin at 50 km/h, the tail is set back 0.37 m across its width, where the stiff
                // one gave 0.15 m. Softer, it put a node through the twin's skin when the two met head-on at 200 km/h.
                // It begins 0.2 m behind the rear axle, clear of the floor's diagonals from the axle's line to the boot
                // floor's middle: soft, they let the car tip over onto a low wall that it slid into sideways at 20 m/s
                // and stay there leaning on it, its driver thrown half out of the window and caught between the wall
                // and the roof.
                Tail = new TailCrumple(Start: 0.2f, Yield: 0.4f),
                CabinStiffness = 4.5f,
                // The tall, flat front's wing tops, braced down to the sills at the cowl, took a 15 km/h knock on their
                // own and bent behind the bumper.
                HingePillars = false,
                // Held by its footwell, with the rails run on under it into the floor's edges, the sills and the
                // tunnel, and the floor braced across, the offset hit crushes its nose 0.74 m and drives the footwell
                // back 0.19 m, and the angled one 0.07 m, where they went 0.97, 0.58 and 0.41 m.
                TunnelRails = true,
                FloorBraces = true,
                BumperYield = 0.35f,
                // The bumper stands on crash boxes, so that running into its standing twin at 50 km/h it folds and
                // stays on and the nose dents 0.35 m; tied at its face, its ties broke and let it go, and the bare
                // nose behind it dented 0.02 m. The nose's first station stands 0.26 m back: at 0.24 the twin's tail
                // broke the bonnet's front ties, and once a beam had broken the bent mounts let the bumper go. The
                // mounts yield at 4.1 times a tie's. The long ones yield at the weight floor once the car has stood,
                // and at 5.5 times a tie's the recalibration at rest lowered them by 28 %, so that a fresh car's
                // bumper held harder than a parked one's.
                NoseInset = 0.26f,
                CrashBoxes = new BumperCrashBoxes(BoxYield: 2f, MountYield: 4.1f),
                // Set back, the nose hands the offset hit to the footwell sooner; weighed, the path holds it.
                // Unweighed, the nose lost its bumper in the twin hit. At a crumple floor of 0.55 the offset hit's
                // footwell goes back 0.19 m, where at 0.52 it went 0.2 m.
                LoadPathMass = 2,
                CrumpleFloor = 0.55f,
                RoofBraces = true,
                KeelTies = true,
                DoorHingeYield = 3,
            },
            ExhaustAnchors = 6,
            ExhaustOutlets = [new(Rear - 0.04f, 0.4f, 0.5f), new(Rear - 0.04f, 0.4f, -0.5f)],
        };
    }
}
