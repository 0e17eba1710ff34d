/*
 * Checks the switching logic of blinkers, lamps and cabin keys over a series of frames. The tests
 * set a switch or an input, advance the actor step by step and compare the state after it, since
 * these rules depend on what came before. The actor has no nodes or beams, as none of this needs a
 * body.
 */
using Varnok.Game.Shell.Controls;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;

namespace Varnok.Tests.Sim.Core;

public sealed class LightTests : SimTest
{
    private readonly Actor _car = new ActorBuilder().Build();

    [Theory]
    [InlineData(BlinkType.BLINK_LEFT, -0.5f, BlinkType.BLINK_NONE)]
    [InlineData(BlinkType.BLINK_RIGHT, 0.5f, BlinkType.BLINK_NONE)]
    [InlineData(BlinkType.BLINK_LEFT, -0.25f, BlinkType.BLINK_LEFT)]
    [InlineData(BlinkType.BLINK_LEFT, 0.5f, BlinkType.BLINK_LEFT)]
    [InlineData(BlinkType.BLINK_WARN, -0.5f, BlinkType.BLINK_WARN)]
    public void A_blinker_cancels_after_the_turn_that_it_announced(BlinkType blink, float steering, BlinkType after)
    {
        _car.toggleBlinkType(blink);
        // Steers from the middle to one side and back. A turn of 0.5 to the announced side cancels
        // the blinker on return; 0.25, or a turn to the other side, does not.
        foreach (float state in (float[])[0, steering, 0])
        {
            _car.ar_hydro_dir_state = state;
            _car.autoBlinkReset();
        }

        Assert.Equal(after, _car.getBlinkType());
    }

    [Fact]
    public void Lamps_follow_their_switches_blink_and_stay_dark_when_broken()
    {
        _car.m_flares_mode = GfxFlaresMode.NO_LIGHTSOURCES;
        _car.ar_flares.AddRange([
            new() { fl_type = FlareType.TAIL_LIGHT },
            new() { fl_type = FlareType.HEADLIGHT, broken = true },
            new() { fl_type = FlareType.BRAKE_LIGHT },
            new() { fl_type = FlareType.USER, controlnumber = 3 },
            new() { fl_type = FlareType.BLINKER_RIGHT, blinkdelay = 0.5f },
        ]);
        _car.toggleHeadlights();
        // Groups barred from import keep their own state: the headlights stay on though the mask
        // lacks them, and the brake light stays off though the mask has it.
        _car.m_flaregroups_no_import = LightMask.Headlights | LightMask.Brake;
        _car.importLightStateMask(LightMask.BlinkWarn | LightMask.Brake | Actor.CUSTOM_LIGHT_MASKS[3]);

        string Frame()
        {
            _car.updateFlareStates(0.25f);
            return string.Concat(_car.ar_flares.Select(flare => flare.intensity));
        }

        // The digits follow the order of the lamps. With a delay of 0.5 s and frames of 0.25 s,
        // the blinker changes after two frames.
        Assert.Equal(["10011", "10011", "10010", "10010", "10011"], [Frame(), Frame(), Frame(), Frame(), Frame()]);
    }

    [Fact]
    public void A_locking_cabin_key_flips_once_for_each_press()
    {
        PropAnimKeyState locking = new() { event_id = events.EV_TRUCK_HORN, eventlock_present = true };
        PropAnimKeyState plain = new() { event_id = events.EV_TRUCK_HORN };
        _car.m_prop_anim_key_states.AddRange([locking, plain, new PropAnimKeyState()]);

        string Frame(float value)
        {
            InputEngine.setEventOverride(events.EV_TRUCK_HORN, value);
            _car.UpdatePropAnimInputEvents();
            return string.Concat(_car.m_prop_anim_key_states.Select(key => key.anim_active ? 1 : 0));
        }

        // Holding the key does not flip the locking state again. Release clears only the plain
        // one, and the second press turns the locking one off.
        Assert.Equal(["110", "110", "100", "010"], [Frame(1), Frame(1), Frame(0), Frame(1)]);
    }
}
