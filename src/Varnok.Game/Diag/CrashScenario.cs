using System.Globalization;
using System.Numerics;
using System.Text;
using Varnok.Game.Content.Cache;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Messages;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Loop;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Host.Scene;

namespace Varnok.Game.Diag;

/// <summary>
/// Stages a two-car crash that repeats exactly: the parked target already on the bench map, and a test car spawned in
/// front of it that is aimed at it with its wheels already rolling. Every operation says what it did, or why it did
/// nothing, as a text for its caller's log. It keeps no state. Main thread.
/// </summary>
public static class CrashScenario
{
    /// <summary>Metres ahead of the target at which the test car is spawned.</summary>
    public const float TestCarSpawnDistance = 18;
    public const int DumpSeed = 12345;
    public const int DumpFrames = 300;

    /// <summary>One dump frame, in seconds.</summary>
    public const float DumpDt = 1f / 60;

    public const string TargetName = "Ambulance";
    public const string TestCarName = "Arden";
    public const string TestCarFile = "vq_arden_c.qorr";
    public const string TestCarConfig = "";

    /// <summary>Metres above the point ahead of the target at which the test car appears.</summary>
    private const float SpawnLift = 0.5f;

    /// <summary>Metres per second of the run away from the target, and of the run into it.</summary>
    private const float SingleSpeed = 15;
    private const float CrashSpeed = 30;

    /// <summary>Metres between the lowest node and the ground after snapping, and above the first node to probe from.</summary>
    private const float GroundGap = 0.05f;
    private const float ProbeAbove = 2;

    /// <summary>Horizontal lengths up to this count as zero.</summary>
    private const float FlatEpsilon = 1e-5f;

    /// <summary>Directions whose squared length is below this count as none.</summary>
    private const float NoDirectionSquared = 1e-10f;

    private static ActorManager? LiveActors => App.g_game_context?.GetActorManager().OrNull();

    /// <summary>The first live actor whose design name contains the part, in any letter case.</summary>
    public static Actor? FindActor(string namePart) =>
        LiveActors
            ?.GetActors()
            .Find(actor =>
                actor.ar_design_name.Length > 0
                && actor.ar_design_name.Contains(namePart, StringComparison.OrdinalIgnoreCase)
            );

    /// <summary>Asks for the first listed map whose file or display name holds the part, unless one is loaded.</summary>
    public static string LoadTerrain(string namePart)
    {
        if (App.g_game_context is not { } context)
            return "no GameContext (not playing?)";
        if (context.GetTerrain() is not null)
            return "terrain already loaded";

        var entry = App
            .g_cache_system?.GetEntries()
            .FirstOrDefault(entry =>
                entry.fext == "map"
                && (
                    entry.fname.Contains(namePart, StringComparison.OrdinalIgnoreCase)
                    || entry.m_dname.Contains(namePart, StringComparison.OrdinalIgnoreCase)
                )
            );
        if (entry is null)
            return "terrain not found: " + namePart;

        context.PushMessage(new Message(MsgType.MSG_SIM_LOAD_TERRAIN_REQUESTED, entry.fname));
        return $"pushed load {entry.fname} ({entry.m_dname})";
    }

    /// <summary>Spawns the test car ahead of the target, along the way the target faces.</summary>
    public static string SpawnTestCar()
    {
        if (FindActor(TargetName) is not { } target)
            return TargetName + " not found";

        var ahead = target.ar_nodes[0].AbsPosition + TestCarSpawnDistance * target.getDirection();
        return SpawnTestCar(ahead + new Vector3(0, SpawnLift, 0));
    }

    public static string SpawnTestCar(Vector3 position)
    {
        if (App.g_game_context is not { } context || LiveActors is null)
            return "no ActorManager";
        if (FindActor(TestCarName) is not null)
            return TestCarName + " already spawned";
        if (App.g_cache_system?.FindEntryByFilename(LoaderType.LT_AllBeam, true, TestCarFile) is not { } entry)
            return TestCarName + " cache entry not found";

        var request = new ActorSpawnRequest
        {
            asr_cache_entry = entry,
            asr_config = TestCarConfig,
            asr_position = position,
            asr_origin = ActorSpawnRequest.Origin.CONFIG_FILE,
        };
        context.PushMessage(new Message(MsgType.MSG_SIM_SPAWN_ACTOR_REQUESTED, request));
        return "pushed spawn " + entry.fname;
    }

    public static string Seat(Actor actor)
    {
        var context = App.GetGameContext();
        if (context.GetPlayerActor() == actor)
            return "already seated";

        context.PushMessage(new Message(MsgType.MSG_SIM_SEAT_PLAYER_REQUESTED, actor));
        return "pushed seat " + actor.ar_design_name;
    }

    /// <summary>
    /// Puts the actor back in its spawn pose with its engine off, turns it to the direction, sets it on the ground and
    /// gives every node and wheel that speed. The caller has joined the simulation task.
    /// </summary>
    public static void Place(Actor actor, Vector3 direction, float speed)
    {
        actor.SyncReset(true);
        actor.ar_engine?.offStart();
        if (direction.LengthSquared() >= NoDirectionSquared)
            Yaw(actor, direction);
        SnapToGround(actor);
        foreach (ref var node in actor.Nodes)
            node.Velocity = direction * speed;
        SpinWheels(actor, direction, speed);
    }

    /// <summary>Turns the actor about the up axis through its rotation centre until it faces the direction.</summary>
    public static void Yaw(Actor actor, Vector3 direction)
    {
        var facing = Facing(actor);
        float angle = MathF.Atan2(direction.X * facing.Z - direction.Z * facing.X, Vector3.Dot(direction, facing));
        var rotation = OgreMath.FromAngleAxis(angle, Vector3.UnitY);
        var centre = actor.getRotationCenter();
        foreach (ref var node in actor.Nodes)
        {
            node.AbsPosition = Vector3.Transform(node.AbsPosition - centre, rotation) + centre;
            node.RelPosition = node.AbsPosition - actor.ar_origin;
        }
        actor.UpdateBoundingBoxes();
        actor.calculateAveragePosition();
    }

    /// <summary>Lifts or lowers the actor so that its lowest node rests just above the ground below its first node.</summary>
    public static void SnapToGround(Actor actor)
    {
        float lowest = float.MaxValue;
        foreach (ref var node in actor.Nodes)
            lowest = MathF.Min(lowest, node.AbsPosition.Y);

        var first = actor.ar_nodes[0].AbsPosition;
        float ground = actor.GetTerrain().GetCollisions().getSurfaceHeightBelow(first.X, first.Z, first.Y + ProbeAbove);
        var lift = new Vector3(0, ground + GroundGap - lowest, 0);
        foreach (ref var node in actor.Nodes)
        {
            node.AbsPosition += lift;
            node.RelPosition = node.AbsPosition - actor.ar_origin;
        }
        actor.UpdateBoundingBoxes();
        actor.calculateAveragePosition();
    }

    /// <summary>Sets every wheel rolling at the speed along the direction, so that no tyre scrubs at the launch.</summary>
    public static void SpinWheels(Actor actor, Vector3 direction, float speed)
    {
        foreach (var wheel in actor.Wheels)
        {
            var axle0 = actor.ar_nodes[wheel.wh_axis_node_0].AbsPosition;
            var axle1 = actor.ar_nodes[wheel.wh_axis_node_1].AbsPosition;
            var span = axle1 - axle0;
            var axis = span.Length() <= FlatEpsilon ? Vector3.Zero : Vector3.Normalize(span);
            var hub = (axle0 + axle1) / 2;
            float spin = speed / wheel.wh_radius;
            if (Vector3.Dot(direction, Vector3.Cross(axis, Vector3.UnitY)) < 0)
                spin = -spin;

            for (int i = 0; i < wheel.wh_num_nodes; i++)
            {
                ref var node = ref actor.ar_nodes[wheel.wh_nodes[i]];
                var r = node.AbsPosition - hub;
                var across = r - Vector3.Dot(r, axis) * axis;
                node.Velocity = direction * speed + Vector3.Cross(axis * spin, across);
            }
            wheel.wh_speed = speed;
            wheel.wh_avg_speed = speed;
        }
        actor.ar_wheel_speed = speed;
        actor.ar_avg_wheel_speed = speed;
    }

    /// <summary>The unit direction from one point to another across the ground; zero when one stands over the other.</summary>
    public static Vector3 HorizontalDir(Vector3 from, Vector3 to)
    {
        var flat = to - from;
        flat.Y = 0;
        float length = flat.Length();
        return length <= FlatEpsilon ? Vector3.Zero : flat / length;
    }

    /// <summary>Sends the test car away from the target, alone, at 15 m/s.</summary>
    public static string PrepareSingle()
    {
        if (FindPair() is not var (car, target))
            return TestCarName + "/" + TargetName + " not found";

        App.GetGameContext().GetActorManager()!.SyncWithSimThread();
        Place(car, Vector3.Zero, 0);
        var direction = HorizontalDir(target.ar_nodes[0].AbsPosition, car.ar_nodes[0].AbsPosition);
        Place(car, direction, SingleSpeed);
        return $"single: 15 m/s dir={Vec(direction)} facing={Vec(Facing(car))}";
    }

    /// <summary>Puts both cars back and launches the test car at the target at 30 m/s.</summary>
    public static string PrepareCrash()
    {
        if (FindPair() is not var (car, target))
            return TestCarName + "/" + TargetName + " not found";

        App.GetGameContext().GetActorManager()!.SyncWithSimThread();
        Place(target, Vector3.Zero, 0);
        Place(car, Vector3.Zero, 0);
        var direction = HorizontalDir(car.ar_nodes[0].AbsPosition, target.ar_nodes[0].AbsPosition);
        Place(car, direction, CrashSpeed);
        float distance = Vector3.Distance(car.ar_nodes[0].AbsPosition, target.ar_nodes[0].AbsPosition);
        return $"crash: dist={Number(distance, "0.0")} dir={Vec(direction)} facing={Vec(Facing(car))}";
    }

    /// <summary>
    /// Both dumps, the run away from the target and the run into it, each from the cars' spawn poses with seeded
    /// generators; the host clock must stand still, so that nothing else moves the world between them.
    /// </summary>
    public static string RunDumps(string label, string folder)
    {
        if (Clock.TimeScale != 0)
            return "RunDumps needs the time scale at 0 (it is " + Number(Clock.TimeScale, "0.###") + ")";

        var actors = App.GetGameContext().GetActorManager()!;
        actors.SyncWithSimThread();
        var car = FindActor(TestCarName);
        foreach (var actor in actors.GetActors())
        {
            if (actor != car && actor.ar_state == ActorState.LOCAL_SIMULATED)
                actor.ar_state = ActorState.LOCAL_SLEEPING;
        }

        var text = new StringBuilder();
        text.Append(PrepareSingle()).Append('\n');
        text.Append(PhysicsDumper.Dump("S_" + label, DumpFrames, DumpDt, DumpSeed, folder)).Append('\n');
        text.Append(PrepareCrash()).Append('\n');
        text.Append(PhysicsDumper.Dump("C_" + label, DumpFrames, DumpDt, DumpSeed, folder)).Append('\n');
        text.Append(Status());
        return text.ToString();
    }

    /// <summary>The application's states and clock, and a line for every live actor with its damage and speed.</summary>
    public static string Status()
    {
        var text = new StringBuilder();
        text.Append("app_state=").Append(App.app_state.getStr());
        text.Append(" sim_state=").Append(App.sim_state.getStr());
        text.Append(" timeScale=").Append(Number(Clock.TimeScale, "0.###"));
        if (App.g_game_context is not { } context)
            return text.Append(" gc=null").ToString();

        text.Append(" terrain=").Append(context.GetTerrain() is not null ? "True" : "False");
        if (context.GetActorManager().OrNull() is not { } actors)
            return text.Append(" am=null").ToString();

        text.Append(" steps=").Append(actors.GetPhysicsSteps().ToString(CultureInfo.InvariantCulture));
        text.Append(" sim_ms=").Append(Number(actors.GetSimTaskMs(), "0.00"));
        foreach (var actor in actors.GetActors())
        {
            text.Append('\n');
            text.Append($"  [{actor.ar_instance_id}] {actor.ar_design_name} state={actor.ar_state}");
            text.Append($" nodes={actor.ar_num_nodes} beams={actor.ar_num_beams} broken={actor.GetNumBrokenBeams()}");
            text.Append($" pos={Vec(actor.m_avg_node_position, "0.00")} speed={Number(actor.getSpeed(), "0.0")}");
        }
        return text.ToString();
    }

    /// <summary>The actor's forward direction across the ground, or zero when it points straight up or down.</summary>
    private static Vector3 Facing(Actor actor)
    {
        var forward = actor.getDirection();
        forward.Y = 0;
        float length = forward.Length();
        return length <= FlatEpsilon ? Vector3.Zero : forward / length;
    }

    private static (Actor Car, Actor Target)? FindPair() =>
        (FindActor(TestCarName), FindActor(TargetName)) is ({ } car, { } target) ? (car, target) : null;

    private static string Vec(Vector3 v, string pattern = "0.000") =>
        $"({Number(v.X, pattern)}, {Number(v.Y, pattern)}, {Number(v.Z, pattern)})";

    private static string Number(double value, string pattern) => value.ToString(pattern, CultureInfo.InvariantCulture);
}
