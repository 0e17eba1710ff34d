using System.Numerics;
using Varnok.Game.Dummy;
using Varnok.Lab.Cars;
using Varnok.Lab.Shots;

namespace Varnok.Tests.Dummy;

/// <summary>The seated driver's sway under the cabin's loads, and its hands on a turning wheel, alone and in a car.</summary>
public sealed class SeatedMotionTests
{
    private const float Sample = 0.005f;
    private const float G = -9.81f;

    [Fact]
    public void Steady_braking_leans_the_torso_and_head_forward_by_their_gains()
    {
        var driver = new CrashDummyDriver { pitch_fwd_max = 30 };
        var v = new Vector3(0, 0, 30);

        // Braking at 1 g slows the cabin along its forward axis.
        for (int i = 0; i < 800; i++)
        {
            driver.Advance(v, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, G, Sample);
            v.Z -= 9.81f * Sample;
        }

        Assert.Equal(CrashDummyDriver.G_PITCH, driver.m_pitch, 1);
        Assert.Equal(CrashDummyDriver.G_HPITCH, driver.m_hp, 1);
        Assert.Equal(0, driver.m_slide.Y, 4);
        Assert.Equal(0, driver.m_rel);
    }

    [Fact]
    public void A_hard_side_load_lets_the_hands_go_at_once_and_they_come_back_only_after_it()
    {
        var driver = new CrashDummyDriver();
        var v = Vector3.Zero;
        void Step(float sideG)
        {
            driver.Advance(v, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, G, Sample);
            v.X += sideG * 9.81f * Sample;
        }

        // The first sample only primes the history; the load then takes two samples to pass 5 g through the filter.
        Step(0);
        for (int i = 0; i < 13; i++)
            Step(6);
        Assert.Equal(1, driver.m_rel);

        for (int i = 0; i < (int)(1.3f / Sample); i++)
            Step(0);
        Assert.Equal(1, driver.m_rel);
        for (int i = 0; i < (int)(0.7f / Sample); i++)
            Step(0);
        Assert.Equal(0, driver.m_rel);
    }

    [Fact]
    public void A_full_lock_sweep_regrips_hand_over_hand_and_keeps_the_hands_apart()
    {
        var driver = new CrashDummyDriver();
        const float Dt = 1 / 60f;
        float phi = 0;
        for (int frame = 0; frame < 600; frame++)
        {
            // Two seconds to full lock one way, four to the other, at 540 degrees a side.
            float t = frame * Dt;
            phi =
                t < 2 ? 270 * t
                : t < 6 ? 540 - 270 * (t - 2)
                : -540 + 270 * (t - 6);
            driver.UpdateHands(phi, Dt);

            for (int s = 0; s < 2; s++)
                Assert.InRange(driver.m_ha[s], driver.m_lo[s] - 0.01f, driver.m_hi[s] + 0.01f);
            float apart = driver.m_ha[0] - driver.m_ha[1];
            Assert.InRange(apart, CrashDummyDriver.SEP_TOP - 0.5f, 360 - CrashDummyDriver.SEP_BOTTOM + 0.5f);
        }

        Assert.True(driver.regrips >= 6, $"{driver.regrips} regrips");
    }

    /// <summary>
    /// The player steers the default car from lock to lock with its driver seated: the hands let go and take hold
    /// again hand over hand, the fingers close and open as they do, and the elbow's swivel that the car's measured
    /// hand ranges give changes round the rim.
    /// </summary>
    [Fact]
    public void A_full_lock_sweep_in_a_car_regrips_the_hands_moves_the_fingers_and_swivels_the_elbows()
    {
        using var ground = ProvingGround.With(CarShot.DefaultCar);
        ground.Game.RunUntil(() => CrashDummySystem.Driver is { mode: CrashDummyMode.SEATED, pose_valid: true }, 3);
        var driver = CrashDummySystem.Driver!.cabin!.driver;
        int regrips = driver.regrips;
        var fingersBefore = (float[])driver.fingers.Clone();
        float fingersMoved = 0;

        foreach (float steer in (float[])[1, -1, 0])
        {
            ground.Pedals(steer: steer);
            for (int frame = 0; frame < 120; frame++)
            {
                ground.Game.Run();
                for (int k = 0; k < fingersBefore.Length; k++)
                    fingersMoved = MathF.Max(fingersMoved, MathF.Abs(driver.fingers[k] - fingersBefore[k]));
            }
        }

        Assert.True(driver.regrips - regrips >= 2, $"{driver.regrips - regrips} regrips");
        Assert.True(fingersMoved > 10, $"the fingers moved {fingersMoved:F1} degrees at most");
        for (int s = 0; s < 2; s++)
        {
            float range = driver.m_swivel[s].Max() - driver.m_swivel[s].Min();
            Assert.True(range > 5, $"hand {s}: the swivel spans {range:F1} degrees round the rim");
        }
    }
}
