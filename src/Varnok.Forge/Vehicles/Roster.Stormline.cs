using System.Numerics;
using Varnok.Forge.Vehicles.Shape;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles;

public static partial class Roster
{
    /// <summary>
    /// A fast estate of the late nineties: four doors and a tailgate under a long, flat roof that runs to the tail,
    /// a blunt, upright nose and long rear side glass, with a strong six up front driving the rear wheels through twin
    /// pipes under the left rear corner.
    /// </summary>
    private static CarDesign Stormline()
    {
        const float Front = -2.4f;
        const float Rear = 2.37f;
        return new CarDesign
        {
            File = "vq_stormline_97.qorr",
            Key = "stormline",
            Title = "Stormline 97",
            Description = "Rear-drive five-door estate",
            Class = VehicleClass.Car,
            Paint = Color.FromHex(0x1F4D3F),
            Spokes = 6,
            Body = new BodyLines
            {
                Front = Front,
                Rear = Rear,
                DragArea = 0.7f,
                Underside = new(Front, 0.32f, -2.05f, 0.19f, -1.7f, 0.15f, 1.8f, 0.15f, 2.15f, 0.22f, Rear, 0.34f),
                Shoulder = new(
                    Front,
                    0.72f,
                    -2.15f,
                    0.78f,
                    -1.6f,
                    0.84f,
                    -0.5f,
                    0.88f,
                    1,
                    0.91f,
                    2.1f,
                    0.93f,
                    Rear,
                    0.92f
                ),
                // The bonnet's knots are even samples of one smooth curve, so that the sky's reflection runs over it
                // without ripples; the roof runs level to the tail and the tailgate's glass stands nearly upright.
                Crown = new(
                    Front,
                    0.72f,
                    -2.2389f,
                    0.8066f,
                    -2.0778f,
                    0.8456f,
                    -1.9167f,
                    0.873f,
                    -1.7556f,
                    0.8932f,
                    -1.5944f,
                    0.9081f,
                    -1.4333f,
                    0.9186f,
                    -1.2722f,
                    0.9254f,
                    -1.1111f,
                    0.929f,
                    -0.95f,
                    0.93f,
                    -0.35f,
                    1.38f,
                    0.05f,
                    1.45f,
                    1,
                    1.455f,
                    1.8f,
                    1.44f,
                    2.16f,
                    1.415f,
                    2.3f,
                    0.99f,
                    Rear,
                    0.95f
                ),
                HalfWidth = new(Front, 0.87f, -2, 0.91f, -1.5f, 0.925f, 1.5f, 0.925f, 2.2f, 0.915f, Rear, 0.88f),
                RailHalfWidth = new(
                    Front,
                    0.5f,
                    -1.3f,
                    0.55f,
                    -0.95f,
                    0.58f,
                    -0.35f,
                    0.69f,
                    2.16f,
                    0.68f,
                    2.3f,
                    0.62f,
                    Rear,
                    0.56f
                ),
                RailHeight = new(
                    Front,
                    0.73f,
                    -1.3f,
                    0.86f,
                    -0.95f,
                    0.91f,
                    -0.35f,
                    1.34f,
                    0.5f,
                    1.41f,
                    2.16f,
                    1.375f,
                    2.3f,
                    0.96f,
                    Rear,
                    0.92f
                ),
                ShoulderStep = new(Front, 0.04f, -0.95f, 0.05f, -0.35f, 0.08f, 2.16f, 0.08f, 2.3f, 0.05f, Rear, 0.04f),
                NoseRounding = 0.34f,
                TailRounding = 0.26f,
                Squareness = 3.6f,
            },
            Glass = new Glasshouse
            {
                Cowl = -0.95f,
                RoofFront = -0.35f,
                RoofRear = 2.16f,
                Deck = 2.3f,
                BPillar = 0.3f,
                QuarterEnd = 2.09f,
            },
            Panels = new Openings
            {
                FrontBumper = Front + 0.3f,
                RearBumper = Rear - 0.25f,
                BonnetFront = Front + 0.06f,
                BootRear = Rear - 0.03f,
                DoorFront = -0.98f,
                DoorRear = 0.3f,
                RearDoorRear = 1,
                // The tailgate stands nearly upright over the whole tail: tied to its two nearest body nodes, level
                // with it at the pillars, its middle sagged out of place on a parked car.
                LidDepth = 0.1f,
            },
            Chassis = new Chassis
            {
                FrontAxle = -1.48f,
                RearAxle = 1.45f,
                HalfTrack = 0.81f,
                TyreRadius = 0.34f,
                RimRadius = 0.23f,
                TyreWidth = 0.245f,
                Mass = 1690,
                Spring = 56_000,
                Damping = 3_500,
                BrakeForce = 7_000,
            },
            Power = new Powertrain
            {
                Driven = DrivenAxles.Rear,
                Torque = 440,
                ShiftDownRpm = 2800,
                ShiftUpRpm = 6500,
                FinalDrive = 3.3f,
                Gears = [2.2f, 1.6f, 1.25f, 1, 0.82f],
                EngineMass = 200,
                TorqueCurve = [1000, 0.5f, 2000, 0.8f, 3000, 1, 4500, 1, 5500, 0.95f, 6500, 0.82f],
            },
            Cabin = new Cockpit
            {
                EyeX = 0.05f,
                EyeY = 1.2f,
                EyeZ = 0.38f,
                Trim = Color.FromHex(0x4A4D52),
            },
            Frame = new FrameStiffness
            {
                // Hit from behind by its twin at 50 km/h, the tail crushes and stays dented, where it sprang back whole.
                Tail = new TailCrumple(Start: 0.1f, Yield: 0.15f),
                CrumpleFloor = 0.8f,
                BumperYield = 0.25f,
                // The nose's first station stands 0.22 m behind its tip, where it stood 0.12 m: the bumper on its crash
                // boxes gives 0.12 m in a 15 km/h knock, and the wall then met the nose's upper corners and left the
                // wings' upper rows bent 0.6 m behind the nose.
                NoseInset = 0.22f,
                // Running into its standing twin at 50 km/h, the bumper folds its boxes and stays on, and the nose
                // dents 0.34 m, where the ties at the bumper's face crushed and let it go. With its mounts at 3.3 times
                // a tie's yield they tore as the boxes folded and let it go too.
                CrashBoxes = new BumperCrashBoxes(BoxYield: 2f, MountYield: 3.5f),
                HeaderBraces = true,
                RoofBraces = true,
                LidAnchors = 3,
                // A weighed load path past the footwell, whose members otherwise yield at the weight floor like the
                // skin's short beams: without it, two fifths of the nose into a wall at 64 km/h drove the footwell back
                // 0.78 m, and the struck side crushed 1.3 m.
                LoadPathMass = 6,
            },
            ExhaustAnchors = 6,
            ExhaustOutlets = [new(Rear - 0.04f, 0.24f, 0.52f), new(Rear - 0.04f, 0.24f, 0.4f)],
        };
    }
}
