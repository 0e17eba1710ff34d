using System.Numerics;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Loop;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Dummy;

/// <summary>
/// Owns every crash-test dummy: the list, the driver of the player's car, spawning, seating and parking, and the two
/// updates of each dummy, once per physics step inside the simulation task (<see cref="Step"/>) and once per frame on
/// the main thread after the task was joined (<see cref="FrameSync"/>). No locks: what the simulation thread writes is
/// read on the main thread only between two tasks, and the join orders the accesses.
/// </summary>
public static partial class CrashDummySystem
{
    /// <summary>Render-space up, for placing a new driver above its car.</summary>
    private const float SpawnAboveCar = 3;

    private static readonly List<CrashDummy> s_dummies = [];
    private static CrashDummy? s_driver;

    /// <summary>A spawn failed; no dummy is spawned again for the rest of the run.</summary>
    private static bool s_failed;

    /// <summary>The missing-content warning was logged.</summary>
    private static bool s_warned;

    /// <summary>Scratch pose, render space; reused by every caller on the main thread.</summary>
    private static readonly Vector3[] s_tmp = new Vector3[CrashDummyRigData.NODE_COUNT];

    /// <summary>The player wants a driver; taken from the stored setting every frame.</summary>
    public static bool DriverWanted = true;

    public static CrashDummy? Driver => s_driver;

    public static int Count => s_dummies.Count;

    public static CrashDummy Get(int i) => s_dummies[i];

    public static void ApplySetting(bool on) => DriverWanted = on;

    /// <summary>Back to the first values, for a game started again in one process.</summary>
    public static void ResetStatics()
    {
        Clear();
        s_failed = false;
        s_warned = false;
        s_sim_clock = -1;
        DriverWanted = true;
        CrashDummyView.ResetStatics();
        CrashDummyInterior.ResetStatics();
    }

    /// <summary>No driver yet and one could drive the player's car now.</summary>
    public static bool DriverSpawnDue =>
        s_driver is null
        && !s_failed
        && App.g_game_context?.GetActorManager()?.GetPlayerActor() is { } car
        && CanCarry(car);

    public static bool DriverPending => DriverWanted && DriverSpawnDue;

    /// <summary>Map unload: the list, the driver, their views and the prop places go; the actors go with the map's actors.</summary>
    public static void Clear()
    {
        foreach (var dummy in s_dummies)
            dummy.view?.Owner.Destroy();
        s_dummies.Clear();
        s_driver = null;
        s_prop_places.Clear();
        s_props_dirty = false;
        s_props_editing = false;
    }

    /// <summary>Whether actor a keeps a safe repair from placing car where a stands.</summary>
    public static bool InTheWay(Actor a, Actor car)
    {
        if (Find(a) is { } dummy)
        {
            if (dummy.is_prop)
                return !s_props_editing;
            if (dummy.cabin?.car == car)
                return false;
        }
        return !a.ar_physics_paused;
    }

    /// <summary>Spawns the driver ahead of time, during loading or from the pause card, and parks it.</summary>
    public static void PrepareDriver()
    {
        if (!DriverSpawnDue)
            return;

        var manager = App.g_game_context!.GetActorManager()!;
        manager.SyncWithSimThread();
        var car = manager.GetPlayerActor()!;
        if (Spawn(AboveCar(car)) is not { } dummy)
            return;

        s_driver = dummy;
        Park(dummy);
    }

    /// <summary>
    /// The garage hides the seated driver of car, or shows it again after a part change, posed afresh with no time
    /// passing. The garage may call while a simulation task steps the crash watch, which writes the sample ring this
    /// drains: the task is joined first.
    /// </summary>
    public static void GarageDriver(Actor car, bool hide)
    {
        if (s_driver is not { view: { } view, mode: CrashDummyMode.SEATED } driver || driver.cabin?.car != car)
            return;
        if (hide)
        {
            view.SetVisible(false);
            return;
        }

        var manager = App.g_game_context?.GetActorManager();
        manager?.SyncWithSimThread();
        if (driver.cabin.driver.wheel?.prop.pp_mod_hidden == true)
            Seat(driver, car);
        if (manager is not null && driver is { mode: CrashDummyMode.SEATED, cabin.wheel_pending: false })
            UpdateDummy(driver, manager, 0);
        view.SetVisible(driver is { mode: CrashDummyMode.SEATED, cabin.wheel_pending: false });
    }

    /// <summary>After an actor was reset: its dummies go back to their places.</summary>
    public static void OnActorReset(Actor actor)
    {
        foreach (var dummy in s_dummies)
        {
            var car = dummy.cabin?.car;
            if (dummy.actor == actor && dummy.is_prop)
                Freeze(dummy, dummy.prop_pos, dummy.prop_yaw);
            else if (dummy.actor == actor && car is null)
                Park(dummy);
            else if (dummy.actor == actor || (car == actor && !dummy.is_prop))
                Seat(dummy, car!);
        }
    }

    /// <summary>A car that can carry the driver: a drivable car that is no dummy itself and still exists.</summary>
    private static bool CanCarry(Actor car) =>
        !car.ar_crash_dummy && car.ar_driveable == ActorType.TRUCK && car.ar_state != ActorState.DISPOSED;

    private static Vector3 AboveCar(Actor car) =>
        Sim.Maths.QorSpace.ToRender(car.ar_nodes[0].AbsPosition) + new Vector3(0, SpawnAboveCar, 0);

    private static CrashDummy? Find(Actor a)
    {
        foreach (var dummy in s_dummies)
        {
            if (dummy.actor == a)
                return dummy;
        }
        return null;
    }
}
