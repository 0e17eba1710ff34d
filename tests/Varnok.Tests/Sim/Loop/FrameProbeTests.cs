/*
 * Tests two judges of frame time without running frames: the probe that logs a slow frame by
 * phase, and the governor that lowers the render scale when the GPU falls behind. Both are fed by
 * hand, one with real elapsed time and one with made-up seconds.
 */
using Varnok.Game.Sim.Loop;
using Varnok.Game.Sim.Loop.Probes;
using Varnok.Game.Sim.Threading;
using Varnok.Game.Sim.Tuning;

namespace Varnok.Tests.Sim.Loop;

public sealed class FrameProbeTests : LoopTest
{
    [Fact]
    public void A_long_frame_is_logged_with_the_phase_that_took_the_time()
    {
        EngineFixes.diag_hitch_ms = 2;
        // The first call only opens a frame; the next one closes it and compares its length with
        // the limit.
        HitchProbe.FrameStart();
        Assert.Empty(Host.Log.Lines);

        HitchProbe.Switch(HitchProbe.GLASS);
        Ticks.SpinUntil(Ticks.Now + Ticks.FromMs(3));
        HitchProbe.FrameStart();
        // Raises the limit out of reach, so closing the following frame adds no second line.
        EngineFixes.diag_hitch_ms = 1e6f;
        HitchProbe.FrameStart();

        Assert.Matches(@"^\[Qor\|Hitch\] f-1 \d+ ms gc\+\d+ \|.* glass \d+\.\d \|$", Assert.Single(Host.Log.Lines));
    }

    // One letter a second: o is over budget, O far over, c is bound by the CPU, and a dot is calm.
    [Theory]
    [InlineData("o", 0.05f, 3)]
    [InlineData("O", 0.1f, 3)]
    [InlineData("c", 0, 3)]
    [InlineData("OOOO", 0.25f, 3)]
    [InlineData("O..c..", 0.1f, 3)]
    [InlineData("O......", 0, 3)]
    [InlineData("O...o.....", 0.1f, 6)]
    public void The_render_scale_drops_while_the_GPU_is_behind_and_recovers_warily(
        string seconds,
        float drop,
        float wait
    )
    {
        // Drops add up to a ceiling of 0.25. Three calm seconds in a row give back 0.05, and a
        // CPU-bound second breaks the row. In "O...o.....", the new drop soon after a recovery
        // doubles the wait to 6 s, so five calm seconds change nothing.
        var governor = new RenderScaleGovernor();
        foreach (char second in seconds)
        {
            float load = second switch
            {
                '.' => 0.9f,
                'O' => 1.4f,
                _ => 1.2f,
            };
            governor.Age(1);
            governor.Decide(1, load, load, gpuBound: second != 'c', AdaptiveRenderScale.MaxDrop(userScale: 1));
        }

        Assert.Equal(drop, governor.Drop, 1e-4);
        Assert.Equal(wait, governor.WaitSeconds);
    }
}
