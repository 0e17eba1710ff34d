using System.Numerics;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Maths;
using Varnok.Game.World.Showroom;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Game.Garage.Screen;

// The camera: a damped orbit round the car, a preset view per category, part slot and sticker spot, turned by drags
// and zoomed by the wheel. Angles in degrees, distances in metres, render space.
public sealed partial class ModScreen
{
    private const float Degrees = 180 / MathF.PI;
    private const float Radians = MathF.PI / 180;
    private const float FollowRate = 7;
    private const float LongestFrame = 0.1f;
    private const float SmallestRadius = 1.2f;
    private const float LargestRadius = 8;
    private const float LowestAboveGround = 0.25f;
    private const float RailWidth = 290;

    /// <summary>Reference pixels that the side panel of a vinyl layer takes from the right of the view.</summary>
    private const float RightPanelWidth = 518;
    private const float HalfReference = 540;
    private const float PivotLift = 0.24f;
    private const float DragYaw = 0.22f;
    private const float DragPitch = 0.15f;
    private const float LowestPitch = 2;
    private const float HighestPitch = 62;
    private const float NearestZoom = 1.15f;
    private const float FarthestZoom = 3.2f;

    private Camera? m_cam;
    private float m_aim_x = 0.27f;
    private float m_yaw;
    private float m_pitch = 12;
    private float m_dist = 6;
    private float m_yaw_t;
    private float m_pitch_t = 12;
    private float m_dist_t = 6;
    private Vector3 m_center;
    private Vector3 m_fwd = Vector3.UnitZ;
    private float m_radius = 2.4f;
    private float m_ground;
    private bool m_cam_ready;
    private Vector3 m_pivot;

    /// <summary>Relative yaw, pitch and distance factor of each body slot's view.</summary>
    private static readonly Dictionary<string, (float Yaw, float Pitch, float Factor)> SlotViews = new()
    {
        ["bumper_f"] = (38, 9, 1.7f),
        ["bumper_r"] = (150, 10, 1.7f),
        ["skirts"] = (92, 5, 1.75f),
        ["fenders"] = (62, 8, 1.75f),
        ["hood"] = (30, 21, 1.95f),
        ["roof"] = (128, 32, 2.1f),
        ["spoiler"] = (158, 22, 1.7f),
        ["mirrors"] = (48, 15, 1.5f),
    };

    /// <summary>Measures the car from its nodes; with <paramref name="reset_view"/> also snaps to the category's view.</summary>
    public void FrameCar(bool reset_view)
    {
        if (Player() is not { ar_num_nodes: > 0 } car)
            return;
        App.g_game_context?.GetActorManager()?.SyncWithSimThread();
        Vector3 low = QorSpace.ToRender(car.ar_nodes[0].AbsPosition);
        Vector3 high = low;
        for (int node = 1; node < car.ar_num_nodes; node++)
        {
            Vector3 place = QorSpace.ToRender(car.ar_nodes[node].AbsPosition);
            (low, high) = (Vector3.Min(low, place), Vector3.Max(high, place));
        }
        m_center = (low + high) / 2;
        Vector3 half = (high - low) / 2;
        m_radius = Math.Clamp(half.Length(), SmallestRadius, LargestRadius);
        m_ground = m_center.Y - half.Y;
        Vector3 direction = QorSpace.ToRender(car.getDirection());
        var flat = direction with { Y = 0 };
        if (flat.LengthSquared() > 0.0001f)
            m_fwd = Vector3.Normalize(flat);
        if (reset_view && m_cam is not null)
        {
            ViewFor(m_cat, snap: true);
            m_cam_ready = true;
        }
    }

    /// <summary>The yaw whose view direction is the car's forward.</summary>
    public float CarYaw() => MathF.Atan2(m_fwd.X, m_fwd.Z) * Degrees;

    /// <summary>A preset view: relative yaw 0 puts the camera ahead of the car, looking back along it.</summary>
    public void Orbit(float relativeYaw, float pitch, float factor, bool snap)
    {
        m_cabin = false;
        (m_yaw_t, m_pitch_t, m_dist_t) = (CarYaw() + 180 + relativeYaw, pitch, m_radius * factor);
        if (snap)
            (m_yaw, m_pitch, m_dist, m_pivot) = (m_yaw_t, m_pitch_t, m_dist_t, m_center);
    }

    public void ViewFor(Cat cat, bool snap)
    {
        switch (cat)
        {
            case Cat.Body:
                var slots = m_car is null ? [] : Fittable(m_car.slots);
                string slot = slots.Length > 0 ? slots[Math.Clamp(m_tab, 0, slots.Length - 1)].id : "";
                var (yaw, pitch, factor) = SlotViews.GetValueOrDefault(slot, (145, 11, 1.85f));
                Orbit(yaw, pitch, factor, snap);
                break;
            case Cat.Wheels:
                Orbit(100, 4, 1.65f, snap);
                break;
            case Cat.Interior:
                if (!CabinView(snap))
                    Orbit(75, 26, 1.5f, snap);
                break;
            case Cat.Paint:
                Orbit(130, 14, 2.1f, snap);
                break;
            case Cat.Livery:
                Orbit(95, 9, 2.15f, snap);
                break;
            default:
                Orbit(95, 9, 2, snap);
                break;
        }
    }

    public void PlaceCameraNow()
    {
        if (m_cam is null)
            return;
        (m_yaw, m_pitch, m_dist, m_pivot) = (m_yaw_t, m_pitch_t, m_dist_t, PivotTarget());
        m_aim_x = AimTarget();
        PlaceCamera(m_cam.Owner, m_yaw, m_pitch, m_dist);
    }

    /// <summary>Centres the car in the free space between the category rail and, while it shows, the side panel.</summary>
    private float AimTarget()
    {
        float panel = m_right is { Owner.ActiveSelf: true } ? RightPanelWidth : 0;
        return (RailWidth - panel) * 0.5f / HalfReference;
    }

    /// <summary>From the pivot out along the orbit, never below the car's floor nor out of the garage room.</summary>
    public void PlaceCamera(SceneObject camera, float yaw, float pitch, float distance)
    {
        var turn = Quaternion.CreateFromYawPitchRoll(yaw * Radians, pitch * Radians, 0);
        Vector3 back = Vector3.Transform(-Vector3.UnitZ, turn);
        Vector3 at = m_pivot + back * distance;
        at.Y = MathF.Max(at.Y, m_ground + LowestAboveGround);
        if (GarageRoomBounds.Current is { } room)
            at = room.Clamp(at);
        float halfHeight = MathF.Tan(m_cam!.FieldOfView * 0.5f * Radians) * distance;
        Vector3 up = Vector3.Transform(Vector3.UnitY, turn);
        Vector3 side = Vector3.Transform(Vector3.UnitX, turn);
        Vector3 target = m_pivot - up * PivotLift * halfHeight - side * m_aim_x * halfHeight;
        camera.SetPose(at, Geometry.LookRotation(target - at));
    }

    /// <summary>The late step: the orbit follows its targets with a time constant of a seventh of a second.</summary>
    private void CameraStep()
    {
        FrameCar(false);
        float k = Math.Clamp(1 - MathF.Exp(-FollowRate * MathF.Min(Clock.UnscaledDeltaTime, LongestFrame)), 0, 1);
        m_yaw += k * ShortWay(m_yaw, m_yaw_t);
        m_pitch += k * (m_pitch_t - m_pitch);
        m_dist += k * (m_dist_t - m_dist);
        m_pivot += k * (PivotTarget() - m_pivot);
        DriverInCabin();
        CabinLight(m_cabin && m_dist < CabinLightDistance);
        m_aim_x += k * (AimTarget() - m_aim_x);
        PlaceCamera(m_cam!.Owner, m_yaw, m_pitch, m_dist);
    }

    /// <summary>The signed turn from one yaw to another, the short way round.</summary>
    public static float ShortWay(float from, float to)
    {
        float d = to - from;
        d = Math.Clamp(d - 360 * MathF.Floor(d / 360), 0, 360);
        return d > 180 ? d - 360 : d;
    }

    public void OnOrbitDrag(Vector2 delta)
    {
        if (m_busy)
            return;
        m_yaw_t += DragYaw * delta.X;
        m_pitch_t = Math.Clamp(m_pitch_t - DragPitch * delta.Y, LowestPitch, HighestPitch);
    }

    /// <summary>A positive amount brings the camera closer.</summary>
    public void OnOrbitZoom(float amount)
    {
        float distance = m_dist_t * MathF.Exp(-amount);
        m_dist_t = m_cabin
            ? Math.Clamp(distance, CabinNearestZoom, CabinFarthestZoom)
            : Math.Clamp(distance, NearestZoom * m_radius, FarthestZoom * m_radius);
    }
}
