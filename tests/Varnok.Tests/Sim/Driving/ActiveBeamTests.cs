/*
 * Exercises the beams that change by themselves or on command: shocks, stabilizers, triggers,
 * rams, and the inertia that eases inputs. Most tests build bare beams with Rods or Ram and call
 * the calculation methods directly, so no forces are integrated and each result depends on the
 * arguments alone. Triggers write their output to ar_command_key, while a ram reads its key there
 * and changes its beam's length L, which Hold returns. Only the engine test drives a whole
 * TestCar.
 */
using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Controls;
using Varnok.Game.Sim.Drivetrain;
using Varnok.Game.Sim.Records;
using static Varnok.Game.Sim.Records.ShockFlags;

namespace Varnok.Tests.Sim.Driving;

public sealed class ActiveBeamTests : SimTest
{
    /// <summary>
    /// These are indices into ar_command_key and must match the keys 1 and 2 in the engine test's
    /// commands2 text.
    /// </summary>
    private const int Retract = 1;
    private const int Extend = 2;

    /// <summary>
    /// The bound is 0.2, so 0.1 is half the travel, and a normal SHOCK2 gives 200·(1 + 2·0.5²) =
    /// 300. Past the bound the sbd values take over. At v = 4 the SHOCK3 is slow up to splitout and
    /// fast beyond: 20·(2·1 + 0.5·3) / 4 = 17.5.
    /// </summary>
    [Theory]
    [InlineData(SpecialBeam.SHOCK2, SHOCK_FLAG_NORMAL, 0.1, 1, 300, 25)]
    [InlineData(SpecialBeam.SHOCK2, SHOCK_FLAG_NORMAL, -0.1, -1, 200, 20)]
    [InlineData(SpecialBeam.SHOCK2, SHOCK_FLAG_NORMAL, 0.3, 1, 3000, 30)]
    [InlineData(SpecialBeam.SHOCK2, SHOCK_FLAG_SOFTBUMP, 0.18, 1, 836, 70.25)]
    [InlineData(SpecialBeam.SHOCK2, SHOCK_FLAG_SOFTBUMP, 0.18, -1, 100, 10)]
    [InlineData(SpecialBeam.SHOCK2, SHOCK_FLAG_SOFTBUMP, -0.18, -1, 686, 78)]
    [InlineData(SpecialBeam.SHOCK2, SHOCK_FLAG_SOFTBUMP, 0.3, 1, 3000, 180)]
    [InlineData(SpecialBeam.SHOCK3, SHOCK_FLAG_NORMAL, 0, 0.5, 200, 40)]
    [InlineData(SpecialBeam.SHOCK3, SHOCK_FLAG_NORMAL, 0, 4, 200, 17.5)]
    [InlineData(SpecialBeam.SHOCK3, SHOCK_FLAG_NORMAL, 0.7, 1, 2000, 20)]
    public void A_shock_stiffens_with_travel_or_speed(
        SpecialBeam kind,
        ShockFlags flags,
        float x,
        float v,
        float spring,
        float damping
    )
    {
        Actor actor = Rods(
            new shock_t
            {
                flags = flags,
                springin = 100,
                dampin = 10,
                sprogin = 4,
                dprogin = 4,
                springout = 200,
                dampout = 20,
                sprogout = 2,
                dprogout = 1,
                splitout = 1,
                dslowout = 2,
                dfastout = 0.5f,
                sbd_spring = 3000,
                sbd_damp = 30,
            }
        );
        // The methods overwrite both values by reference. No row expects 1000, so a call that left
        // k alone would fail.
        var (k, d) = (1000f, 10f);

        if (kind == SpecialBeam.SHOCK2)
            actor.CalcShocks2(0, x, ref k, ref d, v);
        else
            actor.CalcShocks3(0, x, ref k, ref d, v);

        Assert.Equal(spring, k, 0.1);
        Assert.Equal(damping, d, 0.01);
    }

    [Fact]
    public void The_stabilizer_leans_against_a_roll_up_to_its_limit()
    {
        Actor actor = Rods(new shock_t { flags = SHOCK_FLAG_RACTIVE }, new shock_t { flags = SHOCK_FLAG_LACTIVE });
        actor.ar_has_active_shocks = true;
        actor.ar_main_camera_node_roll = 1;
        // Lowering the roll node tilts the body, and the two beams must answer in opposite
        // directions.
        actor.Displace(1, new Vector3(0, -0.1f, 0));

        // The run is long enough to reach the limit and then press against it, so the lengths must
        // stop at 10 % either way.
        for (int step = 0; step < 10_000; step++)
            actor.CalcShocks(doUpdate: step % 20 == 0, num_steps: 20);

        Assert.Equal(1.1, actor.ar_beams[0].L, 1e-4);
        Assert.Equal(0.9, actor.ar_beams[1].L, 1e-4);
    }

    /// <summary>
    /// The two kinds are opposites: the first blocks beyond its bound of 0.2 and releases inside,
    /// the second blocks inside and releases beyond.
    /// </summary>
    [Theory]
    [InlineData(SHOCK_FLAG_TRG_BLOCKER, 0.3, 0)]
    [InlineData(SHOCK_FLAG_TRG_BLOCKER_A, 0, 0.3)]
    public void A_blocker_that_counts_past_the_last_beam_blocks_those_there_are(
        ShockFlags kind,
        float blocking,
        float releasing
    )
    {
        // For a blocker the first number is a count of beams, not a key. Added to an index,
        // int.MaxValue would wrap round to a negative number, so the range must stop at the last
        // beam.
        Actor actor = Rods(Trigger(kind, int.MaxValue, 50), Trigger(0, Retract, Extend));

        actor.CalcTriggers(0, blocking);
        actor.CalcTriggers(1, 0.3f);
        Assert.Equal(0, actor.ar_command_key[Extend].triggerInputValue);

        actor.CalcTriggers(0, releasing);
        actor.CalcTriggers(1, 0.3f);
        Assert.Equal(1, actor.ar_command_key[Extend].triggerInputValue);
    }

    [Fact]
    public void A_switch_swaps_the_keys_of_its_triggers_once_per_pull_and_a_key_blocker_mutes_them()
    {
        Actor actor = Rods(
            Trigger(SHOCK_FLAG_TRG_CMD_SWITCH, Retract, Extend),
            Trigger(0, Retract, Extend),
            Trigger(SHOCK_FLAG_TRG_CMD_BLOCKER, Extend, 0)
        );
        actor.CalcTriggers(0, 0.3f);
        // Still the same pull. A second swap would put the keys back as they were.
        actor.CalcTriggers(0, 0.3f);
        actor.CalcTriggers(2, 0);

        // Pulling out would press Extend but after the swap presses Retract. Pushing in then goes
        // to Extend, which the blocker mutes, so that key stays at 0.
        actor.CalcTriggers(1, 0.3f);
        actor.CalcTriggers(1, -0.3f);

        Assert.Equal(
            (1, 0),
            (actor.ar_command_key[Retract].triggerInputValue, actor.ar_command_key[Extend].triggerInputValue)
        );
    }

    [Fact]
    public void A_ram_moves_while_its_key_is_held_and_stops_at_its_boundary()
    {
        Actor actor = Ram(_ => { });

        Assert.Equal(1.25, Hold(actor, Extend, 0.25f), 0.002);
        Assert.Equal(1.25, Hold(actor, key: 0, 0.25f), 0.002);
        // Two seconds at 1 m/s would lead from 1.25 to below zero, so the ram has to stop at its
        // boundary of 0.5.
        Assert.Equal(0.5, Hold(actor, Retract, 2), 0.002);
    }

    [Fact]
    public void A_self_centring_ram_returns_and_a_one_press_ram_runs_on_until_pressed_again()
    {
        Actor centring = Ram(ram => ram.cmb_is_autocentering = true);
        Assert.Equal(0.7, Hold(centring, Retract, 0.3f), 0.002);
        Assert.Equal(1, Hold(centring, key: 0, 0.5f), 0.001);

        Actor latching = Ram(ram => ram.cmb_is_1press = true);
        // The ram is at 1.05 when the key is let go and runs on to 1.25. The second press adds
        // 0.05 while it is held, and the release stops the ram at 1.3.
        Hold(latching, Extend, 0.05f);
        Assert.Equal(1.25, Hold(latching, key: 0, 0.2f), 0.002);
        Hold(latching, Extend, 0.05f);
        Assert.Equal(1.3, Hold(latching, key: 0, 0.5f), 0.002);
    }

    [Fact]
    public void A_ram_on_the_engine_revs_it_up_and_stands_still_without_it()
    {
        var car = new TestCar("commands2\n9, 1, 0.1, 0.1, 0.5, 1.5, 1, 2, n");
        car.Engine.autoShiftSet(Engine.autoswitch.NEUTRAL);
        int ram = car.Actor.ar_command_key[Extend].beams[0].cmb_beam_index;
        // The key stays held to the end, so when the ram stands still later, the cause is the
        // stopped engine.
        car.Actor.ar_command_key[Extend].playerInputValue = 1;
        car.Drive(0.3f);
        float length = car.Actor.ar_beams[ram].L;
        Assert.True(length > car.Actor.ar_beams[ram].refL + 0.005f);
        Assert.True(car.Engine.getRPM() > 1.5f * car.Engine.getIdleRPM());

        car.Engine.stopEngine();
        car.Engine.toggleContact();
        car.Drive(0.1f);
        Assert.Equal(length, car.Actor.ar_beams[ram].L);
    }

    [Fact]
    public void Inertia_eases_an_input_in_and_needs_both_its_curves()
    {
        var inertia = new CmdKeyInertia();
        // One of the two curves does not exist, so no delay is set up and the input passes
        // straight through.
        inertia.SetCmdKeyDelay(CmdKeyInertiaConfig.GetDefault(), 1, 1, "linear", "unknown");
        Assert.Equal(1, inertia.CalcCmdKeyDelay(1, SimConstants.PHYSICS_DT));

        inertia.SetCmdKeyDelay(CmdKeyInertiaConfig.GetDefault(), 1, 1, "linear", "slow50");
        Assert.Equal(0.5, After(seconds: 0.72f, input: 1), 0.01);
        // The inertia object keeps its value between calls, so this fall starts from the 0.5
        // reached above.
        Assert.Equal(0.25, After(seconds: 0.25f, input: 0), 0.01);

        float After(float seconds, float input) =>
            Enumerable
                .Range(0, Steps(seconds))
                .Select(_ => inertia.CalcCmdKeyDelay(input, SimConstants.PHYSICS_DT))
                .ToArray()[^1];
    }

    [Fact]
    public void A_light_fades_along_its_curve_and_one_without_a_delay_survives_a_paused_frame()
    {
        var light = new SimpleInertia();
        light.SetSimpleDelay(CmdKeyInertiaConfig.GetDefault(), 0.5f, 0, "smooth", "smooth");

        Assert.Equal(0.256, light.CalcSimpleDelay(true, 0.2f), 1e-3);
        // With a delay and a frame time both zero, dividing one by the other would give NaN, which
        // must not reach the light.
        Assert.Equal(0, light.CalcSimpleDelay(false, 0));
    }

    /// <summary>
    /// The cast alone would cut off the fraction and could lose a step to float error.
    /// </summary>
    private static int Steps(float seconds) => (int)MathF.Round(seconds / SimConstants.PHYSICS_DT);

    /// <summary>
    /// The two numbers are keys for a plain trigger, while a blocker reads the first as a count of
    /// beams.
    /// </summary>
    private static shock_t Trigger(ShockFlags kind, int shortKey, int longKey) =>
        new()
        {
            flags = SHOCK_FLAG_ISTRIGGER | kind,
            trigger_enabled = true,
            trigger_cmdshort = shortKey,
            trigger_cmdlong = longKey,
            trigger_boundary_t = 1,
        };

    /// <summary>One beam of a metre, with bounds of 0.2, for each shock.</summary>
    private static Actor Rods(params shock_t[] shocks)
    {
        var rig = new ActorBuilder();
        rig.AddNode(Vector3.Zero);
        rig.AddNode(Vector3.UnitX);
        foreach (shock_t shock in shocks)
        {
            // Every beam here has a shock and both are added in the same order, so the beam's
            // number also serves as the shock's index.
            shock.beamid = rig.AddBeam(0, 1);
            ref beam_t beam = ref rig.Beam(shock.beamid);
            (beam.shock, beam.shortbound, beam.longbound) = (shock.beamid, 0.2f, 0.2f);
        }

        Actor actor = rig.Build();
        actor.ar_shocks.AddRange(shocks);
        return actor;
    }

    /// <summary>A ram of a metre that moves at 1 m/s between half and one and a half.</summary>
    private static Actor Ram(Action<commandbeam_t> options)
    {
        // The plain shock is there only so that Rods makes a beam, number 0, which both commands
        // move.
        Actor actor = Rods(new shock_t());
        var extending = new commandbeam_t
        {
            cmb_speed = 1,
            cmb_center_length = 1,
            cmb_boundary_length = 1.5f,
        };
        // Must run before Clone, so that the retracting command gets the same options.
        options(extending);
        commandbeam_t retracting = extending.Clone();
        (retracting.cmb_is_contraction, retracting.cmb_boundary_length) = (true, 0.5f);
        actor.ar_command_key[Extend].beams.Add(extending);
        actor.ar_command_key[Retract].beams.Add(retracting);
        // The commands are put into the lists by hand, so the flag has to be set by hand too.
        actor.m_has_command_beams = true;
        return actor;
    }

    /// <summary>Holds a key (0 for none) and gives the ram's length afterwards.</summary>
    private static float Hold(Actor actor, int key, float seconds)
    {
        actor.ar_command_key[key].playerInputValue = 1;
        for (int step = 0; step < Steps(seconds); step++)
            actor.CalcCommands(doUpdate: false);
        // Letting go at the end allows calls to follow one another, each starting from the length
        // the last one left.
        actor.ar_command_key[key].playerInputValue = 0;
        return actor.ar_beams[0].L;
    }
}
