using System.Numerics;
using Varnok.Game.Dummy;
using Varnok.Game.Sessions;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Lab.Harness;
using Varnok.Lab.Shots;

namespace Varnok.Tests.Dummy;

/// <summary>The dummy's body as spawned from its file, and the driver's life beside the player's car.</summary>
public sealed class CrashDummySystemTests
{
    [Fact]
    public void The_driver_is_spawned_from_its_file_with_the_rig_s_nodes_and_masses()
    {
        using var game = HeadlessGame.OnFlatGround(CarShot.DefaultCar);
        game.Run(3);

        var driver = CrashDummySystem.Driver;
        Assert.NotNull(driver);
        Assert.Equal(1, CrashDummySystem.Count);
        Actor body = driver.actor!;
        Assert.True(body.ar_crash_dummy);
        Assert.Equal(CrashDummyRigData.NODE_COUNT, body.ar_num_nodes);

        float total = 0;
        var origin = QorSpace.ToRender(body.ar_nodes[0].AbsPosition) - CrashDummyRigData.Rest[0];
        for (int i = 0; i < CrashDummyRigData.NODE_COUNT; i++)
        {
            var at = QorSpace.ToRender(body.ar_nodes[i].AbsPosition) - origin;
            Assert.True(Vector3.Distance(at, CrashDummyRigData.Rest[i]) < 1e-3f, CrashDummyRigData.NodeNames[i]);
            Assert.Equal(CrashDummyRigData.NodeMass[i], body.ar_nodes[i].mass, 3);
            total += body.ar_nodes[i].mass;
        }
        Assert.Equal(76.1f, total, 2);
        Assert.DoesNotContain(game.Log.Lines, line => line.Contains("WARNING") || line.Contains("ERROR"));
    }

    [Fact]
    public void A_parked_driver_sleeps_with_its_physics_paused_and_stays_where_it_was_put()
    {
        using var game = HeadlessGame.OnFlatGround(CarShot.DefaultCar);
        game.Run(3);
        var driver = CrashDummySystem.Driver!;
        var before = driver.actor!.ar_nodes[0].AbsPosition;

        game.RunSeconds(1);

        Assert.Equal(CrashDummyMode.PARKED, driver.mode);
        Assert.True(driver.actor.ar_physics_paused);
        Assert.Equal(ActorState.LOCAL_SLEEPING, driver.actor.ar_state);
        Assert.Equal(before, driver.actor.ar_nodes[0].AbsPosition);
    }

    [Fact]
    public void No_driver_is_spawned_while_the_player_does_not_want_one_or_has_no_car()
    {
        using (var game = new HeadlessGame())
        {
            GameSettings.Set(SettingKey.CrashDummy, 0);
            game.BootOnFlatGround(CarShot.DefaultCar);
            game.Run(5);
            Assert.Equal(0, CrashDummySystem.Count);
            Assert.False(CrashDummySystem.DriverPending);
            Assert.True(CrashDummySystem.DriverSpawnDue);
        }

        using (var onFoot = HeadlessGame.OnFlatGround())
        {
            onFoot.Run(5);
            Assert.Equal(0, CrashDummySystem.Count);
            Assert.False(CrashDummySystem.DriverSpawnDue);
        }
    }

    [Fact]
    public void A_dummy_whose_body_was_deleted_leaves_the_list_and_a_new_driver_comes_for_the_car()
    {
        using var game = HeadlessGame.OnFlatGround(CarShot.DefaultCar);
        game.Run(3);
        var first = CrashDummySystem.Driver!;

        game.Context.DeleteActor(first.actor!);
        game.Run(4);

        Assert.Null(first.actor);
        Assert.Equal(1, CrashDummySystem.Count);
        Assert.NotSame(first, CrashDummySystem.Driver);
    }

    [Fact]
    public void Unloading_the_map_forgets_every_dummy()
    {
        using var game = HeadlessGame.OnFlatGround(CarShot.DefaultCar);
        game.Run(3);
        Assert.Equal(1, CrashDummySystem.Count);

        game.Context.GetTerrain()!.dispose();

        Assert.Equal(0, CrashDummySystem.Count);
        Assert.Null(CrashDummySystem.Driver);
    }

    [Fact]
    public void A_pose_written_into_the_nodes_lands_in_simulation_space_with_its_velocities()
    {
        using var game = HeadlessGame.OnFlatGround(CarShot.DefaultCar);
        game.Run(3);
        Actor body = CrashDummySystem.Driver!.actor!;
        var lift = new Vector3(1, 2, 3);
        var pose = CrashDummyRigData.Rest.Select(p => p + lift).ToArray();
        Vector3[] velocities = [new(0, 0, 4), new(0, 0, 5)];

        CrashDummySystem.WriteNodes(body, pose, Vector3.Zero, velocities);

        Assert.Equal(QorSpace.FromRender(pose[0]), body.ar_origin);
        Assert.Equal(QorSpace.FromRender(pose[7]), body.ar_nodes[7].AbsPosition);
        Assert.Equal(Vector3.Zero, body.ar_nodes[7].AbsPosition - body.ar_origin - body.ar_nodes[7].RelPosition);
        Assert.Equal(new Vector3(0, 0, -4), body.ar_nodes[0].Velocity);
        // A shorter list leaves its last velocity on the remaining nodes.
        Assert.Equal(new Vector3(0, 0, -5), body.ar_nodes[34].Velocity);
        Assert.Equal(CrashDummySystem.Gravity * body.ar_nodes[34].mass, body.ar_nodes[34].Forces.Y, 4);
        Assert.InRange(body.ar_bounding_box.Center.Y, 2.5f, 3.4f);
    }

    [Fact]
    public void A_safe_repair_may_land_on_a_parked_dummy_but_not_on_one_that_runs()
    {
        using var game = HeadlessGame.OnFlatGround(CarShot.DefaultCar);
        game.Run(3);
        Actor body = CrashDummySystem.Driver!.actor!;

        Assert.False(CrashDummySystem.InTheWay(body, game.Player));
        body.ar_physics_paused = false;
        Assert.True(CrashDummySystem.InTheWay(body, game.Player));
    }

    [Fact]
    public void A_dummy_let_go_above_the_ground_falls_into_a_heap_with_every_limb_its_length()
    {
        using var game = HeadlessGame.OnFlatGround(CarShot.DefaultCar);
        game.Run(3);
        GameSettings.Set(SettingKey.CrashDummy, false);
        Actor body = CrashDummySystem.Driver!.actor!;
        var beside = QorSpace.ToRender(game.Player.ar_nodes[0].AbsPosition) + new Vector3(0, 1, 4);
        var pose = CrashDummyRigData.Rest.Select(p => p + beside).ToArray();
        CrashDummySystem.WriteNodes(body, pose, new Vector3(2, 0, 0));
        body.ar_physics_paused = false;
        body.ar_state = ActorState.LOCAL_SIMULATED;

        game.RunSeconds(4);

        float ground = game.Player.getMinHeight();
        Assert.All(body.Nodes.ToArray(), node => Assert.InRange(node.AbsPosition.Y, ground - 0.05f, ground + 1.2f));
        // The segments of the arms and legs keep their lengths through the fall.
        foreach (var (a, b) in (ReadOnlySpan<(int, int)>)[(7, 17), (18, 20), (0, 25), (26, 28), (1, 30), (31, 34)])
        {
            float rest = Vector3.Distance(CrashDummyRigData.Rest[a], CrashDummyRigData.Rest[b]);
            float now = Vector3.Distance(body.ar_nodes[a].AbsPosition, body.ar_nodes[b].AbsPosition);
            Assert.InRange(now / rest, 0.97f, 1.03f);
        }
        Assert.Equal(0, body.GetNumBrokenBeams());
    }
}
