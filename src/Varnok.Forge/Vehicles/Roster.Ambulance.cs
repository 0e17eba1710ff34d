using Varnok.Forge.Vehicles.Shape;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles;

public static partial class Roster
{
    /// <summary>
    /// The crash benchmark's parked target: a van's cab, with a sloping bonnet and a raked screen, carrying a tall,
    /// square ambulance module that stands above and wider than the cab, with two doors across its tail; white with
    /// red side stripes, a blue light bar across the module's front edge and beacons at its tail. It stands on the
    /// benchmark's map only; the menus do not offer it.
    /// </summary>
    public static CarDesign Ambulance { get; } = AmbulanceDesign();

    private static CarDesign AmbulanceDesign()
    {
        const float Front = -2.95f;
        const float Rear = 2.8f;
        const float Module = 2.76f;
        const float ModuleFront = -1.05f;
        return Drover() with
        {
            File = "vq_ambulance.qorr",
            Key = "ambulance",
            Title = "Ambulance",
            Description = "Box ambulance",
            Paint = Color.FromHex(0xF4F4F0),
            FrameLampHeight = 0.7f,
            NodeBudget = 420,
            // The benchmark's target keeps the frame it was measured on: its rails end at the cowl.
            Frame = Drover().Frame with
            {
                RailExtensions = false,
                RailExtensionsFromRoots = false,
                TunnelRails = false,
                NoseInset = 0.18f,
                CrashBoxes = null,
                WingTopYield = null,
                WingTopsFromBumper = false,
                Tail = null,
                NoseRadiator = false,
                CabinStiffness = 2.5f,
                DoorLatchStrength = 1,
            },
            Body = new BodyLines
            {
                Front = Front,
                Rear = Rear,
                DragArea = 4,
                Underside = new(Front, 0.55f, -2.7f, 0.45f, -2.4f, 0.42f, 2.55f, 0.42f, Rear, 0.5f),
                Shoulder = new(
                    Front,
                    1,
                    -2.7f,
                    1.13f,
                    -2.32f,
                    1.33f,
                    -1.9f,
                    1.4f,
                    ModuleFront - 0.08f,
                    1.44f,
                    ModuleFront + 0.12f,
                    Module - 0.1f,
                    Rear,
                    Module - 0.1f
                ),
                // The cab's bonnet slopes up to the screen's foot as a van's does; the module's front face rises
                // from the cab's roof to stand above it.
                Crown = new(
                    Front,
                    0.98f,
                    -2.78f,
                    1.14f,
                    -2.55f,
                    1.27f,
                    -2.32f,
                    1.36f,
                    -1.75f,
                    2.12f,
                    -1.4f,
                    2.17f,
                    ModuleFront - 0.08f,
                    2.2f,
                    ModuleFront + 0.12f,
                    Module,
                    Rear - 0.05f,
                    Module,
                    Rear,
                    Module - 0.04f
                ),
                HalfWidth = new(
                    Front,
                    0.92f,
                    -2.6f,
                    0.98f,
                    ModuleFront - 0.15f,
                    0.99f,
                    ModuleFront,
                    1.08f,
                    Rear,
                    1.08f
                ),
                RailHalfWidth = new(
                    Front,
                    0.66f,
                    -2.55f,
                    0.82f,
                    -2.32f,
                    0.87f,
                    -1.75f,
                    0.9f,
                    ModuleFront - 0.15f,
                    0.92f,
                    ModuleFront,
                    1.04f,
                    Rear,
                    1.04f
                ),
                RailHeight = new(
                    Front,
                    0.98f,
                    -2.55f,
                    1.25f,
                    -2.32f,
                    1.33f,
                    -1.75f,
                    2.07f,
                    -1.4f,
                    2.12f,
                    ModuleFront - 0.08f,
                    2.15f,
                    ModuleFront + 0.12f,
                    Module - 0.05f,
                    Rear,
                    Module - 0.05f
                ),
                ShoulderStep = new(
                    Front,
                    0.04f,
                    -2.32f,
                    0.05f,
                    -1.75f,
                    0.06f,
                    ModuleFront - 0.08f,
                    0.06f,
                    ModuleFront + 0.12f,
                    0.015f,
                    Rear,
                    0.015f
                ),
                NoseRounding = 0.34f,
                TailRounding = 0.1f,
                Squareness = 5,
            },
            Glass = new Glasshouse
            {
                Cowl = -2.32f,
                RoofFront = -1.75f,
                RoofRear = Rear - 0.5f,
                Deck = Rear - 0.5f,
                BPillar = ModuleFront - 0.12f,
                QuarterEnd = ModuleFront - 0.1f,
            },
            Panels = new Openings
            {
                FrontBumper = Front + 0.26f,
                RearBumper = Rear - 0.2f,
                BonnetFront = Front + 0.05f,
                BootRear = Rear - 0.03f,
                DoorFront = -2.3f,
                DoorRear = ModuleFront - 0.06f,
                BoxDoors = new(Sill: 0.86f, Head: 2.56f, BumperTop: 3),
                BumperMass = 30,
            },
            Chassis = new Chassis
            {
                FrontAxle = -2.2f,
                RearAxle = 1.45f,
                HalfTrack = 0.86f,
                TyreRadius = 0.38f,
                RimRadius = 0.25f,
                TyreWidth = 0.235f,
                Mass = 3500,
                WheelMass = 60,
                Spring = 100_000,
                Damping = 7_000,
                TyreSpring = 1_100_000,
                TyreDamping = 330,
                SteeringLock = 36,
                BrakeForce = 8_000,
            },
            // The driver sits ahead of the module, well back from the screen's foot, so that the cab's long door spans
            // the driver's hips.
            Cabin = new Cockpit
            {
                EyeX = -1.45f,
                EyeY = 1.9f,
                EyeZ = 0.48f,
            },
            Emergency = new EmergencyKit(
                BarX: ModuleFront + 0.2f,
                RoofHeight: Module - 0.02f,
                StripeLow: 1.3f,
                StripeHigh: 1.7f,
                Stripe: Color.FromHex(0xC8102E)
            ),
            ExhaustOutlets = [],
        };
    }
}
