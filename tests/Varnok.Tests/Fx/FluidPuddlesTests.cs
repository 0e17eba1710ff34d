/*
 * Checks how fluid puddles grow, are reused and fade, on a FluidPuddles driven by hand. Feed adds
 * litres to a slot and returns the slot used, with -1 asking for a new one; Step moves the
 * puddles' own clock on by the seconds given and applies the quality level. Time passes only
 * through Step, so minutes of holding and fading need no host frames.
 */
using System.Numerics;
using Varnok.Game.Fx;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Scene;

namespace Varnok.Tests.Fx;

public sealed class FluidPuddlesTests : IDisposable
{
    private const int Oil = 1;
    private readonly HeadlessHost m_host;
    private readonly FluidPuddles m_puddles;

    public FluidPuddlesTests()
    {
        GameBoot.ResetStatics();
        m_host = new HeadlessHost();
        m_puddles = new FluidPuddles(new SceneObject("Puddles"));
    }

    public void Dispose()
    {
        // EngineFixes is static and one test turns fluid_leak off, so the defaults are put back
        // for the tests that follow.
        EngineFixes.SetDefaults();
        m_host.Dispose();
    }

    [Fact]
    public void Oil_fed_at_one_spot_grows_one_puddle_in_half_second_steps_up_to_the_levels_largest()
    {
        int slot = -1;
        var targets = new List<float>();
        for (int frame = 0; frame < 600; frame++)
        {
            // The returned slot is fed again, which keeps the oil in one puddle. In all 30 litres
            // go in, which would spread to almost 2 m by the rule for two litres, so the cap of
            // 1.2 m is surely reached.
            slot = m_puddles.Feed(slot, Oil, new Vector3(1, 0, 2), litres: 0.05f, owner: 7);
            m_puddles.Step(0.1f, level: 2);
            if (targets.Count == 0 || targets[^1] != m_puddles.Puddle(slot).r_target)
                targets.Add(m_puddles.Puddle(slot).r_target);
        }

        Assert.Equal(1, m_puddles.PuddlesInUse);
        // Steps smaller than 3 cm are not taken, so the last one stops just short of the cap.
        Assert.InRange(targets[^1], 1.17f, 1.2f);
        Assert.InRange(targets.Count, 10, 61);
        Assert.True(m_puddles.Drawn);
    }

    [Fact]
    public void Two_litres_of_oil_settle_to_half_a_metre()
    {
        int slot = m_puddles.Feed(-1, Oil, Vector3.Zero, litres: 2, owner: 1);
        // 0.6 s gets past the half-second growth step, and the empty feed then lets the target be
        // worked out. Two litres are 0.002 cubic metres; spread 2.5 mm deep they give a radius of
        // about 0.505 m.
        m_puddles.Step(0.6f, level: 2);
        m_puddles.Feed(slot, Oil, Vector3.Zero, litres: 0, owner: 1);

        Assert.Equal(MathF.Sqrt(0.002f / (0.0025f * MathF.PI)), m_puddles.Puddle(slot).r_target, 4);
    }

    [Fact]
    public void A_seventh_leak_reuses_the_puddle_fed_longest_ago_and_a_lower_quality_fades_the_extra_ones()
    {
        // Puddles 10 m apart stay separate, and the second between feeds makes slot 0 the one fed
        // longest ago.
        for (int i = 0; i < 6; i++)
        {
            m_puddles.Feed(-1, Oil, new Vector3(10 * i, 0, 0), 0.1f, owner: i);
            m_puddles.Step(1, level: 2);
        }
        int seventh = m_puddles.Feed(-1, Oil, new Vector3(100, 0, 0), 0.1f, owner: 6);
        Assert.Equal(0, seventh);
        Assert.Equal(6, m_puddles.PuddlesInUse);

        // Level 0 keeps three puddles, so slots 3 to 5 start to fade. The 16 s that follow are
        // enough for them to be gone.
        m_puddles.Step(0.3f, level: 0);
        Assert.All([3, 4, 5], slot => Assert.True(m_puddles.Puddle(slot).t_fade0 < FluidPuddles.NOT_FADING));
        for (int i = 0; i < 64; i++)
            m_puddles.Step(0.25f, level: 0);
        Assert.Equal(3, m_puddles.PuddlesInUse);
    }

    [Theory]
    [InlineData(2, 90)]
    [InlineData(0, 45)]
    public void An_unfed_oil_puddle_starts_to_fade_after_its_hold(int level, float hold)
    {
        int slot = m_puddles.Feed(-1, Oil, Vector3.Zero, 1, owner: 1);
        // Stops 1 s short of the hold, then goes 0.5 s past it. NOT_FADING lies above any real
        // start time, so a smaller t_fade0 means that fading has been set.
        Run(hold - 1, level);
        Assert.Equal(FluidPuddles.NOT_FADING, m_puddles.Puddle(slot).t_fade0);
        Run(1.5f, level);
        Assert.True(m_puddles.Puddle(slot).t_fade0 < FluidPuddles.NOT_FADING);
    }

    [Fact]
    public void Paused_puddles_neither_grow_nor_fade()
    {
        int slot = m_puddles.Feed(-1, Oil, Vector3.Zero, 1, owner: 1);
        var before = m_puddles.Puddle(slot);
        for (int i = 0; i < 10000; i++)
            m_puddles.Step(0, level: 2);

        Assert.Equal(0, m_puddles.Now);
        Assert.Equal(before, m_puddles.Puddle(slot));
    }

    [Fact]
    public void A_spot_thrown_straight_up_lies_along_x_and_the_mesh_is_never_drawn_with_leaks_off()
    {
        // A throw straight up has no direction along the ground, so the spot's axis falls back to
        // x.
        m_puddles.AddSpot(Oil, Vector3.Zero, Vector3.UnitY, radius: 0.05f, elongation: 1, owner: 1);
        Assert.Equal(Vector3.UnitX, m_puddles.Spot(0).axis);

        EngineFixes.fluid_leak = false;
        m_puddles.Step(0.1f, level: 2);
        Assert.False(m_puddles.Drawn);
    }

    private void Run(float seconds, int level)
    {
        // Quarter seconds add up exactly in a float, so 89 s are 356 steps without drift.
        for (float t = 0; t < seconds; t += 0.25f)
            m_puddles.Step(0.25f, level);
    }
}
