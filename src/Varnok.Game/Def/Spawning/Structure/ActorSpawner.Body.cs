/*
 * Applies the settings that concern the whole body: masses and cab material, fuselage drag, and
 * screw propellers. ProcessNode feeds each node's file position to WidenFuselage, and
 * ProcessFusedrag reads the resulting extent, so automatic sizing covers just the nodes processed
 * before it.
 */
using System.Numerics;
using Varnok.Game.Sim.Fluids;
using Varnok.Game.Sim.Records;
using QorrDef = Varnok.Game.Def.Model;

namespace Varnok.Game.Def.Spawning;

// The body as a whole: its mass, its drag and its propellers.
public sealed partial class ActorSpawner
{
    // The extent of the file's nodes. It starts at zero, so it always takes in the definition's origin.
    private Vector3 m_fuse_min;
    private Vector3 m_fuse_max;

    private void WidenFuselage(Vector3 filePosition)
    {
        m_fuse_min = Vector3.Min(m_fuse_min, filePosition);
        m_fuse_max = Vector3.Max(m_fuse_max, filePosition);
    }

    /// <summary>
    /// AdjustNodeBuoyancy divides the dry mass set here, so nodes made earlier do not get their
    /// buoyancy from it. An empty material name leaves the cab material as it was.
    /// </summary>
    private void ProcessGlobals(QorrDef.Globals def)
    {
        m_actor.ar_dry_mass = def.dry_mass;
        m_actor.ar_load_mass = def.cargo_mass;
        if (def.material_name.Length > 0)
            ChooseCabMaterial(def.material_name);
    }

    private void ProcessFusedrag(QorrDef.Fusedrag def)
    {
        // Both nodes are resolved before anything is stored, so a bad reference leaves the actor's
        // drag settings untouched.
        int front = GetNodeIndexOrThrow(def.front_node);
        int rear = GetNodeIndexOrThrow(def.rear_node);
        float width = def.approximate_width;
        if (def.autocalc)
        {
            Vector3 size = m_fuse_max - m_fuse_min;
            // The side area of the extent times the coefficient, replacing the given width: 4
            // along Z, 1.5 along Y and a coefficient of 0.5 give 3.
            width = def.area_coefficient * size.Z * size.Y;
            AddNotice($"Fusedrag autocalculation size: {width} m^2");
        }

        m_actor.m_fusealge_airfoil = Airfoil.Get(def.airfoil_name);
        m_actor.m_fusealge_front = front;
        m_actor.m_fusealge_back = rear;
        m_actor.m_fusealge_width = width;
    }

    private void ProcessScrewprop(QorrDef.Screwprop def)
    {
        CheckLimit("Screwprop", m_actor.ar_num_screwprops + 1, SimConstants.MAX_SCREWPROPS);
        var propeller = new Screwprop(
            m_actor,
            GetNodeIndexOrThrow(def.prop_node),
            GetNodeIndexOrThrow(def.back_node),
            GetNodeIndexOrThrow(def.top_node),
            def.power
        );
        m_actor.ar_screwprops[m_actor.ar_num_screwprops++] = propeller;
        // One propeller is enough to make the actor a boat, whatever type it had before; the
        // built-in sounds are later chosen by this type.
        m_actor.ar_driveable = ActorType.BOAT;
    }
}
