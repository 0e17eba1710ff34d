/*
 * Passes questions about input events on to InputEngine, and turns events into the state of cabin
 * props and the parking brake. UpdatePropAnimInputEvents must run each frame, because a locking
 * key is recognised by comparing with the previous call.
 */
using Varnok.Game.Audio;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Sim.Actors;

// The actor's view of the player's controls. Main thread.
public sealed partial class Actor
{
    public readonly List<PropAnimKeyState> m_prop_anim_key_states = [];

    public float getEventValue(events eventID) => InputEngine.getEventValue(eventID);

    public bool getEventBoolValue(events eventID) => InputEngine.getEventBoolValue(eventID);

    public bool getEventBoolValueBounce(events eventID, float time = 0.2f) =>
        InputEngine.getEventBoolValueBounce(eventID, time);

    public float getEventBounceTime(events eventID) => InputEngine.getEventBounceTime(eventID);

    public bool isEventDefined(events eventID) => InputEngine.isEventDefined(eventID);

    /// <summary>Lets the cabin's levers and buttons follow their events, once a frame.</summary>
    public void UpdatePropAnimInputEvents()
    {
        foreach (PropAnimKeyState key in m_prop_anim_key_states)
        {
            // EV_MODE_LAST marks a key without an event, which counts as not held.
            bool held = key.event_id != events.EV_MODE_LAST && getEventValue(key.event_id) != 0;
            // Without a lock the prop follows the key. With one it flips on each new press: held
            // 0, 1, 1, 0, 1 gives active 0, 1, 1, 1, 0.
            if (!key.eventlock_present)
                key.anim_active = held;
            else if (held && !key.event_active_prev)
                key.anim_active = !key.anim_active;
            key.event_active_prev = held;
        }
    }

    public void parkingbrakeToggle()
    {
        if (IsDisposed)
            return;
        ar_parking_brake = !ar_parking_brake;
        SwitchSound(SoundTrigger.SS_TRIG_PARK, ar_parking_brake);
    }
}
