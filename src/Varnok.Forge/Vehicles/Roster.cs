using System.Numerics;
using Varnok.Forge.Vehicles.Shape;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles;

/// <summary>The game's own cars, each described by its lines, glass, panels, chassis and drivetrain.</summary>
public static class Roster
{
    public static IReadOnlyList<CarDesign> Cars { get; } =
    [Arden(), Kite(), Ironclad(), Grizzly(), Mammoth(), Drover()];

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
            },
            Panels = new Openings
            {
                FrontBumper = Front + 0.3f,
                RearBumper = Rear - 0.3f,
                BonnetFront = Front + 0.06f,
                BootRear = Rear - 0.08f,
                DoorFront = -0.9f,
                DoorRear = 0.72f,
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
            },
            Frame = new FrameStiffness
            {
                CrumpleFloor = 0.5f,
                BumperYield = 0.35f,
                NoseInset = 0.12f,
                Rails = new FrontRails(NodeMass: 5, TipStiffness: 2, RootStiffness: 4),
                HeaderBraces = true,
                HingePillarMass = 5,
            },
            ExhaustOutlets =
            [
                new(Rear - 0.04f, 0.24f, 0.43f),
                new(Rear - 0.04f, 0.24f, 0.31f),
                new(Rear - 0.04f, 0.24f, -0.31f),
                new(Rear - 0.04f, 0.24f, -0.43f),
            ],
        };
    }

    /// <summary>A small, tall, front-drive hatchback with a short bonnet and a steep tail.</summary>
    private static CarDesign Kite()
    {
        const float Front = -1.95f;
        const float Rear = 2;
        return new CarDesign
        {
            File = "vq_kite_h.qorr",
            Key = "kite",
            Title = "Kite H",
            Description = "Front-drive city hatchback",
            Class = VehicleClass.Car,
            Paint = Color.FromHex(0x2E7FC4),
            Spokes = 4,
            Body = new BodyLines
            {
                Front = Front,
                Rear = Rear,
                DragArea = 0.68f,
                Underside = new(Front, 0.3f, -1.7f, 0.18f, -1.4f, 0.16f, 1.5f, 0.16f, 1.8f, 0.2f, Rear, 0.3f),
                Shoulder = new(Front, 0.68f, -1.6f, 0.78f, -0.9f, 0.86f, 0.5f, 0.92f, 1.5f, 0.95f, Rear, 0.94f),
                Crown = new(
                    Front,
                    0.66f,
                    -1.75f,
                    0.74f,
                    -1.3f,
                    0.82f,
                    -0.9f,
                    0.92f,
                    -0.35f,
                    1.38f,
                    0.05f,
                    1.48f,
                    1,
                    1.47f,
                    1.55f,
                    1.42f,
                    1.85f,
                    1.15f,
                    Rear,
                    0.98f
                ),
                HalfWidth = new(Front, 0.8f, -1.5f, 0.86f, -1, 0.87f, 1, 0.87f, 1.6f, 0.86f, Rear, 0.82f),
                RailHalfWidth = new(
                    Front,
                    0.45f,
                    -1.2f,
                    0.5f,
                    -0.9f,
                    0.55f,
                    -0.35f,
                    0.69f,
                    1.55f,
                    0.68f,
                    1.9f,
                    0.6f,
                    Rear,
                    0.55f
                ),
                RailHeight = new(
                    Front,
                    0.67f,
                    -1.2f,
                    0.85f,
                    -0.9f,
                    0.92f,
                    -0.35f,
                    1.34f,
                    0.5f,
                    1.44f,
                    1.55f,
                    1.38f,
                    1.9f,
                    1,
                    Rear,
                    0.95f
                ),
                ShoulderStep = new(Front, 0.04f, -0.9f, 0.05f, -0.35f, 0.08f, 1.55f, 0.08f, Rear, 0.05f),
                NoseRounding = 0.36f,
                TailRounding = 0.3f,
            },
            Glass = new Glasshouse
            {
                Cowl = -0.9f,
                RoofFront = -0.35f,
                RoofRear = 1.55f,
                Deck = 1.88f,
                BPillar = 0.5f,
                QuarterEnd = 1.3f,
            },
            Panels = new Openings
            {
                FrontBumper = Front + 0.25f,
                RearBumper = Rear - 0.22f,
                BonnetFront = Front + 0.06f,
                BootRear = Rear - 0.03f,
                DoorFront = -0.92f,
                DoorRear = 0.5f,
            },
            Chassis = new Chassis
            {
                FrontAxle = -1.3f,
                RearAxle = 1.3f,
                HalfTrack = 0.74f,
                TyreRadius = 0.3f,
                RimRadius = 0.2f,
                TyreWidth = 0.195f,
                Mass = 1120,
                Spring = 34_000,
                Damping = 2_100,
                RearSpringShare = 1.2f,
                BrakeForce = 5_000,
            },
            Power = new Powertrain
            {
                Driven = DrivenAxles.Front,
                Torque = 240,
                ShiftDownRpm = 2800,
                ShiftUpRpm = 6500,
                FinalDrive = 4.1f,
                Gears = [3.3f, 2, 1.36f, 1.05f, 0.84f],
                EngineMass = 120,
                EngineSound = "tracks/compact_car",
            },
            Cabin = new Cockpit
            {
                EyeX = 0.1f,
                EyeY = 1.23f,
                EyeZ = 0.36f,
            },
            Frame = new FrameStiffness
            {
                CrumpleFloor = 0.9f,
                BumperYield = 0.35f,
                HingePillarMass = 5,
            },
            ExhaustOutlets = [new(Rear - 0.04f, 0.22f, -0.35f)],
        };
    }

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
                CrumpleFloor = 0.8f,
                BumperYield = 0.35f,
                NoseInset = 0.12f,
            },
            ExhaustOutlets = [new(Rear - 0.04f, 0.24f, 0.45f), new(Rear - 0.04f, 0.24f, -0.45f)],
        };
    }

    /// <summary>A crew-cab pickup on four-wheel drive, with a covered bed behind a tall, square cab.</summary>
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
                CrumpleFloor = 0.8f,
                BumperYield = 0.3f,
                NoseInset = 0.12f,
            },
            ExhaustOutlets = [new(Rear - 0.1f, 0.36f, 0.55f), new(Rear - 0.1f, 0.36f, -0.55f)],
        };
    }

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
            },
            Chassis = new Chassis
            {
                FrontAxle = -1.45f,
                RearAxle = 1.4f,
                HalfTrack = 0.82f,
                TyreRadius = 0.4f,
                RimRadius = 0.22f,
                TyreWidth = 0.265f,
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
            Frame = new FrameStiffness { CabinStiffness = 3.5f, BumperYield = 0.35f },
            ExhaustOutlets = [new(Rear - 0.04f, 0.4f, 0.5f), new(Rear - 0.04f, 0.4f, -0.5f)],
        };
    }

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
            Spokes = 8,
            Body = new BodyLines
            {
                Front = Front,
                Rear = Rear,
                DragArea = 4.5f,
                Underside = new(Front, 0.62f, -2.75f, 0.5f, -2.4f, 0.47f, 2.9f, 0.47f, Rear, 0.55f),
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
                Damping = 9_000,
                TyreSpring = 800_000,
                TyreDamping = 240,
                SteeringLock = 36,
                BrakeForce = 20_000,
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
            Cabin = new Cockpit
            {
                EyeX = -1.55f,
                EyeY = 2.08f,
                EyeZ = 0.5f,
            },
            Frame = new FrameStiffness(),
            ExhaustOutlets = [new(-0.86f, 0.62f, -0.36f)],
        };
    }
}
