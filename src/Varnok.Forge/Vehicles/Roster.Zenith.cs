using System.Numerics;
using Varnok.Forge.Vehicles.Shape;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles;

public static partial class Roster
{
    /// <summary>
    /// A light, short rear-drive track car: a compact hatchback coupé sat low on wide tyres of extra grip, with flared
    /// arches, a pinched waist, stiff springs, a high-revving four and four pipes across a diffuser in its tail.
    /// </summary>
    private static CarDesign Zenith()
    {
        const float Front = -2.09f;
        const float Rear = 2.1f;
        return new CarDesign
        {
            File = "vq_zenith_r.qorr",
            Key = "zenith",
            Title = "Zenith R",
            Description = "Rear-drive lightweight track car",
            Class = VehicleClass.Car,
            Paint = Color.FromHex(0xF05A1A),
            Spokes = 5,
            Body = new BodyLines
            {
                Front = Front,
                Rear = Rear,
                DragArea = 0.66f,
                Underside = new(Front, 0.26f, -1.75f, 0.14f, -1.45f, 0.12f, 1.45f, 0.12f, 1.8f, 0.2f, Rear, 0.33f),
                Shoulder = new(
                    Front,
                    0.62f,
                    -1.6f,
                    0.72f,
                    -0.9f,
                    0.8f,
                    0.4f,
                    0.86f,
                    1.3f,
                    0.9f,
                    1.8f,
                    0.9f,
                    Rear,
                    0.88f
                ),
                // The bonnet's knots are even samples of one smooth curve, so that the sky's reflection runs over it
                // without ripples.
                Crown = new(
                    Front,
                    0.62f,
                    -1.935f,
                    0.728f,
                    -1.78f,
                    0.77f,
                    -1.625f,
                    0.7974f,
                    -1.47f,
                    0.816f,
                    -1.315f,
                    0.8282f,
                    -1.16f,
                    0.8356f,
                    -1.005f,
                    0.8392f,
                    -0.85f,
                    0.84f,
                    -0.83f,
                    0.842f,
                    -0.3f,
                    1.27f,
                    0.1f,
                    1.37f,
                    0.9f,
                    1.36f,
                    1.3f,
                    1.3f,
                    1.9f,
                    1,
                    Rear,
                    0.96f
                ),
                HalfWidth = new(
                    Front,
                    0.86f,
                    -1.6f,
                    0.94f,
                    -1.2f,
                    0.94f,
                    -0.3f,
                    0.925f,
                    0.6f,
                    0.93f,
                    1.3f,
                    0.955f,
                    1.8f,
                    0.95f,
                    Rear,
                    0.89f
                ),
                RailHalfWidth = new(
                    Front,
                    0.45f,
                    -1.2f,
                    0.52f,
                    -0.85f,
                    0.56f,
                    -0.3f,
                    0.62f,
                    1.3f,
                    0.6f,
                    1.9f,
                    0.56f,
                    Rear,
                    0.5f
                ),
                RailHeight = new(
                    Front,
                    0.62f,
                    -1.6f,
                    0.73f,
                    -1.2f,
                    0.8f,
                    -0.85f,
                    0.825f,
                    -0.3f,
                    1.23f,
                    0.4f,
                    1.32f,
                    1.3f,
                    1.26f,
                    1.9f,
                    0.975f,
                    Rear,
                    0.93f
                ),
                ShoulderStep = new(Front, 0.04f, -0.85f, 0.05f, -0.3f, 0.09f, 1.3f, 0.09f, 1.9f, 0.05f, Rear, 0.04f),
                NoseRounding = 0.36f,
                TailRounding = 0.28f,
            },
            Glass = new Glasshouse
            {
                Cowl = -0.85f,
                RoofFront = -0.3f,
                RoofRear = 1.3f,
                Deck = 1.9f,
                BPillar = 0.55f,
                QuarterEnd = 1.15f,
            },
            Panels = new Openings
            {
                FrontBumper = Front + 0.25f,
                RearBumper = Rear - 0.25f,
                BonnetFront = Front + 0.06f,
                BootRear = Rear - 0.03f,
                DoorFront = -0.88f,
                DoorRear = 0.55f,
                LidDepth = 0.08f,
            },
            Chassis = new Chassis
            {
                FrontAxle = -1.28f,
                RearAxle = 1.3f,
                HalfTrack = 0.8f,
                TyreRadius = 0.32f,
                RimRadius = 0.23f,
                TyreWidth = 0.255f,
                Mass = 1280,
                Spring = 62_000,
                Damping = 3_000,
                TyreGrip = 1.25f,
                BrakeForce = 7_000,
            },
            Power = new Powertrain
            {
                Driven = DrivenAxles.Rear,
                Torque = 360,
                ShiftDownRpm = 4200,
                ShiftUpRpm = 8200,
                FinalDrive = 4,
                // A first gear any shorter spins the rear tyres on grass, and the tail comes round. At 2, the strutted
                // car landed off the crash ground's pad edge at 60 km/h with its rear tyres spinning and spun round on
                // the pad, as it did at 1.9; at 1.7 they spin less and it keeps its line.
                Gears = [1.7f, 1.55f, 1.27f, 1.07f, 0.93f, 0.82f],
                EngineMass = 150,
                TorqueCurve = [1000, 0.45f, 3000, 0.7f, 5000, 0.9f, 6500, 1, 7500, 0.97f, 8200, 0.9f],
            },
            Cabin = new Cockpit
            {
                EyeX = 0.15f,
                EyeY = 1.15f,
                EyeZ = 0.37f,
            },
            Frame = new FrameStiffness
            {
                // Held by its footwell members, its short nose stops short of the 0.35 m that a 56 km/h wall hit must
                // crush, however soft its crumple floor or rails: the cabin begins behind the cowl.
                FootwellMembers = false,
                // With the rails ending at the cowl, two fifths of the nose into a wall at 64 km/h folded the struck
                // rail's upper root back 0.56 m over a footwell floor that went back 0.17 m. The rails run on under
                // the footwell and their roots into the tunnel, and the floor is braced across against the shear of a
                // one-sided hit: the footwell goes back 0.18 m. Rails a little softer at the root keep the 56 km/h
                // crush the stiffer footwell took.
                TunnelRails = true,
                FloorBraces = true,
                // On crash boxes a 15 km/h knock folds the bumper's face back until the wall meets the bonnet's
                // leading edge, and the bonnet pushes on the wings' top rows, whose long beams from the second station
                // to the cowl yielded 1-2 % at 0.5 of the weight floor (2-4 % at 0.34 and 0.45 on stiffer boxes); at
                // 0.53 they hold. Run into its standing twin's tail at 50 km/h, a car that has stood long enough to be
                // recalibrated dented its nose 3 cm at 0.6: the nose behind the bumper held, the bonnet's ties to it
                // tore in the hit's fourth frame, the break set the game watching the bumper's fastenings, and three
                // of the bumper's twelve mounts, a quarter, were already crushed past the strain at which a bumper
                // counts as damaged, so the bumper let go and the nose was read without it. At 0.53 the nose gives
                // under the bonnet, nothing breaks until the bonnet's latch bursts in the 23rd frame, the bumper stays
                // on, and the nose dents 0.56 m; the 56 km/h wall crushes it 0.4 m. At 0.57 and 0.58 the bumper let go
                // in the twin hit as at 0.6; at 0.55 the 200 km/h hit on a tail left a node of one car in the other.
                CrumpleFloor = 0.53f,
                BumperYield = 0.2f,
                // The nose's first station stands 0.2 m behind its tip, where it stood 0.11 m: with the bumper on
                // crash boxes, the wall at 56 km/h broke nothing at 0.11, and the bumper stayed on; at 0.2 it tears
                // its mounts and the bumper dangles. At 0.24, on a crumple floor of 0.34, the nose crushed only
                // 0.28 m at 56 km/h.
                NoseInset = 0.2f,
                // The mounts are long enough for the recalibration at rest to lower them to half the car's weight,
                // and the game's softer crumple zone at the nose has already taken them to 0.69 of what they are
                // written with: at 7.3 times a tie's yield they come out just under that level, and a car that has
                // stood keeps them as written. At 10 they are written a third higher and the recalibration brings them
                // down to the same level, and the twin hit crushes them as far. At 6 they tore in the twin hit on
                // boxes at twice a tie's yield. Held no harder, the boxes must give first: at a tie's yield or more
                // they crushed the mounts in the twin hit, and at 0.8 or less they yield at the least that a bumper's
                // beams yield at. The 56 km/h wall still tears the mounts, and the bumper dangles and is dragged off.
                CrashBoxes = new BumperCrashBoxes(BoxYield: 0.5f, MountYield: 7.3f),
                Rails = new FrontRails(NodeMass: 5, TipStiffness: 2, RootStiffness: 3),
                HeaderBraces = true,
                CameraBraces = true,
                HingePillarMass = 5,
                RoofBraces = true,
                DoorHingeYield = 3,
                KeelTies = true,
                // Struck square in the driver's door, the centre pillar folded in at its middle and the door came
                // 0.41 m in; strutted across the cabin to the other side's pillar and sill, it comes 0.29 m in. At 0.5
                // a 72 km/h hit on the tall wall threw the driver out over the dash with a knee held in the footwell,
                // and the thigh came out half as long again.
                PillarStruts = 0.4f,
            },
            ExhaustAnchors = 6,
            ExhaustOutlets =
            [
                new(Rear - 0.04f, 0.24f, 0.34f),
                new(Rear - 0.04f, 0.24f, 0.2f),
                new(Rear - 0.04f, 0.24f, -0.2f),
                new(Rear - 0.04f, 0.24f, -0.34f),
            ],
        };
    }
}
