/*
 * Watches a target from a fixed place and picks a new place when the view is lost. Each update
 * measures the target with TrackStaticTarget, lets HasLost judge the present place, and calls
 * SearchStaticPlace if a move is due or forced. It then aims the camera and narrows the view with
 * distance. m_staticcam_position is kept until a search finds something, and a forced search stays
 * pending until one succeeds. Both the judging and the searching rest on the intersectsTerrain
 * sight tests.
 */
using System.Numerics;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Host.Scene;
using static Varnok.Game.Shell.Controls.events;

namespace Varnok.Game.Shell.Cameras;

// The roadside camera, which stands still and jumps ahead of its target when it loses it.
public sealed partial class CameraManager
{
    private const float DefaultTargetRadius = 3;
    private const float ResetJumpMetres = 100;
    private const float CheckIntervalSeconds = 1;
    private const float WalkingSpeed = 2.5f;
    private const float FramedMetres = 20;
    private const int PlaceTries = 10;
    private const int FullHeightTries = 7;
    private const int EnoughPlaces = 3;
    private const float LongestSightMetres = 100000;
    private const float MostPathSamples = 1000000;

    /// <summary>
    /// Static, so the smoothed exponent is shared by all instances; ResetStatics makes the next
    /// update seed it afresh.
    /// </summary>
    private static float s_static_fov_exp;
    private static bool s_static_fov_exp_initialized;

    private bool m_staticcam_force_update;
    private float m_staticcam_fov_exponent = 1;
    private float m_staticcam_previous_fov;
    private Vector3 m_staticcam_look_at;
    private Vector3 m_staticcam_position;

    /// <summary>The real time of the last successful search.</summary>
    private float m_staticcam_update_timer = Clock.RealTime;

    public static void ResetStatics() => s_static_fov_exp_initialized = false;

    /// <summary>Whether the ground or a collision triangle hides <paramref name="b"/> from <paramref name="a"/>.</summary>
    public static bool intersectsTerrain(Vector3 a, Vector3 b)
    {
        // A target point at or below ground level would hide itself, so it is lifted to at least a
        // metre above the terrain.
        b.Y = MathF.Max(b.Y, Terrain.getHeightAt(b.X, b.Z) + TerrainClearanceMetres);
        float length = Vector3.Distance(a, b);
        // Written as a negated comparison so that a NaN length also ends here, before it is turned
        // into a step count.
        if (!(length < LongestSightMetres))
            return false;

        // About two samples a metre: 10 metres gives 20 steps. The loop leaves out both end
        // points.
        int steps = (int)MathF.Max(3, 2 * length);
        for (int i = 1; i < steps; i++)
        {
            var point = a + (b - a) * i / steps;
            if (Terrain.getHeightAt(point.X, point.Z) > point.Y)
                return true;
        }
        return Terrain.GetCollisions().intersectsTris(new OgreRay(a, b - a), out _);
    }

    /// <summary>Whether some point of the path is hidden from <paramref name="a"/>.</summary>
    public static bool intersectsTerrain(Vector3 a, Vector3 start, Vector3 end, float interval)
    {
        // For a target with radius 3 moving at 10 metres a second, the interval and the path are
        // both 10, giving 6 steps and 7 sight tests. A target at rest still gets 3 steps.
        float samples = MathF.Max(3, 6 / interval * Vector3.Distance(start, end));
        if (!(samples < MostPathSamples))
            return false;

        int steps = (int)samples;
        for (int i = 0; i <= steps; i++)
        {
            if (intersectsTerrain(a, start + (end - start) * i / steps))
                return true;
        }
        return false;
    }

    /// <summary>Around a slow target, and ahead of a fast one, beside its path.</summary>
    private static Vector3 RandomOffset(in StaticTarget target)
    {
        if (target.Speed < WalkingSpeed)
        {
            var (sin, cos) = MathF.SinCos(ApproxMath.frand() * TWO_PI);
            return 2.5f * target.Reach * new Vector3(cos, 0, sin);
        }

        // With Reach 3 and speed 20, ahead is the larger of 7.5 and 34.6.
        float ahead = MathF.Max(2.5f * target.Reach, target.Speed * MathF.Sqrt(target.Reach));
        // Keeps the place off the target's line: with Reach 3 and ahead 34.6 this is 0.052, or 1.8
        // metres, which is 0.6 * Reach. The random draw only widens it, and the next one picks the
        // side.
        float leastAside = Math.Clamp(0.6f * target.Reach / ahead, 0, 0.3f);
        float aside = leastAside + (1 - leastAside) * ApproxMath.frand();
        if (ApproxMath.frand() <= 0.5f)
            aside = -aside;
        return ahead * (target.Heading + aside * Vector3.Cross(target.Heading, Vector3.UnitY));
    }

    private void UpdateCameraBehaviorStatic()
    {
        var target = TrackStaticTarget();
        if (!IsFinite(target.Position) || !IsFinite(target.Heading) || !IsFinite(target.Speed))
        {
            // The camera keeps its pose, and a new place is sought as soon as the target is finite
            // again.
            m_staticcam_force_update = true;
            return;
        }

        m_staticcam_force_update |= Pressed(EV_CAMERA_RESET, 1);
        // The timer moves only when a search succeeds, so once a second has passed, the place is
        // judged in every update until then.
        bool checkIsDue = Clock.RealTime - m_staticcam_update_timer > CheckIntervalSeconds;
        if (m_staticcam_force_update || (checkIsDue && HasLost(target)))
            SearchStaticPlace(target);

        if (!s_static_fov_exp_initialized)
            s_static_fov_exp = m_staticcam_fov_exponent;
        s_static_fov_exp_initialized = true;
        // The first update seeds the old value with the new one, so the zoom starts without a
        // glide.
        s_static_fov_exp = (m_staticcam_fov_exponent + m_cam_ratio * s_static_fov_exp) / (m_cam_ratio + 1);

        float distance = Vector3.Distance(m_staticcam_position, target.Position);
        m_camera_node.setPosition(m_staticcam_position);
        m_camera_node.lookAt(target.Position);
        // At 100 metres an exponent of 1 gives Atan(20 / 100), about 11 degrees, and 1.5 gives
        // Atan(20 / 1000), about 1.1.
        SetCameraFOVy(MathF.Atan2(FramedMetres, MathF.Pow(distance, s_static_fov_exp)));
    }

    private StaticTarget TrackStaticTarget()
    {
        if (m_cct_player_actor is not { } vehicle)
        {
            m_staticcam_look_at = App.GetGameContext().GetPlayerCharacter()!.m_character_position;
            // Zero speed makes the search circle the character, and a right angle keeps the
            // leaving and aboutToHit tests false.
            return new StaticTarget(m_staticcam_look_at, Vector3.Zero, 0, DefaultTargetRadius, HALF_PI);
        }

        // Compares with the last look-at point, so it must run before that is overwritten below.
        if (vehicle.m_ongoing_reset)
            m_staticcam_force_update |=
                Vector3.Distance(vehicle.m_avg_node_position, m_staticcam_look_at) > ResetJumpMetres;
        m_staticcam_look_at = vehicle.m_avg_node_position;

        var heading = vehicle.ar_nodes[0].Velocity * m_cct_sim_speed;
        // 0 means the target moves straight away from the camera, and PI straight towards it.
        float angle = AngleBetween(m_staticcam_look_at - m_staticcam_position, heading);
        float speed = OgreMath.Normalise(ref heading);
        float radius = vehicle.ar_driveable == ActorType.AIRPLANE ? DefaultTargetRadius : vehicle.m_min_camera_radius;
        return new StaticTarget(m_staticcam_look_at, heading, speed, radius, angle);
    }

    private bool HasLost(in StaticTarget target)
    {
        float distance = Vector3.Distance(m_staticcam_position, target.Position);
        // With Reach 3, a target is leaving beyond 24 metres and about to hit within 6. It is too
        // far beyond 75, a limit that grows once speed passes about 21.7. The sight test comes
        // last because it samples the terrain many times.
        bool leaving = distance > 8 * target.Reach && target.Angle < 30 * DEG2RAD;
        bool aboutToHit = distance < 2 * target.Reach && target.Angle > 150 * DEG2RAD;
        bool tooFar = distance > target.Reach * MathF.Max(25, 1.15f * target.Speed);
        return leaving || aboutToHit || tooFar || target.IsHiddenFrom(m_staticcam_position);
    }

    private void SearchStaticPlace(in StaticTarget target)
    {
        // Water raises the place only while the target is above it; otherwise the level counts as
        // 0.
        float water = Terrain.getWater() is { } sea && !sea.IsUnderWater(target.Position) ? sea.m_water_height : 0;
        float height = MathF.Max(2.89f * MathF.Sqrt(target.Radius), App.gfx_camera_height.getFloat());
        float bestMiss = float.PositiveInfinity;
        int found = 0;
        // Ends after ten tries, three visible places, or one whose height misses the wanted one by
        // less than a metre.
        for (int attempt = 0; attempt < PlaceTries && found < EnoughPlaces && bestMiss >= 1; attempt++)
        {
            var place = target.Position + RandomOffset(target);
            place.Y = MathF.Max(MathF.Max(place.Y, water), Terrain.getHeightAt(place.X, place.Z));
            // The last three tries use a random part of the height, so a lower place can be found
            // where the full height is hidden.
            place.Y += height * (attempt < FullHeightTries ? 1 : ApproxMath.frand());
            if (target.IsHiddenFrom(place))
                continue;

            found++;
            float miss = MathF.Abs(place.Y - target.Position.Y - height);
            if (miss < bestMiss)
                (bestMiss, m_staticcam_position) = (miss, place);
        }

        // The old place stays, and so do the timer and the force flag, so the next update can
        // search again.
        if (found == 0)
            return;

        m_staticcam_update_timer = Clock.RealTime;
        m_staticcam_force_update = false;
    }

    private bool CameraBehaviorStaticMouseMoved()
    {
        if (!Mouse.right)
            return false;

        m_staticcam_fov_exponent = Math.Clamp(
            m_staticcam_fov_exponent + Mouse.Z_rel * 0.0002f * FineFactor,
            0.8f,
            1.5f
        );
        App.gfx_static_cam_fov_exp.setVal(m_staticcam_fov_exponent);
        return true;
    }

    /// <summary>What the roadside camera watches. The angle lies between the line of sight and the target's motion.</summary>
    private readonly record struct StaticTarget(
        Vector3 Position,
        Vector3 Heading,
        float Speed,
        float Radius,
        float Angle
    )
    {
        /// <summary>
        /// The camera height setting gives a floor, so a small radius does not draw the camera in
        /// too close: a setting of 35 gives at least 5.
        /// </summary>
        public float Reach => MathF.Max(Radius, App.gfx_camera_height.getFloat() / 7);

        /// <summary>Tests the whole path of the next second.</summary>
        public bool IsHiddenFrom(Vector3 eye) =>
            intersectsTerrain(eye, Position, Position + Heading * Speed, MathF.Max(Radius, Speed));
    }
}
