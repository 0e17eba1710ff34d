using System.Numerics;
using Varnok.Game.Content.Entities;
using Varnok.Game.Dummy;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Game.Garage.Screen;

// INTERIOR puts the camera in the cabin at the steering wheel: the seated driver steps out of the picture and a small
// lamp lights the cabin while the camera is that close.
public sealed partial class ModScreen
{
    private const string SteeringSlot = "steering";

    /// <summary>Degrees that the cabin view turns off the wheel's axis towards the car's middle.</summary>
    private const float CabinTurn = 34;
    private const float CabinDistance = 0.72f;
    private const float CabinLowestPitch = 8;
    private const float CabinHighestPitch = 36;
    private const float CabinPitchLift = 6;
    private const float CabinNearestZoom = 0.7f;
    private const float CabinFarthestZoom = 1.4f;

    /// <summary>The camera is this close to the wheel, in metres, before the cabin lamp shines.</summary>
    private const float CabinLightDistance = 1.6f;
    private const float CabinLightRange = 2;
    private const float CabinLightIntensity = 1.2f;
    private const float CabinLightLift = 0.2f;
    private static readonly Color CabinLightColour = new(1, 0.97f, 0.93f);

    private bool m_cabin;
    private SceneObject? m_cabin_light;
    private bool m_driver_hidden;

    public bool InCabin => m_cabin;

    /// <summary>The view at the steering wheel, from beside the driver's head; false when the car shows no wheel.</summary>
    public bool CabinView(bool snap)
    {
        if (!SteeringHub(out var hub, out var axis))
            return false;
        var look = new Vector3(axis.X, 0, axis.Z);
        if (look.LengthSquared() < 0.0001f)
            look = -m_fwd;
        float side = Vector3.Dot(hub - m_center, new Vector3(m_fwd.Z, 0, -m_fwd.X));
        float turn = (side < 0 ? -CabinTurn : CabinTurn) * Radians;
        look = Unit(look);
        var (cos, sin) = (MathF.Cos(turn), MathF.Sin(turn));
        look = new Vector3(look.X * cos + look.Z * sin, look.Y, -look.X * sin + look.Z * cos);
        m_cabin = true;
        m_yaw_t = MathF.Atan2(-look.X, -look.Z) * Degrees;
        float rise = MathF.Asin(Math.Clamp(axis.Y, -1, 1)) * Degrees;
        m_pitch_t = Math.Clamp(rise + CabinPitchLift, CabinLowestPitch, CabinHighestPitch);
        m_dist_t = CabinDistance;
        if (snap)
            (m_dist, m_yaw, m_pitch, m_pivot) = (CabinDistance, m_yaw_t, m_pitch_t, hub);
        return true;
    }

    /// <summary>The wheel's hub when the cabin view has one, else the car's centre.</summary>
    private Vector3 PivotTarget() => m_cabin && SteeringHub(out var hub, out _) ? hub : m_center;

    /// <summary>
    /// The steering wheel's hub and axis in world space: the last fitted steering part's, else the first wheel of any
    /// prop; from the mesh's rim when it has one, else a steering part's from its thinnest side, else a prop's wheel
    /// from its own pose.
    /// </summary>
    public bool SteeringHub(out Vector3 hub, out Vector3 axis)
    {
        (hub, axis) = (Vector3.Zero, Vector3.Zero);
        if (Player() is not { m_gfx_actor: { } gfx } car || !ShowsThisCar(car))
            return false;
        MeshObject? taken = null;
        bool takenIsWheel = false;
        foreach (var prop in gfx.m_props)
        {
            if (prop is null || prop.pp_mod_hidden)
                continue;
            bool steering = prop.pp_part_slot == SteeringSlot;
            var wheel = prop.pp_wheel_mesh_obj is { } spun && spun.GetSceneNode() is not null ? spun : null;
            var candidate = wheel ?? (steering ? prop.pp_mesh_obj : null);
            if (candidate is null || (taken is not null && !steering))
                continue;
            (taken, takenIsWheel) = (candidate, candidate == wheel);
        }
        if (taken?.getEntity() is not { } entity || entity.GetSceneObject() is not { IsDestroyed: false } node)
            return false;

        if (entity.getMesh() is { rimRadius: > 0 } data && data.rimAxis.LengthSquared() > 0.5f)
            (hub, axis) = (node.TransformPoint(data.rimCenter), Unit(node.TransformDirection(data.rimAxis)));
        else if (!takenIsWheel)
        {
            // A steering part without a mesh of its own has no shape to find its wheel by.
            if (node.Get<MeshView>()?.Mesh is not { } mesh)
                return false;
            (hub, axis) = ThinnestSide(node, mesh.Bounds);
        }
        else
            (hub, axis) = (node.Position, Unit(node.Up));
        return axis.LengthSquared() > 0.5f;
    }

    /// <summary>A wheel modelled as a part: its bounds' centre, and its thinnest side turned back to the driver.</summary>
    private (Vector3 Hub, Vector3 Axis) ThinnestSide(SceneObject node, Bounds bounds)
    {
        var size = bounds.Size;
        Vector3 local =
            size.X <= size.Y && size.X <= size.Z ? Vector3.UnitX
            : size.Y <= size.Z ? Vector3.UnitY
            : Vector3.UnitZ;
        var axis = Unit(node.TransformDirection(local));
        if (Vector3.Dot(axis, m_fwd) > 0)
            axis = -axis;
        return (node.TransformPoint(bounds.Center), axis);
    }

    /// <summary>Hides the seated driver while the camera is in the cabin of this car, and shows it again after.</summary>
    private void DriverInCabin()
    {
        var car = Player();
        if (m_cabin && m_open && ShowsThisCar(car))
        {
            CrashDummySystem.GarageDriver(car!, hide: true);
            m_driver_hidden = true;
            return;
        }
        if (!m_driver_hidden)
            return;
        m_driver_hidden = false;
        if (car is not null)
            CrashDummySystem.GarageDriver(car, hide: false);
    }

    private void CabinLight(bool on)
    {
        if (on && m_cabin_light is null)
        {
            m_cabin_light = new SceneObject("ModCabinLight", Owner);
            m_cabin_light.Add(
                new Light
                {
                    Kind = LightKind.Point,
                    Range = CabinLightRange,
                    Intensity = CabinLightIntensity,
                    Color = CabinLightColour,
                }
            );
        }
        if (m_cabin_light is null)
            return;
        m_cabin_light.SetActive(on);
        if (on && m_cam is not null)
            m_cabin_light.Position = m_cam.Owner.Position + Vector3.UnitY * CabinLightLift;
    }
}
