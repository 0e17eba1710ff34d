using System.Globalization;
using System.Numerics;
using Varnok.Game.Damage.Glass;
using Varnok.Game.Fx;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.World.Water;
using Varnok.Host.Scene;
using SceneStage = Varnok.Host.Scene.Stage;

namespace Varnok.Game.Diag.Shorts;

// Each frame of the run: the cues, the lane blend, the road follower's steering and speed, impacts and falls, and
// the probe that the crash effects take for the viewer.
public sealed partial class NubrikShortsDirector
{
    /// <summary>No impact is read in the first this many seconds of take time.</summary>
    private const float QuietStart = 0.2f;

    /// <summary>A speed drop faster than this reads as an impact, m/s².</summary>
    private const float ImpactDeceleration = 120;

    /// <summary>A car this far below the road has fallen off it, metres.</summary>
    private const float FallDepth = 4;

    /// <summary>Look-ahead of the road follower: 0.75 s of travel, within these bounds, metres.</summary>
    private const float LookAheadPerSpeed = 0.75f;
    private const float NearestLookAhead = 7;
    private const float FarthestLookAhead = 28;

    /// <summary>The steering may move this much a second, as a share of full lock.</summary>
    private const float SteerRate = 4;

    /// <summary>Range of the water effects while filming: every car counts, however far from the probe, metres.</summary>
    private const float FilmingWaterRange = 100000;

    private void DriveCar(Drive drive, float time)
    {
        var car = drive.car;
        var actor = drive.actor;
        if (!drive.launched)
        {
            if (time < car.launchAt)
            {
                Hold(actor);
                return;
            }
            Manager.SyncWithSimThread();
            LaunchCar(drive, time);
            drive.prevSpeed = 0;
            Log(
                string.Format(
                    CultureInfo.CurrentCulture,
                    "{0:0.00}s {1}: launched at {2} km/h",
                    time,
                    car.name,
                    Local(car.speedKmh)
                )
            );
        }

        FireCues(drive, time);
        float u = Math.Clamp((time - drive.latStart) / MathF.Max(drive.latBlend, 0.01f), 0, 1);
        drive.lat = drive.latFrom + (drive.latTo - drive.latFrom) * (3 * u * u - 2 * u * u * u);
        if (time <= drive.forgetUntil)
            ForgetImpacts(actor);

        var position = Position(actor);
        var heading = Heading(actor);
        bool hinted = drive.reproject <= 0;
        if (!hinted)
            drive.reproject--;
        drive.pathT = path!.Project(position, hinted ? drive.pathT : -1).T;

        float speed = actor.getSpeed();
        if (hinted)
            WatchForCrash(drive, time, position, speed);
        drive.prevSpeed = speed;

        if (drive.released)
        {
            actor.ar_engine?.autoSetAcc(0);
            actor.ar_brake = drive.brake >= 0 ? drive.brake : 0;
            actor.ar_parking_brake = drive.handbrake;
            if (!float.IsNaN(drive.fixedSteer))
                actor.ar_hydro_dir_command = drive.fixedSteer;
            return;
        }
        FollowRoad(drive, time, position, heading);
    }

    private void FireCues(Drive drive, float time)
    {
        var cues = drive.car.cues;
        while (drive.nextCue < cues.Count && cues[drive.nextCue].time <= time)
        {
            var cue = cues[drive.nextCue++];
            if (!float.IsNaN(cue.lat))
            {
                drive.latStart = time;
                drive.latFrom = drive.lat;
                drive.latTo = cue.lat;
                drive.latBlend = MathF.Max(cue.latBlend, 0.01f);
            }
            if (cue.speedKmh >= 0)
                drive.speed = cue.speedKmh / 3.6f;
            drive.brake = cue.brake;
            drive.fixedSteer = cue.steer;
            drive.handbrake = cue.handbrake;
            if (cue.release)
                drive.released = true;
            if (cue.aim >= 0)
                drive.aim = cue.aim;
            Log(
                string.Format(
                    CultureInfo.CurrentCulture,
                    "{0:0.00}s {1}: cue lat={2} v={3} brake={4} steer={5} release={6}",
                    time,
                    drive.car.name,
                    Local(cue.lat),
                    Local(cue.speedKmh),
                    Local(cue.brake),
                    Local(cue.steer),
                    cue.release ? "True" : "False"
                )
            );
        }
    }

    /// <summary>Logs the car's first impact and its first fall off the road.</summary>
    private void WatchForCrash(Drive drive, float time, Vector3 position, float speed)
    {
        float drop = (drive.prevSpeed - speed) * fps;
        if (drive.impactTime < 0 && time > QuietStart && drop > ImpactDeceleration)
        {
            drive.impactTime = time;
            Log(
                string.Format(
                    CultureInfo.CurrentCulture,
                    "{0:0.00}s {1}: impact (dv={2:0.0})",
                    time,
                    drive.car.name,
                    drive.prevSpeed - speed
                )
            );
        }
        if (drive.fallTime < 0 && position.Y < path!.Pos(drive.pathT).Y - FallDepth)
        {
            drive.fallTime = time;
            Log(string.Format(CultureInfo.CurrentCulture, "{0:0.00}s {1}: fell off", time, drive.car.name));
        }
    }

    /// <summary>Steers at a point ahead on the car's lane, or at the car it aims at, and holds the target speed.</summary>
    private void FollowRoad(Drive drive, float time, Vector3 position, Vector3 heading)
    {
        var car = drive.car;
        var actor = drive.actor;
        float forward = Vector3.Dot(heading, QorSpace.ToRender(actor.m_avg_node_velocity));
        float look = Math.Clamp(LookAheadPerSpeed * MathF.Abs(forward), NearestLookAhead, FarthestLookAhead);
        var target = path!.Pos(car.reverse ? drive.pathT - look : drive.pathT + look, drive.lat);
        if (drive.aim >= 0 && drive.aim < m_drives.Count && m_drives[drive.aim] != drive)
            target = Position(m_drives[drive.aim].actor);

        var toTarget = (target - position) with { Y = 0 };
        float wanted = Math.Clamp(
            SignedAngle(heading, toTarget) * car.steerGain / (0.9f * MathF.Abs(forward) + 14),
            -1,
            1
        );
        float most = SteerRate / fps;
        drive.steer += Math.Clamp(wanted - drive.steer, -most, most);

        actor.ar_hydro_speed_coupling_active = false;
        actor.ar_hydro_dir_command = float.IsNaN(drive.fixedSteer) ? drive.steer : drive.fixedSteer;
        float brake = drive.brake >= 0 ? drive.brake : Math.Clamp(-0.2f * (drive.speed - forward) - 0.1f, 0, 1);
        actor.ar_engine?.autoSetAcc(drive.brake >= 0 ? 0 : Math.Clamp(0.35f * (drive.speed - forward) + 0.15f, 0, 1));
        actor.ar_brake = brake;
        actor.ar_parking_brake = drive.handbrake;
    }

    /// <summary>
    /// Degrees from <paramref name="heading"/> to <paramref name="direction"/>, positive when the direction lies to the
    /// right of the heading in render space, 0 when either is too short to tell.
    /// </summary>
    public static float SignedAngle(Vector3 heading, Vector3 direction)
    {
        float lengths = heading.Length() * direction.Length();
        if (lengths < 1e-15f)
            return 0;
        float cosine = Math.Clamp(Vector3.Dot(heading, direction) / lengths, -1, 1);
        float degrees = MathF.Acos(cosine) * 180 / MathF.PI;
        return Vector3.Dot(Vector3.UnitY, Vector3.Cross(heading, direction)) < 0 ? -degrees : degrees;
    }

    /// <summary>The car's average node position in render space.</summary>
    private static Vector3 Position(Actor actor) => QorSpace.ToRender(actor.m_avg_node_position);

    /// <summary>The car's heading on the level in render space, or +z when it points straight up or down.</summary>
    private static Vector3 Heading(Actor actor)
    {
        var flat = QorSpace.ToRender(actor.getDirection()) with { Y = 0 };
        return flat.LengthSquared() <= 0.000001f ? Vector3.UnitZ : Vector3.Normalize(flat);
    }

    /// <summary>A probe that the crash and glass effects take for the viewer, so that they play where the cars are.</summary>
    private void SetupProbe()
    {
        m_fx = new SceneObject("ShortsFxProbe");
        CrashFx.Get().SetViewer(m_fx);
        GlassDebris.Get().m_cam = m_fx;
        foreach (var water in SceneStage.FindAll<MapWaterFx>())
            water.actorRange = FilmingWaterRange;
        MoveProbe();
    }

    private void MoveProbe()
    {
        if (m_fx is null)
            return;
        if (!float.IsNaN(fxFocusT))
            m_fx.Position = path!.Pos(fxFocusT);
        else if (fxCar >= 0 && fxCar < m_drives.Count)
            m_fx.Position = Position(m_drives[fxCar].actor);
    }
}
