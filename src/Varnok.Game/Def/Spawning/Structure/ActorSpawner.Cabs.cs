using Varnok.Game.Def.Model;
using Varnok.Game.Sim.Fluids;
using Varnok.Game.Sim.Records;
using Varnok.Host.Platform;
using static Varnok.Game.Sim.Records.BitMask;
using static Varnok.Game.Sim.Records.CabSubmesh.BackmeshType;
using static Varnok.Game.Sim.Records.SimConstants;

namespace Varnok.Game.Def.Spawning;

// The body's triangles, and which of its nodes meet other bodies.
public sealed partial class ActorSpawner
{
    private const int CollidingCabOptions = Cab.OPTION_c_CONTACT | Cab.OPTION_p_10xTOUGHER | Cab.OPTION_u_INVULNERABLE;

    private static readonly (int Option, BuoyanceType Type)[] BuoyantCabOptions =
    [
        (Cab.OPTION_b_BUOYANT, BuoyanceType.BUOY_NORMAL),
        (Cab.OPTION_r_BUOYANT_ONLY_DRAG, BuoyanceType.BUOY_DRAGONLY),
        (Cab.OPTION_s_BUOYANT_NO_DRAG, BuoyanceType.BUOY_DRAGLESS),
    ];

    /// <summary>The first name over the selected modules; empty when there is none.</summary>
    public string GetSubmeshGroundmodelName() =>
        m_selected_modules.SelectMany(module => module.submesh_groundmodel).FirstOrDefault("");

    private Span<int> CornersOf(int cab) => m_actor.ar_cabs.AsSpan(3 * cab, 3);

    private void ProcessSubmesh(Submesh def)
    {
        CheckLimit("Submesh", m_actor.ar_cab_submeshes.Count + 1, MAX_SUBMESHES);
        CabSubmesh previous = m_actor.ar_cab_submeshes.LastOrDefault();

        AddTexcoords(def.texcoords);
        CabSubmesh front;
        try
        {
            foreach (var cab in def.cab_triangles)
                AddCab(cab);
        }
        finally
        {
            // The cabs made before a table filled up are this submesh's: the cab mesh draws only what submeshes hold.
            front = EndSubmesh(BACKMESH_NONE);
        }
        if (def.backmesh)
            AddBackMeshes(previous, front);
    }

    private void AddTexcoords(List<Texcoord> texcoords)
    {
        foreach (var (node, u, v) in texcoords)
        {
            if (m_actor.ar_cab_texcoords.Count >= MAX_TEXCOORDS)
            {
                AddError(LimitExceeded("Texcoord", MAX_TEXCOORDS));
                return;
            }

            // A texture coordinate on a missing node is reported, with its line, and left out.
            if (ResolveNodeRef(node) is not NoNode and var index)
                m_actor.ar_cab_texcoords.Add(new CabTexcoord(index, u, v));
        }
    }

    /// <summary>Nothing is stored until every check has passed, so no table names a cab that was refused.</summary>
    private void AddCab(Cab def)
    {
        int cab = m_actor.ar_num_cabs;
        CheckLimit("Cab", cab + 1, MAX_CABS);
        CheckLimit("Collcab", m_actor.ar_num_collcabs + 1, MAX_CABS);

        // A cab on a missing node is reported, with its line, and left out; the rest of the submesh is built.
        int[] corners = Array.ConvertAll(def.nodes, reference => ResolveNodeRef(reference));
        if (Array.IndexOf(corners, NoNode) >= 0)
            return;
        var buoyancies = Array.FindAll(BuoyantCabOptions, buoyancy => IS_1(def.options, buoyancy.Option));
        CheckLimit("Buoycab", m_actor.ar_num_buoycabs + buoyancies.Length, MAX_CABS);

        corners.CopyTo(CornersOf(m_actor.ar_num_cabs++));
        if (!IS_0(def.options, CollidingCabOptions))
            m_actor.ar_collcabs[m_actor.ar_num_collcabs++] = cab;
        foreach (var (_, type) in buoyancies)
        {
            m_actor.ar_buoycabs[m_actor.ar_num_buoycabs] = cab;
            m_actor.ar_buoycab_types[m_actor.ar_num_buoycabs++] = type;
            m_actor.m_buoyance ??= new Buoyance();
        }
    }

    private CabSubmesh EndSubmesh(CabSubmesh.BackmeshType type)
    {
        var submesh = new CabSubmesh(type, m_actor.ar_cab_texcoords.Count, m_actor.ar_num_cabs);
        m_actor.ar_cab_submeshes.Add(submesh);
        return submesh;
    }

    /// <summary>Repeats what lies between two submesh ends twice: see-through, and opaque facing the other way.</summary>
    private void AddBackMeshes(CabSubmesh start, CabSubmesh end)
    {
        CheckLimit("Cab", end.cabs_pos + 2 * (end.cabs_pos - start.cabs_pos), MAX_CABS);
        foreach (var type in new[] { BACKMESH_TRANSPARENT, BACKMESH_OPAQUE })
        {
            m_actor.ar_cab_texcoords.AddRange(m_actor.ar_cab_texcoords[start.texcoords_pos..end.texcoords_pos]);
            for (int cab = start.cabs_pos; cab < end.cabs_pos; cab++)
            {
                Span<int> copy = CornersOf(m_actor.ar_num_cabs++);
                CornersOf(cab).CopyTo(copy);
                if (type == BACKMESH_OPAQUE)
                    copy[..2].Reverse();
            }

            EndSubmesh(type);
        }
    }

    private void ProcessCollisionBox(CollisionBox def)
    {
        int id = m_actor.ar_collision_bounding_boxes.Count;
        CheckLimit("Collision box", id + 1, short.MaxValue);
        foreach (var reference in def.nodes)
        {
            int index = ResolveNodeRef(reference);
            if (index == NoNode)
            {
                Log.Info($"[Qor|Spawner] Collision box: skipping invalid node '{reference}'");
                continue;
            }

            ref short box = ref m_actor.ar_nodes[index].nd_coll_bbox_id;
            if (box != node_t.INVALID_BBOX)
                Log.Info($"[Qor|Spawner] Collision box: re-assigning node '{reference}' from box ID '{box}' to '{id}'");
            box = (short)id;
        }

        m_actor.ar_collision_bounding_boxes.Add(default);
        m_actor.ar_predicted_coll_bounding_boxes.Add(default);
    }

    private void ProcessCollisionRange(CollisionRange def) =>
        m_actor.ar_collision_range = def.node_collision_range >= 0 ? def.node_collision_range : DEFAULT_COLLISION_RANGE;

    private void ProcessContacter(NodeRef reference) =>
        m_actor.ar_nodes[GetNodeIndexOrThrow(reference)].nd_contacter = true;

    /// <summary>
    /// A node is a contacter or contactable, never both. Every node that meets the ground meets other bodies too: with
    /// only the skin's corners and the rims offered, a node inside the body that a crash pushed out through its own
    /// skin, or one that the skin never wrapped, such as a spoiler's lip, passed on into the car it hit unopposed.
    /// </summary>
    private void UpdateCollcabContacterNodes()
    {
        foreach (int cab in m_actor.ar_collcabs.AsSpan(0, m_actor.ar_num_collcabs))
        {
            foreach (int corner in CornersOf(cab))
                m_actor.ar_nodes[corner].nd_cab_node = true;
        }

        foreach (ref node_t node in m_actor.Nodes)
        {
            node.nd_contactable = !node.nd_contacter && !node.nd_no_ground_contact;
            if (node.nd_contacter)
                m_actor.ar_num_contacters++;
            if (node.nd_contacter || node.nd_contactable)
                m_actor.ar_num_contactable_nodes++;
        }
    }
}
