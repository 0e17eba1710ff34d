/*
 * Reads input events once a frame and writes them to an Actor as steering, command key values,
 * lamp states and toggles. UpdateCommonInputEvents covers what vehicles share, while
 * UpdateTruckInputEvents and UpdateBoatInputEvents add the controls of their kind. Held controls
 * are read as values and rewritten on each call; switches go through the bounce form of the event
 * query, so that holding a key does not flip them every frame. The class stores nothing between
 * frames: a toggle reads the vehicle's present state and sets the opposite, or leaves that to the
 * Actor.
 */
using Varnok.Game.Audio;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Fluids;
using Varnok.Game.Sim.Records;
using static Varnok.Game.Shell.Controls.events;
using static Varnok.Game.Shell.Controls.InputEngine;

namespace Varnok.Game.Sim.Loop;

/// <summary>Turns the frame's input events into commands for the player's vehicle. Main thread, after the join.</summary>
internal static class VehicleInput
{
    private const int BoundCommandKeys = 24;
    private const float BrakeSoundThreshold = 1f / 6;
    private const float BoatRepeatSeconds = 0.1f;
    private const float BoatThrottleStep = 0.05f;

    public static void UpdateCommonInputEvents(Actor actor, List<Actor> allActors)
    {
        if (getEventBoolValue(EV_COMMON_RESET_TRUCK))
            actor.RequestModify(ActorModifyRequest.Type.RESET_ON_INIT_POS);
        // Command keys count from 1, and the event numbers must run on without gaps from
        // EV_COMMANDS_01: key 24 reads EV_COMMANDS_01 + 23. Keys above 24 have no event and are
        // set to 0, which also keeps the lookup from running into unrelated events.
        for (int key = 1; key <= SimConstants.MAX_COMMANDS; key++)
            actor.ar_command_key[key].playerInputValue =
                key <= BoundCommandKeys ? getEventValue(EV_COMMANDS_01 + key - 1) : 0;
        if (getEventBoolValueBounce(EV_COMMON_LOCK))
            actor.toggleSlideNodeLock(allActors);
        SwitchLights(actor);
    }

    public static void UpdateTruckInputEvents(float dt, Actor truck)
    {
        // During a reset or pause the truck keeps its last steering command and sound states. The
        // common events have no such check, so lights still switch.
        if (truck.m_ongoing_reset || truck.ar_physics_paused)
            return;

        float left = getEventValue(EV_TRUCK_STEER_LEFT);
        float right = getEventValue(EV_TRUCK_STEER_RIGHT);
        // Right counts as positive. Negative readings are dropped, and opposite inputs cancel:
        // right 0.8 with left 0.3 gives 0.5.
        truck.ar_hydro_dir_command = Math.Clamp(Math.Max(right, 0) - Math.Max(left, 0), -1, 1);
        // A negative reading on either side adds no steering but turns the speed coupling off.
        truck.ar_hydro_speed_coupling_active = right >= 0 && left >= 0;
        truck.ar_engine?.UpdateInputEvents(dt);
        // Must follow the engine's input step, so that the sound reflects any brake change made
        // there in the same frame.
        truck.SwitchSound(SoundTrigger.SS_TRIG_BRAKE, truck.ar_brake > BrakeSoundThreshold);
        SwitchDrivetrain(truck);
        SoundHorn(truck);
        SwitchDrivingAids(truck);
        if (truck.m_tyre_pressure.IsEnabled())
            truck.m_tyre_pressure.UpdateInputEvents(dt);
    }

    public static void UpdateBoatInputEvents(float dt, Actor boat)
    {
        // Each press is read once, so that it reaches every propeller.
        bool slower = getEventBoolValueBounce(EV_BOAT_THROTTLE_DOWN, BoatRepeatSeconds);
        bool faster = getEventBoolValueBounce(EV_BOAT_THROTTLE_UP, BoatRepeatSeconds);
        bool centre = getEventBoolValueBounce(EV_BOAT_CENTER_RUDDER, BoatRepeatSeconds);
        bool reverse = getEventBoolValueBounce(EV_BOAT_REVERSE);
        // Only the first ar_num_screwprops entries of the array are visited.
        foreach (var propeller in boat.ar_screwprops.AsSpan(0, boat.ar_num_screwprops))
        {
            // Maps an axis value of 0 to full ahead (1), 0.5 to zero and 1 to -1. A defined axis
            // overwrites the throttle every frame, so the key steps below then start from the axis
            // position and do not add up.
            if (isEventDefined(EV_BOAT_THROTTLE_AXIS))
                propeller.setThrottle(1 - 2 * getEventValue(EV_BOAT_THROTTLE_AXIS));
            if (slower)
                propeller.setThrottle(propeller.getThrottle() - BoatThrottleStep);
            if (faster)
                propeller.setThrottle(propeller.getThrottle() + BoatThrottleStep);
            TurnRudder(propeller, dt);
            // Comes after TurnRudder, so centring wins over keys and axes in this frame.
            if (centre)
                propeller.setRudder(0);
            if (reverse)
                propeller.toggleReverse();
        }
    }

    private static void TurnRudder(Screwprop propeller, float dt)
    {
        // Scaling by dt makes the rate independent of frame rate: a key held fully for half a
        // second moves the rudder by 0.5.
        float turn = (getEventValue(EV_BOAT_STEER_LEFT) - getEventValue(EV_BOAT_STEER_RIGHT)) * dt;
        if (turn != 0 && getEventBounceTime(EV_BOAT_STEER_LEFT) + getEventBounceTime(EV_BOAT_STEER_RIGHT) <= 0)
            propeller.setRudder(propeller.getRudder() + turn);
        // With both axes defined, their difference is the rudder position itself and replaces the
        // turn added above.
        if (isEventDefined(EV_BOAT_STEER_LEFT_AXIS) && isEventDefined(EV_BOAT_STEER_RIGHT_AXIS))
            propeller.setRudder(getEventValue(EV_BOAT_STEER_LEFT_AXIS) - getEventValue(EV_BOAT_STEER_RIGHT_AXIS));
    }

    private static void SwitchLights(Actor actor)
    {
        if (getEventBoolValueBounce(EV_COMMON_TOGGLE_TRUCK_LOW_BEAMS))
        {
            actor.setHeadlightsVisible(!actor.getHeadlightsVisible());
            // Reads the headlights after they were switched, so the sidelights take the new state
            // and the two cannot drift apart.
            actor.setSideLightsVisible(actor.getHeadlightsVisible());
        }

        if (getEventBoolValueBounce(EV_COMMON_CYCLE_TRUCK_LIGHTS))
            CycleLights(actor);
        if (getEventBoolValueBounce(EV_COMMON_TOGGLE_TRUCK_HIGH_BEAMS))
            actor.setHighBeamsVisible(!actor.getHighBeamsVisible());
        if (getEventBoolValueBounce(EV_COMMON_TOGGLE_TRUCK_FOG_LIGHTS))
            actor.setFogLightsVisible(!actor.getFogLightsVisible());
        if (getEventBoolValueBounce(EV_COMMON_TOGGLE_TRUCK_BEACONS))
            actor.beaconsToggle();
        if (getEventBoolValueBounce(EV_TRUCK_BLINK_LEFT))
            actor.toggleBlinkType(BlinkType.BLINK_LEFT);
        if (getEventBoolValueBounce(EV_TRUCK_BLINK_RIGHT))
            actor.toggleBlinkType(BlinkType.BLINK_RIGHT);
        if (getEventBoolValueBounce(EV_TRUCK_BLINK_WARN))
            actor.toggleBlinkType(BlinkType.BLINK_WARN);
        // Relies on consecutive event numbers, with light 0 at EV_TRUCK_LIGHTTOGGLE01.
        for (int light = 0; light < SimConstants.MAX_CLIGHTS; light++)
        {
            if (getEventBoolValueBounce(EV_TRUCK_LIGHTTOGGLE01 + light))
                actor.setCustomLightVisible(light, !actor.getCustomLightVisible(light));
        }
    }

    // Sidelights, headlights, high beams, off; a stage that the vehicle has no lamps for is left out.
    private static void CycleLights(Actor actor)
    {
        // With all lamps fitted and off, the first press ends here with sidelights only. The
        // second skips this block and adds headlights.
        if (actor.countFlaresByType(FlareType.SIDELIGHT) > 0 && !actor.getSideLightsVisible())
        {
            actor.setSideLightsVisible(true);
            return;
        }

        bool on = true;
        if (actor.getHeadlightsVisible())
        {
            // The third press turns high beams on and keeps the rest lit. The fourth finds them
            // on, so the flag becomes false and all three go off. Without high beams the third
            // press already does that.
            on = actor.countFlaresByType(FlareType.HIGH_BEAM) > 0 && !actor.getHighBeamsVisible();
            actor.setHighBeamsVisible(on);
        }

        actor.setSideLightsVisible(on);
        actor.setHeadlightsVisible(on);
    }

    private static void SwitchDrivetrain(Actor truck)
    {
        // Here and below, the toggle must precede the display call, so that the message shows the
        // new mode.
        if (getEventBoolValueBounce(EV_TRUCK_TOGGLE_INTER_AXLE_DIFF))
        {
            truck.toggleAxleDiffMode();
            truck.displayAxleDiffMode();
        }

        if (getEventBoolValueBounce(EV_TRUCK_TOGGLE_INTER_WHEEL_DIFF))
        {
            truck.toggleWheelDiffMode();
            truck.displayWheelDiffMode();
        }

        if (getEventBoolValueBounce(EV_TRUCK_TOGGLE_TCASE_4WD_MODE))
        {
            truck.toggleTransferCaseMode();
            truck.displayTransferCaseMode();
        }

        if (getEventBoolValueBounce(EV_TRUCK_TOGGLE_TCASE_GEAR_RATIO))
        {
            truck.toggleTransferCaseGearRatio();
            truck.displayTransferCaseMode();
        }
    }

    private static void SoundHorn(Actor truck)
    {
        // An ordinary horn sounds while the key is held; a police vehicle's switches on or off per
        // press.
        if (!truck.ar_is_police)
            truck.SwitchSound(SoundTrigger.SS_TRIG_HORN, getEventBoolValue(EV_TRUCK_HORN));
        else if (getEventBoolValueBounce(EV_TRUCK_HORN))
            SoundScriptManager.SOUND_TOGGLE(truck, SoundTrigger.SS_TRIG_HORN);
    }

    private static void SwitchDrivingAids(Actor truck)
    {
        if (getEventBoolValueBounce(EV_TRUCK_PARKING_BRAKE))
            truck.parkingbrakeToggle();
        if (getEventBoolValueBounce(EV_TRUCK_ANTILOCK_BRAKE))
            truck.antilockbrakeToggle();
        if (getEventBoolValueBounce(EV_TRUCK_TRACTION_CONTROL))
            truck.tractioncontrolToggle();
        if (getEventBoolValueBounce(EV_TRUCK_CRUISE_CONTROL))
            truck.cruisecontrolToggle();
    }
}
