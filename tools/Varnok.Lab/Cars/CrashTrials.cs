using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Vehicles;
using Varnok.Game.Sim.Actors;
using Varnok.Game.World.Maps;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;
using Varnok.Lab.Listen;

namespace Varnok.Lab.Cars;

/// <summary>
/// The crash trials of the proving ground, each on a freshly spawned car: the rigid wall square and offset, before
/// and after the car has settled, a bumper dragged off, and hits at 200 km/h that the body must come through without
/// exploding, spiking or passing through what it hit. Main thread.
/// </summary>
internal static class CrashTrials
{
    /// <summary>Frames that a hit is watched for: three seconds of the game's fixed clock.</summary>
    private const int WatchFrames = 180;

    /// <summary>The fastest hit that the body must come through in one piece.</summary>
    private const float ViolentKmh = 200;

    /// <summary>How far a body node may lie from the body's centre after a hit, as a share of the farthest at spawn.</summary>
    private const float MostSpread = 1.15f;

    /// <summary>A beam whose rest length moved by more than this share has yielded.</summary>
    private const float YieldedStrain = 0.02f;

    /// <summary>Where the proving ground's pole stands, ahead of the start, and its size.</summary>
    internal const float PoleDistance = 100;

    internal const float PoleRadius = 0.15f;
    internal const float PoleHeight = 5;

    /// <summary>
    /// How deep into the pole, in metres, a node must go in the violent hit to have passed into it, as far as the wall
    /// hit counts behind the wall's face: the contact stops the nose's nodes a few centimetres into the face, a 0.5 ms
    /// step carrying them 2.8 cm at 200 km/h, and a big car's nose presses one in as deep as 8 cm.
    /// </summary>
    private const float ThroughDepth = 0.1f;

    /// <summary>How finely, in metres, a node's way between two frames is looked along, and at most how many times.</summary>
    private const float PathSampling = 0.01f;

    private const int MostPathSamples = 200;

    /// <summary>How fast the wreck is pulled back from the wall for its dangling bumper to drag, in m/s.</summary>
    private const float PullSpeed = 6;

    /// <summary>How far ahead of the car on trial its twin is parked for the car-to-car hit.</summary>
    internal const float TwinDistance = 30;

    public static IEnumerable<Figure> Run(CarDesign design)
    {
        float fresh = WallCrush(design, 56, settled: false);
        foreach (var figure in WallCrash(design, 56, fresh))
            yield return figure;
        foreach (var figure in WallCrash(design, 15, fresh))
            yield return figure;
        foreach (var figure in OffsetCrash(design))
            yield return figure;
        foreach (var figure in BumperDrag(design))
            yield return figure;
        foreach (var figure in Violent(design))
            yield return figure;
    }

    /// <summary>
    /// A full-width rigid wall, hit square once the car has settled and the game has recalibrated its yield at rest:
    /// lasting crush, cabin, rebound, roof and, at low speed, how deep the body yields behind the bumper. A hard hit
    /// spends its energy crushing the nose and rebounds under a quarter of the impact speed; a light knock that only
    /// bends the bumper gives more of it back, as real cars do at parking speeds, and is held under two fifths, which a
    /// nose that bounces off like a spring still exceeds.
    /// </summary>
    /// <param name="fresh">The crush of the same hit at 56 km/h before the car settled, which this one must match.</param>
    private static IEnumerable<Figure> WallCrash(CarDesign design, float kmh, float fresh)
    {
        using var ground = Settled(design);
        var car = ground.Car;
        var cabin = CabinNodes(ground, design);
        var shell = ShellGauge(car);
        var cabinGauge = new BodyGauge(car, cabin.Contains);
        ground.LaunchAtWall(kmh * ProvingGround.KmhToMs);
        float rebound = 0;
        for (int frame = 0; frame < WatchFrames; frame++)
        {
            ground.Game.Run();
            rebound = MathF.Max(rebound, -MomentumSpeed(car));
        }
        string tag = $"wall {kmh:0}";
        float crush = shell.Initial - shell.Now();
        float most = TrialRanges.For(design).MaxCrush;
        bool hard = kmh > 30;
        yield return new($"{tag} crush", crush, hard ? 0.35f : 0, hard ? most : 0.15f, "m");
        yield return new($"{tag} cabin", 1 - cabinGauge.Now() / cabinGauge.Initial, -0.01f, 0.1f, "");
        yield return new($"{tag} rebound", rebound / (kmh * ProvingGround.KmhToMs), 0, hard ? 0.25f : 0.4f, "");
        if (hard)
        {
            yield return new($"{tag} roof torn", RoofTorn(ground, design), 0, 0.25f, "");
            yield return new($"{tag} unsettled", fresh - crush, -0.06f, 0.06f, "m");
        }
        else
        {
            float bumper = design.Panels.FrontBumper - design.Body.Front;
            yield return new($"{tag} body yield", DeepestBodyYield(car), 0, bumper, "m");
        }
    }

    /// <summary>The lasting crush of a square hit, launched before or after the game's recalibration at rest.</summary>
    private static float WallCrush(CarDesign design, float kmh, bool settled)
    {
        using var ground = settled ? Settled(design) : ProvingGround.With(design.File);
        if (!settled)
            ground.Game.RunSeconds(0.5f);
        var shell = ShellGauge(ground.Car);
        ground.LaunchAtWall(kmh * ProvingGround.KmhToMs);
        ground.Game.Run(WatchFrames);
        return shell.Initial - shell.Now();
    }

    /// <summary>
    /// A gauge on the body shell alone. A bumper left dangling or a door torn off lies wherever it fell, ahead of the
    /// nose or beside it, so the crush is read from the shell.
    /// </summary>
    internal static BodyGauge ShellGauge(Actor car)
    {
        var part = car.m_node_part;
        return new BodyGauge(car, i => part is null || part[i] == -1);
    }

    /// <summary>A car that has stood long enough for the game to lower its high yield thresholds.</summary>
    internal static ProvingGround Settled(CarDesign design, Action<SceneMap>? furnish = null)
    {
        var ground = furnish is null ? ProvingGround.With(design.File) : ProvingGround.With(design.File, furnish);
        ground.Game.RunUntil(() => ground.Car.m_damage_model_state != Actor.DamageModelState.WAITING, seconds: 10);
        return ground;
    }

    /// <summary>
    /// Two fifths of the car's width into the wall's edge at 100 km/h: a panel lets go and a front wheel tears off.
    /// Then the car is pulled back along the road: the front bumper, left dangling, drags and lets go.
    /// </summary>
    private static IEnumerable<Figure> OffsetCrash(CarDesign design)
    {
        using var ground = ProvingGround.With(design.File);
        ground.Game.RunSeconds(2);
        ground.LaunchAtWall(100 * ProvingGround.KmhToMs, overlap: 0.4f);
        ground.Game.RunSeconds(3);
        var car = ground.Car;
        int torn = Enumerable.Range(0, car.ar_num_wheels).Count(wheel => car.ar_wheels[wheel].wh_is_detached);
        yield return new("offset panels", car.m_panel_releases, 1, 99, "");
        yield return new("offset wheels", torn, 1, 2, "");
    }

    /// <summary>A square hit at 56 km/h leaves the front bumper dangling; the wreck, pulled back, drags it off.</summary>
    private static IEnumerable<Figure> BumperDrag(CarDesign design)
    {
        using var ground = Settled(design);
        var car = ground.Car;
        ground.LaunchAtWall(56 * ProvingGround.KmhToMs);
        ground.Game.Run(WatchFrames);
        var dangling = car.m_panels?.Where(panel => panel.bumper && panel.released && !panel.gone).ToList() ?? [];
        yield return new("bumper dangles", dangling.Count, 1, 2, "");
        var back = Vector3.Normalize(car.getDirection() with { Y = 0 }) * -PullSpeed;
        for (int frame = 0; frame < 2 * WatchFrames && dangling.Exists(panel => !panel.gone); frame++)
        {
            // A sled pulls the wreck back along the road, however hard the bumper drags.
            if (frame % 10 == 0)
                Stunts.Send(car, back);
            ground.Game.Run();
        }
        yield return new("bumper let go", dangling.Count(panel => panel.gone), 1, 2, "");
    }

    /// <summary>
    /// Wall, pole, roof and car-to-car, head-on and nose to tail, at 200 km/h: nothing explodes or spikes, and no node
    /// passes into the wall or more than 3 cm into the other car's collision skin.
    /// </summary>
    private static IEnumerable<Figure> Violent(CarDesign design)
    {
        float speed = ViolentKmh * ProvingGround.KmhToMs;
        using (var ground = Settled(design))
        {
            var spread = new Spread(ground.Car);
            int problems = ground.Game.Log.Problems.Count;
            ground.LaunchAtWall(speed);
            ground.Game.Run(WatchFrames);
            float behind = ProvingGround.WallFaceX + 0.1f;
            int through = Count(ground.Car, node => node.X > behind && node.Y < ProvingGround.WallHeight);
            foreach (var figure in Survived("wall 200", ground, problems, spread, through))
                yield return figure;
        }

        using (var ground = Settled(design, AddPole))
        {
            var spread = new Spread(ground.Car);
            int problems = ground.Game.Log.Problems.Count;
            float poleX = HeadlessGame.FlatStart.X + PoleDistance;
            float poleZ = -HeadlessGame.FlatStart.Z;
            ground.LaunchAt(poleX - PoleRadius, poleZ, speed);
            var pole = new Solid(
                new(poleX, PoleHeight / 2, poleZ),
                new(PoleRadius, PoleHeight / 2, PoleRadius),
                Quaternion.Identity
            );
            int through = PassedInto(ground, pole);
            through += BodyCentre(ground.Car).X > poleX ? 1 : 0;
            foreach (var figure in Survived("pole 200", ground, problems, spread, through))
                yield return figure;
        }

        using (var ground = Settled(design))
        {
            var spread = new Spread(ground.Car);
            int problems = ground.Game.Log.Problems.Count;
            float road = ground.Car.getMinHeight();
            Stunts.RoofSlide(ground.Car, speed: 0);
            Stunts.Send(ground.Car, -Vector3.UnitY * speed);
            ground.Game.Run(WatchFrames);
            int through = Count(ground.Car, node => node.Y < road - 0.1f);
            foreach (var figure in Survived("roof 200", ground, problems, spread, through))
                yield return figure;
        }

        foreach (bool headOn in (bool[])[true, false])
        {
            using var ground = Settled(design, map => AddTwin(map, design.File));
            var car = ground.Car;
            var twin = ProtocolTrials.TwinOf(ground);
            var heading = Vector3.Normalize(car.getDirection() with { Y = 0 });
            ProtocolTrials.TurnTo(twin, headOn ? -heading : heading);
            var spread = new Spread(car);
            int problems = ground.Game.Log.Problems.Count;
            if (headOn)
            {
                LineUp(twin, car);
                Stunts.Send(car, heading * speed / 2);
                Stunts.Send(twin, -heading * speed / 2);
            }
            else
            {
                // The twin stands; the car runs into its tail.
                ProtocolTrials.PlaceBehind(car, twin, heading);
                Stunts.Send(car, heading * speed);
            }
            ProtocolTrials.WatchPair(ground, car, twin, frame: null, out int through);
            foreach (var figure in Survived(headOn ? "cars 200" : "tail 200", ground, problems, spread, through))
                yield return figure;
        }
    }

    /// <summary>Explosion resets and other problems logged, the body's spread, and what passed through.</summary>
    private static IEnumerable<Figure> Survived(
        string tag,
        ProvingGround ground,
        int problems,
        Spread spread,
        int through
    )
    {
        int blowups = ground.Game.Log.Problems.Count - problems + NonFinite(ground.Car);
        yield return new($"{tag} blowups", blowups, 0, 0, "");
        yield return new($"{tag} spread", spread.Now(ground.Car), 0, MostSpread, "");
        yield return new($"{tag} through", through, 0, 0, "");
    }

    /// <summary>
    /// The share of the beams between the roof and the rest of the body that a hit broke: the pillars and the tops of
    /// the body sides. A roof torn off has lost nearly all of them.
    /// </summary>
    private static float RoofTorn(ProvingGround ground, CarDesign design)
    {
        var car = ground.Car;
        var roof = new bool[car.ar_num_nodes];
        var part = car.m_node_part;
        var spawn = car.ar_initial_node_positions!;
        float floorAtCentre = design.Body.Underside[design.Cabin.EyeX - 0.25f] + 0.12f;
        for (int i = 0; i < car.ar_num_nodes; i++)
        {
            float x = FileX(car, design, i);
            float y = spawn[i].Y - spawn[0].Y + floorAtCentre;
            bool body = part is not null && part[i] == -1;
            roof[i] = body && x > design.Glass.Cowl && x < design.Glass.Deck && y > design.Body.Shoulder[x] + 0.05f;
        }
        int holding = 0;
        int broken = 0;
        for (int b = 0; b < car.ar_num_beams; b++)
        {
            ref var beam = ref car.ar_beams[b];
            if (!beam.IsPlain || roof[beam.p1] == roof[beam.p2] || part is null || part[beam.p1] != part[beam.p2])
                continue;
            holding++;
            broken += beam.bm_broken ? 1 : 0;
        }
        return holding == 0 ? float.NaN : (float)broken / holding;
    }

    /// <summary>
    /// How far behind the nose, in metres, the deepest body beam lies that has yielded or broken. Panels, their ties
    /// and the wheels' links are left out: a light knock may bend the bumper as it likes.
    /// </summary>
    internal static float DeepestBodyYield(Actor car)
    {
        var part = car.m_node_part;
        if (part is null)
            return float.NaN;
        var spawn = car.ar_initial_node_positions!;
        var heading = car.getDirection();
        float nose = float.MinValue;
        for (int i = 0; i < car.ar_num_nodes; i++)
            nose = MathF.Max(nose, Vector3.Dot(spawn[i], heading));
        float deepest = 0;
        for (int b = 0; b < car.ar_num_beams; b++)
        {
            ref var beam = ref car.ar_beams[b];
            if (!beam.IsPlain || part[beam.p1] != -1 || part[beam.p2] != -1 || beam.detacher_group != 0)
                continue;
            bool yielded = beam.bm_broken || MathF.Abs(beam.L / beam.refL - 1) > YieldedStrain;
            if (yielded)
                deepest = MathF.Max(deepest, nose - Vector3.Dot((spawn[beam.p1] + spawn[beam.p2]) / 2, heading));
        }
        return deepest;
    }

    /// <summary>The car's speed along its heading, weighted by its nodes' masses: the whole car's, not one node's.</summary>
    private static float MomentumSpeed(Actor car)
    {
        var momentum = Vector3.Zero;
        float mass = 0;
        for (int i = 0; i < car.ar_num_nodes; i++)
        {
            momentum += car.ar_nodes[i].Velocity * car.ar_nodes[i].mass;
            mass += car.ar_nodes[i].mass;
        }
        return Vector3.Dot(momentum / mass, car.getDirection());
    }

    /// <summary>The floor's middle nodes between the windscreen's base and the rear window's: the cabin's length.</summary>
    private static HashSet<int> CabinNodes(ProvingGround ground, CarDesign design)
    {
        var car = ground.Car;
        var nodes = new HashSet<int>();
        var spawn = car.ar_initial_node_positions!;
        var heading = car.getDirection();
        for (int i = 0; i < car.ar_num_nodes; i++)
        {
            float x = FileX(car, design, i);
            bool low =
                spawn[i].Y - spawn[0].Y < 0.15f
                && MathF.Abs(Vector3.Dot(spawn[i] - spawn[0], Vector3.Cross(heading, Vector3.UnitY))) < 0.6f;
            if (low && x > design.Glass.Cowl + 0.05f && x < design.Glass.Deck - 0.05f && !car.ar_nodes[i].nd_tyre_node)
                nodes.Add(i);
        }
        return nodes;
    }

    /// <summary>
    /// A node's spawn position along the vehicle file's x, which runs from nose to tail against the heading; node 0
    /// stands at the camera frame's centre.
    /// </summary>
    private static float FileX(Actor car, CarDesign design, int node)
    {
        var spawn = car.ar_initial_node_positions!;
        return design.Cabin.EyeX - 0.25f - Vector3.Dot(spawn[node] - spawn[0], car.getDirection());
    }

    private static int NonFinite(Actor car)
    {
        int count = 0;
        for (int i = 0; i < car.ar_num_nodes; i++)
        {
            var position = car.ar_nodes[i].AbsPosition;
            count += float.IsFinite(position.X + position.Y + position.Z) ? 0 : 1;
        }
        return count;
    }

    /// <summary>Nodes at a place, leaving out those that nothing collides with, such as the interior camera's.</summary>
    private static int Count(Actor car, Func<Vector3, bool> where)
    {
        int count = 0;
        for (int i = 0; i < car.ar_num_nodes; i++)
            count += !car.ar_nodes[i].nd_no_ground_contact && where(car.ar_nodes[i].AbsPosition) ? 1 : 0;
        return count;
    }

    /// <summary>
    /// Runs a violent hit on a solid, and how many of the car's nodes went into it deeper than that, at a frame or on
    /// their way from the last one: at 200 km/h a node moves 0.9 m a frame, and one that passes through a pole goes in
    /// and out between two frames. A node pushed round the pole's side, which ends behind its far face too, and a nose
    /// pressed a few centimetres into its face as the contact stops it, do not count.
    /// </summary>
    private static int PassedInto(ProvingGround ground, Solid solid)
    {
        var car = ground.Car;
        var last = new Vector3[car.ar_num_nodes];
        for (int i = 0; i < car.ar_num_nodes; i++)
            last[i] = car.ar_nodes[i].AbsPosition;
        var into = new HashSet<int>();
        for (int frame = 0; frame < WatchFrames; frame++)
        {
            ground.Game.Run();
            for (int i = 0; i < car.ar_num_nodes; i++)
            {
                var now = car.ar_nodes[i].AbsPosition;
                if (!car.ar_nodes[i].nd_no_ground_contact && DeepestOnPath(solid, last[i], now) > ThroughDepth)
                    into.Add(i);
                last[i] = now;
            }
        }
        return into.Count;
    }

    /// <summary>How deep into a solid a straight path from one point to another reaches, sampled every centimetre.</summary>
    internal static float DeepestOnPath(Solid solid, Vector3 from, Vector3 to)
    {
        int steps = Math.Clamp((int)MathF.Ceiling(Vector3.Distance(from, to) / PathSampling), 1, MostPathSamples);
        float deepest = 0;
        for (int step = 1; step <= steps; step++)
            deepest = MathF.Max(deepest, solid.Depth(Vector3.Lerp(from, to, (float)step / steps)));
        return deepest;
    }

    /// <summary>The mean of the body shell's nodes, which stay together however the panels and wheels fly.</summary>
    internal static Vector3 BodyCentre(Actor car)
    {
        var part = car.m_node_part;
        var sum = Vector3.Zero;
        int count = 0;
        for (int i = 0; i < car.ar_num_nodes; i++)
        {
            if (part is not null && part[i] != -1)
                continue;
            sum += car.ar_nodes[i].AbsPosition;
            count++;
        }
        return sum / Math.Max(count, 1);
    }

    /// <summary>How far the body's nodes lie from its centre, against the farthest before the hit.</summary>
    private sealed class Spread(Actor car)
    {
        private readonly float m_before = Farthest(car);

        public float Now(Actor car) => Farthest(car) / m_before;

        private static float Farthest(Actor car)
        {
            var part = car.m_node_part;
            var centre = BodyCentre(car);
            float farthest = 0;
            for (int i = 0; i < car.ar_num_nodes; i++)
            {
                if (part is null || part[i] == -1)
                    farthest = MathF.Max(farthest, Vector3.Distance(car.ar_nodes[i].AbsPosition, centre));
            }
            return farthest;
        }
    }

    internal static void AddPole(SceneMap map)
    {
        var start = HeadlessGame.FlatStart;
        var mesh = new MeshBuilder().Box(Vector3.Zero, new(2 * PoleRadius, PoleHeight, 2 * PoleRadius)).ToMesh("pole");
        var pole = new SceneObject("Pole", map.Owner);
        pole.SetPose(new Vector3(start.X + PoleDistance, PoleHeight / 2, start.Z), Quaternion.Identity);
        pole.Add<MeshView>().Mesh = mesh;
        pole.Add<SceneMapCollision>();
    }

    /// <summary>
    /// Puts the twin square in the car's path: spawned from its marker it stands to one side, and the two would only
    /// sideswipe and slide past each other.
    /// </summary>
    private static void LineUp(Actor twin, Actor car)
    {
        float aside = BodyCentre(car).Z - BodyCentre(twin).Z;
        twin.resetPosition(twin.ar_nodes[0].AbsPosition + Vector3.UnitZ * aside, setInitPosition: false);
    }

    internal static void AddTwin(SceneMap map, string file)
    {
        var marker = new SceneObject("Twin", map.Owner).Add<SceneMapActorSpawn>();
        marker.filename = file;
        marker.node0Offset = Vector3.Zero;
        marker.Owner.SetPose(HeadlessGame.FlatStart + new Vector3(TwinDistance, 0, 0), Quaternion.Identity);
    }
}
