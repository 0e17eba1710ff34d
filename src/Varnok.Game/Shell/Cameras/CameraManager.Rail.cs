/*
 * Runs an orbit whose centre slides along a spline through vehicle nodes. The spline is built from
 * the vehicle's rail plus those of linked actors that meet its ends, and is rebuilt when the
 * number of linked actors changes. Each update copies the nodes' current positions into it,
 * interpolates at m_splinecam_spline_pos, and passes that point to the shared orbit update. Ctrl
 * with the right button slides the position, which runs from 0 to 1.
 */
using System.Numerics;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Input;

namespace Varnok.Game.Shell.Cameras;

// The rail camera: an orbit around a point that slides along nodes named by the vehicle and its trailers.
public sealed partial class CameraManager
{
    private const float RailJoinMetres = 5;
    private const float RailClosedMetres = 1;

    private readonly SimpleSpline m_splinecam_spline = new();
    private readonly List<(Actor actor, int node)> m_splinecam_spline_nodes = [];
    private float m_splinecam_spline_len = 1;
    private float m_splinecam_spline_pos = 0.5f;
    private bool m_splinecam_spline_closed;
    private int m_splinecam_num_linked_beams;

    private static Vector3 SplineNodePos((Actor actor, int node) point) => NodePosition(point.actor, point.node);

    private static (Actor actor, int node)[] RailOf(Actor actor) =>
        [.. actor.ar_camera_rail.Take(actor.ar_num_camera_rails).Select(node => (actor, node))];

    private void CameraBehaviorVehicleSplineReset(Actor vehicle)
    {
        CameraBehaviorOrbitReset();
        m_cam_dist = MinChaseDistance(vehicle);
        m_splinecam_spline_pos = 0.5f;
    }

    private void CameraBehaviorVehicleSplineCreateSpline(Actor vehicle)
    {
        m_splinecam_spline_nodes.Clear();
        // The vehicle's own rail comes first because JoinRail reads both ends of the chain. The
        // vehicle must have at least one rail node, or points[0] below fails.
        m_splinecam_spline_nodes.AddRange(RailOf(vehicle));
        m_splinecam_num_linked_beams = vehicle.ar_linked_actors.Count;
        // Linked actors without a rail are left out, since JoinRail also reads the first and last
        // node of what it is given.
        foreach (var linked in vehicle.ar_linked_actors.Where(linked => linked.ar_num_camera_rails > 0))
            JoinRail(RailOf(linked));

        var points = m_splinecam_spline_nodes.ConvertAll(SplineNodePos);
        m_splinecam_spline.clear();
        points.ForEach(m_splinecam_spline.addPoint);
        m_splinecam_spline_closed = Vector3.Distance(points[0], points[^1]) < RailClosedMetres;
        // Half of the summed gaps plus one: three nodes 2 metres apart give (1 + 4) / 2 = 2.5.
        m_splinecam_spline_len = (1 + points.Zip(points.Skip(1), Vector3.Distance).Sum()) / 2;
    }

    /// <summary>Hangs a trailer's rail on whichever end it meets, without repeating the shared point.</summary>
    private void JoinRail((Actor actor, int node)[] rail)
    {
        var chain = m_splinecam_spline_nodes;
        // The case decides end and direction. For a chain A B C, a rail C D E adds D E at the
        // back, while a rail A D E goes in front reversed, giving E D A B C. A rail that meets
        // neither end within 5 metres is not added.
        if (Meet(chain[^1], rail[0]))
            chain.AddRange(rail[1..]);
        else if (Meet(chain[0], rail[0]))
            chain.InsertRange(0, Enumerable.Reverse(rail[1..]));
        else if (Meet(chain[^1], rail[^1]))
            chain.AddRange(Enumerable.Reverse(rail[..^1]));
        else if (Meet(chain[0], rail[^1]))
            chain.InsertRange(0, rail[..^1]);

        static bool Meet((Actor, int) a, (Actor, int) b) =>
            Vector3.Distance(SplineNodePos(a), SplineNodePos(b)) < RailJoinMetres;
    }

    private void CameraBehaviorVehicleSplineUpdate(Actor vehicle)
    {
        if (vehicle.ar_num_camera_rails < 1)
        {
            switchToNextBehavior();
            return;
        }

        m_cam_target_pitch = SlopePitchOf(vehicle.getDirection());
        // The rebuild precedes the position update, which expects one spline point for each stored
        // node, in the same order.
        if (vehicle.ar_linked_actors.Count != m_splinecam_num_linked_beams)
            CameraBehaviorVehicleSplineCreateSpline(vehicle);
        CameraBehaviorVehicleSplineUpdateSpline();
        m_cam_look_at = m_splinecam_spline.interpolate(m_splinecam_spline_pos);
        CameraBehaviorOrbitUpdate();
    }

    private void CameraBehaviorVehicleSplineUpdateSpline()
    {
        for (int i = 0; i < m_splinecam_spline_nodes.Count; i++)
            m_splinecam_spline.updatePoint(i, SplineNodePos(m_splinecam_spline_nodes[i]));
    }

    private bool CameraBehaviorVehicleSplineMouseMoved()
    {
        // The lag depends on the frame time: 0.02 seconds gives a ratio of 12.5. This happens on
        // any mouse movement here, not just on a slide.
        m_cam_ratio = 1 / (4 * m_cct_dt);
        if (!InputEngine.isKeyDown(Key.LeftCtrl) || !Mouse.right)
            return CameraBehaviorOrbitMouseMoved();

        // The length matters only above 500, where its term exceeds the floor of 0.00005.
        float perPixel = MathF.Max(0.00005f, m_splinecam_spline_len * 0.0000001f);
        float along = m_splinecam_spline_pos + perPixel * Mouse.X_rel * (ShiftHeld ? 3 : 1) * FineFactor;
        // On a closed rail the position wraps near the ends: moving right to 0.995 gives -0.005,
        // which the clamp turns into 0. An open rail stops at its ends.
        if (m_splinecam_spline_closed && Mouse.X_rel > 0 && along > 0.99f)
            along -= 1;
        else if (m_splinecam_spline_closed && Mouse.X_rel < 0 && along < 0.01f)
            along += 1;
        m_splinecam_spline_pos = Math.Clamp(along, 0, 1);
        return true;
    }
}
