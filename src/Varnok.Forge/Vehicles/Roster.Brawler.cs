using System.Numerics;
using Varnok.Forge.Vehicles.Shape;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles;

public static partial class Roster
{
    /// <summary>
    /// A broad two-door with a big engine under a long, flat bonnet, a notchback roof, haunches that swell over the
    /// rear wheels and twin pipes under the left rear corner.
    /// </summary>
    private static CarDesign Brawler()
    {
        const float Front = -2.4f;
        const float Rear = 2.36f;
        return new CarDesign
        {
            File = "vq_brawler.qorr",
            Key = "brawler",
            Title = "Brawler",
            Garage = new GarageKit(
                ["fullcarbon", "bulge", "twinlouvre"],
                ["ducktail", "gt"],
                ["carbon"],
                ["forged", "star", "dish", "beadlock"]
            ),
            Description = "Rear-drive big-engined two-door",
            Class = VehicleClass.Car,
            Paint = Color.FromHex(0x5A2A82),
            Spokes = 5,
            Body = new BodyLines
            {
                Front = Front,
                Rear = Rear,
                DragArea = 0.7f,
                Underside = new(Front, 0.33f, -2.05f, 0.19f, -1.7f, 0.16f, 1.6f, 0.16f, 2, 0.21f, Rear, 0.33f),
                // The shoulder climbs from the nose to the haunches and rolls off over the tail.
                Shoulder = new(
                    Front,
                    0.7f,
                    -2,
                    0.77f,
                    -1.4f,
                    0.82f,
                    -0.5f,
                    0.86f,
                    0.5f,
                    0.9f,
                    1.3f,
                    0.935f,
                    1.453f,
                    0.9339f,
                    1.607f,
                    0.9306f,
                    1.76f,
                    0.925f,
                    1.913f,
                    0.9172f,
                    2.067f,
                    0.9072f,
                    2.22f,
                    0.895f,
                    Rear,
                    0.87f
                ),
                // Over the bonnet and the boot lid the knots are even samples of one smooth curve each, so that the
                // sky's reflection runs on without ripples; the nose stands tall and blunt.
                Crown = new(
                    Front,
                    0.7f,
                    -2.26f,
                    0.76f,
                    -2.118f,
                    0.79f,
                    -1.976f,
                    0.8163f,
                    -1.834f,
                    0.8388f,
                    -1.692f,
                    0.8579f,
                    -1.55f,
                    0.8734f,
                    -1.408f,
                    0.8857f,
                    -1.266f,
                    0.8947f,
                    -1.124f,
                    0.9008f,
                    -0.982f,
                    0.9041f,
                    -0.86f,
                    0.905f,
                    -0.5f,
                    1.12f,
                    -0.1f,
                    1.345f,
                    0.2f,
                    1.385f,
                    0.5f,
                    1.375f,
                    0.68f,
                    1.335f,
                    1.05f,
                    1.12f,
                    1.4f,
                    0.99f,
                    1.42f,
                    0.985f,
                    1.58f,
                    0.9828f,
                    1.74f,
                    0.9762f,
                    1.9f,
                    0.9652f,
                    2.06f,
                    0.9498f,
                    2.22f,
                    0.93f,
                    Rear,
                    0.89f
                ),
                // Straight-sided doors between a wide nose and rear haunches that stand out past them.
                HalfWidth = new(
                    Front,
                    0.88f,
                    -1.8f,
                    0.935f,
                    -1.35f,
                    0.95f,
                    -0.3f,
                    0.935f,
                    0.6f,
                    0.945f,
                    1.3f,
                    0.975f,
                    1.9f,
                    0.955f,
                    Rear,
                    0.9f
                ),
                RailHalfWidth = new(
                    Front,
                    0.48f,
                    -1.1f,
                    0.53f,
                    -0.86f,
                    0.57f,
                    -0.1f,
                    0.64f,
                    0.68f,
                    0.64f,
                    1.42f,
                    0.61f,
                    Rear,
                    0.54f
                ),
                RailHeight = new(
                    Front,
                    0.7f,
                    -2,
                    0.78f,
                    -1.5f,
                    0.84f,
                    -1.1f,
                    0.865f,
                    -0.86f,
                    0.885f,
                    -0.1f,
                    1.305f,
                    0.5f,
                    1.335f,
                    0.68f,
                    1.295f,
                    1.42f,
                    0.965f,
                    // Behind the deck the rail lies on the boot lid's arc from the shoulder to the crown.
                    1.6f,
                    0.962f,
                    1.8f,
                    0.953f,
                    2,
                    0.938f,
                    2.2f,
                    0.918f,
                    Rear,
                    0.88f
                ),
                ShoulderStep = new(Front, 0.04f, -0.86f, 0.05f, -0.1f, 0.09f, 0.68f, 0.09f, 1.42f, 0.05f, Rear, 0.04f),
                NoseRounding = 0.34f,
                TailRounding = 0.3f,
                Squareness = 3.5f,
            },
            Glass = new Glasshouse
            {
                Cowl = -0.86f,
                RoofFront = -0.1f,
                RoofRear = 0.68f,
                Deck = 1.42f,
                BPillar = 0.66f,
                QuarterEnd = 1.02f,
            },
            Panels = new Openings
            {
                FrontBumper = Front + 0.28f,
                RearBumper = Rear - 0.28f,
                BonnetFront = Front + 0.06f,
                BootRear = Rear - 0.08f,
                DoorFront = -0.9f,
                DoorRear = 0.66f,
                LidDepth = 0.1f,
            },
            Chassis = new Chassis
            {
                FrontAxle = -1.45f,
                RearAxle = 1.32f,
                HalfTrack = 0.81f,
                TyreRadius = 0.34f,
                RimRadius = 0.24f,
                TyreWidth = 0.255f,
                Mass = 1660,
                Spring = 54_000,
                Damping = 3_100,
                RearSpringShare = 0.9f,
                BrakeForce = 7_200,
            },
            Power = new Powertrain
            {
                Driven = DrivenAxles.Rear,
                Torque = 520,
                ShiftDownRpm = 2700,
                ShiftUpRpm = 6000,
                FinalDrive = 3.2f,
                Gears = [2.05f, 1.52f, 1.2f, 0.98f, 0.8f, 0.66f],
                EngineMass = 230,
                // A big engine pulls hard from low revs and runs out of breath early.
                TorqueCurve = [1000, 0.7f, 2000, 0.88f, 3000, 0.98f, 4000, 1, 5000, 0.95f, 6000, 0.84f],
            },
            Cabin = new Cockpit
            {
                EyeX = 0.2f,
                EyeY = 1.17f,
                EyeZ = 0.38f,
                MouldedDash = true,
                Trim = Color.FromHex(0x2C2A28),
            },
            Frame = new FrameStiffness
            {
                // Hit from behind by its twin at 50 km/h, the tail crushes 0.37 m across its width and stays dented,
                // where it sprang back whole; at a yield of 0.07 it folded 0.62 m.
                Tail = new TailCrumple(Start: 0, Yield: 0.3f),
                // A little firmer than the 0.55 it had, so that in a 15 km/h knock the wings' upper rows over the
                // rails' long first bay, 0.6 m behind the nose, come through whole.
                CrumpleFloor = 0.6f,
                // Held by its footwell, with the rails run on under it into a weighed floor and sills, the offset hit
                // drives the footwell back 0.16 m and the angled one 0.12 m, where they went back 0.4 and 0.2 m. On
                // light nodes the same frame let a node through the pole at 200 km/h.
                LoadPathMass = 8,
                // At 0.35, with the tail above, the 15 km/h knock bent the wings' upper rows 0.6 m behind the nose;
                // at 0.3 a rail's tip and a front tyre went 3 to 5 cm into its twin when the two met head-on at
                // 200 km/h.
                BumperYield = 0.4f,
                // The nose's first station stands 0.105 m behind its tip, where the wall meets its corners soon enough
                // to press them back: a 15 km/h knock dents the nose 4 mm, where the tail, drawn out on the rebound,
                // left the shell as long as before.
                NoseInset = 0.105f,
                // Running into its standing twin at 50 km/h, the bumper folds its boxes and stays on, and the nose
                // dents 0.30 m, where the ties at the bumper's face crushed and let it go. With its mounts at 2.5 times
                // a tie's yield, two of them meeting head-on at 200 km/h passed a node of one into the other.
                CrashBoxes = new BumperCrashBoxes(BoxYield: 0.5f, MountYield: 2.3f),
                // In a 15 km/h knock the rails' first bays, 0.67 m long from the bumper's station back, took what the
                // bumper passed on and stayed 2.5 % short: on 5 kg nodes the stability limit cut their spring to under
                // half. On 8 kg nodes they keep it and take the knock whole.
                Rails = new FrontRails(NodeMass: 8, TipStiffness: 2, RootStiffness: 4),
                // The bumper's middle bears on the keel's node at its station, which the same knock shoved down until
                // its ties to the rails' tips stretched 5 to 9 %.
                BumperMountBraces = true,
                HeaderBraces = true,
                CameraBraces = true,
                HingePillarMass = 5,
                RoofBraces = true,
            },
            // On the weighed frame a hanger under the tail, tied to three body nodes nearly in one plane, stood a
            // centimetre aside on a parked car.
            ExhaustAnchors = 6,
            ExhaustOutlets = [new(Rear - 0.04f, 0.25f, 0.52f), new(Rear - 0.04f, 0.25f, 0.38f)],
        };
    }
}
