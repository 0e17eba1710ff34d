/*
 * Fills the actor's camera, cinecam and view tables, which are parallel arrays with a count each,
 * and derives the main camera from the first camera. ProcessCamera and ProcessCinecam add rows
 * while the nodes are being built. FinalizeCameras needs all nodes in place, since it searches
 * them and compares their positions. ProcessCinecamView has to run after it, because it measures
 * offsets in the frame of camera 0 and reads the roll flag that CorrectCameraRoll sets.
 */
using System.Numerics;
using Varnok.Game.Def.Model;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Def.Spawning;

// The vehicle's reference frame and its on-board cameras.
public sealed partial class ActorSpawner
{
    /// <summary>A view names its cinecam by its place in one module, but the actor counts them over all modules.</summary>
    private readonly Dictionary<Cinecam, int> m_cinecam_nodes = [];
    /// <summary>
    /// Set by the first valid CinecamView of the spawn and shared by all modules, so the default
    /// views are dropped only once.
    /// </summary>
    private bool m_cinecam_views_replaced;

    private void ProcessCamera(Camera def)
    {
        int camera = m_actor.ar_num_cameras;
        // The values on the right are all worked out before any is stored, and the count goes up
        // last. A node that cannot be found throws and leaves the row unused.
        CheckLimit("Camera", camera + 1, SimConstants.MAX_CAMERAS);
        (m_actor.ar_camera_node_pos[camera], m_actor.ar_camera_node_dir[camera], m_actor.ar_camera_node_roll[camera]) =
            (
                GetNodeIndexOrThrow(def.center_node),
                GetNodeIndexOrThrow(def.back_node),
                GetNodeIndexOrThrow(def.left_node)
            );
        m_actor.ar_num_cameras++;
    }

    private void ProcessCinecam(Cinecam def)
    {
        int row = m_actor.ar_num_cinecams;
        CheckLimit("Cinecam", row + 1, SimConstants.MAX_CAMERAS);

        ref node_t node = ref GetAndInitFreeNode(m_spawn_position + def.position, def.node_defaults);
        // These writes go straight into the actor's node through the reference. They follow the
        // initialisation, so they win over what the node defaults set.
        node.nd_no_ground_contact = true;
        node.nd_cinecam_node = true;
        node.friction_coef = SimConstants.NODE_FRICTION_COEF_DEFAULT;
        AdjustNodeBuoyancy(ref node, def.node_defaults.options);
        m_actor.ar_minimass[node.pos] = m_state_global_minimass;

        m_cinecam_nodes[def] = node.pos;
        m_actor.ar_cinecam_node[row] = node.pos;
        m_actor.ar_cinecam_node_mass[row] = def.node_mass;
        m_actor.ar_num_cinecams++;
        // Each cinecam starts with a view of its own at its node, without offset or pitch, so a
        // vehicle that defines no views still has some.
        AddCinecamView(node.pos, row, Vector3.Zero, pitchRadians: 0);

        foreach (var anchor in def.nodes)
        {
            ref beam_t beam = ref AddBeam(
                node.pos,
                GetNodeIndexOrThrow(anchor),
                def.beam_defaults,
                SimConstants.DEFAULT_DETACHER_GROUP,
                invisible: false
            );
            // The cinecam's own spring and damping replace the values that the beam got from its
            // defaults.
            beam.k = def.spring;
            beam.d = def.damping;
        }
    }

    private void AddCinecamView(int node, int row, Vector3 offset, float pitchRadians)
    {
        CheckLimit("Cinecam view", m_actor.ar_num_cinecam_views + 1, SimConstants.MAX_CAMERAS);
        // The increment returns the old count, which is the index of the new view.
        int view = m_actor.ar_num_cinecam_views++;
        m_actor.ar_cinecam_view_node[view] = node;
        m_actor.ar_cinecam_view_row[view] = row;
        m_actor.ar_cinecam_view_offset[view] = offset;
        m_actor.ar_cinecam_view_pitch[view] = pitchRadians;
    }

    private void FinalizeCameras()
    {
        // Slots without a camera hold NoNode, and Max turns a negative index into node 0. A
        // direction of 0 then counts as not set and is replaced by the farthest node.
        m_actor.ar_main_camera_node_pos = Math.Max(0, m_actor.ar_camera_node_pos[0]);
        m_actor.ar_main_camera_node_dir = Math.Max(0, m_actor.ar_camera_node_dir[0]);
        m_actor.ar_main_camera_node_roll = Math.Max(0, m_actor.ar_camera_node_roll[0]);
        if (m_actor.ar_main_camera_node_dir == 0)
            AimMainCameraAtFarthestNode();

        if (m_actor.ar_num_cameras > 0)
        {
            // Min throws on an empty range, but a counted camera has found its nodes, so there is
            // at least one here. With the camera node at a height of 1.5 and the lowest node at
            // 0.3, the spawn height is 1.2.
            float lowest = Enumerable.Range(0, m_actor.ar_num_nodes).Min(node => PositionOf(node).Y);
            m_actor.ar_posnode_spawn_height = PositionOf(m_actor.ar_main_camera_node_pos).Y - lowest;
        }

        for (int camera = 0; camera < m_actor.ar_num_cameras; camera++)
            CorrectCameraRoll(camera);
    }

    private void AimMainCameraAtFarthestNode()
    {
        Vector3 centre = PositionOf(m_actor.ar_main_camera_node_pos);
        // The distance includes height, but the correction angle below uses only X and Z: an
        // offset of (0, 5, 2) gives a turn of 90 degrees about Y. On a tie the lowest index wins.
        int farthest = Enumerable
            .Range(0, m_actor.ar_num_nodes)
            .MaxBy(node => OgreMath.SquaredDistance(PositionOf(node), centre));
        Vector3 offset = PositionOf(farthest) - centre;
        m_actor.ar_main_camera_node_dir = farthest;
        m_actor.ar_main_camera_dir_corr = OgreMath.FromAngleAxis(MathF.Atan2(offset.Z, offset.X), Vector3.UnitY);
    }

    private void CorrectCameraRoll(int camera)
    {
        Vector3 centre = PositionOf(m_actor.ar_camera_node_pos[camera]);
        Vector3 back = PositionOf(m_actor.ar_camera_node_dir[camera]) - centre;
        Vector3 side = PositionOf(m_actor.ar_camera_node_roll[camera]) - centre;
        // This is the Y component of the cross product of back and side, so it tells on which side
        // of the back direction the roll node lies, seen from above. Back (0, 0, 1) with side (1,
        // 0, 0) gives 1 and sets the flag; side (-1, 0, 0) gives -1 and does not. The nodes stay
        // as defined, and users of the roll direction must apply the flag.
        m_actor.ar_camera_node_roll_inv[camera] = back.Z * side.X - back.X * side.Z > 0;
        if (m_actor.ar_camera_node_roll_inv[camera])
            AddWarning("camera definition is probably invalid and has been corrected. It should be center, back, left");
    }

    private void ProcessCinecamView(CinecamView def)
    {
        if (m_actor.ar_num_cameras == 0)
            throw new InvalidDataException("A cinecam view needs a camera, skipping...");

        // An index outside the list gives null, and a cinecam that was never built is missing from
        // the dictionary. Both throw before the default views are dropped.
        var cinecam = m_current_module!.cinecam.ElementAtOrDefault(def.base_cinecam);
        if (cinecam is null || !m_cinecam_nodes.TryGetValue(cinecam, out int node))
            throw new InvalidDataException($"No cinecam {def.base_cinecam} in this module, skipping...");

        // The first view of its own replaces the one that each cinecam brought.
        if (!m_cinecam_views_replaced)
            m_actor.ar_num_cinecam_views = 0;
        m_cinecam_views_replaced = true;
        // Both positions are in the file's coordinates, so the difference does not depend on the
        // spawn position.
        AddCinecamView(node, row: 0, InMainCameraFrame(def.position - cinecam.position), def.pitch_deg * DEG_TO_RAD);
    }

    /// <summary>An offset's components sideways, up and forward.</summary>
    private Vector3 InMainCameraFrame(Vector3 offset)
    {
        Vector3 centre = PositionOf(m_actor.ar_camera_node_pos[0]);
        Vector3 forward = OgreMath.NormalisedCopy(centre - PositionOf(m_actor.ar_camera_node_dir[0]));
        Vector3 roll = OgreMath.NormalisedCopy(centre - PositionOf(m_actor.ar_camera_node_roll[0]));
        if (m_actor.ar_camera_node_roll_inv[0])
            roll = -roll;

        // The camera's nodes need not form a right angle. Taking the second axis from forward and
        // roll, and then the side from those two, makes all three perpendicular, so the dot
        // products are independent components.
        Vector3 up = OgreMath.NormalisedCopy(Vector3.Cross(forward, roll));
        Vector3 side = OgreMath.NormalisedCopy(Vector3.Cross(up, forward));
        return new Vector3(Vector3.Dot(side, offset), Vector3.Dot(up, offset), Vector3.Dot(forward, offset));
    }

    private void ProcessExtcamScale(ExtcamScale def)
    {
        m_actor.ar_extcam_scale = def.scale;
        m_actor.ar_extcam_target_back = def.target_back;
    }

    private void ProcessSteerTrim(SteerTrim def)
    {
        // All references are resolved before the actor is touched, so one that is missing throws
        // without leaving a half-made setup.
        int[] fore = Array.ConvertAll(def.fore, GetNodeIndexOrThrow);
        int[] aft = Array.ConvertAll(def.aft, GetNodeIndexOrThrow);
        int[] wheels = Array.ConvertAll(def.wheel, GetWheelIndexOrThrow);
        m_actor.SetupSteerTrim(def.deg_per_state, fore, aft, wheels);
    }
}
