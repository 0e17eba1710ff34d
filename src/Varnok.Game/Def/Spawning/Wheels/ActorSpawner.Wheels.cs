/*
 * Turns a module's wheel definitions into wheel records, nodes and beams on the actor being
 * spawned. For the three single-ring kinds, a Process method calls BeginWheel, which validates the
 * definition, adds the record and returns a WheelLayout, and then BuildSingleRingWheel, which
 * places the ring and ties it to the axle. The visuals come last, once the record and nodes are in
 * place. The layout takes its first node index from the actor's node count, so the ring must be
 * added before any other node. FinalizeWheels sums over finished wheels and belongs after the last
 * one.
 */
using System.Numerics;
using Varnok.Game.Def.Model;
using Varnok.Game.Def.Spawning.Wheels;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Def.Spawning;

// What all five kinds of wheel share, and the three kinds with a single ring of nodes.
public sealed partial class ActorSpawner
{
    /// <summary>
    /// A ring has two nodes per ray, so half the node limit is the most rays one ring can hold.
    /// </summary>
    private const int MaxRays = wheel_t.MaxNodes / 2;

    /// <summary>Fewer rays make no ring around the axle, and the wheel meshes are drawn between neighbouring rays.</summary>
    private const int MinRays = 3;

    /// <summary>How far a spoke gives, as a fraction of its length, before it meets its stop.</summary>
    private const float SpokeContraction = 0.66f;
    /// <summary>
    /// Lets a MeshWheel2 spoke stretch by 15% of its length; the other single-ring kinds pass 0.
    /// </summary>
    private const float MeshWheel2SpokeExtension = 0.15f;

    private static IEnumerable<BaseWheel> WheelsOf(Document.Module module) =>
        [.. module.wheels, .. module.wheels2, .. module.meshwheels, .. module.meshwheels2, .. module.flexbodywheels];

    private static bool HasValidRayCount(BaseWheel def) => def.num_rays is >= MinRays and <= MaxRays;

    /// <summary>
    /// Counts the nodes and beams a definition will need. The default case must agree with
    /// BuildWheelBeams: two bounded spokes, two crossed spokes and four ring beams make 8 per ray.
    /// With 12 rays and a rigidity node it gives 24 nodes and 12 * 9 = 108 beams.
    /// </summary>
    private static (int Nodes, int Beams) SizeOf(BaseWheel def)
    {
        var (nodesPerRay, beamsPerRay) = def switch
        {
            Wheel2 => (4, 24),
            FlexBodyWheel => (4, 20),
            _ => (2, 8),
        };
        if (def.rigidity_node.IsValidAnyState)
            beamsPerRay++;
        return (def.num_rays * nodesPerRay, def.num_rays * beamsPerRay);
    }

    private static void Bound(ref beam_t beam, float maxContraction, float maxExtension)
    {
        // Without a contraction limit the beam stays as it was, and maxExtension is ignored too.
        if (maxContraction <= 0)
            return;

        beam.bounded = SpecialBeam.SHOCK1;
        beam.shortbound = maxContraction;
        beam.longbound = maxExtension;
    }

    private void ProcessWheel(Wheel def)
    {
        var layout = BeginWheel(def);
        // One springing serves both spokes and ring, since this kind of definition has a single
        // spring and damping pair.
        var springing = new Springing(def.springiness, def.damping, def.beam_defaults);
        BuildSingleRingWheel(layout, def, def.radius, springing, springing, spokeExtension: 0);
        CreateWheelVisuals(layout, def.face_material_name, def.band_material_name, rimRatio: 1, separateRim: false);
    }

    private void ProcessMeshWheel(MeshWheel def) =>
        BuildMeshWheel(
            def,
            Keyword.MESHWHEELS,
            new Springing(def.spring, def.damping, def.beam_defaults),
            spokeExtension: 0
        );

    private void ProcessMeshWheel2(MeshWheel2 def)
    {
        // Only the ring takes its spring and damping from the beam defaults; BuildMeshWheel still
        // springs the spokes from the definition's own values.
        var ring = Springing.Of(def.beam_defaults);
        var wheel = BuildMeshWheel(def, Keyword.MESHWHEELS2, ring, MeshWheel2SpokeExtension);
        wheel.wh_arg_rim_spring = ring.Spring;
        wheel.wh_arg_rim_damping = ring.Damping;
    }

    private wheel_t BuildMeshWheel(BaseMeshWheel def, Keyword kind, Springing ring, float spokeExtension)
    {
        var layout = BeginWheel(def);
        var spokes = new Springing(def.spring, def.damping, def.beam_defaults);
        BuildSingleRingWheel(layout, def, def.tyre_radius, spokes, ring, spokeExtension);

        var wheel = layout.Wheel;
        wheel.wh_arg_keyword = kind;
        wheel.wh_arg_side = def.side;
        wheel.wh_arg_media1 = RimMesh(def.mesh_name);
        wheel.wh_arg_media2 = def.material_name;
        CreateMeshWheelVisuals(
            layout,
            def.side,
            wheel.wh_arg_media1,
            def.rim_radius,
            def.material_name,
            m_custom_resource_group
        );
        return wheel;
    }

    /// <summary>
    /// Checks everything that can refuse a wheel and then adds its record, so that a refused wheel leaves no loose
    /// nodes or beams behind.
    /// </summary>
    private WheelLayout BeginWheel(BaseWheel def)
    {
        // The count passed includes the wheel about to be added.
        CheckLimit("Wheel", m_actor.ar_num_wheels + 1, SimConstants.MAX_WHEELS);
        if (!HasValidRayCount(def))
            throw new InvalidDataException(
                $"A wheel has {MinRays} to {MaxRays} rays, not {def.num_rays} (line {def.nodes[0].LineNumber})"
            );

        var (axle1, axle2) = GetWheelAxisNodes(def);
        int arm = GetNodeIndexOrThrow(def.reference_arm_node);
        int rigidity = def.rigidity_node.IsValidAnyState ? GetNodeIndexOrThrow(def.rigidity_node) : NoNode;
        // The comparison is strict, so a node equally far from both axle nodes counts as being on
        // the side of axle node 2.
        bool NearerAxle1(int node) => DistanceBetween(node, axle1) < DistanceBetween(node, axle2);

        int index = m_actor.ar_num_wheels++;
        // The beam start is read here because no beam of this wheel exists yet; adding one earlier
        // would leave it out of the wheel's range.
        var wheel = m_actor.ar_wheels[index] = new wheel_t
        {
            wh_axis_node_0 = axle1,
            wh_axis_node_1 = axle2,
            wh_arm_node = arm,
            wh_near_attach_node = NearerAxle1(arm) ? axle1 : axle2,
            wh_braking = def.braking,
            wh_propulsed = def.propulsion,
            wh_width = DistanceBetween(axle1, axle2),
            wh_num_nodes = 2 * def.num_rays,
            wh_beam_start = m_actor.ar_num_beams,
            wh_arg_num_rays = def.num_rays,
        };
        // A FlexBodyWheel's record leaves this field at its default, while the layout returned
        // below still carries the node.
        if (def is not FlexBodyWheel)
            wheel.wh_arg_rigidity_node = rigidity;
        // Stores the wheel's index and raises the count that FinalizeWheels later divides by.
        if (def.propulsion != WheelPropulsion.NONE)
            m_actor.m_proped_wheel_pairs[m_actor.m_num_proped_wheels++] = index;

        // Without a rigidity node the side comes out as 1, which has no effect because
        // AddRigidityBeam checks HasRigidity first.
        int rigiditySide = rigidity != NoNode && NearerAxle1(rigidity) ? 0 : 1;
        Vector3 axis = OgreMath.NormalisedCopy(PositionOf(axle2) - PositionOf(axle1));
        return new WheelLayout(wheel, index, m_actor.ar_num_nodes, def.num_rays, rigidity, rigiditySide, axis);
    }

    /// <summary>The one with the smaller z first, so that every wheel turns the same way however it was written.</summary>
    private (int, int) GetWheelAxisNodes(BaseWheel def)
    {
        int first = GetNodeIndexOrThrow(def.nodes[0]);
        int second = GetNodeIndexOrThrow(def.nodes[1]);
        if (first == second)
            throw new InvalidDataException("Wheel axis nodes must not be set to single node!");
        // Equal z values keep the written order. With z of 0.8 and -0.8 the pair is swapped, so
        // the axis runs from -0.8 to 0.8.
        return PositionOf(first).Z > PositionOf(second).Z ? (second, first) : (first, second);
    }

    private void BuildSingleRingWheel(
        WheelLayout layout,
        BaseWheel def,
        float radius,
        Springing spokes,
        Springing ring,
        float spokeExtension
    )
    {
        layout.Wheel.wh_radius = radius;
        layout.Wheel.wh_arg_simple_spring = spokes.Spring;
        layout.Wheel.wh_arg_simple_damping = spokes.Damping;

        Vector3 firstRay = OgreMath.Perpendicular(layout.Axis) * radius;
        // AddRing fills wh_nodes and returns the new nodes by reference, so the loop changes the
        // actor's own nodes.
        foreach (ref node_t node in AddRing(layout, def, layout.Wheel.wh_nodes, firstRay, staggered: true))
        {
            // The mass is shared evenly over the ring: 120 over 12 rays is 5 for each of the 24
            // nodes.
            node.mass = def.mass / layout.RingNodes;
            node.nd_tyre_node = node.nd_contacter = true;
            AdjustNodeBuoyancy(ref node, def.node_defaults.options);
        }

        BuildWheelBeams(layout, spokes, ring, spokeExtension);
    }

    private void BuildWheelBeams(WheelLayout layout, Springing spokes, Springing ring, float spokeExtension)
    {
        for (int ray = 0; ray < layout.Rays; ray++)
        {
            int here = layout.Inner(ray);
            // Inner wraps, which closes the ring. With 12 rays and first node 100, ray 11 has here
            // = 122 and next = 100.
            int next = layout.Inner(ray + 1);
            Bound(ref AddWheelBeam(layout.Axle1, here, spokes), SpokeContraction, spokeExtension);
            Bound(ref AddWheelBeam(layout.Axle2, here + 1, spokes), SpokeContraction, spokeExtension);
            // The crossed spokes run from each axle node to the ray's node on the far side, and
            // are left unbounded.
            AddWheelBeams(spokes, (layout.Axle2, here), (layout.Axle1, here + 1));
            // In a staggered ring here + 1 lies between here and next, so the first and last pairs
            // zigzag across the tread while the middle two run along its edges.
            AddWheelBeams(ring, (here, here + 1), (here, next), (here + 1, next + 1), (here + 1, next));
            AddRigidityBeam(layout, here, spokes);
        }
    }

    /// <summary>
    /// Adds a ring's nodes, alternately beside the two axle nodes, and lists them in <paramref name="indices"/>. In a
    /// staggered ring each node lies half a ray on from the one before; otherwise a ray's two nodes lie side by side.
    /// </summary>
    private Span<node_t> AddRing(WheelLayout layout, BaseWheel def, int[] indices, Vector3 ray, bool staggered)
    {
        // For 12 rays a staggered ring turns 15 degrees per node, and an unstaggered one 30
        // degrees per ray, after the ray's second node.
        Quaternion step = layout.Step(staggered ? layout.RingNodes : layout.Rays);
        for (int i = 0; i < layout.RingNodes; i++)
        {
            bool firstOfRay = i % 2 == 0;
            Vector3 hub = m_actor.ar_nodes[firstOfRay ? layout.Axle1 : layout.Axle2].AbsPosition;
            indices[i] = GetAndInitFreeNode(hub + ray, def.node_defaults).pos;
            if (staggered || !firstOfRay)
                ray = OgreMath.Rotate(step, ray);
        }

        // Takes the last nodes of the actor, which are this ring only because the loop has just
        // appended them.
        return m_actor.Nodes[^layout.RingNodes..];
    }

    private ref beam_t AddWheelBeam(int node1, int node2, Springing springing)
    {
        ref beam_t beam = ref AddBeam(
            node1,
            node2,
            springing.Limits,
            SimConstants.DEFAULT_DETACHER_GROUP,
            invisible: true
        );
        // Set after AddBeam so that the springing's values hold; Limits may carry a different
        // spring and damping, as it does for mesh wheel spokes.
        beam.k = springing.Spring;
        beam.d = springing.Damping;
        return ref beam;
    }

    private void AddWheelBeams(Springing springing, params ReadOnlySpan<(int, int)> ends)
    {
        foreach (var (node1, node2) in ends)
            AddWheelBeam(node1, node2, springing);
    }

    /// <summary>Ties the rigidity node, if there is one, to the node of a ray on its own side.</summary>
    private void AddRigidityBeam(WheelLayout layout, int firstOfRay, Springing springing)
    {
        // The side, 0 or 1, picks the ray's first or second node.
        if (layout.HasRigidity)
            AddWheelBeam(layout.Rigidity, firstOfRay + layout.RigiditySide, springing).bm_type = BeamType.BEAM_VIRTUAL;
    }

    private void ProcessWheelDetacher(WheelDetacher def) =>
        m_actor.ar_wheeldetachers.Add(new wheeldetacher_t(GetWheelIndexOrThrow(def.wheel_id), def.detacher_group));

    /// <summary>
    /// The cast turns a negative id into a huge number, so one comparison rejects both ends. The
    /// wheel must already be built when its detacher is processed.
    /// </summary>
    private int GetWheelIndexOrThrow(int wheel) =>
        (uint)wheel < m_actor.ar_num_wheels ? wheel : throw new InvalidDataException($"Invalid wheel_id: {wheel}");

    private void FinalizeWheels()
    {
        float drivenRadii = 0;
        foreach (var wheel in m_actor.Wheels)
        {
            // Adds to wh_mass rather than setting it, so a second call would count the nodes
            // twice.
            foreach (int node in wheel.TyreNodes)
                wheel.wh_mass += m_actor.ar_nodes[node].mass;
            if (wheel.wh_propulsed != WheelPropulsion.NONE)
                drivenRadii += wheel.wh_radius;
        }

        // With no driven wheel the average is left alone, which avoids dividing by zero. Driven
        // radii of 0.4, 0.4, 0.5 and 0.5 give 1.8 / 4 = 0.45.
        if (m_actor.m_num_proped_wheels > 0)
            m_actor.m_avg_proped_wheel_radius = drivenRadii / m_actor.m_num_proped_wheels;
    }

    /// <summary>How a group of a wheel's beams is sprung, and the defaults that say when they bend and break.</summary>
    private readonly record struct Springing(float Spring, float Damping, BeamDefaults Limits)
    {
        public static Springing Of(BeamDefaults defaults) =>
            new(defaults.springiness, defaults.damping_constant, defaults);
    }
}
