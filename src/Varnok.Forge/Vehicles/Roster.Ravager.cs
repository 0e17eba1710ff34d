using System.Numerics;
using Varnok.Forge.Vehicles.Shape;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles;

public static partial class Roster
{
    /// <summary>
    /// A wide, low rear-drive sports car: a long, low bonnet over a big engine, a short glasshouse with a raked screen
    /// and a narrow roof, swollen haunches over wide rear tyres, a ducktail, and four pipes side by side in the middle of
    /// the tail.
    /// </summary>
    private static CarDesign Ravager()
    {
        const float Front = -2.18f;
        const float Rear = 2.17f;
        return new CarDesign
        {
            File = "vq_ravager.qorr",
            Key = "ravager",
            Title = "Ravager",
            Description = "Rear-drive wide-body sports car",
            Class = VehicleClass.Car,
            Paint = Color.FromHex(0xE8B10E),
            Spokes = 7,
            Body = new BodyLines
            {
                Front = Front,
                Rear = Rear,
                DragArea = 0.64f,
                Underside = new(Front, 0.3f, -1.98f, 0.15f, -1.7f, 0.125f, 1.5f, 0.12f, 1.85f, 0.22f, Rear, 0.35f),
                Shoulder = new(
                    Front,
                    0.6f,
                    -1.8f,
                    0.68f,
                    -1.4f,
                    0.74f,
                    -0.5f,
                    0.8f,
                    0.5f,
                    0.84f,
                    1.3f,
                    0.9f,
                    1.9f,
                    0.9f,
                    Rear,
                    0.86f
                ),
                // The bonnet's knots are even samples of one smooth curve, so that the sky's reflection runs over it
                // without ripples; behind the roof the fastback runs down to a deck that kicks up into a ducktail.
                Crown = new(
                    Front,
                    0.58f,
                    -2.034f,
                    0.6791f,
                    -1.888f,
                    0.7193f,
                    -1.742f,
                    0.7467f,
                    -1.596f,
                    0.7667f,
                    -1.45f,
                    0.7813f,
                    -1.304f,
                    0.7919f,
                    -1.158f,
                    0.799f,
                    -1.012f,
                    0.8034f,
                    -0.866f,
                    0.8055f,
                    -0.72f,
                    0.806f,
                    -0.42f,
                    1.05f,
                    -0.08f,
                    1.29f,
                    0.2f,
                    1.355f,
                    0.68f,
                    1.31f,
                    1.1f,
                    1.13f,
                    1.65f,
                    1,
                    2,
                    1.01f,
                    Rear,
                    0.98f
                ),
                HalfWidth = new(
                    Front,
                    0.9f,
                    -1.8f,
                    0.97f,
                    -1.3f,
                    0.985f,
                    -0.4f,
                    0.98f,
                    0.6f,
                    0.985f,
                    1.3f,
                    1,
                    1.9f,
                    0.985f,
                    Rear,
                    0.93f
                ),
                RailHalfWidth = new(
                    Front,
                    0.46f,
                    -1.2f,
                    0.55f,
                    -0.72f,
                    0.585f,
                    -0.08f,
                    0.65f,
                    0.68f,
                    0.63f,
                    1.65f,
                    0.59f,
                    Rear,
                    0.52f
                ),
                RailHeight = new(
                    Front,
                    0.6f,
                    -2,
                    0.67f,
                    -1.5f,
                    0.75f,
                    -1.1f,
                    0.778f,
                    -0.72f,
                    0.795f,
                    -0.08f,
                    1.25f,
                    0.2f,
                    1.31f,
                    0.68f,
                    1.265f,
                    1.65f,
                    0.975f,
                    1.85f,
                    0.98f,
                    2,
                    0.975f,
                    Rear,
                    0.94f
                ),
                ShoulderStep = new(Front, 0.04f, -0.72f, 0.05f, -0.08f, 0.09f, 0.68f, 0.09f, 1.65f, 0.05f, Rear, 0.04f),
                NoseRounding = 0.4f,
                TailRounding = 0.3f,
                Squareness = 3.2f,
            },
            Glass = new Glasshouse
            {
                Cowl = -0.72f,
                RoofFront = -0.08f,
                RoofRear = 0.68f,
                Deck = 1.65f,
                BPillar = 0.55f,
                QuarterEnd = 1,
                Frameless = true,
            },
            Panels = new Openings
            {
                FrontBumper = Front + 0.26f,
                RearBumper = Rear - 0.3f,
                BonnetFront = Front + 0.06f,
                BootRear = Rear - 0.06f,
                DoorFront = -0.82f,
                DoorRear = 0.58f,
                LidDepth = 0.1f,
            },
            Chassis = new Chassis
            {
                FrontAxle = -1.35f,
                RearAxle = 1.3f,
                HalfTrack = 0.82f,
                TyreRadius = 0.335f,
                RimRadius = 0.245f,
                TyreWidth = 0.255f,
                Mass = 1560,
                Spring = 56_000,
                Damping = 2_900,
                BrakeForce = 7_800,
            },
            Power = new Powertrain
            {
                Driven = DrivenAxles.Rear,
                Torque = 520,
                ShiftDownRpm = 3500,
                ShiftUpRpm = 7600,
                FinalDrive = 3.2f,
                Gears = [2.2f, 1.62f, 1.26f, 1.02f, 0.85f, 0.72f],
                EngineMass = 210,
                TorqueCurve = [1000, 0.5f, 2500, 0.75f, 4000, 0.92f, 5500, 1, 6500, 0.98f, 7600, 0.88f],
            },
            Cabin = new Cockpit
            {
                EyeX = 0.3f,
                EyeY = 1.14f,
                EyeZ = 0.4f,
                MouldedDash = true,
                Trim = Color.FromHex(0x3A3A3C),
            },
            Frame = new FrameStiffness
            {
                CrumpleFloor = 0.35f,
                CrumpleStiffness = 0.65f,
                // A soft crush box, so that a parking knock folds the bumper without bending the body behind it, and
                // rails no stiffer than the body, so that the long nose crushes as far as a 56 km/h wall hit asks.
                BumperYield = 0.15f,
                // The nose's first station stands 0.134 m behind its tip. With the soft tail below, at 0.12 the 15 km/h
                // knock bent the keel 0.35 m behind the nose, where the bumper's middle bears on it, 2.7 % short; at
                // 0.13 the knock no longer dented the nose and the shell came out of it a millimetre longer, and at
                // 0.14 a 56 km/h wall crushed the nose only 0.33 m.
                NoseInset = 0.134f,
                // Crash boxes, so that the bumper stays on and folds when the car runs into its twin's tail at 50 km/h:
                // without them its face ties folded at once, the bumper let go and the nose behind it moved 5 mm.
                // Mounts at 4 let the bumper go in a 56 km/h wall; at 3.7 the nose folded 0.299 m.
                CrashBoxes = new BumperCrashBoxes(BoxYield: 2.0f, MountYield: 3.5f),
                HeaderBraces = true,
                CameraBraces = true,
                HingePillarMass = 5,
                RoofBraces = true,
                // A weighed load path past the footwell, whose members otherwise yield at the weight floor like the
                // skin's short beams: without it, two fifths of the nose into a wall at 64 km/h drove the footwell back
                // 0.26 m.
                LoadPathMass = 6,
                // Each node of the bonnet and the boot lid is tied to three body nodes: tied to two, the bonnet's front
                // corner ran 4.6 cm into the wall when two fifths of the nose met it at 64 km/h.
                LidAnchors = 3,
                // Hit from behind by its twin at 50 km/h, the tail crushes 0.34 m and stays dented, where it sprang back
                // whole. The zone begins 0.2 m behind the rear axle: begun nearer, it bent round the rear suspension's
                // pickups when the wheels' weight was thrown forward in a 15 km/h knock.
                // At 0.45 the tail takes less of the twin's nose, which folds 0.30 m on its bumper; at 0.3 it folded 0.29.
                Tail = new TailCrumple(Start: 0.2f, Yield: 0.45f),
                // The bay behind the bumper's station folds with the bumper. Softer, at 0.2 or 0.25, the bumper's
                // spring-back after a 15 km/h knock stretched the bay and left the shell 0.4 mm longer, and at 0.2 the
                // nose's top edge ran 5 cm into the wall in the offset hit.
                NoseTip = new NoseCrumple(0.4f, 0.3f),
            },
            ExhaustOutlets =
            [
                new(2.135f, 0.269f, 0.199f),
                new(2.135f, 0.268f, 0.1f),
                new(2.135f, 0.268f, -0.1f),
                new(2.135f, 0.269f, -0.199f),
            ],
        };
    }
}
