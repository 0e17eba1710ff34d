/*
 * Tests the team of helper threads that shares out the items of a phase, and the tuner that
 * decides how many helpers are worth using. The leader prepares a task, opens a phase, takes items
 * itself and passes the number it ran to WaitDone, then ends the task. Work stands in for the
 * physics and claims items through the team's shared claim word. The tuner is driven by invented
 * samples and needs no threads.
 */
using System.Threading;
using Varnok.Game.Sim.Split;
using Varnok.Game.Sim.Tuning;

namespace Varnok.Tests.Sim.Split;

public sealed class HelperTeamTests : SimTest
{
    [Fact]
    public void Every_item_of_every_phase_runs_exactly_once()
    {
        EngineFixes.split_wait_ms = 10_000;
        int[] runs = new int[50];
        var work = new Work(item => Interlocked.Increment(ref runs[item]));
        using var team = new SimTeam(3);

        // The tasks use 0, 1, 2 and 3 helpers, so the leader working alone is covered too. Four
        // tasks of 50 phases run each item 4 * 50 = 200 times.
        for (int task = 0; task < 4; task++)
        {
            team.PrepareTask(helpers: task, nodes: false);
            for (int phase = 0; phase < 50; phase++)
                Assert.True(
                    team.WaitDone(
                        work.RunTeamItems(
                            team,
                            SimTeam.KIND_NODES,
                            team.Open(SimTeam.KIND_NODES, work, runs.Length),
                            true
                        )
                    )
                );
            team.EndTask();
        }

        Assert.All(runs, count => Assert.Equal(200, count));
        Assert.Throws<ArgumentOutOfRangeException>("count", () =>
            team.Open(SimTeam.KIND_NODES, work, SimTeam.MAX_ITEMS + 1)
        );
    }

    [Fact]
    public void After_a_time_out_the_leader_can_wait_until_the_late_helper_has_written()
    {
        EngineFixes.split_wait_ms = 1;
        using var team = new SimTeam(1);
        using ManualResetEventSlim claimed = new(),
            released = new();
        bool written = false;
        var work = new Work(_ =>
        {
            claimed.Set();
            released.Wait();
            Thread.Sleep(20);
            written = true;
        });
        team.PrepareTask(1, nodes: false);
        team.Open(SimTeam.KIND_BEAMS, work, 1);
        // Waiting here makes sure that the helper, not the leader, holds the only item before the
        // time-out is provoked.
        claimed.Wait();

        // The leader ran no items and the helper is still blocked, so this wait of 1 ms must fail.
        bool finished = team.WaitDone(0);
        // The helper cannot finish before this, so it has to come before AwaitLateHelpers. The 20
        // ms sleep then makes written still false if that call returns too early.
        released.Set();
        team.AwaitLateHelpers();

        Assert.Equal((false, true, 1), (finished, written, team.TaskTimeouts));
        Assert.IsType<TimeoutException>(team.Error);
    }

    /// <summary>
    /// A gain of 3% is not worth a helper. At 8 and 7.9 ms the second helper adds almost nothing,
    /// so one is kept; at 6 ms both are. The last case drops them despite the 40% gain, because the
    /// whole frame grew from 16 to 18 ms.
    /// </summary>
    [Theory]
    [InlineData(9.7, 9.7, 16, "  sp0")]
    [InlineData(8, 7.9, 16, "  sp1 -20%")]
    [InlineData(8, 6, 16, "  sp2 -40%")]
    [InlineData(8, 6, 18, "  sp0")]
    public void The_tuner_keeps_helpers_only_when_they_clearly_help(
        double oneHelperMs,
        double twoHelpersMs,
        float helpedFrameMs,
        string hud
    )
    {
        var tuner = new SplitAuto();
        double[] simMs = [10, oneHelperMs, twoHelpersMs];

        Frames(100, availableMs: 30);
        Assert.Equal("  sp-", tuner.HudText);
        // With little time available the tuner starts a trial and reserves both helpers. After 91
        // such frames it is still undecided, and the next one brings the verdict.
        Frames(20 + 71, availableMs: 10);
        Assert.Equal(("  sp?", 2), (tuner.HudText, tuner.ReserveHelpers));
        Frames(1, availableMs: 10);
        Assert.Equal(hud, tuner.HudText);
        Frames(120, availableMs: 30);
        Assert.Equal(("  sp-", 0), (tuner.HudText, tuner.ConfigForNextTask));

        void Frames(int count, double availableMs)
        {
            for (int frame = 0; frame < count; frame++)
            {
                // The sample must describe the configuration the tuner asked for, so it is read
                // before EndTask can change it.
                int config = tuner.ConfigForNextTask;
                tuner.EndTask(
                    new SplitSample(
                        config,
                        33,
                        33,
                        simMs[config],
                        availableMs,
                        false,
                        0,
                        null,
                        (config > 0 ? helpedFrameMs : 16) / 1000
                    )
                );
            }
        }
    }

    private sealed class Work(Action<int> run) : ITeamWork
    {
        public int RunTeamItems(SimTeam team, int kind, int seq, bool isLeader)
        {
            int ran = 0;
            // A negative claim means that nothing is left for this phase. ItemDone follows run, so
            // an item counts as finished only after its work is written.
            for (; SimTeamKernels.ClaimNext(ref team.ClaimWord, seq, kind) is >= 0 and var item; ran++)
            {
                run(item);
                team.ItemDone();
            }
            return ran;
        }
    }
}
