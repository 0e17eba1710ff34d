/*
 * Drives the actor manager through whole frames of a headless host, and calls the parts below it
 * directly where a frame would hide the detail. A frame starts a simulation task that may still
 * run when Host.Run returns; Run() joins it, so tests read actors after that unless the overlap is
 * what they check. Several tests cover how actors are shared out over bins and threads, others how
 * failures are contained, logged and reported. The last ones check that player input and the
 * automatic's hill hold reach the right car. Tuning switches are static, so they are set before
 * the frames that depend on them.
 */
using System.Numerics;
using System.Threading;
using Varnok.Game.Def.Parsing;
using Varnok.Game.Gfx;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Loop;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Scene;
using Varnok.Host.Terrain;
using Varnok.Tests.Sim.Driving;
using ThreadPool = Varnok.Game.Sim.Threading.ThreadPool;

namespace Varnok.Tests.Sim.Loop;

public sealed class ActorManagerTests : LoopTest
{
    [Fact]
    public void A_new_actor_stands_asleep_on_its_spot_and_deleting_one_renumbers_the_rest()
    {
        Actor first = SpawnCar();
        Actor second = SpawnCar(new Vector3(20, 0, -7));
        Manager.SetPlayerActor(first);

        Assert.Equal(ActorState.LOCAL_SLEEPING, second.ar_state);
        Assert.InRange(Vector3.Distance(second.ar_bounding_box.Center with { Y = 0 }, new Vector3(20, 0, -7)), 0, 0.01);
        Assert.InRange(second.Positions().Min(position => position.Y), 0, 0.02);
        Assert.True(second.ar_engine!.isRunning());

        // Runs the frame without joining its task, so the deletion has to cope with a simulation
        // that may still be under way.
        Host.Run();
        Manager.DeleteActorInternal(first);
        // The instance id stays with the actor for life, while the vector index follows its place
        // in the list and closes the gap.
        Assert.Equal((1, 0), (second.ar_instance_id, second.ar_vector_index));
        Assert.True(first.IsDisposed);
        Assert.Null(Manager.GetPlayerActor());
        Assert.Null(Manager.GetActorById(0));
        Assert.Empty(Host.Log.Errors);
    }

    [Fact]
    public void Without_a_map_actors_stand_on_the_terrain_that_the_scene_shows()
    {
        // Four equal samples make a flat patch: half of the 10 m height range, raised by the
        // object's own 1 m, gives 6 m.
        var heightmap = new Heightmap("hill", 2, new Vector3(100, 10, 100), [0.5f, 0.5f, 0.5f, 0.5f]);
        new SceneObject("Ground") { Position = new Vector3(-50, 1, -50) }.Add(new TerrainView(heightmap));

        Host.Run();

        Assert.Equal(6, Manager.GetTerrain().getHeightAt(10, -20), 1e-4);
    }

    [Fact]
    public void A_spawn_that_fails_leaves_nothing_behind()
    {
        // The definition has a mass but no nodes, so spawning throws after parsing has succeeded.
        var nothing = Parser.ParseText("Empty\nglobals\n100, 0\n", out _);

        Assert.ThrowsAny<Exception>(() => Manager.CreateNewActor(nothing, Vector3.Zero, Quaternion.Identity));
        Run();

        Assert.Empty(Manager.GetActors());
        Assert.Empty(Stage.FindAll<GfxActor>(includeInactive: true));
    }

    [Fact]
    public void The_same_input_on_a_fixed_clock_gives_the_same_node_positions_on_any_number_of_threads()
    {
        // Two runs with four workers catch results that depend on thread timing; the run with one
        // worker catches those that depend on how the work is divided. Positions are compared
        // exactly, since the smallest difference would grow in a crash.
        Vector3[] once = DriveIntoAnotherCar(workers: 4);

        Assert.Equal(once, DriveIntoAnotherCar(workers: 4));
        Assert.Equal(once, DriveIntoAnotherCar(workers: 1));
        Assert.Empty(Host.Log.Errors);

        Vector3[] DriveIntoAnotherCar(int workers)
        {
            // The old manager goes first, then the statics are reset, and only then is the worker
            // count set, because a later reset could undo it.
            Restart();
            GameBoot.ResetStatics();
            EngineFixes.thread_pool_workers = workers;
            Actor car = SpawnCar(sections: "contacters\n4\n6\n");
            // Stands 4 m ahead, as the car drives towards -X. New cars are asleep, so finding this
            // one simulated shows that the first car has reached or roused it.
            Actor other = SpawnCar(new Vector3(-4, 0, 0));
            Add(ActorBuilder.Block((5, 5, 5), new Vector3(0, 1, 10)));
            Add(ActorBuilder.Block((5, 5, 5), new Vector3(0, 2, 20)));
            Manager.SetPlayerActor(car);
            (Manager.testAccelerate, Manager.testSteer) = (1, 0.1f);
            RunSeconds(1.5f);

            Assert.True(car.m_avg_node_position.X < -1, "The car has driven off.");
            Assert.Equal(ActorState.LOCAL_SIMULATED, other.ar_state);
            return [.. Manager.GetActors().SelectMany(actor => actor.Positions())];
        }
    }

    [Fact]
    public void The_task_runs_beside_the_frame_and_the_clock_moves_at_the_join()
    {
        Actor block = Add(ActorBuilder.Block((2, 2, 2), new Vector3(0, 50, 0)));

        // Host.Run alone leaves the task unjoined: its steps count towards the clock only at the
        // join below.
        Host.Run();
        Assert.Equal(0, Manager.GetSimClock());
        Manager.SyncWithSimThread();
        Assert.Equal(33 * SimConstants.PHYSICS_DT, Manager.GetSimClock(), 1e-6);

        App.app_async_physics.setVal(false);
        Host.Run(59);
        // The fraction of a step left over from each frame is carried on. With 33 steps in each of
        // 60 frames the clock would stop at 0.99 s instead of 1 s.
        Assert.Equal(1, Manager.GetSimClock(), 0.001);
        // One second of free fall, a little slowed by damping; the block is still far above the
        // ground.
        Assert.InRange(block.m_avg_node_velocity.Y, -9.9, -8.5);
    }

    /// <summary>
    /// The costs are node counts. An actor of 700 nodes is not worth a bin beside one of 5000, and
    /// five of 400 share two. One worker allows two bins, as the issuing thread takes one as well.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5000, 700 }, 7, 1)]
    [InlineData(new[] { 3000, 2000, 1000 }, 7, 3)]
    [InlineData(new[] { 900, 900, 900, 900 }, 1, 2)]
    [InlineData(new[] { 400, 400, 400, 400, 400 }, 7, 2)]
    public void Actors_are_spread_over_as_many_bins_as_their_work_is_worth(int[] costs, int workers, int expected)
    {
        var bins = new ForceBins();
        bins.CollectActive([.. costs.Select(LooseNodes)], firstStep: true, steps: 1);

        var actions = bins.BuildCalcForcesBins(workers);
        actions.ForEach(run => run());

        Assert.Equal(expected, actions.Count);
        // The nodes move at 1 m/s along X, so the distance equals the simulated time. One step's
        // worth shows that no actor was skipped or stepped twice.
        Assert.All(bins.Active, actor => Assert.Equal(SimConstants.PHYSICS_DT, actor.ar_nodes[0].AbsPosition.X, 1e-6));
    }

    // The bins' threads may start late or not at all before the simulation thread has done the lot, or all at once;
    // a pool's workers each start on the bin their number gives, whichever they were handed.
    [Theory, InlineData("alone"), InlineData("threads"), InlineData("pool")]
    public void Each_actor_is_stepped_once_a_step_whichever_bins_run(string runners)
    {
        const int steps = 20;
        var bins = new ForceBins();
        // Nine actors of 300, 400 and 500 nodes give uneven bins, so that a runner that finishes
        // early has work to take over.
        List<Actor> actors = [.. Enumerable.Range(0, 9).Select(i => LooseNodes(300 + 100 * (i % 3)))];
        using var pool = new ThreadPool(7);

        for (int step = 0; step < steps; step++)
        {
            // The same bins are collected again for each step, and only the first is marked as
            // such, so state left by one step must not disturb the next.
            bins.CollectActive(actors, firstStep: step == 0, steps);
            var actions = bins.BuildCalcForcesBins(workers: 7);
            // Guards the test itself: with a single bin there would be nothing to share, and each
            // way of running would pass.
            Assert.True(actions.Count > 2);
            if (runners == "pool")
            {
                pool.Parallelize(actions);
                continue;
            }
            // In the "alone" case no thread is made and only the first action runs, so it has to
            // finish the work of the other bins too.
            List<Thread> others =
                runners == "threads" ? [.. actions.Skip(1).Select(run => new Thread(() => run()))] : [];
            others.ForEach(thread => thread.Start());
            actions[0]();
            // No thread may still hold an actor when the next step collects the bins.
            others.ForEach(thread => thread.Join());
        }

        Assert.All(actors, actor =>
            Assert.Equal(steps * SimConstants.PHYSICS_DT, actor.ar_nodes[0].AbsPosition.X, 1e-5)
        );
    }

    // The issuing thread keeps the first bin; the workers' homes cover the others before any two share one.
    [Theory, InlineData(2), InlineData(5), InlineData(9)]
    public void Each_worker_starts_on_a_bin_of_its_own_while_there_are_enough(int bins)
    {
        int[] homes = [.. Enumerable.Range(1, 8).Select(worker => ForceBins.HomeSlot(issued: 0, worker, bins))];

        Assert.Equal(0, ForceBins.HomeSlot(issued: 0, workerNumber: 0, bins));
        Assert.Equal(3 % bins, ForceBins.HomeSlot(issued: 3 % bins, workerNumber: 0, bins));
        Assert.All(homes, home => Assert.InRange(home, 1, bins - 1));
        // Eight workers on 2 bins all start on bin 1, on 5 bins they cover bins 1 to 4, and on 9
        // bins each has its own.
        Assert.Equal(Math.Min(8, bins - 1), homes.Distinct().Count());
    }

    /// <summary>
    /// Nodes without beams, all starting at the origin at 1 m/s along X. The count sets the cost
    /// that the bins weigh, and a node's X tells how long the actor has been stepped.
    /// </summary>
    private static Actor LooseNodes(int count)
    {
        var body = new ActorBuilder();
        for (int i = 0; i < count; i++)
            body.AddNode(Vector3.Zero);
        Actor actor = body.Build();
        actor.Launch(Vector3.UnitX);
        return actor;
    }

    [Theory, InlineData(false), InlineData(true)]
    public void An_actor_that_throws_and_one_that_explodes_are_reset_while_the_others_go_on(bool throwerIsTeamActor)
    {
        EngineFixes.split_team = throwerIsTeamActor;
        EngineFixes.split_auto = 0;
        EngineFixes.split_wait_ms = 10_000;
        List<LoopFailure> reports = [];
        LoopFailures.Reported += reports.Add;
        Actor thrower = Add(ActorBuilder.Block((6, 5, 5), new Vector3(0, 50, 0)));
        Actor exploder = Add(ActorBuilder.Block((4, 4, 4), new Vector3(10, 50, 0)));
        Actor healthy = Add(ActorBuilder.Block((4, 4, 4), new Vector3(20, 50, 0)));
        // The null entry makes this actor's step throw in each frame until it is taken out,
        // whereas the NaN below spoils the other one just until its reset.
        thrower.m_slidenodes.Add(null!);
        exploder.ar_nodes[3].Velocity.X = float.NaN;

        Run();
        Assert.Equal([thrower.ar_instance_id, exploder.ar_instance_id], TakeResetRequests().Order());
        // Only the exploder is reset, so the 29 later requests must all come from the thrower, one
        // a frame.
        exploder.SyncReset(reset_position: true);
        Run(29);

        Assert.Equal(Enumerable.Repeat(thrower.ar_instance_id, 29), TakeResetRequests());
        Assert.Equal(0.5, Manager.GetSimClock(), 0.001);
        // Half a second of free fall comes to about 4.9 m/s. The exploder has fallen for one frame
        // less, which still lies in the range.
        Assert.All([healthy, exploder], actor => Assert.InRange(actor.m_avg_node_velocity.Y, -5, -4));
        // The thrower failed in 30 frames, but a repeated failure is logged only five times at
        // first, and it is reported to listeners just once.
        Assert.Equal(5, Host.Log.Errors.Count);
        Assert.Equal(
            ("actor_step", nameof(NullReferenceException)),
            Assert.Single(reports.Select(r => (r.Where, r.Type)))
        );
    }

    /// <summary>
    /// The sixth line comes with failure 601 for a frame but with failure 600 for an actor's step,
    /// so the rows sit on either side of each limit.
    /// </summary>
    [Theory]
    [InlineData("frame", 600, 5)]
    [InlineData("frame", 601, 6)]
    [InlineData("sim_task", 600, 5)]
    [InlineData("actor_step", 599, 5)]
    [InlineData("actor_step", 600, 6)]
    public void A_failure_that_repeats_is_logged_five_times_then_once_in_600(string where, int failures, int logged)
    {
        Actor block = Add(ActorBuilder.Block((2, 2, 2)));
        var error = new InvalidOperationException("again");

        for (int i = 1; i <= failures; i++)
        {
            if (where == "frame")
                LoopFailures.OnFrameException(error);
            else if (where == "sim_task")
                LoopFailures.OnTaskException(error, i);
            else
                LoopFailures.OnActorStepException(block, error);
        }

        Assert.Equal(logged, Host.Log.Errors.Count);
    }

    [Fact]
    public void A_task_that_keeps_failing_stops_the_clock_and_is_reported_once()
    {
        List<LoopFailure> reports = [];
        LoopFailures.Reported += reports.Add;
        // Asleep, the block is not stepped, so the wrong node count set below fails the task as a
        // whole and not one actor's step, which would be caught separately.
        Actor block = Add(ActorBuilder.Block((2, 2, 2)));
        (block.ar_state, block.ar_static_collide) = (ActorState.LOCAL_SLEEPING, true);
        block.ar_num_nodes++;

        // A short run of failures stays unreported. The report comes somewhere in frames 30 to 34,
        // and only once although the task goes on failing.
        Run(29);
        Assert.Empty(reports);
        Run(5);
        Assert.Equal("sim_task", Assert.Single(reports).Where);
        Assert.Equal(0, Manager.GetSimClock());

        // With the count restored the next task succeeds, and the clock moves again without a
        // restart.
        block.ar_num_nodes--;
        Run();
        Assert.True(Manager.GetSimClock() > 0);
    }

    [Fact]
    public void An_early_stop_ends_a_late_task_after_the_least_steps()
    {
        Clock.FixedStep = null;
        (EngineFixes.frame_sim_cap, EngineFixes.frame_sim_early_stop) = (EngineFixes.FRAME_SIM_CAP_ALWAYS, true);
        EngineFixes.frame_sim_stop_grace_ms = 0;
        // Stretches each step to 10 ms, so the 1000 steps asked for would take 10 s and the join
        // is sure to find the task unfinished.
        EngineFixes.diag_step_spin_us = 10_000;
        App.sim_max_physics_steps.setVal(1000);
        Add(ActorBuilder.Block((2, 2, 2)));
        // Keeps the frame from starting a task of its own, so the counts below belong to the one
        // started by hand.
        Manager.Enabled = false;

        Manager.UpdateActors(0.5f);
        Run();

        Assert.InRange(Manager.GetPhysicsSteps(), 8, 990);
        // Steps done and steps cut add up to the 0.5 s asked for, give or take one for rounding.
        // The clock counts only those done.
        Assert.InRange(ActorManager.s_stat_cut_steps + Manager.GetPhysicsSteps(), 999, 1000);
        Assert.Equal(Manager.GetPhysicsSteps() * SimConstants.PHYSICS_DT, Manager.GetSimClock(), 1e-6);
    }

    [Fact]
    public void The_diagnostics_describe_a_run_in_the_log_and_on_the_HUD()
    {
        EngineFixes.diag_hud_log = EngineFixes.diag_frame_timing = EngineFixes.diag_phase_sample = true;
        EngineFixes.diag_cap_trace = 2;
        // From 100 m the block falls about 21 m in these 125 frames, so it is still moving when
        // the lines are written.
        Add(ActorBuilder.Block((2, 2, 2), new Vector3(0, 100, 0)));

        Run(125);

        Assert.Equal(2, Host.Log.Lines.Count(line => line.StartsWith("[Qor|Cap] f")));
        // The fixed clock makes the frame rate and frame times exact; measured durations vary by
        // machine, so only their form is matched.
        Assert.Matches(
            @"^\[Qor\|Hud\] fps 60\.0 dt 16\.7/16\.7/16\.7 x (0\.9\d|1\.00) ms .* a 1/1 kmh 0 \|  G\S+ L\S+ J\S+ ( [a-z]+[.\d]+){3} pw 0\.0$",
            Assert.Single(Host.Log.Lines, line => line.StartsWith("[Qor|Hud]"))
        );
    }

    [Fact]
    public void Input_reaches_the_player_alone()
    {
        Actor other = SpawnCar(new Vector3(0, 0, 20));
        Actor car = SpawnCar();
        Manager.SetPlayerActor(car);
        Manager.testSteer = 1.3f;
        InputEngine.setEventOverride(events.EV_TRUCK_PARKING_BRAKE, 1);
        InputEngine.setEventOverride(events.EV_TRUCK_LIGHTTOGGLE03, 1);
        InputEngine.setEventOverride(events.EV_COMMANDS_02, 0.5f);

        Run(3);

        // The steering of 1.3 is limited to 1. Command keys are numbered from 1, while custom
        // lights are indexed from 0, so light toggle 03 shows up at index 2 below.
        Assert.Equal(
            (1f, true, 0.5f),
            (car.ar_hydro_dir_command, car.ar_parking_brake, car.ar_command_key[2].playerInputValue)
        );
        Assert.Equal(
            (0f, false, 0f),
            (other.ar_hydro_dir_command, other.ar_parking_brake, other.ar_command_key[2].playerInputValue)
        );
        Assert.True(car.getCustomLightVisible(2));
    }

    [Fact]
    public void The_light_key_cycles_through_side_lights_headlights_and_high_beams()
    {
        Actor car = new TestCar().Actor;
        car.ar_flares.AddRange(
            new flare_t { fl_type = FlareType.SIDELIGHT },
            new flare_t { fl_type = FlareType.HIGH_BEAM }
        );
        InputEngine.setEventOverride(events.EV_COMMON_CYCLE_TRUCK_LIGHTS, 1);

        // The query is lazy and each item presses the key, so the presses happen while the
        // assertion reads it. Reading it twice would carry the cycle on.
        var stages = Enumerable
            .Range(0, 4)
            .Select(_ =>
            {
                // Lets a second pass for the key's bounce timer, so that the held key counts as a
                // new press.
                InputEngine.updateKeyBounces(1);
                VehicleInput.UpdateCommonInputEvents(car, [car]);
                return (car.getSideLightsVisible(), car.getHeadlightsVisible(), car.getHighBeamsVisible());
            });

        Assert.Equal([(true, false, false), (true, true, false), (true, true, true), (false, false, false)], stages);
    }

    /// <summary>
    /// Carried is the clutch's share of the torque that would hold the car on the slope. With 0.75
    /// of it the brake is still at half, not at the missing quarter; at twice the need it is off.
    /// Nose down, or with a wheel radius of 0, the car is not held.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.35f, 1)]
    [InlineData(10, 0, 0.35f, 1)]
    [InlineData(10, 0.75f, 0.35f, 0.5f)]
    [InlineData(10, 2, 0.35f, 0)]
    [InlineData(-10, 0, 0.35f, 0)]
    [InlineData(10, 0, 0, 0)]
    public void An_automatic_holds_the_car_until_the_clutch_carries_it(
        float pitch,
        float carried,
        float wheelRadius,
        float brake
    )
    {
        Actor car = new TestCar().Actor;
        var noseUp = Quaternion.CreateFromAxisAngle(-Vector3.UnitZ, float.DegreesToRadians(pitch));
        // The ref writes into the actor's own nodes, not into copies. No step follows, so the
        // pitch stays as set.
        foreach (ref node_t node in car.Nodes)
            node.AbsPosition = node.RelPosition = Vector3.Transform(node.AbsPosition, noseUp);
        car.m_avg_proped_wheel_radius = wheelRadius;
        car.ar_engine!.m_cur_clutch_torque =
            carried * 9.807f * car.getTotalMass() * MathF.Sin(float.DegreesToRadians(pitch)) * wheelRadius;

        TruckFeatures.UpdateTruckFeatures(car, 0.02f);

        Assert.Equal(brake, car.ar_brake, 0.01);
        Assert.Equal(brake > 0, car.getBrakeLightVisible());
    }
}
