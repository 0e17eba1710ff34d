using System.Numerics;
using Varnok.Forge.Vehicles.Shape;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles;

public static partial class Roster
{
    /// <summary>A long-bonnet rear-drive coupé with a fastback roof, good for well over 220 km/h.</summary>
    private static CarDesign Arden()
    {
        const float Front = -2.23f;
        const float Rear = 2.23f;
        return new CarDesign
        {
            File = "vq_arden_c.qorr",
            Key = "arden",
            Title = "Arden C",
            Description = "Rear-drive grand touring coupé",
            Class = VehicleClass.Car,
            Paint = Color.FromHex(0xA51420),
            Body = new BodyLines
            {
                Front = Front,
                Rear = Rear,
                DragArea = 0.62f,
                Underside = new(Front, 0.3f, -1.95f, 0.17f, -1.6f, 0.14f, 1.6f, 0.14f, 2, 0.19f, Rear, 0.3f),
                Shoulder = new(
                    Front,
                    0.66f,
                    -2,
                    0.73f,
                    -1.4f,
                    0.79f,
                    -0.5f,
                    0.84f,
                    0.5f,
                    0.87f,
                    1.4f,
                    0.9f,
                    2,
                    0.88f,
                    Rear,
                    0.82f
                ),
                Crown = new(
                    Front,
                    0.64f,
                    -2.1f,
                    0.71f,
                    -1.7f,
                    0.76f,
                    -1.1f,
                    0.81f,
                    -0.86f,
                    0.86f,
                    -0.5f,
                    1.1f,
                    -0.12f,
                    1.34f,
                    0.2f,
                    1.41f,
                    0.45f,
                    1.4f,
                    0.85f,
                    1.3f,
                    1.25f,
                    1.08f,
                    1.62f,
                    0.96f,
                    2,
                    0.95f,
                    Rear,
                    0.86f
                ),
                HalfWidth = new(
                    Front,
                    0.86f,
                    -1.8f,
                    0.91f,
                    -1.3f,
                    0.93f,
                    0,
                    0.925f,
                    1.3f,
                    0.94f,
                    1.9f,
                    0.92f,
                    Rear,
                    0.88f
                ),
                RailHalfWidth = new(
                    Front,
                    0.45f,
                    -1.1f,
                    0.5f,
                    -0.86f,
                    0.55f,
                    -0.12f,
                    0.64f,
                    0.85f,
                    0.63f,
                    1.62f,
                    0.56f,
                    Rear,
                    0.5f
                ),
                RailHeight = new(
                    Front,
                    0.65f,
                    -1.1f,
                    0.8f,
                    -0.86f,
                    0.86f,
                    -0.12f,
                    1.3f,
                    0.45f,
                    1.36f,
                    0.85f,
                    1.26f,
                    1.62f,
                    0.94f,
                    Rear,
                    0.85f
                ),
                ShoulderStep = new(Front, 0.04f, -0.86f, 0.05f, -0.12f, 0.09f, 0.85f, 0.09f, 1.62f, 0.05f, Rear, 0.04f),
            },
            Glass = new Glasshouse
            {
                Cowl = -0.86f,
                RoofFront = -0.12f,
                RoofRear = 0.85f,
                Deck = 1.62f,
                BPillar = 0.72f,
                QuarterEnd = 1.1f,
                Frameless = true,
            },
            Panels = new Openings
            {
                FrontBumper = Front + 0.3f,
                RearBumper = Rear - 0.3f,
                BonnetFront = Front + 0.06f,
                BootRear = Rear - 0.08f,
                DoorFront = -0.9f,
                DoorRear = 0.72f,
                // Single-skinned, the bonnet's corners sagged two centimetres on a parked car.
                LidDepth = 0.06f,
            },
            Chassis = new Chassis
            {
                FrontAxle = -1.34f,
                RearAxle = 1.3f,
                HalfTrack = 0.79f,
                TyreRadius = 0.33f,
                RimRadius = 0.235f,
                TyreWidth = 0.235f,
                Mass = 1420,
                Spring = 50_000,
                Damping = 2_600,
                BrakeForce = 6_500,
            },
            Power = new Powertrain
            {
                Driven = DrivenAxles.Rear,
                Torque = 400,
                ShiftDownRpm = 3200,
                ShiftUpRpm = 6800,
                FinalDrive = 3.42f,
                Gears = [2.2f, 1.62f, 1.26f, 1.02f, 0.85f, 0.72f],
                EngineMass = 180,
                TorqueCurve = [1000, 0.55f, 2500, 0.8f, 4000, 0.97f, 5000, 1, 6000, 0.96f, 7000, 0.86f],
            },
            Cabin = new Cockpit
            {
                EyeX = 0.22f,
                EyeY = 1.19f,
                EyeZ = 0.37f,
                MouldedDash = true,
                Trim = Color.FromHex(0x6B625A),
            },
            Frame = new FrameStiffness
            {
                CrumpleFloor = 0.5f,
                BumperYield = 0.35f,
                NoseInset = 0.12f,
                Rails = new FrontRails(NodeMass: 5, TipStiffness: 2, RootStiffness: 4),
                HeaderBraces = true,
                CameraBraces = true,
                HingePillarMass = 5,
                // The fastback's rear screen dips between the roof and the deck; unbraced, its middle stood a
                // centimetre off its place on a parked car, which then never counted as undeformed.
                RoofBraces = true,
            },
            ExhaustAnchors = 6,
            ExhaustOutlets =
            [
                new(Rear - 0.04f, 0.24f, 0.43f),
                new(Rear - 0.04f, 0.24f, 0.31f),
                new(Rear - 0.04f, 0.24f, -0.31f),
                new(Rear - 0.04f, 0.24f, -0.43f),
            ],
        };
    }
}
