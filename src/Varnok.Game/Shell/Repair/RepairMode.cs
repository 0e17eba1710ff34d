/*
 * Turns held controls into requests on the player's vehicle. Main calls UpdateInputEvents once per
 * frame in the simulation; it reads the repair controls, and while quick or live repair is on, it
 * lets Carry ask for movement and then asks for a reset of the vehicle. With soft reset the linked
 * actors get the same requests. The timer ties the steps together: HoldStill lets it grow, Carry
 * clears it on movement, and ReadRepairControls compares it with the interval to switch live
 * repair.
 */
using System.Numerics;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Varnok.Host.Input;
using static Varnok.Game.Shell.Controls.events;

namespace Varnok.Game.Shell.Repair;

/// <summary>
/// Repairs the player's vehicle every frame while the repair control is held or live repair is on, and meanwhile lets
/// the driving and walking controls carry it. Main thread.
/// </summary>
public sealed class RepairMode
{
    private const float CarryMetresPerSecond = 2;
    private const float TurnRadiansPerSecond = 0.5f;
    private const int SnapDegrees = 45;

    private bool m_quick_repair_active;
    private bool m_live_repair_active;

    /// <summary>Seconds that the repair control has been held without moving the vehicle.</summary>
    private float m_live_repair_timer;

    private static bool SoftReset => App.sim_soft_reset_mode.getBool();

    public bool IsQuickRepairActive() => m_quick_repair_active;

    public bool IsLiveRepairActive() => m_live_repair_active;

    public float GetLiveRepairTimer() => m_live_repair_timer;

    public void UpdateInputEvents(float dt)
    {
        // Without a vehicle the state is cleared, so that live repair does not carry over to the
        // next one.
        if (App.GetGameContext().GetPlayerActor() is not { } vehicle)
        {
            m_quick_repair_active = false;
            m_live_repair_active = false;
            m_live_repair_timer = 0;
            return;
        }

        // While the simulation is not running, only a vehicle in one of these two states goes on;
        // otherwise flags and timer stay as they are.
        if (!App.SimRunning && vehicle.ar_state is not (ActorState.NETWORKED_OK or ActorState.LOCAL_REPLAY))
            return;

        ReadRepairControls();
        if (!m_quick_repair_active && !m_live_repair_active)
            return;

        Actor[] group = SoftReset ? [.. vehicle.ar_linked_actors, vehicle] : [vehicle];
        Carry(vehicle, group, dt);
        var repair = SoftReset ? ActorModifyRequest.Type.SOFT_RESET : ActorModifyRequest.Type.RESET_ON_SPOT;
        foreach (var actor in group)
            actor.RequestModify(repair);
    }

    /// <summary>1 or -1 by the control that is held; the first wins.</summary>
    private static float Either(events first, events second) =>
        InputEngine.getEventBoolValue(first) ? 1
        : InputEngine.getEventBoolValue(second) ? -1
        : 0;

    private static Vector3 WishedMove(float heading)
    {
        var (sin, cos) = MathF.SinCos(heading);
        // At heading 0 forward is -z and right is +x. Directions add up without normalising, so
        // forward and right together move at about 2.8 m/s.
        return Vector3.UnitY * Either(EV_TRUCK_ACCELERATE, EV_TRUCK_BRAKE)
            + new Vector3(sin, 0, -cos) * Either(EV_CHARACTER_FORWARD, EV_CHARACTER_BACKWARDS)
            + new Vector3(cos, 0, sin) * Either(EV_CHARACTER_SIDESTEP_RIGHT, EV_CHARACTER_SIDESTEP_LEFT);
    }

    /// <summary>
    /// The keys multiply: Shift and Ctrl give 30, Alt and Ctrl give 1.
    /// </summary>
    private static float ModifierScale() =>
        (InputEngine.isKeyDown(Key.LeftAlt) ? 0.1f : 1)
        * (InputEngine.isKeyDown(Key.LeftShift) ? 3 : 1)
        * (InputEngine.isKeyDown(Key.LeftCtrl) ? 10 : 1);

    /// <summary>
    /// With an interval of 2, holding repair still for over 2 s turns live repair on, and it stays
    /// on after release. The next press finds the timer near 0 and turns it off. An interval of 0
    /// or less leaves live repair to its own control.
    /// </summary>
    private void ReadRepairControls()
    {
        float interval = App.sim_live_repair_interval.getFloat();
        if (InputEngine.getEventBoolValue(EV_COMMON_LIVE_REPAIR_MODE))
        {
            m_live_repair_active = true;
            // Put just past the interval, so that the comparison below keeps live repair on if the
            // repair control is held too.
            m_live_repair_timer = interval + 0.1f;
        }

        m_quick_repair_active = InputEngine.getEventBoolValue(EV_COMMON_REPAIR_TRUCK);
        if (!m_quick_repair_active)
            m_live_repair_timer = 0;
        else if (interval > 0)
            m_live_repair_active = m_live_repair_timer > interval;
    }

    private void Carry(Actor vehicle, Actor[] group, float dt)
    {
        var translation = WishedMove(vehicle.getRotation()) * CarryMetresPerSecond * dt;
        float rotation = Either(EV_TRUCK_STEER_LEFT, EV_TRUCK_STEER_RIGHT) * TurnRadiansPerSecond * dt;
        // Exact comparison works because Either gives exactly 0 when no control is held.
        if (rotation == 0 && translation == Vector3.Zero)
        {
            HoldStill(group, dt);
            return;
        }

        float scale = ModifierScale();
        var centre = vehicle.getRotationCenter();
        foreach (var actor in group)
        {
            // Turning about the player's centre keeps linked actors in place relative to the
            // vehicle. Shift and Ctrl move it 30 times as fast but turn it only 10 times.
            actor.requestRotation(rotation * Math.Clamp(scale, 0.1f, 10), centre);
            actor.requestTranslation(translation * scale);
        }
        m_live_repair_timer = 0;
    }

    /// <summary>
    /// A frame that asks for the angle snap does not count towards the timer; other still frames
    /// do.
    /// </summary>
    private void HoldStill(Actor[] group, float dt)
    {
        if (!InputEngine.isKeyDownValueBounce(Key.Space))
        {
            m_live_repair_timer += dt;
            return;
        }

        foreach (var actor in group)
            actor.m_anglesnap_request = SnapDegrees;
    }
}
