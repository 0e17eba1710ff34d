using Varnok.Game.Sessions.Scenarios;
using Varnok.Game.Shell;

namespace Varnok.Tests.Sessions.Scenarios;

/// <summary>The run clock of a gated course, and the fall deadline, as the game is paused and slowed.</summary>
public sealed class RunClockTests
{
    [Fact]
    public void The_run_clock_stops_while_paused_runs_slow_at_a_slow_speed_and_a_pending_respawn_waits_out_the_pause()
    {
        using var play = new ScenarioDriver("race_ring");
        var controller = play.Controller;
        var manager = play.Game.Context.GetActorManager()!;
        manager.testAccelerate = 1;
        Assert.True(play.Game.RunUntil(() => controller.CurrentState == ScenarioController.State.Running, seconds: 10));
        play.Halt(seconds: 10);

        float before = controller.RunTime;
        App.sim_state.setVal((int)SimState.PAUSED);
        play.Game.RunSeconds(10);
        Assert.Equal(before, controller.RunTime);
        App.sim_state.setVal((int)SimState.RUNNING);
        play.Game.RunSeconds(2);
        Assert.InRange(controller.RunTime - before, 1.9f, 2.1f);

        before = controller.RunTime;
        manager.simulationSpeed = 0.25f;
        play.Game.RunSeconds(4);
        Assert.InRange(controller.RunTime - before, 0.9f, 1.1f);
        manager.simulationSpeed = 1;

        // The car counts as fallen from here on; it is put back a second later, and a pause holds that second.
        controller.fallHeight = 1e6f;
        play.Game.Run();
        controller.fallHeight = -1000;
        App.sim_state.setVal((int)SimState.PAUSED);
        play.Game.RunSeconds(10);
        App.sim_state.setVal((int)SimState.RUNNING);
        Assert.Equal(0, controller.Falls);
        play.Game.RunSeconds(0.5f);
        Assert.Equal(0, controller.Falls);
        play.Game.RunSeconds(1);
        Assert.Equal(1, controller.Falls);
        Assert.Equal(ScenarioController.State.Running, controller.CurrentState);
    }
}
