/*
 * Builds rails on the actor and sets up the nodes that slide along them. CreateRail turns a node
 * list into segments by looking up the beam between each neighbouring pair, then links them both
 * ways. A slide node either names a rail group by id or brings its own node list, which makes a
 * rail on the spot. Beams must exist before the first lookup, and a rail group must be processed
 * before a slide node that names it.
 */
using Varnok.Game.Sim.Rails;
using static Varnok.Game.Sim.Records.BitMask;
using QorrDef = Varnok.Game.Def.Model;

namespace Varnok.Game.Def.Spawning;

// Rails, which are chains of existing beams, and the nodes that slide along them.
public sealed partial class ActorSpawner
{
    /// <summary>The first beam between each two nodes. Made for the first rail, when all beams exist.</summary>
    private Dictionary<(int, int), int>? m_beams_by_ends;

    /// <summary>
    /// A closed chain gets one more link, from last to first: nodes 4, 7, 9, 4 give three segments,
    /// and the third leads back to the first.
    /// </summary>
    private static void LinkSegments(List<RailSegment> segments, bool closed)
    {
        if (segments.Count < 2)
            return;

        for (int i = 1; i < segments.Count; i++)
            Link(segments[i - 1], segments[i]);
        if (closed)
            Link(segments[^1], segments[0]);

        static void Link(RailSegment before, RailSegment after) => (before.rs_next, after.rs_prev) = (after, before);
    }

    private static void ApplySlideSettings(SlideNode slider, QorrDef.SlideNode def)
    {
        // Each value is passed on only when its flag is set, so the slider otherwise keeps what
        // its constructor gave it.
        if (def.spring_rate_set)
            slider.SetSpringRate(def.spring_rate);
        if (def.break_force_set)
            slider.SetBreakForce(def.break_force);
        if (def.tolerance_set)
            slider.SetCorThreshold(def.tolerance);
        if (def.attachment_rate_set)
            slider.SetAttachmentRate(def.attachment_rate);
        if (def.max_attach_dist_set)
            slider.SetAttachmentDistance(def.max_attach_dist);

        // Of several constraints the strictest holds.
        (slider.sn_attach_self, slider.sn_attach_foreign) = def.constraint_flags switch
        {
            var flags when IS_1(flags, QorrDef.SlideNode.CONSTRAINT_ATTACH_NONE) => (false, false),
            var flags when IS_1(flags, QorrDef.SlideNode.CONSTRAINT_ATTACH_FOREIGN) => (false, true),
            var flags when IS_1(flags, QorrDef.SlideNode.CONSTRAINT_ATTACH_SELF) => (true, false),
            var flags when IS_1(flags, QorrDef.SlideNode.CONSTRAINT_ATTACH_ALL) => (true, true),
            _ => (false, false),
        };
    }

    /// <summary>
    /// The id is set only if a rail was made; CreateRail has already reported the reason for a
    /// null.
    /// </summary>
    private void ProcessRailGroup(QorrDef.RailGroup def) => CreateRail(def.node_list)?.rg_id = def.id;

    private void ProcessSlidenode(QorrDef.SlideNode def)
    {
        var slider = new SlideNode(m_actor, GetNodeIndexOrThrow(def.slide_node), null);
        ApplySlideSettings(slider, def);
        // An unknown rail group id throws here, before the slider is added to the actor, while a
        // null rail lets it through.
        slider.SetDefaultRail(RailOf(def));
        m_actor.m_slidenodes.Add(slider);
    }

    /// <summary>A slide node without a rail is still of use: it can attach to one later.</summary>
    private RailGroup? RailOf(QorrDef.SlideNode def)
    {
        // An id wins over a node list when both are given. Find returns the first rail with that
        // id.
        if (def.railgroup_id_set)
        {
            return m_actor.m_railgroups.Find(rail => rail.rg_id == def.railgroup_id)
                ?? throw new InvalidDataException(
                    $"Specified rail group id '{def.railgroup_id}' not found. Ignoring slidenode..."
                );
        }

        if (def.rail_node_ranges.Count > 0)
            return CreateRail(def.rail_node_ranges);

        AddError("No RailGroup available for SlideNode, skipping...");
        return null;
    }

    /// <summary>Adds the rail through these nodes to the actor, or reports why there is none.</summary>
    private RailGroup? CreateRail(List<QorrDef.NodeRef> references)
    {
        List<int> nodes = references.ConvertAll(GetNodeIndexOrThrow);
        if (nodes.Count < 2)
        {
            AddError("A rail needs at least 2 nodes");
            return null;
        }

        var rail = new RailGroup();
        // Nodes 4, 7, 9 give the pairs (4, 7) and (7, 9), so the rail has one segment fewer than
        // it has nodes.
        foreach (var (from, to) in nodes.Zip(nodes.Skip(1)))
        {
            if (FindBeamInRig(from, to) is not { } beam)
            {
                AddError($"No beam between nodes indexed '{from}' and '{to}'");
                // The rail has not reached the actor yet, so one missing beam drops it whole and
                // leaves no partial chain behind.
                return null;
            }

            rail.rg_segments.Add(new RailSegment(m_actor, beam));
        }

        LinkSegments(rail.rg_segments, closed: nodes[0] == nodes[^1]);
        m_actor.m_railgroups.Add(rail);
        return rail;
    }

    /// <summary>
    /// Fills the lookup on the first call and reuses it afterwards, so beams added later are not
    /// found. TryAdd keeps the lowest beam index when two beams join the same nodes.
    /// </summary>
    private int? FindBeamInRig(int node1, int node2)
    {
        if (m_beams_by_ends is null)
        {
            m_beams_by_ends = [];
            for (int i = 0; i < m_actor.ar_num_beams; i++)
                m_beams_by_ends.TryAdd(Unordered(m_actor.ar_beams[i].p1, m_actor.ar_beams[i].p2), i);
        }

        // Beam 0 is a valid result, so absence is null and callers must not test for zero.
        return m_beams_by_ends.TryGetValue(Unordered(node1, node2), out int beam) ? beam : null;
    }
}
