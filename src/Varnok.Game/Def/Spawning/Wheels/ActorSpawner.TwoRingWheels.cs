/*
 * Builds the nodes and beams of the WHEELS2 and FLEXBODYWHEELS wheels. Both kinds start with
 * BeginTwoRingWheel, add the rim ring and then the tyre ring, join them ray by ray with beams, and
 * create the visuals last. A ring has two nodes per ray, one for each side, numbered n and n + 1,
 * and the two rings together take 4 * Rays nodes from layout.FirstNode on. Beams are numbered in
 * the order in which they are added, so moving a call changes their numbers.
 */
using System.Numerics;
using Varnok.Game.Def.Model;
using Varnok.Game.Def.Spawning.Wheels;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Def.Spawning;

// The two kinds of wheel with a rim ring inside a tyre ring.
public sealed partial class ActorSpawner
{
    /// <summary>Whatever its axle's length; the grip of its tyre is tuned to this.</summary>
    private const float Wheel2Width = 1;
    /// <summary>
    /// How a pair of tyre nodes splits its mass. The shares add up to 1, so the tyre ring weighs as
    /// much as the evenly loaded rim ring.
    /// </summary>
    private const float Wheel2FirstSideMassShare = 0.67f;
    private const float Wheel2SecondSideMassShare = 0.33f;

    /// <summary>A flexbody tyre meets its stop when it is pressed in to this fraction of the rim's radius.</summary>
    private const float TyreStopRimFraction = 0.95f;

    private void ProcessWheel2(Wheel2 def)
    {
        var layout = BeginTwoRingWheel(def, Keyword.WHEELS2);
        var wheel = layout.Wheel;
        wheel.wh_width = Wheel2Width;
        wheel.wh_arg_media1 = def.face_material_name;
        wheel.wh_arg_media2 = def.band_material_name;
        wheel.wh_arg_rim_spring = def.rim_springiness;
        wheel.wh_arg_rim_damping = def.rim_damping;
        wheel.wh_arg_simple_spring = def.tyre_springiness;
        wheel.wh_arg_simple_damping = def.tyre_damping;

        AddRimRing(layout, def, Vector3.UnitY * def.rim_radius, staggered: false);
        AddWheel2TyreRing(layout, def);

        // This kind of wheel takes its strength from the defaults, but not their plasticity.
        var limits = def.beam_defaults.Clone();
        // Done on a clone, as the 0 would otherwise be written into the definition's own defaults.
        limits.plastic_deform_coef = 0;
        // Rim and tyre beams alternate ray by ray, so the tyre beams are not one run of numbers.
        // AddWheel2TyreBeams therefore registers its own range on each call.
        for (int ray = 0; ray < layout.Rays; ray++)
        {
            AddWheel2RimBeams(layout, ray, new Springing(def.rim_springiness, def.rim_damping, limits));
            AddWheel2TyreBeams(layout, ray, new Springing(def.tyre_springiness, def.tyre_damping, limits));
        }

        CreateWheelVisuals(
            layout,
            def.face_material_name,
            def.band_material_name,
            def.rim_radius / def.tyre_radius,
            separateRim: true
        );
    }

    private WheelLayout BeginTwoRingWheel(BaseWheel2 def, Keyword kind)
    {
        var layout = BeginWheel(def);
        layout.Wheel.wh_arg_keyword = kind;
        layout.Wheel.wh_radius = def.tyre_radius;
        layout.Wheel.wh_rim_radius = def.rim_radius;
        layout.Wheel.wh_num_rim_nodes = layout.RingNodes;
        return layout;
    }

    private void AddRimRing(WheelLayout layout, BaseWheel2 def, Vector3 firstRay, bool staggered)
    {
        // The loop variable is a ref, so the writes reach the actor's nodes; on a copy they would
        // be lost.
        foreach (ref node_t node in AddRing(layout, def, layout.Wheel.wh_rim_nodes, firstRay, staggered))
        {
            // The rim gets half of the wheel's mass: with a mass of 80 and 24 nodes in a ring,
            // each node has 80 / 48 = 1.67.
            node.mass = def.mass / (2 * layout.RingNodes);
            node.nd_rim_node = true;
            m_actor.ar_minimass[node.pos] = m_state_global_minimass;
        }
    }

    private void AddWheel2TyreRing(WheelLayout layout, Wheel2 def)
    {
        // One step of a ring with RingNodes places is half a ray, or 15 degrees with 12 rays. A
        // tyre node so lies between two rim nodes, and its sidewall beams go to both.
        Vector3 halfARayOn = OgreMath.Rotate(layout.Step(layout.RingNodes), Vector3.UnitY * def.tyre_radius);
        foreach (ref node_t node in AddRing(layout, def, layout.Wheel.wh_nodes, halfARayOn, staggered: false))
        {
            // The rim ring has an even number of nodes, so an even distance from FirstNode means
            // the first side in the tyre ring too. With a mass of 80 and 24 nodes the sides get
            // 2.23 and 1.1 per node, together as much as two rim nodes.
            bool firstSide = (node.pos - layout.FirstNode) % 2 == 0;
            node.mass =
                (firstSide ? Wheel2FirstSideMassShare : Wheel2SecondSideMassShare) * def.mass / layout.RingNodes;
            node.friction_coef = SimConstants.WHEEL_FRICTION_COEF * Wheel2Width;
            node.nd_tyre_node = node.nd_contacter = true;
        }
    }

    private void AddWheel2RimBeams(WheelLayout layout, int ray, Springing springing)
    {
        // On the last ray, ray + 1 equals Rays; the layout has to lead that back to the first ray,
        // or the ring would not close.
        int rim = layout.Inner(ray);
        int next = layout.Inner(ray + 1);
        // AddWheelBeam returns a ref, so the bound is set on the stored beam. These two spokes get
        // it, not the three added after them.
        AddWheelBeam(layout.Axle1, rim, springing).shortbound = SpokeContraction;
        AddWheelBeam(layout.Axle2, rim + 1, springing).shortbound = SpokeContraction;

        // The first spoke is doubled; vehicle files are tuned to that stiffness and count on these beam numbers.
        AddWheelBeams(springing, (layout.Axle2, rim), (layout.Axle1, rim + 1), (layout.Axle1, rim));
        AddWheelBeams(springing, (rim, rim + 1), (rim, next), (rim + 1, next + 1), (rim, next + 1), (rim + 1, next));
        AddRigidityBeam(layout, rim, springing);
    }

    private void AddWheel2TyreBeams(WheelLayout layout, int ray, Springing springing)
    {
        int rim = layout.Inner(ray);
        int nextRim = layout.Inner(ray + 1);
        int tyre = layout.Outer(ray);
        int next = layout.Outer(ray + 1);
        // Marks where this ray's beams begin. Whatever is added before the loop at the end counts
        // as tyre pressure, 14 beams per ray, so no other beam may be added in between.
        int firstBeam = m_actor.ar_num_beams;

        // The tread, the sidewalls, the braces across the tyre, and the ties to the axle.
        AddWheelBeams(springing, (tyre, next), (tyre, next + 1), (tyre + 1, next), (tyre + 1, next + 1));
        AddWheelBeams(springing, (tyre, rim), (tyre, nextRim), (tyre + 1, rim + 1), (tyre + 1, nextRim + 1));
        AddWheelBeams(springing, (tyre, rim + 1), (tyre, nextRim + 1), (tyre + 1, rim), (tyre + 1, nextRim));
        AddWheelBeams(springing, (layout.Axle1, tyre), (layout.Axle2, tyre + 1));

        for (int beam = firstBeam; beam < m_actor.ar_num_beams; beam++)
            m_actor.m_tyre_pressure.AddBeam(beam);
    }

    private void ProcessFlexBodyWheel(FlexBodyWheel def)
    {
        var layout = BeginTwoRingWheel(def, Keyword.FLEXBODYWHEELS);
        // Has to be set before the visuals are made, because they read the rim mesh back from
        // wh_arg_media1.
        layout.Wheel.wh_arg_media1 = RimMesh(def.rim_mesh_name);
        layout.Wheel.wh_arg_media2 = def.tyre_mesh_name;

        AddFlexBodyWheelNodes(layout, def);
        var tyre = new Springing(def.tyre_springiness, def.tyre_damping, def.beam_defaults);
        // Half the spring with the same damping: 60000 becomes 30000. The tyre's own value stays
        // whole for the rigidity beams.
        var sidewall = tyre with { Spring = tyre.Spring / 2 };
        AddFlexBodyRimBeams(layout, new Springing(def.rim_springiness, def.rim_damping, def.beam_defaults));
        AddFlexBodyTyreBeams(layout, sidewall, tread: Springing.Of(def.beam_defaults), rigidity: tyre);
        // The stop is given as a share of the beam's length. A rim of 0.2 in a tyre of 0.4 gives 1
        // - 0.95 * 0.2 / 0.4 = 0.525, so a beam of 0.4 can shrink to 0.19, just inside the rim.
        AddFlexBodySupportBeams(layout, sidewall, 1 - TyreStopRimFraction * def.rim_radius / def.tyre_radius);
        CreateFlexBodyWheelVisuals(layout, def);
    }

    private void AddFlexBodyWheelNodes(WheelLayout layout, FlexBodyWheel def)
    {
        // Both rings start from this one direction, so they stay aligned with each other whichever
        // way the axle points.
        Vector3 outward = OgreMath.Perpendicular(layout.Axis);
        AddRimRing(layout, def, outward * def.rim_radius, staggered: true);

        Vector3 oneStepOn = OgreMath.Rotate(layout.Step(layout.RingNodes), outward * def.tyre_radius);
        foreach (ref node_t node in AddRing(layout, def, layout.Wheel.wh_nodes, oneStepOn, staggered: true))
        {
            // The same on both sides, unlike a WHEELS2 tyre. Friction is not set here either.
            node.mass = def.mass / (2 * layout.RingNodes);
            node.nd_tyre_node = node.nd_contacter = true;
        }

        // Takes the nodes from FirstNode to the end, so it has to run while the two rings are
        // still the actor's last nodes.
        foreach (ref node_t node in m_actor.Nodes[layout.FirstNode..])
            AdjustNodeBuoyancy(ref node, def.node_defaults.options);
    }

    private void AddFlexBodyRimBeams(WheelLayout layout, Springing springing)
    {
        for (int ray = 0; ray < layout.Rays; ray++)
        {
            int rim = layout.Inner(ray);
            int next = layout.Inner(ray + 1);
            AddWheelBeams(
                springing,
                (layout.Axle1, rim),
                (layout.Axle2, rim + 1),
                (layout.Axle2, rim),
                (layout.Axle1, rim + 1)
            );
            // One diagonal per ray braces the two sides here, where AddWheel2RimBeams has two.
            AddWheelBeams(springing, (rim, rim + 1), (rim, next), (rim + 1, next + 1), (rim + 1, next));
        }
    }

    private void AddFlexBodyTyreBeams(WheelLayout layout, Springing sidewall, Springing tread, Springing rigidity)
    {
        for (int ray = 0; ray < layout.Rays; ray++)
        {
            int rim = layout.Inner(ray);
            int previous = layout.Outer(ray - 1);
            int tyre = layout.Outer(ray);
            int next = layout.Outer(ray + 1);
            // Each rim node is tied to three tyre nodes. The first side reaches its own ray's
            // first node and both of the ray before; the second side reaches both of its own ray
            // and the second of the ray before. Ray 0 asks for ray -1, which the layout has to
            // lead to the last ray.
            AddWheelBeams(sidewall, (rim, tyre), (rim, previous + 1), (rim, previous));
            AddWheelBeams(sidewall, (rim + 1, tyre), (rim + 1, tyre + 1), (rim + 1, previous + 1));
            AddWheelBeams(tread, (tyre, tyre + 1), (tyre, next), (tyre + 1, next + 1), (tyre + 1, next));
            AddRigidityBeam(layout, tyre, rigidity);
        }
    }

    /// <summary>The stops that keep the tyre from being pressed through the rim.</summary>
    private void AddFlexBodySupportBeams(WheelLayout layout, Springing springing, float maxContraction)
    {
        for (int ray = 0; ray < layout.Rays; ray++)
        {
            int tyre = layout.Outer(ray);
            Bound(ref AddWheelBeam(layout.Axle1, tyre, springing), maxContraction, maxExtension: 0);
            Bound(ref AddWheelBeam(layout.Axle2, tyre + 1, springing), maxContraction, maxExtension: 0);
        }
    }
}
