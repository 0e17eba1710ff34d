using System.Numerics;
using Varnok.Forge.Vehicles.Shape;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles;

public static partial class Roster
{
    /// <summary>
    /// A late-sixties muscle coupé: a long, flat bonnet over a big V8, a short cabin under a fastback roof that runs
    /// down to a short deck, a waist pinched at the doors and hips over the rear wheels, tall tyres on small rims,
    /// soft springs and a pipe under each rear corner.
    /// </summary>
    private static CarDesign Anvil()
    {
        const float Front = -2.45f;
        const float Rear = 2.38f;
        return new CarDesign
        {
            File = "vq_anvil_69.qorr",
            Key = "anvil",
            Title = "Anvil 69",
            Description = "Rear-drive V8 muscle coupé",
            Class = VehicleClass.Car,
            Paint = Color.FromHex(0x1D5236),
            Spokes = 5,
            Body = new BodyLines
            {
                Front = Front,
                Rear = Rear,
                DragArea = 0.74f,
                Underside = new(Front, 0.34f, -2.1f, 0.19f, -1.75f, 0.155f, 1.6f, 0.155f, 2, 0.21f, Rear, 0.34f),
                // Level from the nose to the doors, kicking up over the rear wheels into the hips.
                Shoulder = new(
                    Front,
                    0.7f,
                    -2.1f,
                    0.78f,
                    -1.5f,
                    0.83f,
                    -0.6f,
                    0.855f,
                    0.5f,
                    0.87f,
                    1.2f,
                    0.915f,
                    1.4f,
                    0.925f,
                    1.6f,
                    0.93f,
                    1.8f,
                    0.93f,
                    2,
                    0.925f,
                    2.2f,
                    0.91f,
                    Rear,
                    0.875f
                ),
                // The long bonnet's knots are even samples of one smooth curve, its middle standing proud of its
                // edges; the fastback falls from the roof to a short, flat deck.
                Crown = new(
                    Front,
                    0.7f,
                    -2.3f,
                    0.755f,
                    -2.15f,
                    0.7844f,
                    -2,
                    0.8108f,
                    -1.85f,
                    0.8341f,
                    -1.7f,
                    0.8542f,
                    -1.55f,
                    0.8713f,
                    -1.4f,
                    0.8852f,
                    -1.25f,
                    0.8961f,
                    -1.1f,
                    0.9038f,
                    -0.95f,
                    0.9084f,
                    -0.8f,
                    0.91f,
                    -0.45f,
                    1.12f,
                    -0.05f,
                    1.345f,
                    0.2f,
                    1.38f,
                    0.5f,
                    1.365f,
                    1,
                    1.17f,
                    1.4f,
                    1.045f,
                    1.68f,
                    0.995f,
                    1.83f,
                    0.995f,
                    1.98f,
                    0.993f,
                    2.13f,
                    0.988f,
                    2.28f,
                    0.975f,
                    Rear,
                    0.94f
                ),
                // Wide at the nose and wider over the rear wheels, pinched in along the doors.
                HalfWidth = new(
                    Front,
                    0.89f,
                    -2,
                    0.945f,
                    -1.5f,
                    0.955f,
                    -0.6f,
                    0.935f,
                    0.4f,
                    0.935f,
                    1.25f,
                    0.98f,
                    1.9f,
                    0.97f,
                    Rear,
                    0.92f
                ),
                RailHalfWidth = new(
                    Front,
                    0.5f,
                    -1.1f,
                    0.56f,
                    -0.8f,
                    0.59f,
                    -0.05f,
                    0.63f,
                    0.5f,
                    0.63f,
                    1.68f,
                    0.64f,
                    Rear,
                    0.56f
                ),
                RailHeight = new(
                    Front,
                    0.7f,
                    -2.1f,
                    0.79f,
                    -1.5f,
                    0.85f,
                    -0.8f,
                    0.875f,
                    -0.05f,
                    1.3f,
                    0.5f,
                    1.32f,
                    1.68f,
                    0.965f,
                    // Behind the deck the rail lies on the deck's arc from the shoulder to the crown.
                    1.83f,
                    0.963f,
                    1.98f,
                    0.958f,
                    2.13f,
                    0.95f,
                    2.28f,
                    0.935f,
                    Rear,
                    0.895f
                ),
                ShoulderStep = new(Front, 0.04f, -0.8f, 0.05f, -0.05f, 0.09f, 0.55f, 0.09f, 1.68f, 0.05f, Rear, 0.04f),
                NoseRounding = 0.3f,
                TailRounding = 0.28f,
                Squareness = 3.5f,
            },
            Glass = new Glasshouse
            {
                Cowl = -0.8f,
                RoofFront = -0.05f,
                RoofRear = 0.6f,
                Deck = 1.68f,
                BPillar = 0.62f,
                QuarterEnd = 1.05f,
                Frameless = true,
            },
            Panels = new Openings
            {
                FrontBumper = Front + 0.28f,
                RearBumper = Rear - 0.26f,
                // Level with the nose's first station: ahead of it, a 15 km/h knock pushed the bonnet back into its
                // hinges at the windscreen's foot and bent the windscreen pillars.
                BonnetFront = Front + 0.24f,
                BootRear = Rear - 0.08f,
                DoorFront = -0.84f,
                DoorRear = 0.62f,
                LidDepth = 0.1f,
            },
            Chassis = new Chassis
            {
                FrontAxle = -1.55f,
                RearAxle = 1.28f,
                HalfTrack = 0.8f,
                TyreRadius = 0.335f,
                RimRadius = 0.2f,
                TyreWidth = 0.235f,
                Mass = 1720,
                // Soft and floaty, as it was sold.
                Spring = 44_000,
                Damping = 2_500,
                RearSpringShare = 0.9f,
                BrakeForce = 6_800,
            },
            Power = new Powertrain
            {
                Driven = DrivenAxles.Rear,
                Torque = 560,
                ShiftDownRpm = 2400,
                ShiftUpRpm = 5600,
                FinalDrive = 3.1f,
                Gears = [1.9f, 1.45f, 1.17f, 0.95f],
                EngineMass = 250,
                // A big V8 that pulls from idle and is out of breath well before six thousand.
                TorqueCurve = [1000, 0.72f, 2000, 0.9f, 3000, 1, 4000, 0.98f, 5000, 0.9f, 6000, 0.78f],
            },
            Cabin = new Cockpit
            {
                EyeX = 0.22f,
                EyeY = 1.16f,
                EyeZ = 0.38f,
                MouldedDash = true,
                Trim = Color.FromHex(0x2A2624),
            },
            Frame = new FrameStiffness
            {
                // In the offset hit the rails' upper roots at the cowl went back 0.33 m and 0.4 m in, folding over the
                // footwell, and the unbraced floor sheared in plan: the cabin's front went 0.4 m sideways against its
                // rear. The roots run on into the tunnel and the floor is crossed; a cabin a little stiffer keeps the
                // door hit, which the braced floor no longer shares, within its intrusion, and a nose that yields a
                // little sooner spends the offset hit ahead of the footwell.
                CrumpleFloor = 0.37f,
                CabinStiffness = 2.8f,
                BumperYield = 0.3f,
                // The bumper rides on crash boxes, so that it stays on when the car runs into its standing twin's
                // tail: tied at its face, its ties crushed at the first touch, the bumper let go and the nose, read
                // without it, did not dent. A 15 km/h knock folds the boxes flat, so the first station stands behind
                // the bumper's back, whose mounts bear on its whole ring: level with the back, the wall met the
                // station's upper corners, which stand above the bumper, and bent the wings' top rows back half a
                // metre.
                NoseInset = 0.28f,
                // The station's ring hands the knock to the rails, whose tips are as stiff as their roots: at 2 or 3
                // the knock bent their first bay 2.3-2.6 %, for a beam yields no higher than its spring lets it keep
                // at rest.
                Rails = new FrontRails(NodeMass: 5, TipStiffness: 4, RootStiffness: 4),
                HeaderBraces = true,
                CameraBraces = true,
                HingePillarMass = 5,
                RoofBraces = true,
                KeelTies = true,
                BumperMountBraces = true,
                TunnelRails = true,
                FloorBraces = true,
                // The station's bay is harder than the rest of the nose: at the crumple zone's yield, or twice it,
                // the knock bent it. Set back 2 cm more, the lattice's beams reached from the station to the front
                // axle's and held the bay, and the 56 km/h wall crushed the nose 0.31 m.
                NoseTip = new NoseCrumple(0.6f, 3.4f),
                LoadPathMass = 3f,
                // At 4 times a tie's yield the mounts kept the bumper on in the 56 km/h wall, at 3.5 no panel came
                // off in the offset hit, and at 2.5 the bumper let go in the twin hit.
                CrashBoxes = new BumperCrashBoxes(BoxYield: 4f, MountYield: 3.2f),
            },
            ExhaustAnchors = 6,
            ExhaustOutlets = [new(Rear - 0.04f, 0.24f, 0.56f), new(Rear - 0.04f, 0.24f, -0.56f)],
        };
    }
}
