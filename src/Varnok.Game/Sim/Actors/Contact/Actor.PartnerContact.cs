using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Game.Collision.Cabs;
using Varnok.Game.Collision.Points;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Reports;
using Varnok.Game.Sim.Tuning;
using Interlocked = System.Threading.Interlocked;
using SpinWait = System.Threading.SpinWait;
using Volatile = System.Threading.Volatile;

namespace Varnok.Game.Sim.Actors;

// Contact of the actor's cabs with other actors' nodes. Simulation thread, one actor after another.
public sealed partial class Actor
{
    /// <summary>m/s: slower contacts make no sparks.</summary>
    private const float EffectContactSpeed = 5.5f;

    /// <summary>A head-on push marks paint much less than a scrape at the same speed.</summary>
    private const float PAINT_NORMAL_SHARE = 0.35f;
    private const float MinPaintNormalLength = 1e-6f;

    // Scratch that all actors share; emptied after each call so that it keeps no actor alive.
    private static readonly List<InterPartnerNative> s_inter_partners = new(4);
    private static readonly List<InterTreePartnerNative> s_tree_partners = new(4);
    private static readonly List<Actor?> s_inter_partner_actors = new(4);
    private static readonly ContactRing s_inter_contacts = new();

    // The node-to-node connections as compressed rows.
    private List<int>[]? m_conn_csr_source;
    private int[] m_conn_csr_start = [];
    private int[] m_conn_csr_ids = [];
    private ContactPointTree? m_contact_tree;
    private readonly CabSides m_inter_sides = new();
    private readonly PartnerSearch m_partner_search = new();
    private Action? m_search_partners;
    private long m_refit_asked = long.MinValue;

    // Of the refit last asked for: 0 asked, 1 claimed by the search that needed it first, 2 done.
    private int m_refit_state;

    public static bool InterPaintHits => EngineFixes.paint_contact_nodes && EngineFixes.paint_scratch;

    /// <summary>The slowest contact, in m/s, that is worth reporting.</summary>
    public static float InterContactMinSpeed =>
        InterPaintHits ? MathF.Min(EngineFixes.paint_contact_min_speed, EffectContactSpeed) : EffectContactSpeed;

    /// <summary>The actor sleeps, but others still collide with it.</summary>
    internal bool IsSleepingObstacle =>
        ar_static_collide && !ar_update_physics && ar_state == ActorState.LOCAL_SLEEPING;

    private CabResponse PartnerResponse =>
        KernelCabResponse(ContactInterMode(), pushCap: 0f) with
        {
            HoldsCrossed = !ar_crash_dummy,
            Owner = ar_instance_id,
        };

    /// <summary>The cabs of other cars that have been pushing this actor's nodes out from behind.</summary>
    public CabSides InterSides
    {
        get
        {
            m_inter_sides.Fit(ar_num_nodes);
            return m_inter_sides;
        }
    }

    public int ContactInterMode() => HasPlainContact ? 0 : EngineFixes.contact_inter_mode;

    public ContactPointTree? GetContactTree() => m_contact_tree;

    /// <summary>The actor's turn in a step's pass of contact between actors: chooses its partners, and then a path.</summary>
    /// <param name="broadphase">Filled for this step; none when it is switched off.</param>
    public void CollideWithPartners(InterBroadphase? broadphase, long stepSerial)
    {
        bool isObstacle = broadphase is not null && IsSleepingObstacle;
        if (isObstacle)
            DiscardForces();
        if (m_inter_point_col_detector is not { } detector || !(ar_update_physics || isObstacle))
            return;

        bool useKernels = UseKernelCabCollisions();
        bool useTrees = useKernels && EngineFixes.inter_point_trees;
        useTrees &= detector.UpdateInterPoint(broadphase, skipKd: useTrees);
        if (!ar_collision_relevant || (ar_num_collcabs == 0 && EngineFixes.inter_skip_no_cabs))
            return;

        if (useTrees)
            ResolveInterActorCollisionsTrees(detector, stepSerial);
        else if (useKernels)
            ResolveInterActorCollisionsKernel(detector, stepSerial);
        else
            DynamicCollisions.ResolveInterActorCollisions(this, detector, SimConstants.PHYSICS_DT, stepSerial);
    }

    /// <summary>
    /// Ahead of a step's pass between actors: whether the actor's turn will query its partners' trees, and if so, which
    /// partners. Reads only what the pass leaves alone.
    /// </summary>
    internal bool PlanPartnerSearch(InterBroadphase? broadphase, long stepSerial)
    {
        m_partner_search.Drop();
        bool isObstacle = broadphase is not null && IsSleepingObstacle;
        if (m_inter_point_col_detector is not { } detector || !(ar_update_physics || isObstacle))
            return false;
        if (!UseKernelCabCollisions() || !EngineFixes.inter_point_trees)
            return false;
        if (!detector.PlanInterPoint(broadphase, m_partner_search.Partners))
            return false;

        int points = 0;
        foreach (Actor partner in m_partner_search.Partners)
            points += partner.ar_num_contactable_nodes;
        if (points == 0 || (ar_num_collcabs == 0 && EngineFixes.inter_skip_no_cabs))
            return false;

        foreach (Actor partner in m_partner_search.Partners)
            partner.EnsureConnectionsCsr();
        CabResponse response = PartnerResponse;
        m_partner_search.Plan(stepSerial, response.Range, response.HoldsCrossed);
        return true;
    }

    /// <summary>The node-to-node connections as rows, as the plan of a partner's search has brought them up to date.</summary>
    internal (int[] Start, int[] Ids) ConnectionRows => (m_conn_csr_start, m_conn_csr_ids);

    /// <summary>The partners of the planned search.</summary>
    internal List<Actor> PlannedPartners => m_partner_search.Partners;

    /// <summary>
    /// Searches the planned partners' trees around the cabs, refitting each that no other search has refitted yet. Any
    /// thread, one per actor.
    /// </summary>
    internal Action SearchPartners =>
        m_search_partners ??= () =>
        {
            foreach (Actor partner in m_partner_search.Partners)
                partner.RefitAsked();
            m_partner_search.Find(AllCabs(InterRates));
        };

    /// <summary>Asks for the actor's tree to be refitted to a step, once however many ask.</summary>
    internal void AskRefit(long stepSerial)
    {
        if (m_refit_asked == stepSerial)
            return;
        m_refit_asked = stepSerial;
        m_refit_state = 0;
    }

    /// <summary>
    /// Refits the actor's tree to the step last asked for, on the first thread that needs it; any other waits until
    /// it is done. Any thread.
    /// </summary>
    private void RefitAsked()
    {
        if (Volatile.Read(ref m_refit_state) == 2)
            return;
        if (Interlocked.CompareExchange(ref m_refit_state, 1, 0) == 0)
        {
            try
            {
                RefitContactTree(m_refit_asked);
            }
            finally
            {
                Volatile.Write(ref m_refit_state, 2);
            }
            return;
        }

        var spin = new SpinWait();
        while (Volatile.Read(ref m_refit_state) != 2)
            spin.SpinOnce(sleep1Threshold: -1);
    }

    /// <summary>One step of contact with the partners that the detector has just chosen, through its kd-tree.</summary>
    public void ResolveInterActorCollisionsKernel(PointColDetector detector, long stepSerial)
    {
        try
        {
            List<int> ids = detector.GetCollisionPartners();
            List<Actor> known = detector.GetCollisionPartnerActors();
            for (int i = 0; i < ids.Count; i++)
            {
                Actor? partner =
                    EngineFixes.inter_broadphase && known.Count == ids.Count ? known[i] : detector.GetActorById(ids[i]);
                s_inter_partner_actors.Add(partner);
                s_inter_partners.Add(partner?.GetInterNative() ?? default);
            }

            s_inter_contacts.Restart(InterContactMinSpeed);
            Span<InterPartnerNative> partners = CollectionsMarshal.AsSpan(s_inter_partners);
            DynamicCollisionKernels.ResolveInter(
                AllCabs(InterRates),
                PartnerResponse with
                {
                    Step = stepSerial,
                },
                detector,
                partners,
                s_inter_contacts
            );
            ForwardContacts();
        }
        finally
        {
            ClearPartnerScratch();
        }
    }

    /// <summary>The same through each partner's own tree, which is refitted once a step however many ask.</summary>
    public void ResolveInterActorCollisionsTrees(PointColDetector detector, long stepSerial)
    {
        try
        {
            foreach (Actor partner in detector.GetCollisionPartnerActors())
            {
                s_inter_partner_actors.Add(partner);
                s_tree_partners.Add(
                    new InterTreePartnerNative(partner.GetInterNative(), partner.RefitContactTree(stepSerial))
                );
            }

            s_inter_contacts.Restart(InterContactMinSpeed);
            Span<InterTreePartnerNative> partners = CollectionsMarshal.AsSpan(s_tree_partners);
            DynamicCollisionKernels.ResolveInterTrees(
                AllCabs(InterRates),
                PartnerResponse with
                {
                    Step = stepSerial,
                },
                partners,
                s_inter_contacts,
                m_partner_search.For(stepSerial, detector.GetCollisionPartnerActors())
            );
            ForwardContacts();
        }
        finally
        {
            ClearPartnerScratch();
        }
    }

    /// <summary>Brings the actor's contact tree up to a step, unless it is there already.</summary>
    public ContactPointTree RefitContactTree(long stepSerial)
    {
        ContactPointTree tree = m_contact_tree ??= new ContactPointTree();
        if (tree.LastRefitSerial != stepSerial)
            tree.RefitContactTree(Nodes, rebuild: tree.Update(this, stepSerial));
        return tree;
    }

    /// <summary>This actor as another's partner.</summary>
    public InterPartnerNative GetInterNative()
    {
        EnsureConnectionsCsr();
        return new InterPartnerNative(
            ar_nodes,
            ar_nodes_options,
            m_conn_csr_start,
            m_conn_csr_ids,
            ar_instance_id,
            remote: ar_state == ActorState.NETWORKED_OK,
            ar_crash_dummy,
            centre: ar_crash_dummy ? ar_bounding_box.Center : default,
            InterSides
        );
    }

    /// <summary>Lets go of what the actor keeps only to serve as a partner. Main thread, while no task runs.</summary>
    public void ReleaseInterPins()
    {
        m_conn_csr_source = null;
        m_conn_csr_start = [];
        m_conn_csr_ids = [];
        m_contact_tree = null;
    }

    /// <summary>A sleeping obstacle gathers reactions that it never integrates.</summary>
    internal void DiscardForces()
    {
        foreach (ref node_t node in Nodes)
            node.Forces = Vector3.Zero;
    }

    internal void PaintHit(Cab cab, float speed)
    {
        PaintHit(cab.No, speed);
        PaintHit(cab.Na, speed);
        PaintHit(cab.Nb, speed);
    }

    private static void ClearPartnerScratch()
    {
        s_inter_partners.Clear();
        s_tree_partners.Clear();
        s_inter_partner_actors.Clear();
    }

    private void EnsureConnectionsCsr()
    {
        if (m_conn_csr_source == ar_node_to_node_connections && m_conn_csr_start.Length == ar_num_nodes + 1)
            return;

        m_conn_csr_source = ar_node_to_node_connections;
        m_conn_csr_start = new int[ar_num_nodes + 1];
        var ids = new List<int>();
        for (int node = 0; node < ar_num_nodes; node++)
        {
            ids.AddRange(m_conn_csr_source.ElementAtOrDefault(node) ?? []);
            m_conn_csr_start[node + 1] = ids.Count;
        }
        m_conn_csr_ids = [.. ids];
    }

    private void ForwardContacts()
    {
        for (int i = 0; i < s_inter_contacts.Count; i++)
        {
            ref readonly ContactReportNative report = ref s_inter_contacts[i];
            FastContacts.ReportContact(report.pos, report.base_vel, report.rel_vel);
            if (InterPaintHits)
                PaintContact(report, s_inter_partner_actors[report.hit_partner]);
        }
    }

    private void PaintContact(in ContactReportNative report, Actor? partner)
    {
        Vector3 corner = ar_nodes[report.cab.No].AbsPosition;
        Vector3 normal = Vector3.Cross(
            ar_nodes[report.cab.Na].AbsPosition - corner,
            ar_nodes[report.cab.Nb].AbsPosition - corner
        );
        float speed = report.rel_vel.Length();
        if (normal.Length() > MinPaintNormalLength)
        {
            float headOn = MathF.Abs(Vector3.Dot(report.rel_vel, normal)) / normal.Length();
            speed = PAINT_NORMAL_SHARE * headOn + MathF.Sqrt(MathF.Max(0f, speed * speed - headOn * headOn));
        }

        PaintHit(report.cab, speed);
        partner?.PaintHit(report.hit_node, speed);
    }
}
