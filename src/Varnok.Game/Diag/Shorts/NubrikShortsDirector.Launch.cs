using System.Globalization;
using System.Numerics;
using Varnok.Game.Content.Cache;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Gfx;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Messages;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.World.Maps;
using Varnok.Host.Scene;

namespace Varnok.Game.Diag.Shorts;

// Spawning, holding and launching the cars, and restarting the map's machines with the take.
public sealed partial class NubrikShortsDirector
{
    /// <summary>Spawn points stand this far above the road, metres.</summary>
    private const float SpawnLift = 0.2f;

    /// <summary>Seconds after a launch in which impacts are forgotten, so that the launch itself reads as none.</summary>
    private const float ForgetSeconds = 0.25f;

    /// <summary>Frames after a car is moved to its start in which it projects onto the road without a hint.</summary>
    private const int ReprojectFrames = 3;

    /// <summary>A driven wheel this small, or none, counts as one of 0.32 m for matching the gear, metres.</summary>
    private const float SmallestWheel = 0.05f;
    private const float FallbackWheel = 0.32f;

    /// <summary>The gear is the lowest that keeps the engine under this share of its top revs.</summary>
    private const float GearRevsShare = 0.9f;

    /// <summary>The shortest machine period that the restart divides by, seconds.</summary>
    private const float ShortestPeriod = 0.05f;

    private void SpawnCars()
    {
        var context = App.GetGameContext();
        Manager.SyncWithSimThread();
        GfxActor.s_ignore_camera_view = true;
        foreach (var actor in Manager.GetActors().ToList())
            context.PushMessage(new Message(MsgType.MSG_SIM_DELETE_ACTOR_REQUESTED, actor));

        foreach (var car in cars)
        {
            if (Spawn(context, car) is not { } actor)
                continue;
            actor.ar_state = ActorState.LOCAL_SIMULATED;
            m_drives.Add(
                new Drive(car, actor)
                {
                    pathT = car.t,
                    lat = car.lat,
                    latFrom = car.lat,
                    latTo = car.lat,
                    speed = car.speedKmh / 3.6f,
                }
            );
            Log($"spawned {car.name} ({actor.ar_design_name}) nodes={actor.ar_num_nodes} at t={Local(car.t)}");
        }
        Manager.SetTrucksForcedAwake(true);
    }

    private Actor? Spawn(GameContext context, ShortsCar car)
    {
        var entry = App.GetCacheSystem().FindEntryByFilename(LoaderType.LT_AllBeam, partial: false, car.file);
        if (entry is null)
        {
            Log("missing vehicle " + car.file);
            return null;
        }

        var forward = path!.Fwd(car.t);
        var at = float.IsNaN(car.parkT)
            ? path.Pos(car.t, car.lat, SpawnLift)
            : path.Pos(car.parkT, car.parkLat, SpawnLift);
        var request = new ActorSpawnRequest
        {
            asr_cache_entry = entry,
            asr_config = car.config,
            asr_origin = ActorSpawnRequest.Origin.CONFIG_FILE,
            asr_position = QorSpace.FromRender(at),
            asr_rotation = SceneMap.ActorRotation(car.reverse ? -forward : forward),
        };
        var actor = context.SpawnActor(request);
        if (actor is null)
            Log("spawn failed " + car.file);
        return actor;
    }

    /// <summary>Parking brake on, full brake, wheel straight and no throttle.</summary>
    private static void Hold(Actor actor)
    {
        actor.ar_parking_brake = true;
        actor.ar_brake = 1;
        actor.ar_hydro_dir_command = 0;
        actor.ar_engine?.autoSetAcc(0);
    }

    private void Launch()
    {
        Manager.SyncWithSimThread();
        RestartMachines();
        foreach (var drive in m_drives.Where(drive => drive.car.launchAt <= 0))
            LaunchCar(drive, 0);

        // The take's folder is made before its cars are spawned: a take that cannot store its files spawns none.
        if (record)
            SetupCameras();
        SetupProbe();
        Clock.CaptureFrameRate = fps;
        m_frame = 0;
        if (record)
        {
            if (recordAudio)
                StartAudio();
            Owner.Add<NubrikShortsCapture>().director = this;
        }
        Log($"launch: {m_drives.Count} cars, {m_cams.Count} shots, {fps} fps, {Local(duration)} s");
    }

    private void LaunchCar(Drive drive, float time)
    {
        var car = drive.car;
        var actor = drive.actor;
        if (!float.IsNaN(car.parkT))
        {
            var moved = QorSpace.FromRender(
                path!.Pos(car.t, car.lat, SpawnLift) - path.Pos(car.parkT, car.parkLat, SpawnLift)
            );
            actor.resetPosition(actor.ar_nodes[0].AbsPosition + moved, setInitPosition: false);
            drive.reproject = ReprojectFrames;
        }
        drive.forgetUntil = time + ForgetSeconds;

        float v = car.speedKmh / 3.6f;
        var heading = actor.getDirection() with { Y = 0 };
        var d = heading.Length() > 0.00001f ? Vector3.Normalize(heading) : Vector3.Zero;
        foreach (ref node_t node in actor.Nodes)
            node.Velocity = d * v;
        SpinWheels(actor, d, v);
        if (actor.ar_engine is { } engine)
        {
            engine.startEngine();
            MatchGear(actor, engine, v);
        }
        actor.ar_parking_brake = false;
        actor.ar_brake = 0;
        drive.prevSpeed = v;
        drive.launched = true;
        ForgetImpacts(actor);
    }

    /// <summary>Every wheel turns as if it were rolling at <paramref name="v"/> along <paramref name="d"/>.</summary>
    private static void SpinWheels(Actor actor, Vector3 d, float v)
    {
        foreach (var wheel in actor.Wheels)
        {
            var a0 = actor.ar_nodes[wheel.wh_axis_node_0].AbsPosition;
            var a1 = actor.ar_nodes[wheel.wh_axis_node_1].AbsPosition;
            var axle = a1 - a0;
            var axis = axle.LengthSquared() > 0 ? Vector3.Normalize(axle) : Vector3.Zero;
            var middle = (a0 + a1) / 2;
            float rolling = Vector3.Dot(d, Vector3.Cross(axis, Vector3.UnitY)) >= 0 ? v : -v;
            var spin = axis * (rolling / wheel.wh_radius);
            for (int k = 0; k < wheel.wh_num_nodes; k++)
            {
                ref node_t node = ref actor.ar_nodes[wheel.wh_nodes[k]];
                var r = node.AbsPosition - middle;
                var across = r - axis * Vector3.Dot(axis, r);
                node.Velocity = d * v + Vector3.Cross(spin, across);
            }
            wheel.wh_speed = v;
            wheel.wh_avg_speed = v;
        }
        actor.ar_wheel_speed = v;
        actor.ar_avg_wheel_speed = v;
    }

    /// <summary>The lowest gear that keeps the engine under 90 % of its top revs at <paramref name="v"/>, else the top one.</summary>
    private static void MatchGear(Actor actor, Sim.Drivetrain.Engine engine, float v)
    {
        var ratios = engine.m_gear_ratios;
        if (ratios.Count < 3)
            return;

        float radius = actor.m_avg_proped_wheel_radius;
        float circumference = MathF.Tau * (radius <= SmallestWheel ? FallbackWheel : radius);
        float revs = v / circumference * 60;
        int gears = ratios.Count - 2;
        int gear = gears;
        for (int g = 1; g <= gears; g++)
        {
            if (revs * ratios[g + 1] < GearRevsShare * engine.getMaxRPM())
            {
                gear = g;
                break;
            }
        }
        engine.setGear(gear);
        engine.setWheelSpin(revs);
        engine.setRPM(MathF.Min(revs * ratios[gear + 1], engine.getMaxRPM()));
    }

    /// <summary>Clears the deformable meshes' crash mode and every pane's recent velocities.</summary>
    private static void ForgetImpacts(Actor actor)
    {
        if (actor.GetGfxActor() is not { } visuals)
            return;
        visuals.ClearFlexCrashMode();
        if (visuals.GetGlassDamage() is { } glass)
        {
            foreach (var pane in glass.Panes)
                pane.ClearImpact();
        }
    }

    /// <summary>
    /// Puts every machine of the map where it would be <see cref="machineOffset"/> seconds into its cycle, so that a
    /// take meets them as it was staged.
    /// </summary>
    private void RestartMachines()
    {
        if (!syncMachines || App.GetGameContext().GetTerrain() is not { } terrain)
            return;
        if (terrain.GetPropWorld() is not { NumMovers: > 0 } world)
            return;
        if (
            world.m_movers is not { } movers
            || world.m_mover_tf is not { } transforms
            || movers.Length != transforms.Length
        )
        {
            Log("machine sync: fields not found");
            return;
        }

        double clock = Manager.GetSimClock();
        for (int i = 0; i < movers.Length; i++)
        {
            if (transforms[i]?.Get<SceneMapMover>() is not { } authored)
                continue;
            double cycles = (machineOffset - clock) / Math.Max(Math.Abs(movers[i].period), ShortestPeriod);
            double phase = cycles + authored.phase;
            movers[i].phase = (float)(phase - Math.Floor(phase));
        }
        Log(
            string.Format(
                CultureInfo.CurrentCulture,
                "machine sync: {0} machines restarted at sim clock {1:0.000} s",
                movers.Length,
                clock
            )
        );
    }
}
