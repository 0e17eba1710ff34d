/*
 * Turns node and beam definitions into entries of the actor's ar_nodes and ar_beams arrays. A node
 * is first registered under its name or number, then takes the next free slot and receives its
 * mass, options and buoyancy. A beam resolves its two ends, is added at rest by AddBeam, and then
 * gets its scaled spring, damping and strength. Both arrays are filled in order through counters
 * on the actor, so an entry's index is the count before it was added. Nodes must exist before the
 * beams that join them, and dry mass and global minimum mass must be set before the nodes that use
 * them.
 */
using System.Numerics;
using Varnok.Game.Def.Model;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using static Varnok.Game.Sim.Records.BitMask;

namespace Varnok.Game.Def.Spawning;

// The plain nodes and beams, and the routines with which every other section makes its own.
public sealed partial class ActorSpawner
{
    private const float ExtraBuoyancy = 10000;
    private const float DryMassPerBuoyancy = 15;
    private const short NoLockGroup = 9999;

    /// <summary>
    /// Maps a node's name to its index in ar_nodes; the first use of a name keeps it.
    /// </summary>
    private readonly Dictionary<string, int> m_named_nodes = [];
    /// <summary>
    /// Maps a node's number in the definition to its index in ar_nodes. The two may differ, and the
    /// last use of a number wins.
    /// </summary>
    private readonly Dictionary<int, int> m_numbered_nodes = [];
    /// <summary>
    /// Read at the moment a node is made, so a later ProcessMinimass does not reach back to earlier
    /// nodes.
    /// </summary>
    private float m_state_global_minimass = SimConstants.DEFAULT_MINIMASS;

    /// <summary>
    /// Sets the stress limits, equal in both directions. The user's threshold replaces the default
    /// if it is higher, or at any value once advanced deformation is on. The creak floor then lifts
    /// a low threshold, unless the user gave a plastic coefficient of 0 or more. With advanced
    /// deformation, a threshold of 1000, such a coefficient and a scale of 2, the limits are 2000
    /// and -2000.
    /// </summary>
    private static void SetBeamDeformationThreshold(ref beam_t beam, BeamDefaults defaults)
    {
        float threshold = SimConstants.BEAM_DEFORM;
        float floor = SimConstants.BEAM_CREAK_DEFAULT;
        if (defaults._is_user_defined)
        {
            if (defaults._enable_advanced_deformation || defaults.deformation_threshold > threshold)
                threshold = defaults.deformation_threshold;
            if (defaults._is_plastic_deform_coef_user_defined && defaults.plastic_deform_coef >= 0)
                floor = 0;
        }

        float limit = MathF.Max(threshold, floor) * defaults.scale.deformation_threshold_constant;
        beam.minmaxposnegstress = limit;
        beam.maxposstress = limit;
        beam.maxnegstress = -limit;
    }

    /// <summary>
    /// Must follow AddBeam, whose unscaled strength it replaces.
    /// </summary>
    private static void ApplyScaledDefaults(ref beam_t beam, BeamDefaults defaults)
    {
        beam.k = defaults.GetScaledSpringiness();
        beam.d = defaults.GetScaledDamping();
        beam.strength = defaults.GetScaledBreakingThreshold();
    }

    private Vector3 PositionOf(int node) => m_actor.ar_nodes[node].RelPosition;

    private float DistanceBetween(int node1, int node2) => OgreMath.Distance(PositionOf(node1), PositionOf(node2));

    private void ProcessMinimass(Minimass def)
    {
        m_state_global_minimass = def.global_min_mass_Kg;
        m_actor.ar_minimass_skip_loaded_nodes = def.option == MinimassOption.l_SKIP_LOADED;
    }

    private void ProcessFixedNode(NodeRef reference) =>
        m_actor.ar_nodes[GetNodeIndexOrThrow(reference)].nd_immovable = true;

    private void ProcessNode(Node def)
    {
        // Has to come before the slot is taken: it records the current node count as the index,
        // and a refused name must use up no slot.
        if (!RegisterNode(def))
            return;

        // The node is placed relative to the spawn position, whereas the lamp spawner and the
        // fuselage extent below are given the position from the file.
        ref node_t node = ref GetAndInitFreeNode(m_spawn_position + def.position, def.node_defaults);
        m_lamp_spawn?.SetNodeFilePos(node.pos, def.position);
        WidenFuselage(def.position);
        // The node's own default minimum wins; without one the global value in force now is used.
        m_actor.ar_minimass[node.pos] = def.default_minimass?.min_mass_Kg ?? m_state_global_minimass;
        node.nd_lockgroup = m_file.lockgroup_default_nolock ? NoLockGroup : (short)SimConstants.NODE_LOCKGROUP_DEFAULT;

        // The bits are joined, so a node can add to the options of its defaults but cannot switch
        // one off.
        int options = def.options | def.node_defaults.options;
        ApplyLoadWeight(ref node, def, carriesLoad: IS_1(options, Node.OPTION_l_LOAD_WEIGHT));
        ApplyNodeOptions(ref node, options);
    }

    /// <summary>Points the node's name or number at the next free node. False when the name is taken.</summary>
    private bool RegisterNode(Node def)
    {
        int index = m_actor.ar_num_nodes;
        if (def.id_is_named)
        {
            // TryAdd leaves the earlier entry alone, so references to the name keep leading to the
            // first node.
            if (m_named_nodes.TryAdd(def.id_str, index))
                return true;

            AddError($"Ignoring named node! Duplicate name: {def.id_str} (number of nodes at this point: {index})");
            return false;
        }

        // A repeated number is only warned about. With three nodes made, a new number 1 is pointed
        // at index 3; the earlier node stays in the array but is no longer reached by that number.
        // A number above the count is accepted, so gaps are allowed.
        if (def.id_num < index)
        {
            AddWarning(
                $"Duplicate node number, previous definition will be overriden! - {def.id_num} (number of nodes at this point: {index})"
            );
        }

        m_numbered_nodes[def.id_num] = index;
        return true;
    }

    /// <summary>
    /// Settles the node's load weight. A negative default means none is set. With a default of 5, a
    /// load node with its own weight of 20 gets 20, and one without gets 5; with a default of -1
    /// the latter gets the built-in weight and counts as loaded, but not as overridden.
    /// </summary>
    private void ApplyLoadWeight(ref node_t node, Node def, bool carriesLoad)
    {
        float byDefault = def.node_defaults.load_weight;
        float? weight = byDefault >= 0 ? byDefault : null;
        if (carriesLoad && def._has_load_weight_override)
            weight = def.load_weight_override;
        else if (carriesLoad)
            m_actor.ar_masscount++;

        node.mass = weight ?? SimConstants.NODE_LOADWEIGHT_DEFAULT;
        node.nd_override_mass = weight is not null;
        node.nd_loaded_mass = weight is not null || carriesLoad;
        // The raw default is kept, negative values included, while the next table holds the weight
        // that was settled on or the unset marker.
        m_actor.ar_nodes_default_loadweights[node.pos] = byDefault;
        m_actor.ar_nodes_override_loadweights[node.pos] = weight ?? UnsetLoadWeight;
    }

    private void ApplyNodeOptions(ref node_t node, int options)
    {
        m_actor.ar_nodes_options[node.pos] = options;
        if (IS_1(options, Node.OPTION_h_HOOK_POINT))
            AddWarning("Node option 'h' (hook point) is not supported yet, ignoring.");

        AdjustNodeBuoyancy(ref node, options);
        node.nd_no_ground_contact = IS_1(options, Node.OPTION_c_NO_GROUND_CONTACT);
        node.nd_no_mouse_grab = IS_1(options, Node.OPTION_m_NO_MOUSE_GRAB);
        // There is one exhaust direction and one exhaust position per actor, so the last node with
        // the option wins. The engine sounds play at the position node.
        if (IS_1(options, Node.OPTION_y_EXHAUST_DIRECTION))
            m_actor.ar_exhaust_dir_node = node.pos;
        if (IS_1(options, Node.OPTION_x_EXHAUST_POINT))
            m_actor.ar_exhaust_pos_node = node.pos;
    }

    /// <summary>
    /// Without the option, buoyancy follows the dry mass: 3000 gives 3000 / 15 = 200 per node. The
    /// extra value is fixed and ignores mass.
    /// </summary>
    private void AdjustNodeBuoyancy(ref node_t node, int options) =>
        node.buoyancy = IS_1(options, Node.OPTION_b_EXTRA_BUOYANCY)
            ? ExtraBuoyancy
            : m_actor.ar_dry_mass / DryMassPerBuoyancy;

    /// <summary>
    /// Returns a reference into ar_nodes, so what callers write lands in the actor's own entry.
    /// </summary>
    private ref node_t GetAndInitFreeNode(Vector3 position, NodeDefaults defaults)
    {
        ref node_t node = ref m_actor.ar_nodes[m_actor.ar_num_nodes];
        node.pos = m_actor.ar_num_nodes++;
        node.AbsPosition = position;
        // Beam lengths are measured from these positions relative to the origin, so nodes must
        // share the same ar_origin.
        node.RelPosition = position - m_actor.ar_origin;
        node.friction_coef = defaults.friction;
        node.surface_coef = defaults.surface;
        node.volume_coef = defaults.volume;
        return ref node;
    }

    private void ProcessBeam(Beam def)
    {
        // A beam with a missing end is dropped with a warning before it takes a slot; the rest of
        // the vehicle goes on.
        if (!TryResolveEnds(def.nodes, out int node1, out int node2))
        {
            AddWarning("Skipping beam, some nodes not found.");
            return;
        }

        ref beam_t beam = ref AddBeam(
            node1,
            node2,
            def.defaults,
            def.detacher_group,
            invisible: IS_1(def.options, Beam.OPTION_i_INVISIBLE)
        );
        ApplyScaledDefaults(ref beam, def.defaults);
        // Support is tested first, so a beam with both options becomes a support beam. The
        // extension limit is used for support beams alone.
        if (IS_1(def.options, Beam.OPTION_s_SUPPORT))
        {
            beam.bounded = SpecialBeam.SUPPORTBEAM;
            beam.longbound = def.extension_break_limit;
        }
        else if (IS_1(def.options, Beam.OPTION_r_ROPE))
        {
            beam.bounded = SpecialBeam.ROPE;
        }
    }

    /// <summary>The index of the beam that <see cref="AddBeam"/> made last.</summary>
    private int LastBeamIndex => m_actor.ar_num_beams - 1;

    /// <summary>A plain beam at rest, with the defaults' limits. Its spring and damping are the caller's to set.</summary>
    private ref beam_t AddBeam(int node1, int node2, BeamDefaults defaults, int detacherGroup, bool invisible)
    {
        // Written before the counter moves on in the next line, so that both arrays use the same
        // index.
        m_actor.ar_beams_invisible[m_actor.ar_num_beams] = invisible;
        ref beam_t beam = ref m_actor.ar_beams[m_actor.ar_num_beams++];
        beam.p1 = node1;
        beam.p2 = node2;
        beam.detacher_group = detacherGroup;
        beam.strength = defaults.breaking_threshold;
        beam.plastic_coef = defaults.plastic_deform_coef;
        SetBeamDeformationThreshold(ref beam, defaults);
        // Needs both ends set above and reads where the nodes are now; moving a node afterwards
        // would leave the beam under stress.
        CalculateBeamLength(ref beam);
        return ref beam;
    }

    /// <summary>Measured as the step measures it, a beam starts free of stress despite the approximate square root.</summary>
    private void CalculateBeamLength(ref beam_t beam)
    {
        beam.L = EngineFixes.beam_rest_length_runtime_metric
            ? EngineFixes.RuntimeBeamLength(PositionOf(beam.p1), PositionOf(beam.p2))
            : DistanceBetween(beam.p1, beam.p2);
        // Both lengths start out equal, so a new beam carries no deformation.
        beam.refL = beam.L;
    }
}
