using System.Numerics;
using Varnok.Game.Sessions;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Loop;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Dummy;

// The main thread's share of a frame, run by the actor manager after it joined the simulation task.
public static partial class CrashDummySystem
{
    /// <summary>Longest frame time a dummy is advanced by, s.</summary>
    private const double MaxFrameSeconds = 0.1;

    /// <summary>Publish the near-fade value that lets the camera pass through the dummy without a hard cut.</summary>
    public static bool NEAR_FADE = true;

    /// <summary>Nearer than this the dummy is fully faded, m.</summary>
    public static float NEAR_FADE_HIDE = 0.1f;

    /// <summary>Farther than this it is fully shown, m.</summary>
    public static float NEAR_FADE_SHOW = 0.15f;

    /// <summary>Floor under the width of the fade, m.</summary>
    private const float MinFadeWidth = 0.01f;

    private static readonly PropertyId s_near_fade_id = "_QorDummyNearFade";

    /// <summary>Simulation clock seen by the previous frame; negative before the first.</summary>
    private static double s_sim_clock = -1;

    public static void FrameSync(ActorManager am)
    {
        float dt = FrameSeconds(am.GetSimClock());
        RemoveLost();
        DriverWanted = GameSettings.GetBool(SettingKey.CrashDummy);
        KeepDriver(am);
        if (s_props_dirty && !s_props_editing)
            SyncProps();
        var eye = Camera.Main is { } camera ? camera.Owner.Position : new Vector3(FarAway);
        PublishNearFade();
        for (int i = 0; i < s_dummies.Count; i++)
        {
            var dummy = s_dummies[i];
            if (dummy.is_prop && s_props_editing)
                continue;
            try
            {
                UpdateDummy(dummy, am, dt);
            }
            catch (Exception error)
            {
                Log.Error(error);
                PutBack(dummy);
            }
            if (dummy.view is { } view && dummy.pose_valid)
                view.SetHeadHidden(
                    HEAD_HIDE && Vector3.DistanceSquared(eye, HeadCentre(dummy.pose)) < HeadReach * HeadReach
                );
        }
    }

    /// <summary>Hide the head while the camera is inside it.</summary>
    public static bool HEAD_HIDE = true;

    /// <summary>A camera this near the middle of the head is inside it, m.</summary>
    private const float HeadReach = 0.3f;

    /// <summary>Where no camera is, m on each axis.</summary>
    private const float FarAway = 1e9f;

    private static Vector3 HeadCentre(Vector3[] pose) => (pose[14] + pose[15]) / 2;

    /// <summary>Simulated seconds since the last frame: none on the first frame or while paused.</summary>
    private static float FrameSeconds(double clock)
    {
        double dt = s_sim_clock < 0 ? 0 : Math.Clamp(clock - s_sim_clock, 0, MaxFrameSeconds);
        s_sim_clock = clock;
        return (float)dt;
    }

    private static void RemoveLost()
    {
        for (int i = s_dummies.Count - 1; i >= 0; i--)
        {
            var dummy = s_dummies[i];
            if (dummy.actor is { IsDisposed: false })
                continue;
            if (dummy.is_prop)
                s_props_dirty = true;
            Remove(dummy);
        }
    }

    /// <summary>Spawns, seats or parks the driver of the player's car.</summary>
    private static void KeepDriver(ActorManager am)
    {
        var car = am.GetPlayerActor();
        bool allowed = DriverWanted && car is not null && !s_failed && CanCarry(car);
        if (!allowed)
        {
            if (s_driver is { mode: not CrashDummyMode.PARKED } parked)
                Park(parked);
            return;
        }

        // A driver lying outside after a crash keeps its cabin, and stays there while the player keeps the car.
        if (s_driver is { } driver)
        {
            if (driver.cabin?.car != car)
                Seat(driver, car!);
            return;
        }

        bool spawnedLately = ActorManager.LastSpawnFrame >= Clock.FrameCount - 1;
        if (EngineFixes.dummy_spawn_defer && spawnedLately)
            return;
        if (Spawn(AboveCar(car!)) is not { } dummy)
            return;
        s_driver = dummy;
        Seat(dummy, car!);
    }

    private static void PublishNearFade()
    {
        var fade = NEAR_FADE
            ? new Vector4(NEAR_FADE_HIDE, 1 / MathF.Max(NEAR_FADE_SHOW - NEAR_FADE_HIDE, MinFadeWidth), 0, 0)
            : new Vector4(-1, 1, 0, 0);
        ShaderGlobals.Values.SetVector(s_near_fade_id, fade);
    }

    /// <summary>One dummy's frame: what its mode asks of the main thread.</summary>
    internal static void UpdateDummy(CrashDummy d, ActorManager am, float dt)
    {
        d.mode_time += dt;
        var car = d.cabin?.car;
        if (car is { IsDisposed: true })
        {
            d.cabin = null;
            if (d.mode == CrashDummyMode.SEATED)
                Park(d);
            else if (d.mode == CrashDummyMode.CABIN)
                ToFree(d);
            car = null;
        }

        switch (d.mode)
        {
            case CrashDummyMode.SEATED when d.cabin is { } cabin && car is not null:
                UpdateSeated(d, cabin, car, am, dt);
                break;
            case CrashDummyMode.CABIN when d.cabin is { } cabin && car is not null:
                UpdateInCabin(d, cabin, car, dt);
                break;
            case CrashDummyMode.FREE:
                UpdateFree(d, car, dt);
                break;
            case CrashDummyMode.FROZEN:
                UpdateFrozen(d, am, dt);
                break;
            case CrashDummyMode.STAND:
                UpdateStanding(d, dt);
                break;
        }
    }

    /// <summary>After a failure or a loss: a prop back frozen at its place, any other dummy parked.</summary>
    private static void PutBack(CrashDummy d)
    {
        if (d.is_prop)
            Freeze(d, d.prop_pos, d.prop_yaw);
        else
            Park(d);
    }

    /// <summary>Seconds a seated driver waits for the car's visuals, and its steering wheel, before going on without.</summary>
    private const float WheelWait = 5;

    /// <summary>The seated driver: the car's crash samples move the body, and the pose follows the seat and the wheel.</summary>
    private static void UpdateSeated(CrashDummy d, CrashDummyCabin cabin, Actor car, ActorManager am, float dt)
    {
        if (cabin.glass_pending && d.mode_time < WheelWait)
            cabin.RetryGlass();
        if (cabin.wheel_pending)
        {
            if (d.mode_time < WheelWait)
            {
                if (car.m_gfx_actor is { IsDestroyed: false })
                    Seat(d, car);
                return;
            }
            cabin.wheel_pending = false;
        }
        if (cabin.driver.wheel?.prop.pp_mod_hidden == true)
        {
            Seat(d, car);
            return;
        }
        if (!cabin.Frame(car.ar_nodes, out var o, out var r, out var u, out var f))
            return;

        DrainSamples(d, cabin.driver, r, u, f);
        if (d.trigger)
        {
            d.trigger = false;
            cabin.driver.Impact();
        }
        cabin.driver.Solve(o, r, u, f, car.ar_nodes, car.ar_num_nodes, car.ar_steer_display, dt, s_tmp);
        Draw(d, s_tmp, cabin.driver.ovr, dt, cabin.driver);

        if (EjectWanted(d, cabin, o, r, u, f, am))
        {
            Detach(d);
            return;
        }
        if (!EJECT_SIDE)
            return;
        cabin.UpdateDoors();
        int kind = SideExitWanted(d, cabin, o, r, u, f, am);
        if (kind != 0)
            DetachSide(d, kind);
    }

    /// <summary>Feeds the crash samples written since the last frame to the body motion, oldest first.</summary>
    private static void DrainSamples(CrashDummy d, CrashDummyDriver driver, Vector3 r, Vector3 u, Vector3 f)
    {
        long written = d.sample_w;
        if (written - d.sample_r > CrashDummy.SAMPLES)
        {
            d.sample_r = written - CrashDummy.SAMPLES;
            driver.ResetMotion();
        }
        float g = Gravity;
        for (; d.sample_r < written; d.sample_r++)
            driver.Advance(d.samples[d.sample_r % CrashDummy.SAMPLES], r, u, f, g, SAMPLE_DT);
    }

    /// <summary>Simulated seconds between two crash samples.</summary>
    private const float SAMPLE_DT = 0.005f;
}
