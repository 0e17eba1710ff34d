using System.Numerics;
using Varnok.Game.Gfx.Props;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Host.Graphics;
using static Varnok.Game.Gfx.Props.GfxData;

namespace Varnok.Game.Dummy;

/// <summary>
/// The steering wheel a seated dummy holds: one of the car's props, either a dashboard wheel or a prop that turns
/// with the steering. It knows the wheel's hub, axis, grip radius and rim thickness from the prop's mesh, places the
/// wheel for any steering input exactly as the car's visuals place and turn the prop, and how many degrees it turns
/// per unit of steering. Main thread.
/// </summary>
public sealed class DriverWheel
{
    public const float D2R = 0.0174532924f;

    /// <summary>Grip radii a wheel may have, m.</summary>
    private const float RadiusMin = 0.1f;
    private const float RadiusMax = 0.3f;

    /// <summary>A wheel whose hub lies farther from the eye than this, m, belongs to someone else.</summary>
    private const float BindReach = 1.2f;

    /// <summary>Tilt of a dashboard wheel on its column, radians (-59 degrees).</summary>
    private const float DashTilt = -1.02974427f;

    /// <summary>Steering input between the two poses of the calibration.</summary>
    private const float CalibrateSteer = 0.1f;

    /// <summary>Degrees per unit of steering that count as a measured turn.</summary>
    private const float TurnMin = 30;
    private const float TurnMax = 1500;

    /// <summary>Vertices this far out, as a share of the mesh's larger half-extent, belong to the rim.</summary>
    private const float RimShare = 0.8f;

    /// <summary>The rim radius guessed from the bounds alone, as a share of the larger half-extent.</summary>
    private const float GuessShare = 0.9f;

    /// <summary>Rim vertices needed for a measurement.</summary>
    private const int RimVerticesMin = 8;

    private const float ScaleMin = 0.001f;

    private readonly Prop m_prop;
    private bool m_dash;

    /// <summary>Of a steering-animated prop: degrees about its x, y and z axes per unit of steering.</summary>
    private Vector3 m_steer_deg;

    /// <summary>Hub in the wheel mesh's own space, scaled by the mesh object, m.</summary>
    private Vector3 m_hub_m;

    /// <summary>Unit axis in the mesh's own space.</summary>
    private Vector3 m_axis_m;

    /// <summary>Grip radius of the rim, m.</summary>
    public float radius;

    /// <summary>Radius of the rim's cross-section, m.</summary>
    public float tube = 0.016f;

    /// <summary>Degrees the wheel turns per unit of steering.</summary>
    public float deg_per_unit = DefaultDegPerUnit;

    /// <summary>Degrees per unit of steering until a calibration measures the wheel.</summary>
    public const float DefaultDegPerUnit = 450;

    private DriverWheel(Prop prop) => m_prop = prop;

    public Prop prop => m_prop;

    public static bool IsFinite(Vector3 v) => DummyMath.IsFinite(v);

    /// <summary>The wheel of one prop, or none when the prop does not turn with the steering or has no usable rim.</summary>
    public static DriverWheel? Make(Prop p)
    {
        var wheel = new DriverWheel(p);
        var meshObject = p.pp_mesh_obj;
        if (p.pp_wheel_scene_node is not null && p.pp_wheel_mesh_obj is not null)
        {
            wheel.m_dash = true;
            meshObject = p.pp_wheel_mesh_obj;
        }
        else
        {
            if (!SteeringTurn(p, out wheel.m_steer_deg))
                return null;
        }

        if (meshObject?.getEntity() is not { } entity)
            return null;
        float s = entity.GetSceneObject().LocalScale.X;
        if (s <= ScaleMin)
            s = 1;
        if (entity.getMesh() is { rimRadius: > 0 } data && data.rimAxis.LengthSquared() > 0.5f)
        {
            wheel.m_hub_m = s * data.rimCenter;
            wheel.m_axis_m = DummyMath.Unit(data.rimAxis);
            wheel.radius = s * data.rimRadius;
            wheel.tube = data.rimTube > 0 ? Math.Clamp(s * data.rimTube, TubeMin, TubeMax) : TubeDefault;
        }
        else
        {
            wheel.EstimateRim(entity.GetRenderMesh(), s);
        }
        return wheel.radius is >= RadiusMin and <= RadiusMax ? wheel : null;
    }

    private const float TubeMin = CrashDummyDriver.TUBE_MIN;
    private const float TubeMax = CrashDummyDriver.TUBE_MAX;
    private const float TubeDefault = CrashDummyDriver.TUBE_DEFAULT;

    /// <summary>
    /// Degrees per unit of steering of every steering rotation that the driver, not a clock, moves; false when the
    /// prop has no such rotation. A rotation counts even when its turns add up to none: the prop is still the wheel.
    /// </summary>
    private static bool SteeringTurn(Prop p, out Vector3 turn)
    {
        turn = Vector3.Zero;
        bool any = false;
        foreach (var anim in p.pp_animations)
        {
            if ((anim.animFlags & PROP_ANIM_FLAG_STEERING) == 0 || (anim.animMode & PROP_ANIM_MODE_AUTOANIMATE) != 0)
                continue;
            float a = anim.animratio * (anim.animOpt5 == 0 ? 1 : anim.animOpt5);
            if ((anim.animMode & PROP_ANIM_MODE_ROTA_X) != 0)
                (turn.X, any) = (turn.X + a, true);
            if ((anim.animMode & PROP_ANIM_MODE_ROTA_Y) != 0)
                (turn.Y, any) = (turn.Y + a, true);
            if ((anim.animMode & PROP_ANIM_MODE_ROTA_Z) != 0)
                (turn.Z, any) = (turn.Z + a, true);
        }
        return any;
    }

    /// <summary>
    /// The rim from the mesh when it carries no measurement: the axis is the thinnest direction of its bounds, and
    /// the vertices far out from that axis are the rim, whose mean height and radius place the hub and the grip.
    /// </summary>
    private void EstimateRim(Mesh mesh, float s)
    {
        var c = mesh.Bounds.Center;
        var half = mesh.Bounds.Extents;
        Vector3 axis;
        float outer;
        if (half.X <= half.Y && half.X <= half.Z)
            (axis, outer) = (Vector3.UnitX, MathF.Max(half.Y, half.Z));
        else if (half.Y <= half.Z)
            (axis, outer) = (Vector3.UnitY, MathF.Max(half.X, half.Z));
        else
            (axis, outer) = (Vector3.UnitZ, MathF.Max(half.X, half.Y));

        var hub = c;
        float guess = GuessShare * outer;
        float? tubeEstimate = null;
        var vertices = mesh.VertexCount > 0 ? mesh.GetPositions() : [];
        int n = 0;
        double sumH = 0;
        double sumR = 0;
        foreach (var v in vertices)
        {
            var (h, r) = AxisCoordinates(v, c, axis);
            if (r <= RimShare * outer)
                continue;
            n++;
            sumH += h;
            sumR += r;
        }
        if (n >= RimVerticesMin)
        {
            float hm = (float)(sumH / n);
            float rm = (float)(sumR / n);
            double spread = 0;
            foreach (var v in vertices)
            {
                var (h, r) = AxisCoordinates(v, c, axis);
                if (r > RimShare * outer)
                    spread += Math.Sqrt((h - hm) * (h - hm) + (r - rm) * (r - rm));
            }
            tubeEstimate = (float)(spread / n);
            hub = c + axis * hm;
            guess = rm;
        }

        m_axis_m = axis;
        m_hub_m = s * hub;
        radius = s * guess;
        tube = tubeEstimate is { } t ? Math.Clamp(s * t, TubeMin, TubeMax) : TubeDefault;
    }

    /// <summary>Height along the axis through c, and distance from it.</summary>
    private static (float H, float R) AxisCoordinates(Vector3 v, Vector3 c, Vector3 axis)
    {
        var d = v - c;
        float h = Vector3.Dot(axis, d);
        return (h, (d - axis * h).Length());
    }

    /// <summary>The visible wheel nearest the driver's eye, within reach; none without visuals or props.</summary>
    public static DriverWheel? Bind(Actor car, Vector3[]? pos, Vector3 eye)
    {
        if (car.m_gfx_actor is not { IsDestroyed: false } visuals || pos is null)
            return null;

        DriverWheel? best = null;
        float bestDistance = BindReach;
        foreach (var p in visuals.m_props)
        {
            if (p is null || p.pp_mod_hidden || Make(p) is not { } wheel)
                continue;
            if (!wheel.Pose(pos, 0, out var hub_u, out _))
                continue;
            float distance = Vector3.Distance(QorSpace.FromRender(hub_u), eye);
            if (distance < bestDistance)
                (best, bestDistance) = (wheel, distance);
        }
        return best;
    }

    /// <summary>The wheel for a steering input, from positions that hold the prop's three nodes.</summary>
    public bool Pose(Vector3[] pos, float steer, out Vector3 hub_u, out Vector3 axis_u)
    {
        (hub_u, axis_u) = (Vector3.Zero, Vector3.Zero);
        if (!NodesWithin(pos.Length))
            return false;
        return PoseAt(
            pos[m_prop.pp_node_ref],
            pos[m_prop.pp_node_x],
            pos[m_prop.pp_node_y],
            steer,
            out hub_u,
            out axis_u,
            out _
        );
    }

    /// <summary>The wheel for a steering input, from the live nodes below count.</summary>
    public bool Pose(node_t[] nodes, int count, float steer, out Vector3 hub_u, out Vector3 axis_u)
    {
        (hub_u, axis_u) = (Vector3.Zero, Vector3.Zero);
        if (!NodesWithin(Math.Min(count, nodes.Length)))
            return false;
        return PoseAt(
            nodes[m_prop.pp_node_ref].AbsPosition,
            nodes[m_prop.pp_node_x].AbsPosition,
            nodes[m_prop.pp_node_y].AbsPosition,
            steer,
            out hub_u,
            out axis_u,
            out _
        );
    }

    private bool NodesWithin(int count) =>
        m_prop.pp_node_ref is >= 0
        && m_prop.pp_node_ref < count
        && m_prop.pp_node_x is >= 0
        && m_prop.pp_node_x < count
        && m_prop.pp_node_y is >= 0
        && m_prop.pp_node_y < count;

    /// <summary>Places and turns the wheel from the prop's three nodes (simulation space); the results are render space.</summary>
    public bool PoseAt(
        Vector3 pref,
        Vector3 px,
        Vector3 py,
        float steer,
        out Vector3 hub_u,
        out Vector3 axis_u,
        out Quaternion rot_u
    )
    {
        (hub_u, axis_u, rot_u) = (Vector3.Zero, Vector3.Zero, Quaternion.Identity);
        var x = px - pref;
        var y = py - pref;
        var n = Vector3.Cross(y, x);
        if (n.LengthSquared() < 1e-12f || x.LengthSquared() < 1e-12f)
            return false;
        n = DummyMath.Unit(n);
        var xu = DummyMath.Unit(x);
        var frame = Matrix3.QuaternionFromAxes(xu, n, Vector3.Cross(xu, n));
        var origin = pref + m_prop.pp_offset.X * x + m_prop.pp_offset.Y * y;

        Quaternion rotation;
        Vector3 position;
        if (m_dash)
        {
            var placed = frame * m_prop.pp_rot;
            rotation =
                placed
                * OgreMath.FromAngleAxis(DashTilt, Vector3.UnitX)
                * OgreMath.FromAngleAxis(m_prop.pp_wheel_rot_degree * steer * D2R, Vector3.UnitY);
            position = origin + n * m_prop.pp_offset.Z + OgreMath.Rotate(placed, m_prop.pp_wheel_pos);
        }
        else
        {
            var turn = m_prop.pp_rota + m_steer_deg * steer;
            rotation =
                frame
                * OgreMath.FromAngleAxis(turn.Z * D2R, Vector3.UnitZ)
                * OgreMath.FromAngleAxis(turn.Y * D2R, Vector3.UnitY)
                * OgreMath.FromAngleAxis(turn.X * D2R, Vector3.UnitX);
            position = origin + n * m_prop.pp_offset.Z;
        }

        rot_u = QorSpace.ToRender(rotation);
        hub_u = QorSpace.ToRender(position) + OgreMath.Rotate(rot_u, m_hub_m);
        axis_u = DummyMath.Unit(OgreMath.Rotate(rot_u, m_axis_m));
        return IsFinite(hub_u) && IsFinite(axis_u);
    }

    /// <summary>Measures how far the wheel turns per unit of steering; a failed or implausible measure keeps the default.</summary>
    public void Calibrate(Vector3[] pos, Vector3 fwd_u, Vector3 up_u)
    {
        if (!NodesWithin(pos.Length))
            return;
        var (pref, px, py) = (pos[m_prop.pp_node_ref], pos[m_prop.pp_node_x], pos[m_prop.pp_node_y]);
        if (!PoseAt(pref, px, py, 0, out _, out var a, out var q0))
            return;
        if (!PoseAt(pref, px, py, CalibrateSteer, out _, out _, out var q1))
            return;

        if (Vector3.Dot(a, fwd_u) >= 0)
            a = -a;
        var u = up_u - a * Vector3.Dot(up_u, a);
        if (u.LengthSquared() < 1e-6f)
            return;
        u = Vector3.Normalize(u);
        var s = Vector3.Cross(a, u);

        var e = MathF.Abs(m_axis_m.X) < 0.5f ? Vector3.UnitX : Vector3.UnitY;
        var k = DummyMath.Unit(Vector3.Cross(m_axis_m, e));
        float turned = SpokeAngle(q1, k, s, u) - SpokeAngle(q0, k, s, u);
        float d = turned / D2R % 360;
        if (d < 0)
            d += 360;
        if (d > 180)
            d -= 360;
        float candidate = d / CalibrateSteer;
        if (MathF.Abs(candidate) is > TurnMin and < TurnMax)
            deg_per_unit = candidate;
    }

    private static float SpokeAngle(Quaternion q, Vector3 k, Vector3 s, Vector3 u)
    {
        var spoke = OgreMath.Rotate(q, k);
        return MathF.Atan2(Vector3.Dot(s, spoke), Vector3.Dot(u, spoke));
    }
}
