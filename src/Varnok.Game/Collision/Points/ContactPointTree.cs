using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;

namespace Varnok.Game.Collision.Points;

/// <summary>The tree over the nodes of one actor that other actors' cabs can touch. Simulation thread.</summary>
public sealed class ContactPointTree : PointTree
{
    private int m_source_count = -1;
    private int m_num_nodes = -1;

    /// <summary>The step of the last update.</summary>
    public long LastRefitSerial { get; private set; } = long.MinValue;

    /// <summary>Starts a step, and says whether it must build the tree rather than refit it.</summary>
    public bool Update(Actor actor, long stepSerial)
    {
        if (actor.ar_num_contactable_nodes != m_source_count || actor.ar_num_nodes != m_num_nodes)
            SetPoints(actor);

        // After a gap the nodes may be anywhere, and the old shape would fit them badly.
        if (stepSerial != LastRefitSerial + 1)
            ForceRebuild();
        LastRefitSerial = stepSerial;
        return IsBuildDue(EngineFixes.inter_point_tree_rebuild_steps);
    }

    public void RefitContactTree(ReadOnlySpan<node_t> nodes, bool rebuild) => Fit(nodes, rebuild);

    private void SetPoints(Actor actor)
    {
        m_source_count = actor.ar_num_contactable_nodes;
        m_num_nodes = actor.ar_num_nodes;
        CollectPoints(actor.Nodes, m_source_count, static (in node) => node.nd_contacter || node.nd_contactable);
    }
}
