/*
 * Turns one frame of driver input into the throttle, brake, clutch, starter and gear state that
 * the engine's steps work from. UpdateInputEvents fixes the order: pedals, selector, ignition,
 * mode switch, clutch, then shift keys, so a mode switched in this frame already decides whether
 * the shift keys are read. Contact, selector, mode, neutral and up/down shifts count as taps,
 * while the pedals, the starter, reverse and the numbered gears are read as held. Arcade controls
 * take the place of the plain pedal path and can start the engine or change direction by
 * themselves.
 */
using System.Numerics;
using Varnok.Game.Audio;
using Varnok.Game.Shell.Controls;
using Varnok.Host.Platform;

namespace Varnok.Game.Sim.Drivetrain;

// The driver's pedals, key and gear lever. Main thread, once per frame, for the player's vehicle.
public sealed partial class Engine
{
    private const float KeyRepeatSeconds = 0.2f;
    private const float StandstillSpeed = 1f;
    private const float FirmPedal = 0.5f;
    /// <summary>
    /// The gear events must follow one another in the enumeration, because ReadDirectGearKeys
    /// reaches gear 18 by adding 17 to EV_TRUCK_SHIFT_GEAR01.
    /// </summary>
    private const int DirectGearKeys = 18;

    public void UpdateInputEvents(float dt)
    {
        float accel = Pedal(
            events.EV_TRUCK_ACCELERATE,
            events.EV_TRUCK_ACCELERATE_MODIFIER_25,
            events.EV_TRUCK_ACCELERATE_MODIFIER_50
        );
        float brake = Pedal(
            events.EV_TRUCK_BRAKE,
            events.EV_TRUCK_BRAKE_MODIFIER_25,
            events.EV_TRUCK_BRAKE_MODIFIER_50
        );
        if (m_actor.ar_arcade_controls && HasAutomaticClutch)
            ApplyArcadePedals(accel, brake);
        else
            ApplyPedals(accel, brake);

        if (m_auto_mode == SimGearboxMode.AUTO)
            ReadSelectorKeys();
        ReadIgnitionKeys();

        if (Tapped(events.EV_TRUCK_SWITCH_SHIFT_MODES))
        {
            toggleAutoMode();
            Log.Info($"[Qor] Gearbox mode: {m_auto_mode}");
        }

        setManualClutch(
            Pedal(
                events.EV_TRUCK_MANUAL_CLUTCH,
                events.EV_TRUCK_MANUAL_CLUTCH_MODIFIER_25,
                events.EV_TRUCK_MANUAL_CLUTCH_MODIFIER_50
            )
        );
        if (m_auto_mode is not (SimGearboxMode.MANUAL_STICK or SimGearboxMode.MANUAL_RANGES))
            ReadShiftKeys();
    }

    private static bool Tapped(events key) => InputEngine.getEventBoolValueBounce(key, KeyRepeatSeconds);

    /// <summary>A pedal's travel; its two modifier keys cut a keyboard's full press to a quarter, a half or both.</summary>
    private static float Pedal(events pedal, events quarter, events half)
    {
        // Without a modifier the sum is 0, which stands for full travel; both together let 0.75 of
        // the pedal through.
        float share =
            (InputEngine.getEventValue(quarter) != 0f ? 0.25f : 0f)
            + (InputEngine.getEventValue(half) != 0f ? 0.5f : 0f);
        return InputEngine.getEventValue(pedal) * (share > 0f ? share : 1f);
    }

    private void ApplyPedals(float accel, float brake)
    {
        autoSetAcc(accel);
        m_actor.ar_brake = brake;
    }

    /// <summary>Two pedals do everything: they start the engine, and the brake held at a standstill backs up.</summary>
    private void ApplyArcadePedals(float accel, float brake)
    {
        // The contact must already be on. Holding the pedal does not restart the sequence, since
        // requestStart returns while the key or crank phase runs.
        if (m_contact && !m_engine_is_running && (accel > 0f || brake > 0f))
            requestStart();

        if (m_cur_gear < 0)
            ApplyPedals(accel: brake, brake: accel);
        else
            ApplyPedals(accel, brake);

        // Wheels that still spin block a change of direction, even if the body stands still.
        if (MathF.Abs(m_actor.ar_avg_wheel_speed) > StandstillSpeed)
            return;

        float speed = Vector3.Dot(m_actor.getDirection(), m_actor.ar_nodes[0].Velocity);
        // These are the pedals before any swap. At speed 0.3 in first gear, brake 0.8 with
        // accelerator 0 selects reverse; from there accelerator 0.8 with brake 0 selects forward.
        // Neutral matches neither test.
        if (speed < StandstillSpeed && brake > FirmPedal && accel < FirmPedal && m_cur_gear > 0)
            ChangeDirection(-1, autoswitch.REAR);
        else if (speed > -StandstillSpeed && brake < FirmPedal && accel > FirmPedal && m_cur_gear < 0)
            ChangeDirection(1, autoswitch.DRIVE);
    }

    private void ChangeDirection(int gear, autoswitch selector)
    {
        if (m_auto_mode == SimGearboxMode.AUTO)
            autoShiftSet(selector);
        else
            m_cur_gear = gear;
    }

    private void ReadSelectorKeys()
    {
        if (Tapped(events.EV_TRUCK_AUTOSHIFT_UP))
            autoShiftUp();
        if (Tapped(events.EV_TRUCK_AUTOSHIFT_DOWN))
            autoShiftDown();
    }

    private void ReadIgnitionKeys()
    {
        if (Tapped(events.EV_TRUCK_TOGGLE_CONTACT))
            toggleContact();

        // Read after the contact key, so a contact switched on in this frame counts. It drops once
        // the engine runs, even with the key still held.
        m_starter = InputEngine.getEventBoolValue(events.EV_TRUCK_STARTER) && m_contact && !m_engine_is_running;
        // The cranking that requestStart begins plays this same sound without the key, so it must
        // not be stopped while IsStarting holds.
        if (m_starter && !m_engine_is_electric)
            m_actor.StartSound(SoundTrigger.SS_TRIG_STARTER);
        else if (!m_starter && !IsStarting)
            m_actor.StopSound(SoundTrigger.SS_TRIG_STARTER);
    }

    private void ReadShiftKeys()
    {
        if (Tapped(events.EV_TRUCK_SHIFT_UP))
        {
            shift(1);
        }
        else if (Tapped(events.EV_TRUCK_SHIFT_DOWN))
        {
            // With arcade controls, reverse belongs to the brake pedal.
            if (m_auto_mode != SimGearboxMode.SEMI_AUTO || !m_actor.ar_arcade_controls || m_cur_gear > 0)
                shift(-1);
        }
        else if (m_auto_mode != SimGearboxMode.AUTO)
        {
            ReadDirectGearKeys();
        }
    }

    private void ReadDirectGearKeys()
    {
        if (Tapped(events.EV_TRUCK_SHIFT_NEUTRAL))
        {
            shiftTo(0);
            return;
        }

        if (InputEngine.getEventBoolValue(events.EV_TRUCK_SHIFT_GEAR_REVERSE))
        {
            shiftTo(-1);
            return;
        }

        // There is no early exit: with the keys for 2 and 4 held, shiftTo(2) is followed by
        // shiftTo(4).
        for (int gear = 1; gear <= DirectGearKeys; gear++)
        {
            if (InputEngine.getEventBoolValue(events.EV_TRUCK_SHIFT_GEAR01 + (gear - 1)))
                shiftTo(gear);
        }
    }
}
