using System.Numerics;
using Varnok.Forge.Vehicles;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Varnok.Lab.Harness;
using Varnok.Lab.Listen;

namespace Varnok.Lab.Cars;

/// <summary>
/// The crash-test protocols, each on freshly spawned, settled cars: hit from behind by its twin, hit by it square in
/// the driver's door, two fifths of its width into a rigid wall, into a wall turned 30 degrees, a pole and a drop onto
/// the roof. Throughout each hit no node may lie more than 3 cm inside the other car's collision skin or inside a
/// solid, by a real inside test; the crush and the cabin's survival space are measured in the car's own frame. Main
/// thread.
/// </summary>
internal static class ProtocolTrials
{
    /// <summary>Frames that a hit is watched for: three seconds of the game's fixed clock.</summary>
    private const int WatchFrames = 180;

    /// <summary>How deep inside the other body or a solid a node may lie, in metres: the contact's own reach and a little.</summary>
    private const float InsideLimit = 0.03f;

    private const float GapBeforeHit = 0.3f;

    public static IEnumerable<Figure> Run(CarDesign design) =>
        Rear(design)
            .Concat(Side(design))
            .Concat(Offset(design))
            .Concat(Angled(design))
            .Concat(Pole(design))
            .Concat(RoofDrop(design));

    /// <summary>
    /// The part of the occupants' compartment that a frontal hit leaves whole, which the footwell's move is read
    /// against. A car with side glass behind its centre pillar seats a row there: its frame is the cabin behind the
    /// pillar, ahead of the rear axle and of the rear window's base. The tail behind the axle is a crumple zone: folding
    /// as the car stops, it turned the frame and read as a footwell gone back; a bed behind the cab's rear window is a
    /// load space. A cab whose side glass ends at the pillar seats its occupants ahead of it, with a load box or module
    /// behind its back wall: its frame is the cab behind the footwell, back to its doors' rear edge. Read over the box,
    /// whose floor shears back under the cab in the hit, the cab and the footwell together read as the footwell gone
    /// back.
    /// </summary>
    internal static bool InCompartment(CarDesign design, Vector3 file)
    {
        bool rowBehindPillar = design.Glass.QuarterEnd > design.Glass.BPillar + SeatRowGlass;
        if (!rowBehindPillar)
            return file.X > FootwellBack(design) && file.X < design.Panels.DoorRear + StationSlack;
        float rear = MathF.Min(design.Chassis.RearAxle, design.Glass.Deck);
        return file.X > design.Glass.BPillar && file.X < rear;
    }

    /// <summary>
    /// The body behind the centre pillar and ahead of the rear axle, which the struck side's crush is read against: the
    /// tail behind the axle folds as the car stops.
    /// </summary>
    private static bool BehindPillar(CarDesign design, Vector3 file) =>
        file.X > design.Glass.BPillar && file.X < design.Chassis.RearAxle;

    /// <summary>The least length of side glass behind the centre pillar that seats a row of occupants there, in metres.</summary>
    private const float SeatRowGlass = 0.1f;

    /// <summary>How far from an edge along the body a station of the lattice still stands for it, in metres.</summary>
    private const float StationSlack = 0.06f;

    /// <summary>
    /// The car stands; its twin hits it from behind at 50 km/h. Both ends crush, read across their width at the height
    /// where they met, and the two come apart.
    /// </summary>
    private static IEnumerable<Figure> Rear(CarDesign design)
    {
        using var ground = CrashTrials.Settled(design, map => CrashTrials.AddTwin(map, design.File));
        var struck = ground.Car;
        var striker = CalibratedTwin(ground);
        var heading = Vector3.Normalize(struck.getDirection() with { Y = 0 });
        TurnTo(striker, heading);
        PlaceBehind(striker, struck, heading);
        var tail = EndCrush.Tail(struck, design);
        var nose = EndCrush.Nose(striker, design);
        var met = EndCrush.Meeting(tail, nose);
        Stunts.Send(striker, heading * 50 * ProvingGround.KmhToMs);
        float inside = WatchPair(ground, struck, striker, frame: null);
        yield return new("rear inside", inside, 0, InsideLimit, "m");
        yield return new("rear struck", tail.Now(met), 0.2f, 0.6f, "m");
        yield return new("rear striker", nose.Now(met), 0.3f, 0.7f, "m");
        yield return new("rear apart", Tail(struck, heading) - Nose(striker, heading), 0, 99, "m");
    }

    /// <summary>
    /// The car stands; its twin hits it square in the driver's door at 50 km/h. The door and sill come in no further
    /// than 0.35 m at the seat, and leave the seat's middle clear.
    /// </summary>
    internal static IEnumerable<Figure> Side(CarDesign design)
    {
        using var ground = CrashTrials.Settled(design, map => CrashTrials.AddTwin(map, design.File));
        var struck = ground.Car;
        var striker = CalibratedTwin(ground);
        var frame = new BodyFrame(struck, design, file => file.Z < -0.2f);
        TurnTo(striker, -frame.Left);
        PlaceBeside(striker, struck, frame.Left);
        frame = new BodyFrame(struck, design, file => file.Z < -0.2f);
        var door = DoorAtSeat(struck, design, frame);
        float intrusion = 0;
        float gap = float.MaxValue;
        Stunts.Send(striker, -frame.Left * 50 * ProvingGround.KmhToMs);
        float inside = WatchPair(ground, struck, striker, () =>
        {
            var moves = frame.Moves();
            foreach (int i in door)
            {
                float inward = -Vector3.Dot(moves[i], frame.Left);
                intrusion = MathF.Max(intrusion, inward);
                gap = MathF.Min(gap, frame.File[i].Z - inward - design.Cabin.EyeZ);
            }
        });
        yield return new("side inside", inside, 0, InsideLimit, "m");
        yield return new("side intrusion", intrusion, 0, 0.35f, "m");
        yield return new("side seat gap", gap, 0, 9, "m");
    }

    /// <summary>Two fifths of the car's width, the driver's side, into the rigid wall at 64 km/h.</summary>
    private static IEnumerable<Figure> Offset(CarDesign design)
    {
        using var ground = CrashTrials.Settled(design);
        var car = ground.Car;
        var body = new BodyFrame(car, design, file => BehindPillar(design, file));
        ground.LaunchAtWall(64 * ProvingGround.KmhToMs, overlap: 0.4f, struck: body.Left);
        body = new BodyFrame(car, design, file => BehindPillar(design, file));
        var frame = new BodyFrame(car, design, file => InCompartment(design, file));
        var struckSide = Enumerable
            .Range(0, car.ar_num_nodes)
            .Where(i => body.Counts(i) && body.File[i].Z > 0.2f)
            .ToArray();
        var footwell = Footwell(car, design, frame, struckSideOnly: true);
        float before = Front(body, struckSide, new Vector3[car.ar_num_nodes]);
        float back = 0;
        float inside = WatchSolid(ground, ProvingGround.Wall, () => back = MathF.Max(back, Back(frame, footwell)));
        yield return new("offset inside", inside, 0, InsideLimit, "m");
        yield return new("offset crush", before - Front(body, struckSide, body.Moves()), 0.5f, 0.9f, "m");
        yield return new("offset footwell", back, 0, 0.2f, "m");
    }

    /// <summary>Into a rigid wall turned 30 degrees, at 56 km/h: the footwell stays where it was.</summary>
    private static IEnumerable<Figure> Angled(CarDesign design)
    {
        using var ground = CrashTrials.Settled(design, map =>
            ProvingGround.AddBlock(map, "Angled wall", ProvingGround.AngledWall)
        );
        var car = ground.Car;
        var wall = ProvingGround.AngledWall;
        float faceX = HeadlessGame.FlatStart.X + ProvingGround.AngledWallDistance;
        // The wall's face runs back across the car's width; its near corner meets it first.
        float halfWidth = design.Body.HalfWidth[design.Glass.Cowl];
        ground.LaunchAt(
            faceX - halfWidth * MathF.Tan(30 * MathF.PI / 180),
            -HeadlessGame.FlatStart.Z,
            56 * ProvingGround.KmhToMs
        );
        var frame = new BodyFrame(car, design, file => InCompartment(design, file));
        var footwell = Footwell(car, design, frame, struckSideOnly: false);
        float back = 0;
        float inside = WatchSolid(ground, wall, () => back = MathF.Max(back, Back(frame, footwell)));
        yield return new("angled inside", inside, 0, InsideLimit, "m");
        yield return new("angled footwell", back, 0, 0.2f, "m");
    }

    /// <summary>Square onto the proving ground's pole at 50 km/h, dead centre.</summary>
    private static IEnumerable<Figure> Pole(CarDesign design)
    {
        using var ground = CrashTrials.Settled(design, CrashTrials.AddPole);
        float poleX = HeadlessGame.FlatStart.X + CrashTrials.PoleDistance;
        ground.LaunchAt(poleX - CrashTrials.PoleRadius, -HeadlessGame.FlatStart.Z, 50 * ProvingGround.KmhToMs);
        var pole = new Solid(
            new(poleX, CrashTrials.PoleHeight / 2, -HeadlessGame.FlatStart.Z),
            new(CrashTrials.PoleRadius, CrashTrials.PoleHeight / 2, CrashTrials.PoleRadius),
            Quaternion.Identity
        );
        yield return new("pole inside", WatchSolid(ground, pole, null), 0, InsideLimit, "m");
    }

    /// <summary>Turned onto its roof and dropped onto the road at 30 km/h, as from a 3.5 m fall.</summary>
    private static IEnumerable<Figure> RoofDrop(CarDesign design)
    {
        using var ground = CrashTrials.Settled(design);
        var car = ground.Car;
        float road = car.getMinHeight();
        Stunts.RoofSlide(car, speed: 0);
        Stunts.Send(car, -Vector3.UnitY * 30 * ProvingGround.KmhToMs);
        float deepest = 0;
        for (int frame = 0; frame < WatchFrames; frame++)
        {
            ground.Game.Run();
            for (int i = 0; i < car.ar_num_nodes; i++)
            {
                if (!car.ar_nodes[i].nd_no_ground_contact)
                    deepest = MathF.Max(deepest, road - car.ar_nodes[i].AbsPosition.Y);
            }
        }
        yield return new("roof inside", deepest, 0, InsideLimit, "m");
    }

    /// <summary>The struck car's twin turned and put square behind it, and sent into its tail.</summary>
    internal static void LaunchFromBehind(Actor struck, Actor striker, float kmh)
    {
        var heading = Vector3.Normalize(struck.getDirection() with { Y = 0 });
        TurnTo(striker, heading);
        PlaceBehind(striker, struck, heading);
        Stunts.Send(striker, heading * kmh * ProvingGround.KmhToMs);
    }

    /// <summary>The struck car's twin turned and put beside its driver's door, and sent into it.</summary>
    internal static void LaunchIntoDoor(Actor struck, Actor striker, float kmh)
    {
        var side = DriversSide(struck);
        TurnTo(striker, -side);
        PlaceBeside(striker, struck, side);
        Stunts.Send(striker, -side * kmh * ProvingGround.KmhToMs);
    }

    /// <summary>The level direction from the car's middle to its driver's side: towards the camera frame's left node.</summary>
    internal static Vector3 DriversSide(Actor car)
    {
        var heading = Vector3.Normalize(car.getDirection() with { Y = 0 });
        var left =
            car.ar_nodes[car.ar_camera_node_roll[0]].AbsPosition - car.ar_nodes[car.ar_camera_node_pos[0]].AbsPosition;
        return Vector3.Normalize((left - heading * Vector3.Dot(left, heading)) with { Y = 0 });
    }

    /// <summary>Runs a hit between two cars, and the deepest that a node of either lay in the other's skin.</summary>
    internal static float WatchPair(ProvingGround ground, Actor a, Actor b, Action? frame) =>
        WatchPair(ground, a, b, frame, out _);

    /// <summary>The same, and the most nodes that lay deeper than the limit at once.</summary>
    internal static float WatchPair(ProvingGround ground, Actor a, Actor b, Action? frame, out int most)
    {
        var skinA = new CollisionSkin(a);
        var skinB = new CollisionSkin(b);
        float deepest = 0;
        most = 0;
        for (int f = 0; f < WatchFrames; f++)
        {
            ground.Game.Run();
            var (intoA, countA) = skinA.Intruders(b, InsideLimit);
            var (intoB, countB) = skinB.Intruders(a, InsideLimit);
            deepest = MathF.Max(deepest, MathF.Max(intoA, intoB));
            most = Math.Max(most, countA + countB);
            frame?.Invoke();
        }
        return deepest;
    }

    /// <summary>Runs a hit on a solid, and the deepest that a node lay inside it.</summary>
    private static float WatchSolid(ProvingGround ground, Solid solid, Action? frame)
    {
        var car = ground.Car;
        float deepest = 0;
        for (int f = 0; f < WatchFrames; f++)
        {
            ground.Game.Run();
            for (int i = 0; i < car.ar_num_nodes; i++)
            {
                if (!car.ar_nodes[i].nd_no_ground_contact)
                    deepest = MathF.Max(deepest, solid.Depth(car.ar_nodes[i].AbsPosition));
            }
            frame?.Invoke();
        }
        return deepest;
    }

    /// <summary>
    /// The twin, woken and left standing until the game has fitted its structure to what it needs at rest, as it does
    /// for every car that a player drives: spawned asleep, it would never have been, and would crash with the stronger
    /// structure its file was written with.
    /// </summary>
    internal static Actor CalibratedTwin(ProvingGround ground)
    {
        var twin = TwinOf(ground);
        var manager = ground.Game.Context.GetActorManager()!;
        manager.SetTrucksForcedAwake(true);
        twin.ar_sleep_counter = 0;
        twin.ar_state = ActorState.LOCAL_SIMULATED;
        ground.Game.RunUntil(() => twin.m_damage_model_state != Actor.DamageModelState.WAITING, seconds: 10);
        manager.SetTrucksForcedAwake(false);
        return twin;
    }

    /// <summary>The car spawned at the twin's marker.</summary>
    internal static Actor TwinOf(ProvingGround ground)
    {
        var marker = HeadlessGame.FlatStart + Vector3.UnitX * CrashTrials.TwinDistance;
        // The simulation's z is the render space's negated.
        marker.Z = -marker.Z;
        return ground
            .Game.Context.GetActorManager()!
            .GetActors()
            .Where(actor => actor != ground.Car && !actor.ar_crash_dummy)
            .MinBy(actor => Vector3.Distance(actor.ar_nodes[0].AbsPosition with { Y = 0 }, marker with { Y = 0 }))!;
    }

    /// <summary>Turns a standing car about the vertical through its middle until it heads the given way.</summary>
    internal static void TurnTo(Actor car, Vector3 heading)
    {
        var now = Vector3.Normalize(car.getDirection() with { Y = 0 });
        heading = Vector3.Normalize(heading with { Y = 0 });
        float angle = MathF.Atan2(Vector3.Cross(now, heading).Y, Vector3.Dot(now, heading));
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
        var centre = Stunts.MeanPosition(car);
        for (int i = 0; i < car.ar_num_nodes; i++)
        {
            ref var node = ref car.ar_nodes[i];
            node.AbsPosition = centre + Vector3.Transform(node.AbsPosition - centre, turn);
            node.RelPosition = node.AbsPosition - car.ar_origin;
            node.Velocity = Vector3.Zero;
        }
        car.resetPosition(Vector3.Zero, setInitPosition: false);
    }

    /// <summary>Puts the striker square behind the struck car, its nose a hand's breadth from the other's tail.</summary>
    internal static void PlaceBehind(Actor striker, Actor struck, Vector3 heading)
    {
        var across = Vector3.Cross(heading, Vector3.UnitY);
        float ahead = -Ahead(struck, heading) + GapBeforeHit + Foremost(striker, heading);
        float aside = Vector3.Dot(Stunts.MeanPosition(struck) - Stunts.MeanPosition(striker), across);
        striker.resetPosition(
            striker.ar_nodes[0].AbsPosition - heading * ahead + across * aside,
            setInitPosition: false
        );
    }

    /// <summary>Puts the striker, heading at the struck car's side, with its nose's middle on the struck car's node 0.</summary>
    private static void PlaceBeside(Actor striker, Actor struck, Vector3 side)
    {
        var heading = -side;
        var across = Vector3.Cross(heading, Vector3.UnitY);
        float ahead = -Ahead(struck, heading) + GapBeforeHit + Foremost(striker, heading);
        var noseMiddle = NoseMiddle(striker, heading);
        float aside = Vector3.Dot(struck.ar_nodes[0].AbsPosition - noseMiddle, across);
        striker.resetPosition(
            striker.ar_nodes[0].AbsPosition - heading * ahead + across * aside,
            setInitPosition: false
        );
    }

    /// <summary>The foremost of a car's nodes along a heading.</summary>
    internal static float Foremost(Actor car, Vector3 heading) => Along(car, heading).Max();

    /// <summary>The rearmost of a car's nodes along a heading: where a car heading that way meets it.</summary>
    internal static float Ahead(Actor car, Vector3 heading) => Along(car, heading).Min();

    /// <summary>
    /// The foremost along a heading of the nodes that are still the car's: the body and the panels that hang on it. A
    /// bumper torn off in a hit and dragged on under the other car is no longer the car's nose.
    /// </summary>
    internal static float Nose(Actor car, Vector3 heading) => Along(car, heading, HeldOn(car)).Max();

    /// <summary>The rearmost along a heading of the nodes that are still the car's.</summary>
    internal static float Tail(Actor car, Vector3 heading) => Along(car, heading, HeldOn(car)).Min();

    private static IEnumerable<float> Along(Actor car, Vector3 heading) => Along(car, heading, _ => true);

    private static IEnumerable<float> Along(Actor car, Vector3 heading, Func<int, bool> among) =>
        Enumerable
            .Range(0, car.ar_num_nodes)
            .Where(i => !car.ar_nodes[i].nd_no_ground_contact && among(i))
            .Select(i => Vector3.Dot(car.ar_nodes[i].AbsPosition, heading));

    /// <summary>Whether a node is on no panel that the car has let go of.</summary>
    private static Func<int, bool> HeldOn(Actor car)
    {
        var released = (car.m_panels ?? []).Where(panel => panel.released).Select(panel => panel.id).ToHashSet();
        return node => car.m_node_part is not { } parts || !released.Contains(parts[node]);
    }

    private static Vector3 NoseMiddle(Actor car, Vector3 heading)
    {
        float nose = Foremost(car, heading);
        var front = Enumerable
            .Range(0, car.ar_num_nodes)
            .Select(i => car.ar_nodes[i].AbsPosition)
            .Where(p => Vector3.Dot(p, heading) > nose - 0.4f)
            .ToList();
        return front.Aggregate(Vector3.Zero, (sum, p) => sum + p) / front.Count;
    }

    /// <summary>
    /// The driver's side at the seat, between the sill and the belt: the door's nodes and the body's behind them.
    /// </summary>
    private static int[] DoorAtSeat(Actor car, CarDesign design, BodyFrame frame)
    {
        float seatX = design.Cabin.EyeX;
        return
        [
            .. Enumerable
                .Range(0, car.ar_num_nodes)
                .Where(i =>
                    !car.ar_nodes[i].nd_tyre_node
                    && !car.ar_nodes[i].nd_rim_node
                    && !car.ar_nodes[i].nd_no_ground_contact
                )
                .Where(i =>
                {
                    var file = frame.File[i];
                    float floor = design.Body.Underside[file.X];
                    return file.X > seatX - 0.55f
                        && file.X < seatX + 0.1f
                        && file.Y > floor + 0.1f
                        && file.Y < design.Cabin.EyeY - 0.2f
                        && file.Z > design.Cabin.EyeZ + 0.15f;
                }),
        ];
    }

    /// <summary>How far back from the cowl the footwell reaches at the least, in metres: one station of the lattice.</summary>
    private const float FootwellLeast = 0.4f;

    /// <summary>
    /// The floor under the driver's feet and the front seat passenger's, or the struck side's alone: from the cowl's
    /// station, where the cabin begins, back to the seat, and a station deep at the least. A long-nosed car's pedals
    /// reach ahead of the eye further than its cowl stands; the floor there is the crumple zone's, which is meant to fold.
    /// </summary>
    private static int[] Footwell(Actor car, CarDesign design, BodyFrame frame, bool struckSideOnly) =>
        [
            .. Enumerable
                .Range(0, car.ar_num_nodes)
                .Where(frame.Counts)
                .Where(i =>
                {
                    var file = frame.File[i];
                    bool under = file.X > FootwellFront(design) && file.X < FootwellBack(design);
                    bool low = file.Y < design.Body.Underside[file.X] + 0.35f;
                    float side = struckSideOnly ? file.Z : MathF.Abs(file.Z);
                    return under && low && side > 0.05f && side < 0.8f;
                }),
        ];

    /// <summary>Where the footwell begins: the cowl's station, within reach of the pedals ahead of the seat.</summary>
    private static float FootwellFront(CarDesign design) =>
        MathF.Max(design.Cabin.EyeX - 1.15f, design.Glass.Cowl - StationSlack);

    /// <summary>Where the footwell ends: the seat's front, and a station behind its front at the least.</summary>
    private static float FootwellBack(CarDesign design) =>
        MathF.Max(design.Cabin.EyeX - 0.55f, FootwellFront(design) + FootwellLeast);

    /// <summary>How far the farthest of the nodes has moved back, towards the tail, in the car's frame.</summary>
    private static float Back(BodyFrame frame, int[] nodes)
    {
        var moves = frame.Moves();
        return nodes.Length == 0 ? float.NaN : nodes.Max(i => -Vector3.Dot(moves[i], frame.Heading));
    }

    /// <summary>How far forward the foremost of the nodes stands, in the car's frame at the time of laying it on.</summary>
    private static float Front(BodyFrame frame, int[] nodes, Vector3[] moves) =>
        nodes.Length == 0 ? float.NaN : nodes.Max(i => -frame.File[i].X + Vector3.Dot(moves[i], frame.Heading));
}
