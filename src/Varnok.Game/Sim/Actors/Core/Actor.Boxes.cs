/*
 * Computes the padded boxes around the whole body and around each collision group, for the present
 * and the predicted positions. UpdateBoundingBoxes gathers the extremes of the nodes, through the
 * kernel or the serial loop, and PaddedBoxes turns them into a pair of boxes. UpdateGroupBoxes
 * does the same per group, with working arrays that are kept between calls.
 */
using System.Numerics;
using Varnok.Game.Sim.Kernels;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Maths;

namespace Varnok.Game.Sim.Actors;

// The boxes around the body. A predicted box also holds where the nodes will be one second from now.
public sealed partial class Actor
{
    public static readonly Vector3 BOUNDING_BOX_PADDING = new(0.05f);

    /// <summary>
    /// Stands in for a group without nodes: a cube from -0.5 to 0.5 around the origin, 0.55 each
    /// way after padding.
    /// </summary>
    private static readonly NodeExtremes s_empty_group = new(new(-0.5f), new(0.5f), new(-0.5f), new(0.5f));

    public Bounds ar_bounding_box;
    public Bounds ar_predicted_bounding_box;

    // One box per collision group of nodes; the spawner decides how many.
    public readonly List<Bounds> ar_collision_bounding_boxes = [];
    public readonly List<Bounds> ar_predicted_coll_bounding_boxes = [];

    private NodeExtremes[] m_coll_bbox_extremes = [];
    private bool[] m_coll_bbox_null = [];

    public void UpdateBoundingBoxes()
    {
        // Both ways of gathering extremes need a first node to start from.
        if (ar_num_nodes == 0)
            return;

        NodeExtremes extremes = EngineFixes.bbox_kernel ? ActorPhysicsKernels.NodeBounds(Nodes) : NodeBoundsSerial();
        (ar_bounding_box, ar_predicted_bounding_box) = PaddedBoxes(extremes);
        if (ar_collision_bounding_boxes.Count > 0)
            UpdateGroupBoxes();
    }

    private NodeExtremes NodeBoundsSerial()
    {
        var extremes = NodeExtremes.At(ar_nodes[0].AbsPosition);
        foreach (ref node_t node in Nodes)
            extremes.Include(node);
        return extremes;
    }

    private void UpdateGroupBoxes()
    {
        int groups = ar_collision_bounding_boxes.Count;
        // Reallocated when the number of groups changes, and otherwise reused.
        if (m_coll_bbox_null.Length != groups)
        {
            m_coll_bbox_extremes = new NodeExtremes[groups];
            m_coll_bbox_null = new bool[groups];
        }
        Array.Fill(m_coll_bbox_extremes, s_empty_group);
        Array.Fill(m_coll_bbox_null, true);

        foreach (ref node_t node in Nodes)
        {
            int group = node.nd_coll_bbox_id;
            if (group == node_t.INVALID_BBOX)
                continue;
            // The first node replaces the fallback cube; merging with it would stretch the box to
            // the origin.
            if (m_coll_bbox_null[group])
                m_coll_bbox_extremes[group] = NodeExtremes.At(node.AbsPosition);
            m_coll_bbox_null[group] = false;
            m_coll_bbox_extremes[group].Include(node);
        }

        // The predicted list is written by index, so it must hold at least as many entries as the
        // current one.
        for (int g = 0; g < groups; g++)
            (ar_collision_bounding_boxes[g], ar_predicted_coll_bounding_boxes[g]) = PaddedBoxes(
                m_coll_bbox_extremes[g]
            );
    }

    private static (Bounds Current, Bounds Predicted) PaddedBoxes(in NodeExtremes extremes) =>
        (
            Bounds.FromMinMax(extremes.Min - BOUNDING_BOX_PADDING, extremes.Max + BOUNDING_BOX_PADDING),
            Bounds.FromMinMax(
                extremes.PredictedMin - BOUNDING_BOX_PADDING,
                extremes.PredictedMax + BOUNDING_BOX_PADDING
            )
        );
}
