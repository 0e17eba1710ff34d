using System.Numerics;
using Varnok.Forge.Vehicles.Shape;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles;

public static partial class Roster
{
    /// <summary>A long, heavy four-door saloon with rear drive.</summary>
    private static CarDesign Ironclad()
    {
        const float Front = -2.45f;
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
            Body = new BodyLines
            {
                Front = Front,
                Rear = Rear,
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
                FrontBumper = Front + 0.3f,
                RearBumper = Rear - 0.3f,
                BonnetFront = Front + 0.06f,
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
                // Hit from behind by its twin at 50 km/h, the tail crushes 0.32 m and stays dented, where it sprang
                // back whole with 0.04 m. Any stiffer, and the twin's nose stayed caught in it: the two cars did not
                // come apart.
                Tail = new TailCrumple(Start: 0.1f, Yield: 0.3f),
                CrumpleFloor = 0.8f,
                BumperYield = 0.35f,
                NoseInset = 0.12f,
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
