/*
 * Derives the node masses and the connections between nodes from the finished beams and nodes.
 * recalculateNodeMasses works in a fixed order: load, share of the dry mass, camera nodes,
 * minimum, and a fallback for nodes without mass. calcNodeConnectivityGraph builds the neighbour
 * lists and the counts of holding beams, which are used when beams break.
 */
using System.Runtime.InteropServices;
using Varnok.Game.Sim.Kernels;
using Varnok.Game.Sim.Records;
using Varnok.Host.Platform;

namespace Varnok.Game.Sim.Actors;

// What is derived once from a freshly built body: the mass of each node, and who is joined to whom.
public sealed partial class Actor
{
    /// <summary>Kilograms given to a node that would otherwise weigh nothing; integration divides by the mass.</summary>
    internal const float WeightlessNodeMass = 1;

    public float getTotalMass() => IsDisposed ? 0 : ar_total_mass;

    /// <summary>Tyre nodes keep the mass that their wheel gave them.</summary>
    public void recalculateNodeMasses()
    {
        ShareLoadMass();
        SpreadDryMass();
        // Overwrites what load and beams gave the camera nodes, but still ahead of the minimum,
        // which can raise them.
        for (int i = 0; i < ar_num_cinecams; i++)
            ar_nodes[ar_cinecam_node[i]].mass = ar_cinecam_node_mass[i];
        RaiseToMinimumMasses();
        GiveMassToWeightlessNodes();

        // Summed last, so the total includes tyres, raised minimums and fallback masses and can
        // exceed dry mass plus load.
        ar_total_mass = 0;
        foreach (ref node_t node in Nodes)
            ar_total_mass += node.mass;
        Log.Info($"[Qor] TOTAL VEHICLE MASS: {(int)ar_total_mass} kg");
    }

    private void ShareLoadMass()
    {
        ar_masscount = 0;
        foreach (ref node_t node in Nodes)
        {
            // Counts the nodes that divide the load evenly; those with an override get their own
            // weight on top of it.
            if (!node.nd_tyre_node && node.nd_loaded_mass && !node.nd_override_mass)
                ar_masscount++;
        }

        for (int i = 0; i < ar_num_nodes; i++)
        {
            ref node_t node = ref ar_nodes[i];
            if (node.nd_tyre_node)
                continue;
            // Assigned rather than added, so a repeated call starts afresh. A load of 300 kg on
            // three sharing nodes gives 100 each; the division is reached only by a node that was
            // counted, so the count is not zero.
            if (!node.nd_loaded_mass)
                node.mass = 0;
            else
                node.mass = node.nd_override_mass ? ar_nodes_override_loadweights[i] : ar_load_mass / ar_masscount;
        }
    }

    /// <summary>Each end of a beam carries the weight of its half, by length.</summary>
    private void SpreadDryMass()
    {
        float totalLength = 0;
        foreach (ref beam_t beam in Beams)
        {
            totalLength += CarriedLength(beam, beam.p1);
            totalLength += CarriedLength(beam, beam.p2);
        }
        // Without any carrying beam the shares below would divide by zero.
        if (totalLength == 0)
            return;

        foreach (ref beam_t beam in Beams)
        {
            // With beams of 2 m and 1 m, no tyres and 900 kg, the total is 3: the long beam gives
            // each end 300 kg and the short one 150.
            ar_nodes[beam.p1].mass += CarriedLength(beam, beam.p1) * ar_dry_mass / totalLength;
            ar_nodes[beam.p2].mass += CarriedLength(beam, beam.p2) * ar_dry_mass / totalLength;
        }
    }

    /// <summary>
    /// The half at a tyre node is left out of the total as well, so the other ends share the full
    /// dry mass.
    /// </summary>
    private float CarriedLength(in beam_t beam, int end) =>
        beam.bm_type == BeamType.BEAM_VIRTUAL || ar_nodes[end].nd_tyre_node ? 0 : beam.refL / 2;

    private void RaiseToMinimumMasses()
    {
        for (int i = 0; i < ar_num_nodes; i++)
        {
            ref node_t node = ref ar_nodes[i];
            // Loaded nodes are exempt when the body asks for it, so they may stay lighter than the
            // minimum.
            if (!node.nd_tyre_node && !(ar_minimass_skip_loaded_nodes && node.nd_loaded_mass))
                node.mass = MathF.Max(node.mass, ar_minimass[i]);
        }
    }

    private void GiveMassToWeightlessNodes()
    {
        for (int i = 0; i < ar_num_nodes; i++)
        {
            // Tyre nodes are checked here too, and a NaN mass also fails the test and is replaced.
            if (ar_nodes[i].mass > 0)
                continue;
            ar_nodes[i].mass = WeightlessNodeMass;
            Log.Warning($"[Qor] node {i} of '{ar_design_name}' has no mass, using {WeightlessNodeMass} kg");
        }
    }

    /// <summary>Per node, its beams that hold it (<see cref="ActiveBeamCounts"/>).</summary>
    private int[] m_active_beams_at = [];

    public void calcNodeConnectivityGraph()
    {
        ar_node_to_node_connections = new List<int>[ar_num_nodes];
        ar_node_to_beam_connections = new List<int>[ar_num_nodes];
        for (int n = 0; n < ar_num_nodes; n++)
        {
            ar_node_to_node_connections[n] = [];
            ar_node_to_beam_connections[n] = [];
        }

        for (int i = 0; i < ar_num_beams; i++)
        {
            var (p1, p2) = (ar_beams[i].p1, ar_beams[i].p2);
            // A beam with an end that is not set joins nothing.
            if (p1 < 0 || p2 < 0)
                continue;
            // The two lists of a node run in parallel: entry j of one is the neighbour reached
            // over the beam in entry j of the other.
            ar_node_to_node_connections[p1].Add(p2);
            ar_node_to_beam_connections[p1].Add(i);
            ar_node_to_node_connections[p2].Add(p1);
            ar_node_to_beam_connections[p2].Add(i);
        }

        // Sized and counted from the present bodywork, so this must run again when nodes or beams
        // are added.
        m_active_beams_at = new int[ar_num_nodes];
        ActiveBeamCounts.Count(Beams, m_active_beams_at);
    }

    /// <summary>
    /// Empty for a node past the end of the graph. The span looks straight into the list, so the
    /// list must not grow while it is in use.
    /// </summary>
    private ReadOnlySpan<int> BeamsAt(int node) =>
        node < ar_node_to_beam_connections.Length ? CollectionsMarshal.AsSpan(ar_node_to_beam_connections[node]) : [];
}
