using System.Numerics;
using Varnok.Game.Dummy;
using Varnok.Game.Sessions;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;
using Varnok.Lab.Cars;
using Varnok.Lab.Harness;
using Varnok.Lab.Shots;

namespace Varnok.Tests.Dummy;

/// <summary>The dummy's body as spawned from its file, and the driver's life beside the player's car.</summary>
public sealed class CrashDummySystemTests
{
    [Fact]
    public void A_dummy_is_spawned_from_its_file_with_the_rig_s_nodes_and_masses()
    {
        using var game = HeadlessGame.OnFlatGround(CarShot.DefaultCar);
        GameSettings.Set(SettingKey.CrashDummy, false);
        game.Run(3);

        var dummy = CrashDummySystem.Spawn(new Vector3(0, 5, 0));
        Assert.NotNull(dummy);
        Assert.Equal(1, CrashDummySystem.Count);
        Assert.Equal(CrashDummyMode.PARKED, dummy.mode);
        Actor body = dummy.actor!;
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
    public void The_driver_sits_in_the_player_s_car_while_its_own_body_sleeps_and_leaves_the_car_alone()
    {
        using var game = HeadlessGame.OnFlatGround(CarShot.DefaultCar);
        game.RunSeconds(1);
        var driver = CrashDummySystem.Driver!;
        var car = game.Player;
        var parked = car.m_avg_node_position;

        game.RunSeconds(2);

        Assert.Equal(CrashDummyMode.SEATED, driver.mode);
        Assert.Same(car, driver.cabin!.car);
        Assert.True(driver.pose_valid);
        // The car it sits in does not wake it: a paused body could not move.
        Assert.True(driver.actor!.ar_physics_paused);
        Assert.Equal(ActorState.LOCAL_SLEEPING, driver.actor.ar_state);
        Assert.True(Vector3.Distance(parked, car.m_avg_node_position) < 0.01f, "the seated driver moved the car");
        // Posed inside the car: the hips within the body's box, the head below its top.
        var box = car.ar_bounding_box;
        var hips = QorSpace.FromRender(driver.pose[CrashDummyRigData.NODE_HIP_R]);
        Assert.True(Vector3.LessThanAll(box.Min, hips) && Vector3.LessThanAll(hips, box.Max));
        Assert.True(QorSpace.FromRender(driver.pose[CrashDummyRigData.NODE_HEAD_TOP]).Y < box.Max.Y);
    }

    [Fact]
    public void Switching_the_driver_off_parks_it_and_switching_it_on_seats_it_again()
    {
        using var game = HeadlessGame.OnFlatGround(CarShot.DefaultCar);
        game.Run(3);
        var driver = CrashDummySystem.Driver!;
        Assert.Equal(CrashDummyMode.SEATED, driver.mode);

        GameSettings.Set(SettingKey.CrashDummy, false);
        game.Run(2);
        Assert.Equal(CrashDummyMode.PARKED, driver.mode);
        Assert.Null(driver.cabin);

        GameSettings.Set(SettingKey.CrashDummy, true);
        game.Run(2);
        Assert.Equal(CrashDummyMode.SEATED, driver.mode);
        Assert.Same(driver, CrashDummySystem.Driver);
        Assert.Equal(1, CrashDummySystem.Count);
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
    public void A_safe_repair_may_land_on_its_own_driver_and_on_a_parked_dummy_but_not_on_one_that_runs()
    {
        using var game = HeadlessGame.OnFlatGround(CarShot.DefaultCar);
        game.Run(3);
        Actor driver = CrashDummySystem.Driver!.actor!;
        Actor other = CrashDummySystem.Spawn(Vector3.Zero)!.actor!;

        Assert.False(CrashDummySystem.InTheWay(driver, game.Player));
        Assert.False(CrashDummySystem.InTheWay(other, game.Player));
        other.ar_physics_paused = false;
        driver.ar_physics_paused = false;
        Assert.True(CrashDummySystem.InTheWay(other, game.Player));
        Assert.False(CrashDummySystem.InTheWay(driver, game.Player));
    }

    [Fact]
    public void The_garage_hides_the_driver_and_shows_it_again_posed_with_its_samples_drained_and_no_time_passing()
    {
        using var game = HeadlessGame.OnFlatGround(CarShot.DefaultCar);
        game.RunSeconds(1);
        var driver = CrashDummySystem.Driver!;
        var skin = driver.view!.Owner.Get<SkinnedMeshView>()!;

        CrashDummySystem.GarageDriver(game.Player, hide: true);
        Assert.False(skin.Enabled);

        // A task running the watch while the garage asks: the driver joins it before it reads the ring.
        game.Context.GetActorManager()!.UpdateActors(HeadlessHost.DefaultStep);
        float seatedFor = driver.mode_time;
        CrashDummySystem.GarageDriver(game.Player, hide: false);

        Assert.True(skin.Enabled);
        Assert.Equal(driver.sample_w, driver.sample_r);
        Assert.Equal(seatedFor, driver.mode_time);
    }

    /// <summary>
    /// The crash samples the driver has not read, all at rest, after a body motion that last saw the car at 30 m/s:
    /// a reader at most a ring behind goes on from that speed and feels the stop, one farther behind has lost samples
    /// and starts its motion afresh from the oldest it still has.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(64, false)]
    [InlineData(65, true)]
    [InlineData(70, true)]
    public void A_driver_more_than_a_ring_of_samples_behind_starts_its_body_motion_afresh(int unread, bool afresh)
    {
        using var game = HeadlessGame.OnFlatGround(CarShot.DefaultCar);
        game.RunSeconds(1);
        var manager = game.Context.GetActorManager()!;
        manager.SyncWithSimThread();
        var driver = CrashDummySystem.Driver!;
        var motion = driver.cabin!.driver;
        Array.Fill(driver.samples, Vector3.Zero);
        driver.sample_r = driver.sample_w - unread;
        (motion.m_prev_v, motion.m_prev_valid, motion.m_af_valid) = (new Vector3(0, 0, 30), true, false);
        (motion.m_pitch, motion.m_pitch_v, motion.m_slide, motion.m_slide_v) = (0, 0, Vector3.Zero, Vector3.Zero);

        CrashDummySystem.UpdateDummy(driver, manager, 0);

        Assert.Equal(driver.sample_w, driver.sample_r);
        float swayed = MathF.Abs(motion.m_pitch) + MathF.Abs(motion.m_pitch_v) + motion.m_slide_v.Length();
        Assert.True(afresh == swayed < 0.3f, $"sway {swayed}");
    }

    /// <summary>
    /// The driver's seat (cushion, backrest and bolsters) raised 5 cm in the car's interior mesh, in cars with head room
    /// to spare: the cabin measured again finds the cushion 5 cm higher, and the fitted driver sits 5 cm higher on it,
    /// no farther ahead or aside.
    /// </summary>
    [Theory]
    [InlineData("vq_grizzly.qorr")]
    [InlineData("vq_mammoth.qorr")]
    public void Raising_the_seat_5_cm_raises_the_seated_hip_5_cm(string vehicle)
    {
        using var ground = ProvingGround.With(vehicle);
        ground.Game.RunUntil(() => CrashDummySystem.Driver is { mode: CrashDummyMode.SEATED }, 3);
        var driver = CrashDummySystem.Driver!;
        var before = driver.cabin!.driver.hip;
        float cushion = driver.cabin.interior!.cushion;

        Assert.True(RaiseSeat(ground.Car, driver.cabin, before, SeatRaise) > 100, "the seat's vertices were found");
        CrashDummyInterior.ResetStatics();
        CrashDummySystem.Seat(driver, ground.Car);

        var after = driver.cabin!.driver.hip;
        Assert.Equal(cushion + SeatRaise, driver.cabin.interior!.cushion, 0.01f);
        Assert.Equal(before.Y + SeatRaise, after.Y, 0.01f);
        Assert.Equal(before.X, after.X, 0.01f);
        Assert.Equal(before.Z, after.Z, 0.02f);
    }

    private const float SeatRaise = 0.05f;

    /// <summary>
    /// Moves every vertex of the car's deformable meshes that belongs to the seat under a hip (cabin frame) up by the
    /// given height, through its binding to the car's spawn pose; gives how many moved.
    /// </summary>
    private static int RaiseSeat(Actor car, CrashDummyCabin cabin, Vector3 hip, float height)
    {
        var initial = car.ar_initial_node_positions!;
        Assert.True(
            cabin.FrameAt(
                initial[cabin.row_p],
                initial[cabin.row_d],
                initial[cabin.row_r],
                out var o,
                out var r,
                out var u,
                out var f
            )
        );
        var up = QorSpace.FromRender(u);
        int moved = 0;
        foreach (var body in car.m_gfx_actor!.m_flexbodies)
        {
            if (body?.GetLocators() is not { } locators)
                continue;
            for (int i = 0; i < locators.Length; i++)
            {
                ref var l = ref locators[i];
                var a = initial[l.nx] - initial[l.@ref];
                var b = initial[l.ny] - initial[l.@ref];
                var n = Vector3.Normalize(Vector3.Cross(a, b));
                var at = initial[l.@ref] + l.coords.X * a + l.coords.Y * b + l.coords.Z * n;
                var local = CrashDummyCabin.WorldToLocal(QorSpace.ToRender(at), o, r, u, f);
                if (!InSeat(local, hip))
                    continue;
                // The binding's frame, by rows: the shift up is some amount of each of its three axes.
                var frame = new Matrix4x4(a.X, a.Y, a.Z, 0, b.X, b.Y, b.Z, 0, n.X, n.Y, n.Z, 0, 0, 0, 0, 1);
                Assert.True(Matrix4x4.Invert(frame, out var inverse));
                l.coords += Vector3.Transform(up * height, inverse);
                moved++;
            }
        }
        return moved;
    }

    /// <summary>Whether a cabin-local point lies within the seat under the hip: its cushion, bolsters and backrest.</summary>
    private static bool InSeat(Vector3 local, Vector3 hip) =>
        MathF.Abs(local.X - hip.X) < 0.3f
        && local.Z > hip.Z - 0.45f
        && local.Z < hip.Z + 0.35f
        && local.Y > hip.Y - 0.3f
        && local.Y < hip.Y + 0.75f;
}
