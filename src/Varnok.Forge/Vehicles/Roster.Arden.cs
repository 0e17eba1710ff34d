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
            Garage = GarageKit.Full,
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
                    1.5037f,
                    0.8998f,
                    1.6075f,
                    0.8989f,
                    1.7112f,
                    0.8969f,
                    1.815f,
                    0.8926f,
                    1.9187f,
                    0.8848f,
                    2.0225f,
                    0.8716f,
                    2.1262f,
                    0.8508f,
                    Rear,
                    0.82f
                ),
                // Over the bonnet and the boot lid the crown's knots, like the shoulder's over the tail, are even
                // samples of one smooth curve each, so that the curvature does not jump from knot to knot and the
                // sky's reflection runs on without ripples.
                Crown = new(
                    Front,
                    0.64f,
                    -2.093f,
                    0.722f,
                    -1.956f,
                    0.758f,
                    -1.819f,
                    0.779f,
                    -1.682f,
                    0.795f,
                    -1.545f,
                    0.809f,
                    -1.408f,
                    0.822f,
                    -1.271f,
                    0.834f,
                    -1.134f,
                    0.845f,
                    -0.997f,
                    0.855f,
                    -0.88f,
                    0.8625f,
                    -0.86f,
                    0.864f,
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
                    1.64f,
                    0.9595f,
                    1.7875f,
                    0.95f,
                    1.935f,
                    0.9303f,
                    2.0825f,
                    0.9003f,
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
                    -2,
                    0.738f,
                    -1.5f,
                    0.8f,
                    -1.1f,
                    0.828f,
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
                    // Behind the deck the rail lies on the boot lid's arc from the shoulder to the crown; lower, it
                    // left a trough along each side of the lid.
                    1.8f,
                    0.932f,
                    1.9f,
                    0.9215f,
                    2,
                    0.906f,
                    2.15f,
                    0.872f,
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
                LidDepth = 0.1f,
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
                // Held by its footwell, with the rails run on under it into the floor's edges, the sills and the
                // tunnel, that path weighed and the floor braced across, the offset hit crushes its nose 0.62 m and
                // drives the footwell back 0.16 m, where it went back 0.8 m. Without the tunnel the rails' upper
                // roots folded back over the floor by 0.26 m; without the braces the struck side's floor sheared
                // back, and the footwell went 0.19 m.
                CrumpleFloor = 0.45f,
                LoadPathMass = 4.5f,
                TunnelRails = true,
                FloorBraces = true,
                BumperYield = 0.35f,
                NoseInset = 0.12f,
                // Running into its standing twin at 50 km/h, the bumper folds its boxes and stays on, and the nose
                // dents 0.30 m, where the ties at the bumper's face crushed, the bumper let go and the shell read no
                // dent. With its mounts at 2 times a tie's yield or less they tore and let it go; at 2.8 the bumper
                // no longer let go in the 56 km/h wall. Reversed into the wall at 120 km/h, the boot lid comes off
                // whole and the wing on it stays unbroken.
                CrashBoxes = new BumperCrashBoxes(BoxYield: 0.5f, MountYield: 2.3f),
                Rails = new FrontRails(NodeMass: 3.5f, TipStiffness: 2, RootStiffness: 4),
                // Hit from behind by its twin at 50 km/h, the tail crushes 0.23 m and stays dented, where it sprang
                // back whole. Softer, at a fifth of the nose's yield, two of them meeting at 200 km/h passed a node of
                // one through the other.
                Tail = new TailCrumple(Start: 0.1f, Yield: 0.24f),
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
