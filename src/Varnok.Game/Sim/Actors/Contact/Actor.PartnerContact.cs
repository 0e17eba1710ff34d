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

/// <summary>The path that an actor's turn in the pass between actors takes.</summary>
internal enum PartnerTurn : byte
{
    None,
    Trees,
    Kernel,
    Plain,
}

// Contact of the actor's cabs with other actors' nodes: its turns begin and end on the simulation thread, one actor
// after another, and the contacts of turns that share no partner's node may be found on the pool between.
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
    private long m_refit_asked = long.MinValue;

    // The turn begun last in the pass between actors, held until it is finished.
    private const int SharedClaim = -1;
    private PartnerTurn m_turn;
    private bool m_turn_discards;
    private bool m_turn_found_ahead;
    private CabResponse m_turn_response;
    private PartnerSearch? m_turn_found;
    private readonly List<Actor?> m_turn_partner_actors = new(4);
    private readonly List<InterTreePartnerNative> m_turn_partners = new(4);
    private readonly SharedStops m_turn_stops = new();
    private ContactRing? m_turn_contacts;
    private int[] m_turn_hits = [];

    // Partner index and node, two entries each, of every partner's node that the turn may try.
    private int[] m_turn_listed = [];
    private int m_turn_listed_count;
    private int m_turn_claimant;
    private Action? m_find_ahead;

    // The turn's search in pieces: piece k searches the cabs from cut k to before cut k + 1, and the last to end lists
    // and claims. The cabs due for the search were counted when the pass shared out its work.
    private int[] m_search_cuts = [];
    private int m_search_pieces_left;
    private int m_search_due;
    private long m_refit_listed = long.MinValue;

    // Per node: 0, the one turn of the pass that may try it, or a shared claim.
    private int[] m_node_claims = [];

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
        BeginPartnerTurn(broadphase, stepSerial, searchAhead: false);
        FinishPartnerTurn(stepSerial);
    }

    /// <summary>
    /// The first part of the actor's turn: chooses its partners, which sets the schedules of its cabs and theirs, and
    /// the path that the rest of the turn takes. Simulation thread, in the actors' order.
    /// </summary>
    /// <param name="searchAhead">
    /// The turn's search for the partners' points near its cabs is to run on the pool, in pieces of
    /// <see cref="SearchPiece"/>, which refit the partners' trees.
    /// </param>
    internal PartnerTurn BeginPartnerTurn(InterBroadphase? broadphase, long stepSerial, bool searchAhead)
    {
        m_turn = PartnerTurn.None;
        m_turn_found_ahead = false;
        m_partner_search.Drop();
        bool isObstacle = broadphase is not null && IsSleepingObstacle;
        m_turn_discards = isObstacle;
        if (m_inter_point_col_detector is not { } detector || !(ar_update_physics || isObstacle))
            return m_turn;

        bool useKernels = UseKernelCabCollisions();
        bool useTrees = useKernels && EngineFixes.inter_point_trees;
        useTrees &= detector.UpdateInterPoint(broadphase, skipKd: useTrees);
        if (!ar_collision_relevant || (ar_num_collcabs == 0 && EngineFixes.inter_skip_no_cabs))
            return m_turn;

        m_turn =
            useTrees ? PartnerTurn.Trees
            : useKernels ? PartnerTurn.Kernel
            : PartnerTurn.Plain;
        if (m_turn == PartnerTurn.Trees)
            TakeTreePartners(detector, stepSerial, searchAhead);
        return m_turn;
    }

    /// <summary>
    /// The rest of the turn begun last: the contacts found, unless <see cref="FindTreeContactsAhead"/> has found them
    /// already, and pushed. Simulation thread, in the actors' order.
    /// </summary>
    internal void FinishPartnerTurn(long stepSerial)
    {
        if (m_turn_discards)
            DiscardForces();
        PartnerTurn turn = m_turn;
        m_turn = PartnerTurn.None;
        if (turn == PartnerTurn.None || m_inter_point_col_detector is not { } detector)
            return;
        if (turn == PartnerTurn.Kernel)
        {
            ResolveInterActorCollisionsKernel(detector, stepSerial);
            return;
        }
        if (turn == PartnerTurn.Plain)
        {
            DynamicCollisions.ResolveInterActorCollisions(this, detector, SimConstants.PHYSICS_DT, stepSerial);
            return;
        }

        try
        {
            if (!m_turn_found_ahead)
                FindTreeContacts(hits: null);
            m_turn_stops.Resolve(m_turn_response, Nodes);
            ForwardContacts(m_turn_contacts!, m_turn_partner_actors);
            ReleaseClaims();
        }
        finally
        {
            m_turn_partner_actors.Clear();
            m_turn_partners.Clear();
            m_turn_found = null;
            m_turn_found_ahead = false;
        }
    }

    /// <summary>
    /// Of a turn begun on the tree path: finds its contacts ahead of their push, on any thread, while turns whose
    /// claims share no partner's node with it find theirs. Only through <see cref="PartnerPass"/>.
    /// </summary>
    internal Action FindTreeContactsAhead =>
        m_find_ahead ??= () =>
        {
            FindTreeContacts(m_turn_hits);
            m_turn_found_ahead = true;
        };

    /// <summary>
    /// Of a turn begun on the tree path with its search ahead: what its search costs, as its due cabs times its
    /// partners. Simulation thread.
    /// </summary>
    internal int CountSearchWork()
    {
        int due = 0;
        foreach (ref readonly collcab_rate_t schedule in InterRates)
        {
            if (schedule.WillBeDueForOthers())
                due++;
        }
        m_search_due = due;
        return SearchWork;
    }

    /// <summary>What <see cref="CountSearchWork"/> counted last.</summary>
    internal int SearchWork => m_search_due * m_turn_partner_actors.Count;

    /// <summary>
    /// Cuts the turn's search into pieces with as many due cabs each, no more pieces than due cabs, and readies them for
    /// <see cref="SearchPiece"/>. Says how many there are. Simulation thread, after <see cref="CountSearchWork"/>.
    /// </summary>
    internal int CutSearch(int pieces)
    {
        CabRun cabs = AllCabs(InterRates);
        pieces = Math.Clamp(pieces, 1, Math.Max(1, m_search_due));
        if (m_search_cuts.Length < pieces + 1)
            m_search_cuts = new int[Math.Max(pieces + 1, 2 * m_search_cuts.Length)];
        CutByDueCabs(cabs.Rates, cabs.First, cabs.End, m_search_due, m_search_cuts.AsSpan(0, pieces + 1));
        m_partner_search.Prepare(cabs, pieces);
        m_search_pieces_left = pieces;
        return pieces;
    }

    /// <summary>
    /// Cuts the cabs from <paramref name="first"/> to before <paramref name="end"/> into runs, from each cut to the
    /// next, that hold as many of the <paramref name="due"/> cabs due for the search each, give or take one.
    /// </summary>
    internal static void CutByDueCabs(ReadOnlySpan<collcab_rate_t> rates, int first, int end, int due, Span<int> cuts)
    {
        int pieces = cuts.Length - 1;
        cuts[0] = first;
        cuts[pieces] = end;

        // Run k begins at the due cab numbered due * k / pieces.
        int next = 1;
        int seen = 0;
        int at = (int)((long)due / pieces);
        for (int i = first; i < end && next < pieces; i++)
        {
            if (!rates[i].WillBeDueForOthers())
                continue;
            if (seen == at)
            {
                cuts[next++] = i;
                at = (int)((long)due * next / pieces);
            }
            seen++;
        }
    }

    /// <summary>Lists each partner whose tree no turn has listed for a refit in this step yet. Simulation thread.</summary>
    internal void ListRefits(List<Actor> refits)
    {
        foreach (Actor? partner in m_turn_partner_actors)
        {
            if (partner!.m_refit_listed == partner.m_refit_asked)
                continue;
            partner.m_refit_listed = partner.m_refit_asked;
            refits.Add(partner);
        }
    }

    /// <summary>
    /// One piece of the turn's search, once <see cref="CutSearch"/> has cut it, on any thread: refits each partner's
    /// tree that no one has refitted, or waits for it, and searches the piece's cabs. The last piece to end lists the
    /// partners' nodes that the turn's contacts may try and claims them in the partners.
    /// </summary>
    internal void SearchPiece(int piece)
    {
        foreach (Actor? partner in m_turn_partner_actors)
            partner!.RefitAsked();
        m_partner_search.Find(AllCabs(InterRates), piece, m_search_cuts[piece], m_search_cuts[piece + 1]);
        if (Interlocked.Decrement(ref m_search_pieces_left) == 0)
            ListAndClaim();
    }

    private void ListAndClaim()
    {
        int length = Math.Max(1, MostPartnerPoints());
        if (m_turn_hits.Length < length)
            m_turn_hits = new int[Math.Max(length, 2 * m_turn_hits.Length)];
        m_turn_listed_count = DynamicCollisionKernels.ListInterTrees(
            AllCabs(InterRates),
            m_turn_response,
            CollectionsMarshal.AsSpan(m_turn_partners),
            m_turn_found,
            m_turn_hits,
            ref m_turn_listed
        );
        for (int i = 0; i < m_turn_listed_count; i += 2)
            m_turn_partner_actors[m_turn_listed[i]]!.Claim(m_turn_listed[i + 1], m_turn_claimant);
    }

    /// <summary>Whether another turn of the pass claims a partner's node that this one does.</summary>
    internal bool SharesClaims()
    {
        for (int i = 0; i < m_turn_listed_count; i += 2)
        {
            if (m_turn_partner_actors[m_turn_listed[i]]!.m_node_claims[m_turn_listed[i + 1]] == SharedClaim)
                return true;
        }
        return false;
    }

    /// <summary>Readies the claims on the actor's nodes for a pass, and says who claims for this turn. Simulation thread.</summary>
    internal void FitClaims(int claimant)
    {
        m_turn_claimant = claimant;
        foreach (Actor? partner in m_turn_partner_actors)
        {
            if (partner!.m_node_claims.Length < partner.ar_num_nodes)
                partner.m_node_claims = new int[partner.ar_num_nodes];
        }
    }

    private void TakeTreePartners(PointColDetector detector, long stepSerial, bool searchAhead)
    {
        m_turn_partner_actors.Clear();
        m_turn_partners.Clear();
        foreach (Actor partner in detector.GetCollisionPartnerActors())
        {
            m_turn_partner_actors.Add(partner);
            ContactPointTree tree;
            if (searchAhead)
            {
                partner.AskRefit(stepSerial);
                tree = partner.m_contact_tree ??= new ContactPointTree();
            }
            else
                tree = partner.RefitContactTree(stepSerial);
            m_turn_partners.Add(new InterTreePartnerNative(partner.GetInterNative(), tree));
        }
        m_turn_response = PartnerResponse with { Step = stepSerial };
        if (searchAhead)
        {
            m_partner_search.Partners.AddRange(detector.GetCollisionPartnerActors());
            m_partner_search.Plan(stepSerial, m_turn_response.Range, m_turn_response.HoldsCrossed);
        }
        m_turn_found = m_partner_search.For(stepSerial, detector.GetCollisionPartnerActors());
        m_turn_contacts ??= new ContactRing();
        m_turn_listed_count = 0;
    }

    private void FindTreeContacts(int[]? hits)
    {
        m_turn_contacts!.Restart(InterContactMinSpeed);
        m_turn_stops.Begin(ar_num_nodes);
        DynamicCollisionKernels.FindInterTrees(
            AllCabs(InterRates),
            m_turn_response,
            CollectionsMarshal.AsSpan(m_turn_partners),
            m_turn_contacts,
            m_turn_found,
            m_turn_stops,
            hits
        );
    }

    private int MostPartnerPoints()
    {
        int most = 0;
        foreach (InterTreePartnerNative partner in m_turn_partners)
            most = Math.Max(most, partner.tree.num_points);
        return most;
    }

    /// <summary>Claims a node for one turn of the pass; a node that two turns claim is shared. Any thread.</summary>
    private void Claim(int node, int claimant)
    {
        ref int claim = ref m_node_claims[node];
        int seen = Volatile.Read(ref claim);
        while (seen != claimant && seen != SharedClaim)
        {
            int next = seen == 0 ? claimant : SharedClaim;
            int was = Interlocked.CompareExchange(ref claim, next, seen);
            if (was == seen)
                return;
            seen = was;
        }
    }

    private void ReleaseClaims()
    {
        for (int i = 0; i < m_turn_listed_count; i += 2)
            m_turn_partner_actors[m_turn_listed[i]]!.m_node_claims[m_turn_listed[i + 1]] = 0;
        m_turn_listed_count = 0;
    }

    /// <summary>The node-to-node connections as rows, as the plan of a partner's search has brought them up to date.</summary>
    internal (int[] Start, int[] Ids) ConnectionRows => (m_conn_csr_start, m_conn_csr_ids);

    /// <summary>Asks for the actor's tree to be refitted to a step, once however many ask.</summary>
    internal void AskRefit(long stepSerial)
    {
        if (m_refit_asked == stepSerial)
            return;
        m_refit_asked = stepSerial;
        m_refit_state = 0;
    }

    /// <summary>Refits the actor's tree to the step last asked for, unless another thread has taken the refit. Any thread.</summary>
    internal void TryRefitAsked()
    {
        if (Volatile.Read(ref m_refit_state) != 0 || Interlocked.CompareExchange(ref m_refit_state, 1, 0) != 0)
            return;
        try
        {
            RefitContactTree(m_refit_asked);
        }
        finally
        {
            Volatile.Write(ref m_refit_state, 2);
        }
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
            ForwardContacts(s_inter_contacts, s_inter_partner_actors);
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

    private void ForwardContacts(ContactRing contacts, List<Actor?> partners)
    {
        for (int i = 0; i < contacts.Count; i++)
        {
            ref readonly ContactReportNative report = ref contacts[i];
            FastContacts.ReportContact(report.pos, report.base_vel, report.rel_vel);
            if (InterPaintHits)
                PaintContact(report, partners[report.hit_partner]);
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
