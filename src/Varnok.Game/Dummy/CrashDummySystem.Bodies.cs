using System.Numerics;
using Varnok.Game.Content.Cache;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Host.Platform;

namespace Varnok.Game.Dummy;

// Making, placing and switching the dummies' bodies. Main thread, between two simulation tasks.
public static partial class CrashDummySystem
{
    public const string VehicleFile = "crashdummy.load";

    /// <summary>Gravity when no map is loaded, m/s².</summary>
    private const float DefaultGravity = -9.81f;

    /// <summary>Spawns a parked, sleeping dummy at a render-space point, or none after any failure.</summary>
    internal static CrashDummy? Spawn(Vector3 pos_u)
    {
        if (s_failed)
            return null;
        if (!CrashDummyView.LoadAssets())
        {
            s_failed = true;
            return null;
        }

        var context = App.g_game_context;
        var entry = App.g_cache_system?.FindEntryByFilename(LoaderType.LT_AllBeam, partial: false, VehicleFile);
        if (context is null || entry is null)
        {
            if (!s_warned)
                Log.Warning("[Qor|CrashDummy] crashdummy.load not in the content cache (Qor/Content/Rebuild Index)");
            s_warned = true;
            s_failed = true;
            return null;
        }
        // Before the simulation is up there is nothing to spawn into yet; a later call spawns the body.
        if (context.GetActorManager() is null)
            return null;

        if (SpawnBody(context, entry, pos_u) is not { } actor)
            return null;

        actor.ar_physics_paused = true;
        actor.ar_crash_dummy = true;
        actor.ar_state = ActorState.LOCAL_SLEEPING;
        actor.ar_dummy_ignore_id = -1;
        actor.m_gfx_actor?.showBeams = false;
        if (CrashDummyView.Create("CrashDummy_" + actor.ar_instance_id) is not { } view)
        {
            context.DeleteActor(actor);
            s_failed = true;
            return null;
        }
        view.SetVisible(false);
        var dummy = new CrashDummy { actor = actor, view = view };
        s_dummies.Add(dummy);
        return dummy;
    }

    private static Actor? SpawnBody(GameContext context, CacheEntry entry, Vector3 pos_u)
    {
        var request = new ActorSpawnRequest
        {
            asr_cache_entry = entry,
            asr_position = QorSpace.FromRender(pos_u),
            asr_rotation = Quaternion.Identity,
            asr_origin = ActorSpawnRequest.Origin.CONFIG_FILE,
            asr_free_position = true,
        };
        Actor? actor = null;
        try
        {
            actor = context.SpawnActor(request);
        }
        catch (Exception error)
        {
            Log.Error(error);
        }

        if (actor is null)
            return FailSpawn("null");
        if (actor.ar_num_nodes != CrashDummyRigData.NODE_COUNT)
        {
            context.DeleteActor(actor);
            return FailSpawn(actor.ar_num_nodes + " nodes");
        }
        return actor;
    }

    private static Actor? FailSpawn(string reason)
    {
        Log.Warning("[Qor|CrashDummy] spawn failed (" + reason + ")");
        s_failed = true;
        return null;
    }

    /// <summary>Takes a dummy out of the list and deletes its body.</summary>
    internal static void Remove(CrashDummy d)
    {
        s_dummies.Remove(d);
        if (s_driver == d)
            s_driver = null;
        d.view?.Owner.Destroy();
        d.view = null;
        if (d.actor is { IsDisposed: false } actor)
            App.g_game_context?.DeleteActor(actor);
        d.actor = null;
    }

    /// <summary>Puts the driver on the seat of car, in a newly measured cabin; without a usable cabin it is parked.</summary>
    internal static void Seat(CrashDummy d, Actor car)
    {
        d.cabin = CrashDummyCabin.Measure(car);
        if (d.cabin is { } cabin && cabin.Frame(car.ar_nodes, out var o, out var r, out var u, out var f))
        {
            for (int i = 0; i < CrashDummyRigData.NODE_COUNT; i++)
                s_tmp[i] = CrashDummyCabin.LocalToWorld(cabin.seat_pose[i], o, r, u, f);
            WriteNodes(d.actor, s_tmp, Vector3.Zero);
        }
        if (d.actor is { } actor)
        {
            actor.ar_state = ActorState.LOCAL_SLEEPING;
            actor.ar_physics_paused = true;
            actor.ar_dummy_ignore_id = -1;
        }
        ResetCrashState(d);
        d.mode = d.cabin is null ? CrashDummyMode.PARKED : CrashDummyMode.SEATED;
        d.view?.SetVisible(d.cabin is { wheel_pending: false });
    }

    /// <summary>The ring is emptied without losing its write counter, which only the simulation thread advances.</summary>
    private static void ResetCrashState(CrashDummy d)
    {
        d.trigger = false;
        d.prev_ok = false;
        d.cool = 0;
        d.step_count = 0;
        d.v_head = 0;
        d.v_count = 0;
        d.keep_out_left = 0;
        d.roll_acc = 0;
        d.roll_peak = 0;
        d.roll_calm = 0;
        d.speed_peak = 0;
        d.rollover_time = 0;
        d.calm_time = 0;
        d.mode_time = 0;
        d.side_W = 0;
        d.car_w = Vector3.Zero;
        d.side_vref = Vector3.Zero;
        d.sample_r = d.sample_w;
        d.ref_from = d.sample_w;
    }

    /// <summary>Writes a render-space pose into the nodes, all moving at one render-space velocity.</summary>
    internal static void WriteNodes(Actor? a, Vector3[]? pos_u, Vector3 vel_u) => WriteNodes(a, pos_u, vel_u, null);

    /// <summary>
    /// Writes a render-space pose into the nodes with per-node velocities; a shorter <paramref name="vel_each"/>
    /// leaves its last velocity on the remaining nodes.
    /// </summary>
    internal static void WriteNodes(Actor? a, Vector3[]? pos_u, Vector3 vel_u, Vector3[]? vel_each)
    {
        if (a is null || pos_u is null)
            return;

        int n = Math.Min(a.ar_num_nodes, pos_u.Length);
        float g = Gravity;
        if (pos_u.Length > 0)
            a.ar_origin = QorSpace.FromRender(pos_u[0]);
        var v = QorSpace.FromRender(vel_u);
        for (int i = 0; i < n; i++)
        {
            if (vel_each is not null && i < vel_each.Length)
                v = QorSpace.FromRender(vel_each[i]);
            ref node_t node = ref a.ar_nodes[i];
            node.AbsPosition = QorSpace.FromRender(pos_u[i]);
            node.RelPosition = node.AbsPosition - a.ar_origin;
            node.Velocity = v;
            node.nd_velocity_lp = v;
            node.Forces = new Vector3(0, g * node.mass, 0);
            node.nd_has_ground_contact = false;
            node.nd_has_mesh_contact = false;
        }
        a.UpdateBoundingBoxes();
        a.ResetSleepCounters();
    }

    internal static void Park(CrashDummy d)
    {
        if (d.actor is { } actor)
        {
            actor.ar_physics_paused = true;
            actor.ar_state = ActorState.LOCAL_SLEEPING;
            actor.ar_dummy_ignore_id = -1;
        }
        d.cabin = null;
        d.mode = CrashDummyMode.PARKED;
        d.trigger = false;
        d.view?.SetVisible(false);
    }

    /// <summary>The loaded map's vertical gravity, m/s², negative.</summary>
    internal static float Gravity =>
        App.g_game_context?.GetTerrain() is { } terrain ? terrain.m_cur_gravity : DefaultGravity;
}

// Drawing: the pose the view takes.
public static partial class CrashDummySystem
{
    /// <summary>Fingers of a seated driver turn this fast toward their grip, degrees per second.</summary>
    private const float FingerRate = 1500;

    /// <summary>
    /// Keeps the drawn pose (render space) and poses the view from it, with the bone overrides ovr; the fingers
    /// follow the driver drv's grip, or go limp without one.
    /// </summary>
    internal static void Draw(
        CrashDummy d,
        Vector3[] p,
        CrashDummyView.BoneOverride[]? ovr,
        float dt,
        CrashDummyDriver? drv
    )
    {
        Array.Copy(p, d.pose, CrashDummyRigData.NODE_COUNT);
        d.pose_valid = true;
        if (d.view is not { } view)
            return;
        view.SetVisible(true);
        view.Pose(p, ovr);
        if (drv is not null)
            view.SetFingers(drv.fingers, drv.spread, MathF.Max(1, FingerRate * dt));
        else
            view.RelaxFingers(dt);
    }
}
