using System.Numerics;
using Varnok.Forge.Vehicles.Shape;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles;

public static partial class Roster
{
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
            Garage = new GarageKit(["gloss", "nostril", "field"], [], ["carbon"], ["mesh", "turbo", "concave"]),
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
                FrontBumper = Front + 0.22f,
                RearBumper = Rear - 0.22f,
                BonnetFront = Front + 0.2f,
                BootRear = Rear - 0.03f,
                DoorFront = -0.92f,
                DoorRear = 0.5f,
                LidDepth = 0.08f,
            },
            Chassis = new Chassis
            {
                FrontAxle = -1.3f,
                RearAxle = 1.3f,
                HalfTrack = 0.74f,
                TyreRadius = 0.3f,
                RimRadius = 0.2f,
                TyreWidth = 0.195f,
                FrontCamber = 2f,
                // Its nodes weigh the least a node may, so the weighed load path past its footwell adds about 120 kg
                // to it. Lighter wheels took that off again, but at 30 kg each the front tyres let the car wander 1.3 m
                // over 100 m hands off at 100 km/h, where it wanders 0.2 m.
                Mass = 1240,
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
                // The block's front mounts reached up to the first station's top row, 0.35 m ahead of it. A 15 km/h
                // knock that touched that row stretched them 0.9 % for good, and they held one of its nodes 3 mm ahead
                // of where it stood, so the shell came out longer than it went in; hung on the body behind the
                // bumper's station alone, the block leaves the row as it stood.
                MountsBehindBumper = true,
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
                RailContacters = true,
                // Two fifths of its nose into a wall at 64 km/h drove the footwell back 0.97 m, and 0.69 m into the
                // wall turned 30 degrees: its cabin began a station behind the cowl and its rails ended there, so the
                // short floor between the two stations was the weakest section of the body and the struck side crushed
                // 1.2 m. Held from the cowl's station, with the rails run on under the footwell into the floor's edges,
                // the sills and the tunnel, that path weighed and the floor braced across, the footwell goes back
                // 0.17 m and 0.09 m and the struck side crushes 0.6 m; with the path weighed at 2.5 kg the footwell
                // went back 0.19 m. Its engine stands against the cowl, and the short nose, so held, crushes 0.38 m in
                // the 56 km/h hit on a softer crumple floor and crush box.
                LoadPathMass = 3f,
                TunnelRails = true,
                FloorBraces = true,
                CrumpleFloor = 0.45f,
                BumperYield = 0.25f,
                HingePillarMass = 5,
                NoseInset = 0.17f,
                HeaderBraces = true,
                RoofBraces = true,
                DoorHingeYield = 3,
                // Driven into the driver's door by its twin at 50 km/h, its centre pillar folded in 0.39 m at its
                // middle, between a sill and a roof rail that stayed put, and the door came 0.36 m in. Strutted across
                // as stiff as its cage, the door comes 0.23 m in; struts as stiff as the track car's held the pillar so
                // hard that the striker's bumper went 3.4 cm into the door.
                PillarStruts = 1,
                // Running into its standing twin's tail at 50 km/h, the bumper's face ties crushed and broke at once,
                // the bumper let go, and the nose, read without it, dented 2 cm. On crash boxes with a node behind every
                // node of its face, the boxes fold 0.17 m in a 15 km/h knock and the body behind them does not move.
                // Its mounts lie along the car: those that ran up beside the back or down to the keel stood upright and
                // tore in the twin hit. Soft mounts crush far there and lose strength as they go, so they break at
                // eight times a tie's strength; at a tie's strength they broke and let the bumper go. The wings' tops
                // are held from the bumper's station back. In the 56 km/h wall the bumper lets go and the nose folds
                // flat onto the front arms' lower mounts and the engine's face, a third of a metre behind the first
                // station: with that station 0.2 m back the nose crushed 0.35 m, and 0.38 m with it and the bumper's
                // station 2 cm further forward, where the bumper's station is still one with it. The twin's nose then
                // dents 0.34 m, where it dented 0.30 m. Once the tail (below) gave more, the shell behind the nose
                // shortened less in the wall and the nose read 0.34 m; a centimetre further forward still, it reads
                // 0.39 m.
                WingTopYield = 1.8f,
                WingTopsFromBumper = true,
                BonnetLatchStrength = 4,
                // With boxes at the bumper's own yield on the nose a centimetre further back, the car run head-on into
                // its twin at 200 km/h left nodes of one lying through the other's skin. Into a tail that gives, boxes
                // at 0.95 of it let the twin's nose dent only 0.30 m; at its own yield it dents 0.37 m.
                CrashBoxes = new BumperCrashBoxes(
                    BoxYield: 1.0f,
                    MountYield: 1.6f,
                    MiddleBack: true,
                    BackGrid: true,
                    MountsBehind: true,
                    MountStrength: 8f
                ),
                // Hit from behind by its twin at 50 km/h, the tail crushes 0.22 m and stays dented, where it sprang
                // back with 0.1 m; at 0.45 of the crumple floor's yield, under a twin whose bumper stays on its boxes,
                // it crushed 0.17-0.19 m. Begun 0.1 m behind the rear axle, the soft zone let a node of one car lie through
                // the other's skin when the car ran into its twin's tail at 200 km/h. Its yield is a share of the
                // crumple floor's, so the softer floor takes a larger share for the same tail: at a quarter of it the
                // tail yielded in a 15 km/h knock at the front. Under a twin whose nose dents 0.34 m, the tail at 0.34
                // of it crushed 0.16-0.19 m, and at 0.3 0.2 m. That was as far as it went: the rear arms' aft mounts
                // stand 0.22 m behind the axle, in the zone, and were braced to their nearest body nodes, the zone's
                // own, out to the rails' ends at the tail's face, at the body's full yield. The bumper folded onto those
                // ends, which did not move. Braced only ahead of the zone, the mounts leave the tail to crush 0.33 m at
                // 0.3, but 4 of 14 runs into its twin's tail at 200 km/h, the twin set up to 8 mm to one side and 18 mm
                // to the other, then left a node of one car through the other's skin; at 0.31 it crushes 0.31 m, and 2
                // of 14 do.
                Tail = new TailCrumple(Start: 0.2f, Yield: 0.31f, MountsAhead: true),
            },
            ExhaustOutlets = [new(Rear - 0.04f, 0.22f, -0.35f)],
        };
    }
}
