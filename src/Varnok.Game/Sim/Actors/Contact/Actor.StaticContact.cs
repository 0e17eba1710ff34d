using System.Numerics;
using Varnok.Game.Collision;
using Varnok.Game.Collision.Kernels;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using static Varnok.Game.Collision.Kernels.CollisionKernels;

namespace Varnok.Game.Sim.Actors;

// The actor's side of the kernels that collide its nodes and beams with the map.
public sealed partial class Actor
{
    /// <summary>Metres that the actor can move before the thin elements around it are gathered again.</summary>
    private const float BEAM_CONTACT_REGION_MARGIN = 1f;

    /// <summary>In a chunk's result slot: none of its nodes touched anything.</summary>
    private const int NoGroundModel = -2;

    // The bits of EngineFixes.contact_slip_cap.
    private const int SlipCapSliding = 1;
    private const int SlipCapStatic = 2;
    private const int SlipCapStaticWhenPlain = 4;
    private const int SlipCapSelfContact = 8;

    /// <summary>Beam points are tested against every thin element, to check the grid that usually picks them.</summary>
    public static bool s_diag_beam_contact_reference;

    private readonly int[] m_beam_region_cand = new int[BEAM_CONTACT_REGION_SELECT];
    private ContactBeam[] m_contact_beams = [];
    private int m_contact_beams_src = -1;
    private BeamNearList m_contact_near_list = new();
    private int m_beam_region_count;
    private Aabb m_beam_region;
    private Collisions? m_beam_region_collisions;
    private int m_beam_region_version = -1;

    internal Aabb ContactBox => new(ar_bounding_box.Min, ar_bounding_box.Max);

    /// <summary>The tuned contact modes are meant for vehicles that can lose wheels; the rest keep the plain ones.</summary>
    private bool HasPlainContact => EngineFixes.contact_push_cap_vq_only && ar_wheeldetachers.Count == 0;

    public int ContactStaticMode()
    {
        int mode = HasPlainContact ? 0 : EngineFixes.contact_static_mode;
        if (HasSlipCap(SlipCapSliding))
            mode |= CONTACT_SLIP_CAP_ALL;
        if (HasSlipCap(SlipCapStatic) || (HasPlainContact && HasSlipCap(SlipCapStaticWhenPlain)))
            mode |= CONTACT_SLIP_CAP_STATIC;
        if (EngineFixes.contact_tyre_lip)
            mode |= CONTACT_TYRE_LIP;
        if (EngineFixes.contact_thin_shell)
            mode |= CONTACT_THIN_SHELL;
        return mode;
    }

    public void CollideNodesKernel(Collisions collisions, in TerrainHeightNative terrain, float[] heights) =>
        TakeStaticContact(
            collisions,
            CollideNodes(Nodes, terrain, heights, collisions.Native, SimConstants.PHYSICS_DT, ContactStaticMode())
        );

    /// <summary>Node contact of one chunk of the split layout, on any thread. <see cref="ReduceCollide"/> must follow.</summary>
    public void CollideNodeChunk(int chunk, Collisions collisions, in TerrainHeightNative terrain, float[] heights)
    {
        Span<node_t> nodes = Nodes[m_team_nchunk0[chunk]..m_team_nchunk0[chunk + 1]];
        StaticContactResult result = CollideNodes(
            nodes,
            terrain,
            heights,
            collisions.Native,
            SimConstants.PHYSICS_DT,
            ContactStaticMode()
        );
        int slots = chunk * NT_STRIDE;
        m_nt_ires[slots] = result.ForcedCamera is null ? 0 : 1;
        m_nt_ires[slots + 1] = result.GroundModelId ?? NoGroundModel;
        result.ForcedCamera?.CopyTo(m_nt_fres, slots);
    }

    /// <summary>Takes the chunks' results as if one pass had run over all the nodes.</summary>
    public void ReduceCollide(Collisions collisions)
    {
        StaticContactResult total = default;
        for (int slots = 0; slots < m_team_num_nchunks * NT_STRIDE; slots += NT_STRIDE)
        {
            int? groundModel = m_nt_ires[slots + 1] == NoGroundModel ? null : m_nt_ires[slots + 1];
            Vector3? camera = m_nt_ires[slots] == 0 ? null : new Vector3(m_nt_fres.AsSpan(slots));
            total = total.FollowedBy(new StaticContactResult(groundModel, camera));
        }
        TakeStaticContact(collisions, total);
    }

    public void CollideBeamsKernel(Collisions collisions)
    {
        if (!BeamContactsPending(collisions))
        {
            m_contact_near_list.Invalidate();
            return;
        }

        CollideBeams(
            Nodes,
            Beams,
            m_contact_beams,
            m_beam_region_cand.AsSpan(0, m_beam_region_count),
            m_contact_near_list,
            SimConstants.PHYSICS_DT,
            ContactBox,
            collisions.Native,
            s_diag_beam_contact_reference,
            ContactStaticMode()
        );
    }

    /// <summary>Whether the actor has beams that collide, and anything thin is near it.</summary>
    public bool BeamContactsPending(Collisions collisions)
    {
        UpdateContactBeams();
        if (m_contact_beams.Length == 0)
            return false;

        RefreshBeamRegion(collisions);
        return m_beam_region_count > 0;
    }

    /// <summary>Forgets the map, so that its collision world can be freed and the next one is picked up.</summary>
    public void ReleaseMapRefs()
    {
        m_beam_region_collisions = null;
        m_beam_region_version = -1;
    }

    private static bool HasSlipCap(int bit) => (EngineFixes.contact_slip_cap & bit) != 0;

    private void TakeStaticContact(Collisions collisions, in StaticContactResult result)
    {
        if (result.GroundModelId is { } id)
            ar_last_fuzzy_ground_model = ground_model_t.ById(id);
        if (result.ForcedCamera is Vector3 position)
            collisions.ForceCamera(position);
    }

    private void UpdateContactBeams()
    {
        if (m_contact_beams_src == ar_num_beams)
            return;

        var found = new List<ContactBeam>();
        for (int i = 0; i < ar_num_beams; i++)
        {
            if (IsContactBeam(ar_beams[i]))
                found.Add(new ContactBeam(i, ar_beams[i].p1, ar_beams[i].p2));
        }
        m_contact_beams = [.. found];
        m_contact_beams_src = ar_num_beams;
        m_contact_near_list = new BeamNearList(found.Count);
    }

    private bool IsContactBeam(in beam_t beam) =>
        beam is { bm_type: not BeamType.BEAM_VIRTUAL, bm_inter_actor: false, L: >= BEAM_CONTACT_MIN_LENGTH }
        && beam.bounded is not (SpecialBeam.TRIGGER or SpecialBeam.ROPE)
        && IsContactBeamEnd(beam.p1)
        && IsContactBeamEnd(beam.p2);

    private bool IsContactBeamEnd(int node) =>
        (uint)node < ar_num_nodes
        && ar_nodes[node]
            is {
                mass: > 0f,
                nd_no_ground_contact: false,
                nd_tyre_node: false,
                nd_rim_node: false,
                nd_cinecam_node: false
            };

    private void RefreshBeamRegion(Collisions collisions)
    {
        bool sameWorld = collisions == m_beam_region_collisions && collisions.NativeVersion == m_beam_region_version;
        if (sameWorld && m_beam_region.Contains(ContactBox))
            return;

        m_beam_region_collisions = collisions;
        m_beam_region_version = collisions.NativeVersion;
        m_beam_region = ContactBox.Grown(BEAM_CONTACT_REGION_MARGIN);
        m_beam_region_count = GatherThinElements(collisions.Native, m_beam_region, m_beam_region_cand);
    }
}
