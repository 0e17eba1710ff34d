using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Collision.Points;

/// <summary>Names the node behind a contact point. A plain value.</summary>
public readonly record struct pointid_t(int actorid, int nodenum);

/// <summary>
/// The nodes that an actor's cabs may touch, in a kd-tree. Each actor has two: one over its own nodes, owned by the
/// thread that steps it, and one over its partners' nodes, owned by the simulation thread.
/// </summary>
public sealed partial class PointColDetector(Actor actor, List<Actor> allActors)
{
    /// <summary>Refresh positions the slow way, by looking each actor up, and keep self contact off its short cut.</summary>
    public static bool s_diag_reference;

    private readonly Actor m_actor = actor;
    private readonly List<Actor> m_all_actors = allActors;
    private readonly KdTree m_kd = new();
    private readonly List<int> hit_list_actorset = [];
    private pointid_t[] hit_pointid_list = [];

    /// <summary>Each point's node array; none once its actor may be gone.</summary>
    private node_t[]?[] m_pointid_nodes = [];

    /// <summary>Ids of the actors whose nodes are the points.</summary>
    private List<int> m_collision_partners = [];

    /// <summary>How many points those actors are counted to have.</summary>
    private int m_object_list_size = -1;
    private int m_intra_source_size = -1;
    private bool m_intra_skip_tyres;

    /// <summary>Every point is a node of the owner, and none is missing.</summary>
    public bool IntraPointsAreOwnNodes { get; private set; }

    public List<int> GetCollisionPartners() => m_collision_partners;

    public pointid_t PointOf(int pointId) => hit_pointid_list[pointId];

    /// <summary>The ids of the points in a box, valid until the next query.</summary>
    public ReadOnlySpan<int> query(in Aabb box) => m_kd.Query(box);

    /// <summary>The ids of the actors behind some hits, in the order first met; valid until the next call.</summary>
    public List<int> ActorsOf(ReadOnlySpan<int> hits)
    {
        hit_list_actorset.Clear();
        foreach (int hit in hits)
        {
            int id = hit_pointid_list[hit].actorid;
            if (!hit_list_actorset.Contains(id))
                hit_list_actorset.Add(id);
        }
        return hit_list_actorset;
    }

    public Actor? GetActorById(int actorId)
    {
        foreach (Actor candidate in m_all_actors)
        {
            if (candidate.ar_instance_id == actorId)
                return candidate;
        }
        return null;
    }

    /// <summary>Brings the owner's own points up to date for a step of self contact.</summary>
    /// <param name="contactables">Take every contactable node, not just the contacters.</param>
    /// <param name="skipTyres">Leave tyre nodes out of the contacters.</param>
    public void UpdateIntraPoint(bool contactables, bool skipTyres)
    {
        if (UpdateIntraPointSet(contactables, skipTyres))
            refresh_node_positions();
        m_kd.ResetRoot();
    }

    /// <summary>Collects the owner's own points anew when their number has changed; true when it has not.</summary>
    public bool UpdateIntraPointSet(bool contactables, bool skipTyres)
    {
        skipTyres &= !contactables;
        int source = contactables ? m_actor.ar_num_contactable_nodes : m_actor.ar_num_contacters;
        if (skipTyres == m_intra_skip_tyres && source == (skipTyres ? m_intra_source_size : m_object_list_size))
            return true;

        m_collision_partners.Clear();
        m_collision_partners.Add(m_actor.ar_instance_id);
        m_intra_source_size = source;
        m_object_list_size = skipTyres ? CountNonTyreContacters(source) : source;
        update_structures_for_contacters(contactables, skipTyres);
        IntraPointsAreOwnNodes =
            m_kd.Points.Length == m_object_list_size && GetActorById(m_actor.ar_instance_id) == m_actor;
        return false;
    }

    /// <summary>Readies the owner's own points for queries, reading their positions from the given nodes if asked.</summary>
    internal void PrepareOwnPoints(ReadOnlySpan<node_t> nodes, bool refresh)
    {
        if (refresh)
        {
            foreach (ref refelem_t reference in m_kd.Points)
                reference.point = nodes[hit_pointid_list[reference.pidrefid].nodenum].AbsPosition;
        }
        m_kd.ResetRoot();
    }

    private int CountNonTyreContacters(int maxCount)
    {
        int count = 0;
        foreach (ref readonly node_t node in m_actor.Nodes)
        {
            if (count < maxCount && node.nd_contacter && !node.nd_tyre_node)
                count++;
        }
        return count;
    }

    private void update_structures_for_contacters(bool ignoreInternal, bool skipTyres)
    {
        m_kd.Clear(m_object_list_size);
        KdTree.Fit(ref hit_pointid_list, m_object_list_size);
        KdTree.Fit(ref m_pointid_nodes, m_object_list_size);
        Array.Clear(m_pointid_nodes);
        foreach (int id in m_collision_partners)
        {
            if (GetActorById(id) is { } partner)
                AddPoints(partner, withContactables: ignoreInternal || id != m_actor.ar_instance_id, skipTyres);
        }

        IntraPointsAreOwnNodes = false;
        m_intra_skip_tyres = skipTyres;
        m_kd.ResetRoot();
    }

    private void AddPoints(Actor partner, bool withContactables, bool skipTyres)
    {
        for (int i = 0; i < partner.ar_num_nodes && m_kd.Points.Length < m_object_list_size; i++)
        {
            ref readonly node_t node = ref partner.ar_nodes[i];
            bool isPoint = node.nd_contacter || (withContactables && node.nd_contactable);
            if (!isPoint || (skipTyres && node.nd_tyre_node))
                continue;

            int pointId = m_kd.Add(node.AbsPosition);
            hit_pointid_list[pointId] = new pointid_t(partner.ar_instance_id, i);
            m_pointid_nodes[pointId] = partner.ar_nodes;
        }
    }

    private void refresh_node_positions()
    {
        foreach (ref refelem_t reference in m_kd.Points)
        {
            pointid_t id = hit_pointid_list[reference.pidrefid];
            node_t[]? nodes = s_diag_reference
                ? GetActorById(id.actorid)?.ar_nodes
                : m_pointid_nodes[reference.pidrefid];
            if (nodes is not null)
                reference.point = nodes[id.nodenum].AbsPosition;
        }
    }
}
