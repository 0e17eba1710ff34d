/*
 * Checks how many 0.5 ms physics steps a frame is granted, and how measured task times lower or
 * raise that number. A test feeds timings in through AddSample, calls Plan for the next frame and
 * reads the return value, StepCap or SlowedTimeScale. One budget lives through a whole test, so
 * the order of samples and plans matters.
 */
using Varnok.Game.Sim.Loop;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Scene;

namespace Varnok.Tests.Sim.Loop;

public sealed class StepBudgetTests : SimTest
{
    private const float Frame = 1f / 60;

    private readonly StepBudget _budget = new();
    private readonly HeadlessHost _host = new();

    public StepBudgetTests() => Clock.FixedStep = null;

    public override void Dispose()
    {
        _host.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// One second at full speed is 2000 steps. In the last case 0.1 s asks for 200 steps a frame
    /// but gets 100, the limit, so 60 frames give 6000. One step fewer is accepted for rounding.
    /// </summary>
    [Theory]
    [InlineData(Frame, 1, 2000)]
    [InlineData(Frame, 0.5f, 1000)]
    [InlineData(Frame, 0, 0)]
    [InlineData(0.1f, 1, 6000)]
    public void Sixty_frames_get_their_time_in_whole_steps_up_to_the_limit(float dt, float speed, int steps) =>
        Assert.InRange(Enumerable.Range(0, 60).Sum(_ => _budget.Plan(dt, speed)), steps - 1, steps);

    [Fact]
    public void The_cap_falls_at_once_and_follows_a_jump_in_available_time_gradually()
    {
        EngineFixes.frame_sim_cap = EngineFixes.FRAME_SIM_CAP_ALWAYS;

        // At 0.5 ms a step, less a margin of 0.83 ms.
        double[] availableMs = [11, 0, 11, 30, 30, 500, 500];
        // (11 - 0.83) / 0.5 gives 20, and no time at all still leaves 8. The first 30 ms lifts 20
        // by a quarter to 25, the second reaches (30 - 0.83) / 0.5 = 58.
        Assert.Equal([20, 8, 20, 25, 58, 72, 100], availableMs.Select(CapAfter));
    }

    [Theory, InlineData(0, 33), InlineData(20, 73)]
    public void Time_cut_by_the_cap_is_owed_up_to_the_debt_limit(float debtMs, int stepsOnceFree)
    {
        EngineFixes.frame_sim_cap = EngineFixes.FRAME_SIM_CAP_ALWAYS;
        EngineFixes.frame_sim_debt_ms = debtMs;
        for (int frame = 0; frame < 10; frame++)
            CapAfter(6);
        Assert.Equal(0.3, _budget.SlowedTimeScale!.Value, 0.001);

        EngineFixes.frame_sim_cap = EngineFixes.FRAME_SIM_CAP_OFF;
        // 6 ms pay for 10 of the 33.3 steps in a frame, hence the scale of 0.3. A debt of 20 ms
        // adds 40 steps to the 33 due, which makes 73.
        Assert.Equal(stepsOnceFree, _budget.Plan(Frame, 1));
        Assert.Null(_budget.SlowedTimeScale);
    }

    [Fact]
    public void A_run_of_long_frames_gets_twice_the_steps_when_the_tasks_can_afford_them()
    {
        EngineFixes.frame_sim_cap = EngineFixes.FRAME_SIM_CAP_ALWAYS;
        _budget.AddSample(new TaskTiming(100, TaskMs: 10, AvailableMs: 90, JoinMs: 0));

        Assert.Equal([100, 100, 200, 200], Enumerable.Range(0, 4).Select(_ => _budget.Plan(0.2f, 1)));
    }

    [Fact]
    public void The_steady_cap_rises_behind_the_learned_one()
    {
        EngineFixes.frame_sim_cap = EngineFixes.FRAME_SIM_CAP_ALWAYS;
        (EngineFixes.frame_sim_steady, EngineFixes.frame_sim_cap_growth) = (true, false);
        CapAfter(6);
        _budget.AddSample(new TaskTiming(20, TaskMs: 10, AvailableMs: 16, JoinMs: 0));

        // The sample allows (16 - 0.83) / 0.5 = 30 steps, which StepCap shows at once, while Plan
        // has climbed from 10 only to 22.
        Assert.Equal((22, 30), (_budget.Plan(Frame, 1), _budget.StepCap));
    }

    private int CapAfter(double availableMs)
    {
        _budget.AddSample(new TaskTiming(20, TaskMs: 10, availableMs, JoinMs: 0));
        _budget.Plan(Frame, 1);
        return _budget.StepCap;
    }
}
