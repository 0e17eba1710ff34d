using System.Numerics;
using Varnok.Forge.Vehicles.Shape;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles;

public static partial class Roster
{
    /// <summary>
    /// A small, narrow, front-drive city car of the old school: a short, flat bonnet, an upright glasshouse of thin
    /// pillars and a stubby boot, on small wheels, with one pipe angled out under the left rear corner.
    /// </summary>
    private static CarDesign Wren()
    {
        const float Front = -1.8f;
        const float Rear = 1.8f;
        return new CarDesign
        {
            File = "vq_wren_76.qorr",
            Key = "wren",
            Title = "Wren 76",
            Description = "Front-drive classic city car",
            Class = VehicleClass.Car,
            Paint = Color.FromHex(0x86C2A6),
            Spokes = 8,
            NodeBudget = 370,
            Body = new BodyLines
            {
                Front = Front,
                Rear = Rear,
                DragArea = 0.62f,
                Underside = new(Front, 0.3f, -1.55f, 0.18f, -1.3f, 0.16f, 1.3f, 0.16f, 1.6f, 0.2f, Rear, 0.3f),
                Shoulder = new(Front, 0.7f, -1.5f, 0.77f, -0.82f, 0.83f, 0.4f, 0.86f, 1.25f, 0.88f, Rear, 0.86f),
                // Over the bonnet and the boot lid the knots are even samples of one smooth curve each; the roof is
                // nearly flat and the screens stand up straight.
                Crown = new(
                    Front,
                    0.7f,
                    -1.68f,
                    0.74f,
                    -1.537f,
                    0.7751f,
                    -1.393f,
                    0.8039f,
                    -1.25f,
                    0.8262f,
                    -1.107f,
                    0.8422f,
                    -0.9633f,
                    0.8518f,
                    -0.82f,
                    0.855f,
                    -0.38f,
                    1.36f,
                    0,
                    1.42f,
                    0.5f,
                    1.425f,
                    0.85f,
                    1.39f,
                    1.23f,
                    0.935f,
                    1.25f,
                    0.93f,
                    1.4f,
                    0.9261f,
                    1.55f,
                    0.9144f,
                    1.7f,
                    0.895f,
                    Rear,
                    0.87f
                ),
                HalfWidth = new(Front, 0.72f, -1.45f, 0.765f, -1, 0.775f, 1, 0.775f, 1.45f, 0.765f, Rear, 0.73f),
                RailHalfWidth = new(
                    Front,
                    0.42f,
                    -1.1f,
                    0.47f,
                    -0.82f,
                    0.5f,
                    -0.38f,
                    0.62f,
                    0.85f,
                    0.62f,
                    1.25f,
                    0.56f,
                    Rear,
                    0.5f
                ),
                RailHeight = new(
                    Front,
                    0.7f,
                    -1.5f,
                    0.78f,
                    -1.1f,
                    0.825f,
                    -0.82f,
                    0.845f,
                    -0.38f,
                    1.33f,
                    0.3f,
                    1.39f,
                    0.85f,
                    1.36f,
                    1.25f,
                    0.915f,
                    // Behind the deck the rail lies on the boot lid's arc from the shoulder to the crown.
                    1.4f,
                    0.912f,
                    1.55f,
                    0.903f,
                    1.7f,
                    0.885f,
                    Rear,
                    0.862f
                ),
                ShoulderStep = new(Front, 0.03f, -0.82f, 0.04f, -0.38f, 0.06f, 0.85f, 0.06f, 1.25f, 0.04f, Rear, 0.03f),
                NoseRounding = 0.26f,
                TailRounding = 0.24f,
                Squareness = 4.5f,
                EndRounding = 0.05f,
            },
            Glass = new Glasshouse
            {
                Cowl = -0.82f,
                RoofFront = -0.38f,
                RoofRear = 0.85f,
                Deck = 1.25f,
                BPillar = 0.45f,
                QuarterEnd = 0.78f,
            },
            Panels = new Openings
            {
                FrontBumper = Front + 0.25f,
                RearBumper = Rear - 0.2f,
                BonnetFront = Front + 0.06f,
                BootRear = Rear - 0.06f,
                DoorFront = -0.84f,
                DoorRear = 0.45f,
                LidDepth = 0.08f,
            },
            Chassis = new Chassis
            {
                FrontAxle = -1.15f,
                RearAxle = 1.12f,
                HalfTrack = 0.65f,
                TyreRadius = 0.28f,
                RimRadius = 0.18f,
                TyreWidth = 0.165f,
                // At 2 degrees the front tyres rocked from their inner edges onto their outer ones as the car leaned
                // at top speed, the drive force at those edges steered both wheels into the lean, and flat out the car
                // wove up to 2 degrees either way and, let go, ran metres off its line. At 4 they stay on their inner
                // edges and it runs straight; at 3 it ran straight too, but twins meeting head on at 200 km/h left a
                // node of one inside the other.
                FrontCamber = 4f,
                Mass = 1040,
                WheelMass = 30,
                Spring = 28_000,
                Damping = 1_800,
                RearSpringShare = 1.4f,
                BrakeForce = 4_000,
            },
            Power = new Powertrain
            {
                Driven = DrivenAxles.Front,
                Torque = 215,
                ShiftDownRpm = 2800,
                ShiftUpRpm = 6300,
                FinalDrive = 4.2f,
                Gears = [3.25f, 1.95f, 1.33f, 1.02f, 0.82f],
                EngineMass = 100,
                // A block set where a longer nose has it reached 6 cm past the cowl's station and hung on the cabin's
                // front ring, and in the offset hit its mounts drove the rails' upper roots back over the footwell.
                EngineAhead = 0.14f,
                // So set, the block's front mounts reached the rails' tips at the bumper's station, 0.13 m ahead of it,
                // and running into its twin's tail the block's weight held the tips while the bumper folded onto them.
                MountsBehindBumper = true,
                EngineSound = "tracks/compact_car",
            },
            Cabin = new Cockpit
            {
                EyeX = 0.16f,
                EyeY = 1.19f,
                EyeZ = 0.33f,
                Trim = Color.FromHex(0x5B4636),
            },
            Frame = new FrameStiffness
            {
                // Two fifths of its nose into a wall at 64 km/h crushed the struck side 0.98 m and drove the footwell
                // back 0.82 m, and 0.58 m into the wall turned 30 degrees: the rails ended at the cowl, and their roots
                // folded back over the footwell's floor. The rails run on under the footwell into the floor's edges, the
                // sills and the tunnel, that path weighed as far as its weight allows and the floor braced across: it
                // crushed 0.69 m, and the footwell went back 0.26 m and 0.14 m. Weighed at 6 kg, with rails of heavier
                // nodes, the footwell held to 0.18 m, but the car came out 185 kg over its weight and no longer reached
                // 150 km/h. The cowl's station then went back whole on the struck side, its sill 0.1 m and its hinge
                // pillar, tilting back over the door's opening, 0.26 m at its middle: the pillar is braced down from
                // its middle too and the floor braced across two stations as well as one, and the footwell goes back
                // 0.18 m and 0.11 m. A softer crumple floor, with its first station a centimetre nearer the nose, keeps
                // its 56 km/h crush and the 15 km/h knock's. With the engine block set forward, clear of the firewall,
                // the cowl spread and narrowed over kerbs and strained the windscreen: the firewall's corners are tied.
                LoadPathMass = 2.2f,
                TunnelRails = true,
                FloorBraces = true,
                LongFloorBraces = true,
                FirewallTie = true,
                HingePillarMiddles = true,
                CrumpleFloor = 0.47f,
                BumperYield = 0.25f,
                // On crash boxes a 15 km/h knock folds the bumper's face until the wall meets the first station's upper
                // corners: 0.15 m behind the nose, they bent the wings' tops back to the cowl; 0.18 m behind, the knock
                // left the shell a fraction of a millimetre longer.
                NoseInset = 0.17f,
                // Hit from behind by its twin at 50 km/h, the tail crushes 0.27 m and keeps its bumper, where it stood
                // the hit without a dent and the bumper tore off. At 0.15 of the crumple zones' yield it took so much of
                // the hit that the striking twin's nose dented under 0.3 m.
                Tail = new TailCrumple(Start: 0.1f, Yield: 0.22f),
                // A 15 km/h knock bent the wings' top rows over the front arches back to the cowl, 0.8 m behind the
                // nose, and, with those held, sheared the ring at the bumper's station: the bumper's middle is braced
                // back, its station's ring yields at twice the body's and the wings' tops at 1.8 times the crumple
                // zone's, and nothing behind the bumper yields in the knock.
                BumperMountBraces = true,
                BumperRingYield = 2,
                WingTopYield = 1.8f,
                // Running into its standing twin at 50 km/h the nose dented 3 cm: the bumper's face ties folded, a tie
                // broke and the bumper let go. On crash boxes the nose dents 0.31 m and the bumper stays on. The twin's
                // tail bends the short mounts at the back's lower corners as far as the 56 km/h wall does, so the
                // bumper stays on only while nothing in the car breaks, and lets go in the wall because something
                // there does. A bar across the back holds its two lower corners apart, which the twin's tail drew in
                // until their mounts tore, and the back is tied at its corners alone.
                CrashBoxes = new BumperCrashBoxes(BoxYield: 0.5f, MountYield: 3, TieBar: 1, CornerMounts: true),
                WingTopsFromBumper = true,
                // The twin's tail meets the bonnet's front edge above the bumper: its latch burst at 1.2 times a
                // latch's strength and held at 1.4. The wall drives the nose's tip back under the bonnet and tears the
                // ties from the bonnet's front to the rails' tips, up to their usual strength; the twin's tail, down
                // to half of it. At three quarters they tear in the wall alone.
                BonnetLatchStrength = 2,
                BonnetTieStrength = 0.75f,
                HeaderBraces = true,
                RoofBraces = true,
                CabinStiffness = 3.5f,
                DoorHingeYield = 3,
                // Strutted across at its cage's stiffness, as the hatchback's, its centre pillar holds the striker's
                // bumper out of the driver's door: with the floor held, the bumper went 3.4 cm into it.
                PillarStruts = 1,
            },
            // The hangers hang just under the flat floor of the tail, level with their nearest body nodes.
            ExhaustAnchors = 6,
            ExhaustOutlets = [new(Rear - 0.08f, 0.21f, 0.46f)],
        };
    }
}
