/*
 * Applies one tuning pass at a time to a Wreck and reads back the limits of chosen beams, which
 * all start from Wreck's Deform and Strength. Upright picks a vertical beam in the middle row by
 * its lattice column, and Between any other by its end nodes. The last test instead feeds
 * UpdateDamageModel frame by frame through Rest, since that pass waits for the car to stand still.
 */
using System.Numerics;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using static Varnok.Tests.Sim.Crash.Wreck;

namespace Varnok.Tests.Sim.Crash;

public sealed class CrumpleTuningTests : SimTest
{
    /// <summary>
    /// xUnit creates the class anew for each test, so no test sees limits that another one changed.
    /// </summary>
    private readonly Wreck m_car = new();

    private Actor Actor => m_car.Actor;

    [Fact]
    public void The_crush_zone_is_softest_at_the_nose_and_ends_at_the_front_axle()
    {
        Actor.ApplyCrushFront();

        // The zone runs from the bumper at x = -0.1 to the axle at x = 1.
        Assert.Equal(0.5 * Deform, m_car.Between(m_car.Bumper[0], m_car.Bumper[1]).minmaxposnegstress, 1);
        // Column 1 lies at 0.5 m, as the lattice spacing is half a metre. That is 0.6 of the 1.1 m
        // from bumper to axle, so the factor is 0.5 + 0.5·0.6/1.1 = 0.77. The tension limit is
        // stored as a negative number, hence the sign.
        Assert.Equal((0.5 + 0.5 * 0.6 / 1.1) * Deform, -Upright(x: 1).maxnegstress, 1);
        Assert.Equal(Deform, Upright(x: 3).default_beam_deform);
        Assert.Equal(Deform, Upright(x: 8).default_beam_deform);
    }

    [Fact]
    public void The_end_that_steers_is_the_front_whatever_the_camera_says()
    {
        // Finds a beam that starts at the inner hub node of rear wheel 2. Naming it in a hydro
        // makes the rear axle the steered one, while the camera nodes stay as they were.
        int rearLink = Array.FindIndex(Actor.ar_beams, beam => beam.p1 == Actor.ar_wheels[2].wh_axis_node_0);
        Actor.ar_hydros.Add(new hydrobeam_t { hb_beam_index = rearLink });

        Actor.ApplyCrushFront();

        Assert.Equal(Deform, Upright(x: 0).default_beam_deform);
        Assert.Equal(0.5 * Deform, Upright(x: 8).default_beam_deform, 1);
    }

    [Fact]
    public void Wheel_towers_are_stiffened_across_the_car_but_not_up_to_breaking()
    {
        EngineFixes.wheel_tower_scale = 10;

        Actor.ApplyWheelTower();

        // Ten times Deform would be 100,000, above the Strength of 50,000, so the limit is held at
        // 0.9·50,000 = 45,000. The next beam runs along the car and the last lies at the rear
        // wheels, and both keep their value.
        Assert.Equal(0.9 * Strength, m_car.Between(Body(2, 0, 1), Body(2, 0, 2)).maxposstress, 1);
        Assert.Equal(Deform, m_car.Between(Body(2, 0, 2), Body(3, 0, 2)).maxposstress);
        Assert.Equal(Deform, m_car.Between(Body(7, 0, 1), Body(7, 0, 2)).maxposstress);
    }

    [Fact]
    public void Beams_inside_a_part_are_toughened_but_fastenings_and_fuses_are_not()
    {
        // A strength of 20,000, set well below the usual 50,000, marks this upright as a fuse that
        // is meant to give way.
        Upright(x: 5).initial_beam_strength = Upright(x: 5).strength = 2 * Deform;

        Actor.ApplyPartRule();

        // Works out to 400,000 + 350,000 = 750,000.
        const float Tough = 40 * Deform + 2 * Spring * 0.35f;
        Assert.Equal(Tough, Upright(x: 4).strength);
        Assert.Equal(Tough, m_car.Between(m_car.Door[0], m_car.Door[1]).strength);
        Assert.Equal(Strength, m_car.Between(m_car.Door[0], Body(4, 0, 2)).strength);
        Assert.Equal(2 * Deform, Upright(x: 5).strength);
    }

    [Fact]
    public void The_console_scales_reach_the_limit_that_the_beam_pass_tests()
    {
        App.sim_beam_deform_scale.setVal(4f);
        App.sim_beam_break_scale.setVal(0.5f);

        Actor.ApplyBeamTuning();

        // The bend limit rises to 40,000 but the strength falls to 25,000. The combined limit has
        // to take the lower of the two, or the beam would pass its breaking load unnoticed.
        Assert.Equal((4 * Deform, Strength / 2), (Upright(x: 4).maxposstress, Upright(x: 4).minmaxposnegstress));
    }

    /// <summary>
    /// The loaded upright ends at four times the 2000 it carries, whatever its sign. If the earlier
    /// 9000 were remembered, the idle one could not drop as these rows expect.
    /// </summary>
    [Theory]
    [InlineData(2, 1000, Actor.DamageModelState.APPLIED, 4903.5, 8000)]
    [InlineData(1, 1000, Actor.DamageModelState.SKIPPED, Deform, Deform)]
    [InlineData(1, 100, Actor.DamageModelState.APPLIED, 2500, 8000)]
    [InlineData(0, 1000, Actor.DamageModelState.WAITING, Deform, Deform)]
    public void At_rest_thresholds_drop_to_what_the_car_needs(
        int mode,
        float mass,
        Actor.DamageModelState state,
        float idle,
        float loaded
    )
    {
        App.sim_damage_model.setVal(mode);
        Actor.ar_total_mass = mass;

        // A first spell of rest, with a load that must be forgotten, is cut short.
        Upright(x: 4).stress = 9000;
        Rest(frames: 5);
        // One frame of movement starts the wait again. The next five frames, 1.25 s, therefore
        // still leave the state at WAITING, and only the sixth brings the decision.
        Actor.m_avg_node_velocity = Vector3.UnitX;
        Rest(frames: 1);
        Actor.m_avg_node_velocity = Vector3.Zero;
        (Upright(x: 4).stress, Upright(x: 5).stress) = (0, -2000);
        Rest(frames: 5);
        Assert.Equal(Actor.DamageModelState.WAITING, Actor.m_damage_model_state);
        Rest(frames: 1);

        Assert.Equal(state, Actor.m_damage_model_state);
        Assert.Equal(idle, Upright(x: 4).minmaxposnegstress, 0.1);
        Assert.Equal(loaded, Upright(x: 5).minmaxposnegstress, 0.1);
    }

    /// <summary>
    /// Between matches the ends in order, so the lower node has to come first. The reference lets a
    /// test write to the beam as well as read it.
    /// </summary>
    private ref beam_t Upright(int x) => ref m_car.Between(Body(x, 0, 1), Body(x, 1, 1));

    private void Rest(int frames)
    {
        for (int frame = 0; frame < frames; frame++)
            Actor.UpdateDamageModel(0.25f);
    }
}
