using Varnok.Game.Shell.Controls;

namespace Varnok.Game.Sim.Records;

/// <summary>A lever or button in the cabin that follows an input event. Main thread.</summary>
public sealed class PropAnimKeyState
{
    /// <summary>The key toggles on each press instead of following the event.</summary>
    public bool eventlock_present;
    public bool event_active_prev;
    public bool anim_active;
    public events event_id = events.EV_MODE_LAST;
}
