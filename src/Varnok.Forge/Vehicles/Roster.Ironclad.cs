using System.Numerics;
using Varnok.Forge.Vehicles.Shape;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles;

public static partial class Roster
{
    /// <summary>A long, heavy four-door saloon with rear drive.</summary>
    private static CarDesign Ironclad()
    {
        const float Front = -2.65f;
        const float Rear = 2.5f;
        return new CarDesign
        {
            File = "vq_ironclad.qorr",
            Key = "ironclad",
            Title = "Ironclad",
            Description = "Rear-drive four-door saloon",
            Class = VehicleClass.Car,
            Paint = Color.FromHex(0x23272C),
            Spokes = 6,
            // The nose grew 0.2 m for the deep bumper ahead of it; the lattice's stations still run from where the
            // nose began, for spread over the longer car they moved every station of the cabin, and a 64 km/h offset
            // hit folded the cabin and sent the footwell 1.3 m back.
            LatticeStart = -2.4f,
            Body = new BodyLines
            {
                Front = Front,
                Rear = Rear,
                // A square, flat face, so that the bumper reaches forward across its whole width, on a nose 0.2 m
                // longer, so that behind the deep bumper the body still has 0.7 m to fold before the engine.
                NoseRounding = 0.25f,
                Squareness = 5,
                DragArea = 0.66f,
                Underside = new(Front, 0.32f, -2.1f, 0.19f, -1.7f, 0.16f, 1.8f, 0.16f, 2.2f, 0.22f, Rear, 0.34f),
                Shoulder = new(Front, 0.72f, -2.2f, 0.78f, -1.6f, 0.84f, -0.5f, 0.88f, 1, 0.92f, 2, 0.93f, Rear, 0.9f),
                Crown = new(
                    Front,
                    0.72f,
                    -2.3f,
                    0.78f,
                    -1.9f,
                    0.83f,
                    -1.3f,
                    0.87f,
                    -0.95f,
                    0.91f,
                    -0.35f,
                    1.36f,
                    0.05f,
                    1.47f,
                    0.8f,
                    1.46f,
                    1.1f,
                    1.4f,
                    1.6f,
                    1.06f,
                    2.1f,
                    1.02f,
                    Rear,
                    0.94f
                ),
                HalfWidth = new(Front, 0.88f, -2, 0.93f, -1.5f, 0.95f, 1.5f, 0.95f, 2.1f, 0.94f, Rear, 0.9f),
                RailHalfWidth = new(
                    Front,
                    0.5f,
                    -1.3f,
                    0.55f,
                    -0.95f,
                    0.58f,
                    -0.35f,
                    0.69f,
                    1.1f,
                    0.67f,
                    1.6f,
                    0.6f,
                    Rear,
                    0.55f
                ),
                RailHeight = new(
                    Front,
                    0.73f,
                    -1.3f,
                    0.85f,
                    -0.95f,
                    0.9f,
                    -0.35f,
                    1.32f,
                    0.5f,
                    1.41f,
                    1.1f,
                    1.35f,
                    1.6f,
                    1.03f,
                    Rear,
                    0.93f
                ),
                ShoulderStep = new(Front, 0.04f, -0.95f, 0.05f, -0.35f, 0.08f, 1.1f, 0.08f, 1.6f, 0.05f, Rear, 0.04f),
            },
            Glass = new Glasshouse
            {
                Cowl = -0.95f,
                RoofFront = -0.35f,
                RoofRear = 1.1f,
                Deck = 1.6f,
                BPillar = 0.3f,
                QuarterEnd = 0.98f,
            },
            Panels = new Openings
            {
                FrontBumper = Front + 0.34f,
                RearBumper = Rear - 0.3f,
                BonnetFront = Front + 0.29f,
                BootRear = Rear - 0.08f,
                DoorFront = -0.98f,
                DoorRear = 0.3f,
                RearDoorRear = 1,
            },
            Chassis = new Chassis
            {
                FrontAxle = -1.5f,
                RearAxle = 1.45f,
                HalfTrack = 0.81f,
                TyreRadius = 0.34f,
                RimRadius = 0.23f,
                TyreWidth = 0.245f,
                Mass = 1800,
                Spring = 56_000,
                Damping = 3_500,
                BrakeForce = 7_500,
                // The longer nose slid less at full lock at 80 km/h (5.6 degrees); at 34 degrees of lock it slides 6.1.
                // Stiffer rear springs slid it 6.2 too, but lowered the twin's tail and the nose's dent in it.
                SteeringLock = 34,
            },
            Power = new Powertrain
            {
                Driven = DrivenAxles.Rear,
                Torque = 420,
                ShiftDownRpm = 2600,
                ShiftUpRpm = 6200,
                FinalDrive = 3.2f,
                Gears = [2.4f, 1.7f, 1.3f, 1.05f, 0.86f, 0.72f],
                EngineMass = 200,
            },
            Cabin = new Cockpit
            {
                EyeX = 0.05f,
                EyeY = 1.23f,
                EyeZ = 0.38f,
            },
            Frame = new FrameStiffness
            {
                // Hit from behind by its twin at 50 km/h, the tail crushes 0.44 m and stays dented, where it sprang
                // back whole with 0.04 m. Much stiffer, and the twin's nose stayed caught in it: the two cars did not
                // come apart.
                Tail = new TailCrumple(Start: 0.1f, Yield: 0.45f),
                // With the nose's first station 0.34 m back, at 0.8 the 56 km/h wall crushed it 0.34 m.
                CrumpleFloor = 0.75f,
                BumperYield = 0.5f,
                // Running into its standing twin's tail at 50 km/h, the bumper tied at its face let go and the nose,
                // read without it, did not dent. On crash boxes run straight back from every node of its square face
                // to a back 0.34 m behind it, with the nose's first station there, the face folds 0.36 m and stays
                // folded, and a 15 km/h knock bends nothing behind the bumper.
                NoseInset = 0.34f,
                CrashBoxes = new BumperCrashBoxes(BoxYield: 0.8f, MountYield: 3.5f, MiddleBack: true, BackGrid: true),
                BumperMountBraces = true,
                HeaderBraces = true,
                // Run into its standing twin's tail at 200 km/h, the nose folded back to its front wheels and the
                // twin's rear tyres ended inside it: the rails, inside the skin, met nothing of the twin. Met as
                // contacters, they bear on the twin's tail and on the folding nose from inside, and no node of either
                // car ends inside the other.
                RailContacters = true,
            },
            ExhaustOutlets = [new(Rear - 0.04f, 0.24f, 0.45f), new(Rear - 0.04f, 0.24f, -0.45f)],
        };
    }
}
