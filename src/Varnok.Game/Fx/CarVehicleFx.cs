using System.Numerics;
using Varnok.Game.Collision;
using Varnok.Game.Gfx;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.World.Weather;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using static Varnok.Game.Gfx.GfxActor;
using Volatile = System.Threading.Volatile;

namespace Varnok.Game.Fx;

/// <summary>
/// One vehicle's driving effects: skid marks and ruts under each wheel, spray on wet roads, and exhaust smoke and
/// backfire at its tips.
/// Everything it lays down goes through the scene's <see cref="VehicleFx"/>. Main thread; owned by the visuals.
/// </summary>
public sealed partial class CarVehicleFx
{
    public const float SKID_SEG = 0.22f;
    public const float SKID_SLIP_MIN = 1.8f;
    public const float SKID_SLIP_FULL = 6;
    public const float SKID_MAX_DIST = 110;
    public const float SMOKE_MAX_DIST = 70;
    public const float SPRAY_MAX_DIST = 45;
    public const float TREAD_REPEAT = 0.9f;
    public const float EDGE_WINDOW = 0.35f;

    private const float MinIntensity = 0.04f;
    private const byte FullAlpha = 205;
    private const uint RubberColour = 18 | (17 << 8) | (16 << 16);
    private const uint DustColour = 70 | (58 << 8) | (44 << 16);
    private const uint ClumpColour = 48 | (38 << 8) | (28 << 16);

    private static readonly ProfileMarker s_pm = new("Qor.VehicleFx");

    private readonly GfxActor m_gfx;
    private readonly Actor m_actor;
    private WheelTrack[] m_tracks;
    private double m_sim_time = -1;
    private bool m_failed;

    private CarVehicleFx(GfxActor gfx)
    {
        m_gfx = gfx;
        m_actor = gfx.GetActor();
        m_tracks = new WheelTrack[m_actor.ar_num_wheels];
        m_data = VehicleFxData.Find(m_actor.getTruckFileName());
    }

    /// <summary>The driving effects of a drivable vehicle with wheels, while skid marks or exhaust are switched on.</summary>
    public static CarVehicleFx? Create(GfxActor gfx)
    {
        if (gfx.GetActor() is not { } actor || actor.ar_driveable == ActorType.NOT_DRIVEABLE || actor.ar_num_wheels < 1)
            return null;
        if (!EngineFixes.vehicle_fx_skids && !EngineFixes.vehicle_fx_exhaust)
            return null;
        return new CarVehicleFx(gfx);
    }

    public bool HasFailed => m_failed;

    /// <summary>One step, over the simulated time since the last; a step that throws switches the effects off.</summary>
    public void Update(double simTime, bool paused)
    {
        double previous = m_sim_time;
        m_sim_time = simTime;
        if (previous < 0)
            return;
        float dt = (float)Math.Clamp(simTime - previous, 0, 0.1);
        if (dt <= 0 || paused || m_failed || m_actor.ar_state != ActorState.LOCAL_SIMULATED)
            return;

        using var _ = s_pm.Sample();
        try
        {
            VehicleFx hub = VehicleFx.Get();
            NodeSB[]? buffer = m_gfx.GetSimDataBuffer().simbuf_nodes;
            if (buffer is null || buffer.Length < m_actor.ar_num_nodes)
                return;
            if (EngineFixes.vehicle_fx_skids)
                UpdateSkids(hub, buffer, dt);
            if (EngineFixes.vehicle_fx_exhaust && m_data is not null && m_actor.ar_engine is not null)
                UpdateExhaust(hub, buffer, dt);
            if (EngineFixes.weather_spray && WeatherSystem.RoadWetness > 0)
                UpdateSpray(hub, buffer, dt);
        }
        catch (Exception exception)
        {
            m_failed = true;
            Log.Error($"[Qor] Vehicle fx of '{m_actor.ar_design_name}' off: {exception}");
        }
    }

    public void Reset()
    {
        for (int w = 0; w < m_tracks.Length; w++)
            m_tracks[w].active = false;
        ResetExhaust();
    }

    public void Destroy()
    {
        m_tracks = [];
        m_tips = [];
        m_failed = true;
    }

    /// <summary>What a wheel touches now: how many nodes, how fast they slip, how high, on what, and where it is.</summary>
    private readonly record struct Contact(int n, float slip, float height, int surface, Vector3 M, Vector3 V);

    /// <summary>
    /// The wheel's contact over the frame: a node counts when it touched the ground in any contact pass since the last
    /// copy, since a tyre on the road is in and out of it from one pass to the next. Each live value is read once,
    /// and a node counts only with a known ground model, so a missing model is no contact.
    /// </summary>
    private Contact? WheelContact(wheel_t wheel, NodeSB[] buffer)
    {
        if (wheel.wh_is_detached || wheel.wh_num_nodes < 1)
            return null;
        int n = 0;
        float slip = 0;
        float height = 0;
        int surface = ground_model_t.FX_NONE;
        for (int k = 0; k < wheel.wh_num_nodes; k++)
        {
            int node = wheel.wh_nodes[k];
            if (!buffer[node].nd_ground_contact)
                continue;
            ref node_t live = ref m_actor.ar_nodes[node];
            int gm = Volatile.Read(ref live.nd_last_collision_gm);
            Vector3 slipVector = live.nd_last_collision_slip;
            if (gm < 0 || ground_model_t.ById(gm) is not { } model)
                continue;
            n++;
            slip += slipVector.Length();
            height += buffer[node].AbsPosition.Y;
            surface = model.fx_type;
        }
        if (n == 0)
            return null;

        Vector3 a = buffer[wheel.wh_axis_node_0].AbsPosition;
        Vector3 b = buffer[wheel.wh_axis_node_1].AbsPosition;
        Vector3 mid = QorSpace.ToRender((a + b) * 0.5f);
        Vector3 velocity = QorSpace.ToRender(buffer[wheel.wh_axis_node_0].Velocity);
        return new Contact(n, slip / n, height / n, surface, mid, velocity);
    }

    private void UpdateSkids(VehicleFx hub, NodeSB[] buffer, float dt)
    {
        if (!hub.IsWithin(QorSpace.ToRender(buffer[0].AbsPosition), SKID_MAX_DIST))
        {
            for (int w = 0; w < m_tracks.Length; w++)
                m_tracks[w].active = false;
            return;
        }
        for (int w = 0; w < m_tracks.Length; w++)
        {
            wheel_t wheel = m_actor.ar_wheels[w];
            if (WheelContact(wheel, buffer) is not { } contact)
            {
                m_tracks[w].active = false;
                continue;
            }
            LayMark(ref m_tracks[w], hub, wheel, buffer, contact, dt);
        }
    }

    /// <summary>Extends, starts or closes a wheel's mark, in segments of at least 0.22 m.</summary>
    private void LayMark(
        ref WheelTrack track,
        VehicleFx hub,
        wheel_t wheel,
        NodeSB[] buffer,
        in Contact contact,
        float dt
    )
    {
        var p = new Vector3(contact.M.X, contact.height, contact.M.Z);
        float speed = contact.V.Length();
        (float a, uint colour) = contact.surface switch
        {
            ground_model_t.FX_DUSTY => (speed > 1 ? 0.75f * Sat(contact.slip * 0.125f + 0.3f) : 0, DustColour),
            ground_model_t.FX_CLUMPY => (speed > 1 ? 0.75f * Sat(contact.slip * 0.125f + 0.3f) : 0, ClumpColour),
            ground_model_t.FX_HARD => (
                Sat((contact.slip - SKID_SLIP_MIN) / (SKID_SLIP_FULL - SKID_SLIP_MIN)),
                RubberColour
            ),
            _ => (0f, RubberColour),
        };
        float gap = 3 + 2 * speed * dt;
        float distance = Vector3.Distance(p, track.last_p);

        if (a < MinIntensity)
        {
            if (!track.active || distance < SKID_SEG)
                return;
            // A wheel that jumped away ends its mark where it was, rather than drawing a streak to where it is.
            if (distance <= gap)
            {
                (Vector3 left, Vector3 right) = Edges(wheel, buffer, p);
                float end = track.last_v + distance / TREAD_REPEAT;
                hub.AddSkid(colour, track.last_a, 0, track.last_l, track.last_r, left, right, track.last_v, end);
            }
            track.active = false;
            return;
        }

        (Vector3 l, Vector3 r) = Edges(wheel, buffer, p);
        if (!track.active || distance > gap)
        {
            track = track with { active = true, last_p = p, last_l = l, last_r = r, last_a = 0, last_v = Dice.Value };
            return;
        }
        if (distance < SKID_SEG)
            return;
        byte alpha = (byte)(Sat(a) * FullAlpha);
        float v = track.last_v + distance / TREAD_REPEAT;
        hub.AddSkid(colour, track.last_a, alpha, track.last_l, track.last_r, l, r, track.last_v, v);
        track = track with { last_p = p, last_l = l, last_r = r, last_a = alpha, last_v = v };
    }

    /// <summary>The two edges of a mark across the wheel's axle, half the tyre's width either side.</summary>
    private static (Vector3, Vector3) Edges(wheel_t wheel, NodeSB[] buffer, Vector3 p)
    {
        Vector3 axle = QorSpace.ToRender(
            buffer[wheel.wh_axis_node_1].AbsPosition - buffer[wheel.wh_axis_node_0].AbsPosition
        );
        var flat = new Vector3(axle.X, 0, axle.Z);
        Vector3 across = flat.Length() <= 0.0001f ? Vector3.UnitX : Vector3.Normalize(flat);
        float width = wheel.wh_width <= 0.01f ? 0.2f : wheel.wh_width;
        float half = width < 0.12f ? 0.06f : 0.5f * MathF.Min(width, 0.36f);
        return (p - across * half, p + across * half);
    }

    private static float Sat(float x) => Math.Clamp(x, 0, 1);

    /// <summary>A wheel's open mark: the last cross-section laid and where the tread pattern stands.</summary>
    private record struct WheelTrack(
        bool active,
        Vector3 last_p,
        Vector3 last_l,
        Vector3 last_r,
        byte last_a,
        float last_v,
        float spray_acc,
        float drop_acc,
        bool in_puddle
    );
}
