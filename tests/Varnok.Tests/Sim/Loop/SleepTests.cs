/*
 * Checks when actors fall asleep, what keeps them awake and what wakes them. Most tests run frames
 * until the rest time has passed; others call UpdateSleepingState directly to see a single
 * decision. Crates that touch are judged as a group, so one awake member matters to its
 * neighbours.
 */
using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Tuning;
using static Varnok.Game.Sim.Records.ActorState;

namespace Varnok.Tests.Sim.Loop;

public sealed class SleepTests : LoopTest
{
    [Fact]
    public void A_parked_car_sleeps_without_moving_and_wakes_when_something_comes_at_it()
    {
        Actor car = SpawnCar(sections: "disable_damage_model\n");
        // A spawned car starts asleep, so it is woken to let its rest time run.
        Manager.WakeUpAllActors();
        RunSeconds(3.9f);
        Assert.Equal(LOCAL_SIMULATED, car.ar_state);

        RunUntil(() => car.ar_state == LOCAL_SLEEPING, withinFrames: 240);
        Vector3[] parked = car.Positions();
        Actor crate = Crate(x: 8);
        Run(10);
        Assert.Equal(parked, car.Positions());

        crate.Launch(new Vector3(-10, 1, 0));
        Run(2);
        Assert.Equal(LOCAL_SIMULATED, car.ar_state);
        // In two frames the crate covers about 0.3 m of its 8 m, so the car has woken at the
        // approach and not at a touch.
        Assert.True(crate.m_avg_node_position.X > 7);
    }

    /// <summary>
    /// With tiers the crate sleeps within 2.6 s; without them it takes about 10 s, which the rows
    /// bracket at 9.5 and 10.5. Forcing outlasts both.
    /// </summary>
    [Theory]
    [InlineData(true, false, 2.6f, true)]
    [InlineData(false, false, 9.5f, false)]
    [InlineData(false, false, 10.5f, true)]
    [InlineData(true, true, 10.5f, false)]
    public void A_loose_load_sleeps_after_its_rest_time_unless_forced_awake(
        bool tiers,
        bool forced,
        float seconds,
        bool sleeps
    )
    {
        EngineFixes.sleep_tiers = tiers;
        Manager.SetTrucksForcedAwake(forced);
        Actor crate = Crate(x: 0);

        RunSeconds(seconds);

        Assert.Equal(sleeps ? LOCAL_SLEEPING : LOCAL_SIMULATED, crate.ar_state);
    }

    [Fact]
    public void A_row_that_touches_the_player_stays_awake_and_sleeps_together_without_one()
    {
        Actor[] row = [Crate(x: 0), Crate(x: 0.3f), Crate(x: 0.6f)];
        Actor apart = Crate(x: 5);
        Manager.SetPlayerActor(row[0]);
        RunSeconds(3);
        Assert.All(row, crate => Assert.Equal(LOCAL_SIMULATED, crate.ar_state));
        Assert.Equal(LOCAL_SLEEPING, apart.ar_state);

        Manager.SetPlayerActor(null);
        // Stops at the first frame in which one crate sleeps, so the check below proves that the
        // whole row went in that same frame.
        RunUntil(() => row.Any(crate => crate.ar_state == LOCAL_SLEEPING), withinFrames: 180);
        Assert.All(row, crate => Assert.Equal(LOCAL_SLEEPING, crate.ar_state));

        // Naming the far end of the row as the player wakes it, and the contact passes that on to
        // the other two.
        Manager.UpdateSleepingState(row[2], 0);
        Assert.All(row, crate => Assert.Equal(LOCAL_SIMULATED, crate.ar_state));
    }

    [Theory, InlineData(2, false), InlineData(4, true)]
    public void A_static_wreck_gives_way_only_to_a_fast_hit(float speed, bool wakes)
    {
        Actor wreck = Crate(x: 0);
        (wreck.ar_state, wreck.ar_static_collide) = (LOCAL_SLEEPING, true);
        // Sets the average velocity by hand and runs no frame, which would work it out anew from
        // the nodes. Between 2 and 4 m/s lies the speed that frees the wreck, and waking also ends
        // its static state.
        Crate(x: 0.3f).m_avg_node_velocity = new Vector3(-speed, 0, 0);

        Manager.UpdateSleepingState(null, 0);

        Assert.Equal((wakes, !wakes), (wreck.ar_state == LOCAL_SIMULATED, wreck.ar_static_collide));
    }

    private Actor Crate(float x) => Add(ActorBuilder.Block((2, 2, 2), new Vector3(x, 0, 0)));
}
