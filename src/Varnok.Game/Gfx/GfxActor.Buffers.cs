/*
 * Takes a snapshot of a vehicle's simulation state, so that drawing code reads steady values while
 * the physics moves on. UpdateSimDataBuffer makes the whole copy and UpdateSimNodeBuffer the nodes
 * alone; both go through CopyNodes, which walks the live nodes once. From that walk come the
 * change serial, the view box, the crash latch and the rest signals, and paint and leak are fed
 * after it. The buffered clock must advance before the nodes are copied, because the crash history
 * and the leak are stamped with it.
 */
using System.Numerics;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Drivetrain;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Maths;

namespace Varnok.Game.Gfx;

// The copy of the nodes, taken while no simulation task runs, and the signals drawn from it.
public sealed partial class GfxActor
{
    /// <summary>The gap between two floats near 1.</summary>
    public const float FloatStep = 1.1920929e-7f;
    private const int FLEX_CRASH_HIST = 8;
    /// <summary>
    /// Squared, so that no root is needed: a mean speed of 0.1 m/s or less counts as slow.
    /// </summary>
    private const float SlowSpeedSq = 0.01f;
    /// <summary>
    /// Floor for the tunable window, which is used as a divisor and could otherwise be zero.
    /// </summary>
    private const float MinCrashWindowSeconds = 0.001f;
    private const int CommandKeys = 84;

    /// <summary>Metres added on every side of the node box for the camera test.</summary>
    private static readonly Vector3 VIEW_BOUNDS_MARGIN = new(3);

    private readonly ActorSB m_simbuf = new();
    private int m_simbuf_serial;
    private bool m_rest_slow;
    private float m_rest_floor;
    private Bounds m_view_bounds;

    /// <summary>
    /// Ring of the last eight mean velocities, with their times in the array below. The head is the
    /// slot to be written next, and the count stops at eight.
    /// </summary>
    private readonly Vector3[] m_flex_crash_v = new Vector3[FLEX_CRASH_HIST];
    private readonly double[] m_flex_crash_t = new double[FLEX_CRASH_HIST];
    private bool m_flex_crash;
    private int m_flex_crash_n;
    private int m_flex_crash_head;

    public double SimTime => m_simbuf.simbuf_sim_time;

    public ActorSB GetSimDataBuffer() => m_simbuf;

    /// <summary>One entry per node. Worker tasks rely on the main thread having made the first copy.</summary>
    public NodeSB[] GetSimNodeBuffer()
    {
        // Covers a first call and a changed node count. The copy also clears contact latches on
        // the live nodes, so this branch must not run beside a simulation task.
        if (m_simbuf.simbuf_nodes?.Length != m_actor.ar_num_nodes)
            UpdateSimNodeBuffer();
        // This is the snapshot array itself, so the next copy overwrites what a caller holds.
        return m_simbuf.simbuf_nodes!;
    }

    /// <summary>Changes whenever a copy finds a position or a contact changed.</summary>
    public int GetSimNodeSerial() => m_simbuf_serial;

    /// <summary>The rounding noise of the node coordinates, in metres.</summary>
    public float GetRestFloor() => m_rest_floor;

    /// <summary>The vehicle has been stopped or knocked aside sharply since its last reset.</summary>
    public bool IsFlexCrashMode() => m_flex_crash;

    public void ClearFlexCrashMode()
    {
        // Emptying the ring matters as much as dropping the latch: a velocity from before a reset
        // would otherwise be compared with the first one after it and could read as a crash.
        m_flex_crash = false;
        m_flex_crash_n = 0;
        m_flex_crash_head = 0;
    }

    /// <summary>Copies the actor's state and nodes. Main thread, while no simulation task runs for the actor.</summary>
    public void UpdateSimDataBuffer()
    {
        ActorSB buffer = m_simbuf;
        buffer.simbuf_actor_state = m_actor.ar_state;
        buffer.simbuf_physics_paused = m_actor.ar_physics_paused;
        buffer.simbuf_cur_cinecam = m_actor.ar_current_cinecam;
        buffer.simbuf_node0_velo = m_actor.ar_nodes[0].Velocity;
        buffer.simbuf_rotation = m_actor.getRotation();
        buffer.simbuf_wheel_speed = m_actor.ar_wheel_speed;
        AdvanceBufferedClock();
        buffer.simbuf_driveable = m_actor.ar_driveable;
        buffer.simbuf_top_speed = m_actor.ar_top_speed;

        CopyNodes();
        buffer.CenterDue();
        CopyScrewprops();
        for (int key = 1; key <= CommandKeys; key++)
            buffer.simbuf_commandkey[key] = m_actor.ar_command_key[key].commandValue;
        CopyPropAnimationKeys();

        buffer.simbuf_hydro_dir_state = m_actor.ar_hydro_dir_state;
        buffer.simbuf_steer_display = m_actor.ar_steer_display;
        buffer.simbuf_brake = m_actor.ar_brake;
        if (m_actor.ar_engine is { } engine)
            CopyEngine(engine);
        if (m_actor.m_num_wheel_diffs > 0)
            buffer.simbuf_diff_type = m_actor.m_wheel_diffs[0].GetActiveDiffType();
        CopyLightsAndDials();
    }

    public void UpdateSimNodeBuffer()
    {
        // The centre belongs to the last whole copy, so a copy of the nodes alone must not move it.
        m_simbuf.SettleCenter();
        CopyNodes();
    }

    private void CopyNodes()
    {
        Span<node_t> live = m_actor.Nodes;
        // With the skip setting off this starts false, so each copy raises the serial. A new array
        // also counts as changed, since its entries hold nothing to compare with.
        bool unchanged = EngineFixes.rest_gfx_skip && m_simbuf.simbuf_nodes?.Length == live.Length;
        if (m_simbuf.simbuf_nodes?.Length != live.Length)
            m_simbuf.simbuf_nodes = new NodeSB[live.Length];

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var velocitySum = Vector3.Zero;
        for (int i = 0; i < live.Length; i++)
        {
            ref node_t node = ref live[i];
            ref NodeSB copy = ref m_simbuf.simbuf_nodes[i];
            bool contact = node.nd_has_ground_contact || node.nd_has_mesh_contact;
            // The comparison is exact, so a node that moves by a single rounding step counts as
            // changed. Velocity is left out, and the test must come before the copy is
            // overwritten.
            unchanged = unchanged && copy.AbsPosition == node.AbsPosition && copy.nd_has_contact == contact;
            copy.AbsPosition = node.AbsPosition;
            copy.nd_has_contact = contact;
            copy.nd_ground_contact = node.nd_ground_contact_latch;
            // The copy is the latch's only reader; the next task starts it afresh.
            node.nd_ground_contact_latch = false;
            copy.Velocity = node.Velocity;
            min = Vector3.MinNative(min, node.AbsPosition);
            max = Vector3.MaxNative(max, node.AbsPosition);
            velocitySum += node.Velocity;
        }

        if (!unchanged)
            m_simbuf_serial++;
        // With no nodes the mean would divide by zero and the box would keep its inverted starting
        // limits.
        if (live.IsEmpty)
            return;

        Vector3 meanVelocity = velocitySum / live.Length;
        UpdateFlexCrashMode(meanVelocity);
        AccumulatePaint();
        AccumulateLeak();
        SetViewBounds(min, max);
        if (EngineFixes.rest_gfx_skip)
            UpdateRestSignals(meanVelocity, Vector3.Max(Vector3.Abs(min), Vector3.Abs(max)));
    }

    /// <summary>Whole physics steps of the last task, unless this actor was paused.</summary>
    private void AdvanceBufferedClock()
    {
        // A paused actor's clock stands still, which also stops new crash samples, as those need a
        // later time.
        if (m_actor.ar_physics_paused || App.g_game_context?.GetActorManager() is not { } manager)
            return;
        m_simbuf.simbuf_sim_time += manager.GetPhysicsSteps() * (double)SimConstants.PHYSICS_DT;
    }

    private void CopyScrewprops()
    {
        // The list grows but is not cut when the actor has fewer, so the actor's own count says
        // how many entries are current.
        List<ScrewpropSB> copies = m_simbuf.simbuf_screwprops;
        while (copies.Count < m_actor.ar_num_screwprops)
            copies.Add(default);
        for (int i = 0; i < m_actor.ar_num_screwprops; i++)
        {
            var prop = m_actor.ar_screwprops[i];
            copies[i] = new ScrewpropSB
            {
                simbuf_sp_rudder = prop.getRudder(),
                simbuf_sp_throttle = prop.getThrottle(),
            };
        }
    }

    private void CopyPropAnimationKeys()
    {
        List<bool> copies = m_simbuf.simbuf_prop_anim_keys;
        var keys = m_actor.m_prop_anim_key_states;
        while (copies.Count < keys.Count)
            copies.Add(false);
        for (int i = 0; i < keys.Count; i++)
            copies[i] = keys[i].anim_active;
    }

    private void CopyEngine(Engine engine)
    {
        ActorSB buffer = m_simbuf;
        buffer.simbuf_has_engine = true;
        buffer.simbuf_gear = engine.m_cur_gear;
        buffer.simbuf_engine_ignition = engine.m_contact;
        buffer.simbuf_engine_rpm = engine.m_cur_engine_rpm;
        buffer.simbuf_engine_turbo_psi = engine.getTurboPSI();
        buffer.simbuf_engine_accel = engine.m_cur_acc;
        buffer.simbuf_engine_crankfactor = engine.getCrankFactor();
        buffer.simbuf_clutch = engine.m_cur_clutch;
        buffer.simbuf_num_gears = engine.m_num_gears;
        buffer.simbuf_engine_max_rpm = engine.m_engine_max_rpm;
        buffer.simbuf_engine_torque = engine.m_cur_engine_torque;
        buffer.simbuf_inputshaft_rpm = engine.getInputShaftRPM();
        buffer.simbuf_drive_ratio = engine.getDriveRatio();
    }

    private void CopyLightsAndDials()
    {
        ActorSB buffer = m_simbuf;
        buffer.simbuf_lightmask = m_actor.m_lightmask;
        buffer.simbuf_hydro_aileron_state = m_actor.ar_hydro_aileron_state;
        buffer.simbuf_hydro_elevator_state = m_actor.ar_hydro_elevator_state;
        buffer.simbuf_hydro_aero_rudder_state = m_actor.ar_hydro_rudder_state;
        buffer.simbuf_aero_flap_state = m_actor.ar_aerial_flap;
        buffer.simbuf_airbrake_state = m_actor.ar_airbrake_intensity;
        buffer.simbuf_speedo_highest_kph = m_actor.ar_guisettings_speedo_max_kph;
        buffer.simbuf_speedo_use_engine_max_rpm = m_actor.ar_guisettings_use_engine_max_rpm;
        buffer.simbuf_shifter_anim_time = m_actor.ar_guisettings_shifter_anim_time;
        buffer.simbuf_parking_brake = m_actor.ar_parking_brake;
    }

    /// <summary>The node box in render space, where z flips, grown by the margin.</summary>
    private void SetViewBounds(Vector3 min, Vector3 max)
    {
        // Flipping z swaps which corner has the larger z, so the corners are sorted again. Nodes
        // from z 2 to 5 become -2 to -5, are sorted to -5 and -2, and with the margin span -8 to
        // 1.
        Vector3 a = QorSpace.ToRender(min);
        Vector3 b = QorSpace.ToRender(max);
        m_view_bounds = Bounds.FromMinMax(
            Vector3.Min(a, b) - VIEW_BOUNDS_MARGIN,
            Vector3.Max(a, b) + VIEW_BOUNDS_MARGIN
        );
    }

    private void UpdateRestSignals(Vector3 meanVelocity, Vector3 reach)
    {
        m_rest_slow = meanVelocity.LengthSquared() <= SlowSpeedSq;
        // The gap between floats grows with their size, so the largest coordinate on any axis sets
        // the floor: at 1000 m it is 2 * 1000 * 1.19e-7, about 0.24 mm.
        m_rest_floor = 2 * MathF.Max(reach.X, MathF.Max(reach.Y, reach.Z)) * FloatStep;
    }

    private void UpdateFlexCrashMode(Vector3 v_mean)
    {
        // A copy made while the clock stands still adds nothing; otherwise repeats would push the
        // useful history out of the ring.
        if (m_flex_crash_n > 0 && SimTime <= m_flex_crash_t[CrashSlot(0)])
            return;

        // The test comes before the new sample is stored, or the velocity would be compared with
        // itself.
        m_flex_crash = m_flex_crash || HasJolted(v_mean);
        m_flex_crash_v[m_flex_crash_head] = v_mean;
        m_flex_crash_t[m_flex_crash_head] = SimTime;
        m_flex_crash_head = (m_flex_crash_head + 1) % FLEX_CRASH_HIST;
        m_flex_crash_n = Math.Min(m_flex_crash_n + 1, FLEX_CRASH_HIST);
    }

    /// <summary>Only horizontal changes count, so that landing a jump is no crash.</summary>
    private bool HasJolted(Vector3 velocity)
    {
        float dv = EngineFixes.flex_crash_dv;
        float window = MathF.Max(EngineFixes.flex_crash_window, MinCrashWindowSeconds);
        for (int back = 0; dv > 0 && back < m_flex_crash_n; back++)
        {
            // Age raises the bar only past the window: with dv 5 and a window of 0.1 s, a newest
            // sample 0.2 s old needs a change of 10, while samples inside the window need 5.
            double age = SimTime - m_flex_crash_t[CrashSlot(back)];
            // Older slots have earlier times, so the first one past the window ends the search.
            // The newest is compared at any age, or a long frame would leave nothing to compare
            // with.
            if (back > 0 && age > window)
                break;

            // A frame longer than the window must show the same rate of change.
            double threshold = dv * Math.Max(1, age / window);
            Vector3 change = velocity - m_flex_crash_v[CrashSlot(back)];
            if (new Vector2(change.X, change.Z).Length() >= threshold)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Slot of the sample taken the given number of steps back, 0 being the newest and 7 the
    /// furthest allowed. Adding the size keeps the remainder from going negative: with head 0, back
    /// 0 gives (0 - 1 - 0 + 8) % 8 = 7.
    /// </summary>
    private int CrashSlot(int back) => (m_flex_crash_head - 1 - back + FLEX_CRASH_HIST) % FLEX_CRASH_HIST;
}
