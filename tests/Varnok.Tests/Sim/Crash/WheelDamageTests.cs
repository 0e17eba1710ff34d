/*
 * Tests when a wheel is torn off for being pushed back or up into its arch, and when bent steering
 * is straightened. The wheel tests pose a Wreck by hand, let Wait run the checks, and read the
 * detached wheels from Lost. Only the steering test drives a real TestCar.
 */
using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;
using Varnok.Tests.Sim.Driving;

namespace Varnok.Tests.Sim.Crash;

public sealed class WheelDamageTests : SimTest
{
    private readonly Wreck m_car = new();

    private Actor Actor => m_car.Actor;
    private int[] Lost => [.. Enumerable.Range(0, Actor.ar_num_wheels).Where(i => Actor.ar_wheels[i].wh_is_detached)];

    /// <summary>
    /// Rise weighs less than travel backwards: 0.4 back with 0.6 up is 0.72 m in a straight line
    /// and holds, while 0.7 straight back tears off. The mounts must have moved too, and 0.2 m is
    /// too little.
    /// </summary>
    [Theory]
    [InlineData(0.7, 0, 0.3, true)]
    [InlineData(0.6, 0, 0.3, false)]
    [InlineData(0.7, 0, 0.2, false)]
    [InlineData(0.55, 0.6, 0.3, true)]
    [InlineData(0.4, 0.6, 0.3, false)]
    public void A_wheel_pushed_far_in_with_its_mounts_is_torn_off(float back, float rise, float mounts, bool lost)
    {
        m_car.Move(m_car.FrontLeftHub, new Vector3(back, rise, 0));
        m_car.Move(Wreck.FrontLeftMounts, new Vector3(mounts, 0, 0));

        // A crushed corner of the tail, among the nodes that the wheel is measured against.
        m_car.Move([Wreck.Body(6, 1, 0), Wreck.Body(6, 0, 0)], new Vector3(0.9f, 0.3f, 0));
        // Turning the whole car shows that the shift is measured in the car's own frame and not
        // along world axes.
        m_car.Tumble();
        // Time that passes before arming must not count. The decision falls 0.12 s after
        // ArmWheelPoseDetach, between the two waits below.
        m_car.Wait(0.2f);
        Actor.ArmWheelPoseDetach();
        m_car.Wait(0.116f);
        Assert.Empty(Lost);

        m_car.Wait(0.004f);
        Assert.Equal(lost ? [0] : [], Lost);
    }

    [Fact]
    public void A_vehicle_without_a_fixed_axle_says_once_that_it_is_not_watched()
    {
        using var log = new LogCapture();
        // Makes the rear wheels detachable as well, which leaves no fixed axle to measure from.
        Actor.ar_wheeldetachers.AddRange(new wheeldetacher_t(2, 3), new wheeldetacher_t(3, 4));
        Actor.ArmWheelPoseDetach();

        m_car.Wait(0.1f);

        Assert.Equal(["[Qor] wheel pose detach 'rig' off: no front / rear axle"], log.Lines);
    }

    /// <summary>
    /// The climb is measured against the mounts: in the last row the wheel rises 0.27 m but the
    /// frame rises 0.2 m with it, so only 0.07 m is left.
    /// </summary>
    [Theory]
    [InlineData(0, 0.27, 0, true)]
    [InlineData(0, 0.15, 0, false)]
    [InlineData(0.15, 0.15, 0, true)]
    [InlineData(0, 0.27, 0.2, false)]
    public void A_wheel_that_climbs_into_its_arch_is_torn_off_when_that_rule_is_on(
        float back,
        float rise,
        float frameRise,
        bool lost
    )
    {
        m_car.Move(m_car.FrontLeftHub, new Vector3(back, rise, 0));
        m_car.Move(Wreck.FrontLeftMounts, new Vector3(0, frameRise, 0));
        m_car.Tumble();
        // Half a second with the rule off must not count. Once it is on, the wheel has to stay up
        // for more than 0.2 s, and is off by 0.3 s.
        m_car.Wait(0.5f);
        EngineFixes.wheel_climb_detach = true;
        m_car.Wait(0.2f);
        Assert.Empty(Lost);

        m_car.Wait(0.1f);
        Assert.Equal(lost ? [0] : [], Lost);
    }

    [Fact]
    public void Bent_steering_is_trimmed_straight_after_six_calm_seconds()
    {
        var car = new TestCar();
        car.Actor.SetupSteerTrim(25, fore: [4, 6], aft: [18, 21], wheel: [0, 1]);
        // The sign of hb_speed decides whether a steering beam gets shorter or longer by 40 %.
        foreach (hydrobeam_t hydro in car.Actor.ar_hydros)
            hydro.hb_ref_length *= 1 - 0.4f * hydro.hb_speed;
        float Toe() => car.Actor.ar_nodes[17].AbsPosition.X - car.Actor.ar_nodes[16].AbsPosition.X;

        car.Drive(5.9f);
        float bent = Toe();
        Assert.Equal(0, car.Actor.ar_steer_trim);
        car.Drive(2);

        // At least 40 % of the bend has to be gone, and the lower end at 0 forbids trimming past
        // straight to the other side.
        Assert.InRange(Toe() / bent, 0, 0.6);
    }
}
