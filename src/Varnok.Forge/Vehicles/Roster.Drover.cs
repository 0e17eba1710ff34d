using System.Numerics;
using Varnok.Forge.Vehicles.Shape;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles;

public static partial class Roster
{
    /// <summary>
    /// A box lorry: a short-nosed cab under the box's peak, a tall square box behind it, twin rear tyres' worth of
    /// weight on big single wheels, and a diesel that pulls from low revs.
    /// </summary>
    private static CarDesign Drover()
    {
        const float Front = -3.05f;
        const float Rear = 3.15f;
        const float Box = 2.92f;
        return new CarDesign
        {
            File = "vq_drover.qorr",
            Key = "drover",
            Title = "Drover",
            Description = "Box lorry",
            Class = VehicleClass.Truck,
            Paint = Color.FromHex(0xE8E6E0),
            FrameLampHeight = 0.78f,
            // Room for the radiator's ten nodes on top of the lattice: at 420 they coarsened the whole lorry's.
            NodeBudget = 430,
            Spokes = 8,
            Body = new BodyLines
            {
                Front = Front,
                Rear = Rear,
                DragArea = 4.5f,
                Underside = new(Front, 0.52f, -2.75f, 0.5f, -2.4f, 0.47f, 2.9f, 0.47f, Rear, 0.48f),
                Shoulder = new(
                    Front,
                    1.05f,
                    -2.8f,
                    1.35f,
                    -2.5f,
                    1.52f,
                    -1.75f,
                    1.58f,
                    -1.5f,
                    Box - 0.1f,
                    Rear,
                    Box - 0.1f
                ),
                Crown = new(
                    Front,
                    1.12f,
                    -2.8f,
                    1.45f,
                    -2.5f,
                    1.6f,
                    -2.15f,
                    2.32f,
                    -2.02f,
                    2.75f,
                    -1.85f,
                    Box,
                    Rear - 0.05f,
                    Box,
                    Rear,
                    Box - 0.04f
                ),
                HalfWidth = new(Front, 0.96f, -2.6f, 1.02f, -1.7f, 1.03f, -1.5f, 1.1f, Rear, 1.1f),
                RailHalfWidth = new(Front, 0.7f, -2.5f, 0.86f, -2.15f, 0.92f, -1.7f, 0.94f, -1.5f, 1.06f, Rear, 1.06f),
                RailHeight = new(
                    Front,
                    1.1f,
                    -2.5f,
                    1.58f,
                    -2.15f,
                    2.26f,
                    -1.72f,
                    2.3f,
                    -1.5f,
                    Box - 0.05f,
                    Rear,
                    Box - 0.05f
                ),
                ShoulderStep = new(Front, 0.04f, -2.5f, 0.05f, -1.72f, 0.06f, -1.5f, 0.015f, Rear, 0.015f),
                NoseRounding = 0.28f,
                TailRounding = 0.12f,
                Squareness = 5,
            },
            Glass = new Glasshouse
            {
                Cowl = -2.5f,
                RoofFront = -2.15f,
                RoofRear = Rear - 0.5f,
                Deck = Rear - 0.5f,
                BPillar = -1.72f,
                QuarterEnd = -1.7f,
            },
            Panels = new Openings
            {
                FrontBumper = Front + 0.28f,
                RearBumper = Rear - 0.2f,
                BonnetFront = Front + 0.05f,
                BootRear = Rear - 0.03f,
                DoorFront = -2.48f,
                DoorRear = -1.66f,
                // The bumper under the box's doors reaches up to the side's middle row, 0.9 m, just under the doors'
                // sill. Cut down to a bar 0.18 m deep, it met a following twin's bumper only along its lower edge:
                // that bumper rode up over it at 50 km/h, the bar wedged in between the bumper and the cab's floor, and
                // the two lorries locked together.
                BoxDoors = new(Sill: 0.95f, Head: 2.72f, BumperTop: SectionRows.SideMiddle),
                BumperMass = 30,
            },
            Chassis = new Chassis
            {
                FrontAxle = -1.95f,
                RearAxle = 1.85f,
                HalfTrack = 0.96f,
                TyreRadius = 0.46f,
                RimRadius = 0.29f,
                TyreWidth = 0.29f,
                Mass = 4600,
                WheelMass = 80,
                Spring = 130_000,
                // With the wheel let go at 80 km/h, at 9,000 the body rocked on its springs by nearly 3 degrees either
                // way every 1.1 s and steered itself with the rocking; at 18,000 the rocking dies away.
                Damping = 18_000,
                // Stiff enough across the tread to carry a lorry's weight round a bend: at 800,000 the tyres gave way
                // sideways and it slid wide at 0.35 g. The damping keeps the stiffer tyres from setting it wandering.
                TyreSpring = 1_400_000,
                TyreDamping = 400,
                SteeringLock = 36,
                BrakeForce = 9_000,
            },
            Power = new Powertrain
            {
                Driven = DrivenAxles.Rear,
                Torque = 820,
                ShiftDownRpm = 1400,
                ShiftUpRpm = 3100,
                FinalDrive = 4.3f,
                Gears = [4.8f, 2.9f, 1.9f, 1.36f, 1, 0.78f],
                Inertia = 0.4f,
                IdleRpm = 650,
                EngineType = 't',
                EngineMass = 450,
                TorqueCurve = [600, 0.6f, 1200, 0.95f, 1600, 1, 2200, 0.97f, 2800, 0.85f, 3400, 0.6f],
            },
            // The seat stands ahead of the cab's rear pillar, so that the driver's door spans the driver's hips.
            Cabin = new Cockpit
            {
                EyeX = -1.63f,
                EyeY = 2.08f,
                EyeZ = 0.5f,
            },
            // The cab's flat face stands over its bumper: set back, the face above meets a wall only once the bumper has
            // folded, and a light knock no longer bends the cab's floor behind it. Its crumple zone yields near the
            // weight floor, for the lorry is nearly four cars' weight on a nose as short as theirs.
            Frame = new FrameStiffness
            {
                // Without the footwell members and hinge pillars: with them and the rail extensions run on from every
                // rail node, on the coast road's verge the lorry slewed 21 degrees off its line, past the 20 allowed.
                FootwellMembers = false,
                // The rails run on under the footwell into the cab's floor edges, sills and tunnel from their roots
                // alone: ended at the cowl, two fifths of its nose into a wall at 64 km/h pushed the footwell 0.24 m
                // back in the cab, and 0.136 m so built. Run on from every rail node, the members crossed its whole
                // short crumple zone and it drifted 1.09 m at its top speed; with its floor braced across, or its cab
                // stiffer, the wall's edge at 90 km/h no longer burst the driver's door.
                RailExtensions = true,
                RailExtensionsFromRoots = true,
                TunnelRails = true,
                HingePillars = false,
                RailContacters = true,
                RoofBraces = true,
                CrumpleFloor = 0.95f,
                NoseInset = 0.25f,
                // A cab a shade stiffer than a car's: at 2.5 its weave carried it 1.7 m off its line in the 100 m after
                // the wheel was let go at 100 km/h, and at 2.55 0.86 m; held at or coasting from 58 km/h, it keeps
                // within 1.8 m of its line over 330 to 400 m.
                CabinStiffness = 2.55f,
                // The mounts and the wings' tops just above the weight floor that a parked lorry has, so that it crashes
                // as a fresh one; the mounts break where they did at 5.5. The wing tops lie ahead of the front axle,
                // where the game softens the nose as the lorry spawns: written at 1.55, they stand at that floor.
                // There is no ring at the bumper's station to raise: the cab's first station stands ahead of the
                // bumper's back. The boxes yield at 0.7: at 0.8, two fifths of its nose into a wall at 64 km/h crushed
                // the struck side 0.91 m, and 0.885 m so.
                CrashBoxes = new BumperCrashBoxes(0.7f, 1.57f, MiddleBack: true, BackGrid: true, MountStrength: 3.5f),
                WingTopYield = 1.55f,
                WingTopsFromBumper = true,
                // A weighed load path past the cab's floor, whose members otherwise yield at the weight floor like the
                // skin's short beams: two fifths of its nose into a wall at 64 km/h crushed the struck side 0.94 m, and
                // 0.89 m so weighed.
                LoadPathMass = 20,
                // The doors latch at four fifths of a car's strength. A fifth of its width into a wall's edge at
                // 66 km/h spins the cab about the corner and flings the driver's door outward: a full-strength latch
                // held at 93 % of its strength and kept the driver in a cab still turning; so weakened, it bursts in
                // the hit's sixth frame and the door swings open while the cab spins.
                DoorLatchStrength = 0.8f,
                Tail = new TailCrumple(Start: 0.3f, Yield: 0.25f),
                NoseRadiator = true,
                NoseRadiatorDrop = 0.14f,
            },
            ExhaustOutlets = [new(-0.86f, 0.62f, -0.36f)],
        };
    }
}
