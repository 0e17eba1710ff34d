/*
 * Sets up three groups of nodes and beams in a car's node-and-beam body, then measures how far
 * those beams have left their rest lengths. BuildZones fixes a level frame about the axles,
 * guesses each zone's centre from the body's extent, and hands the nodes nearest it to ZoneAround,
 * which collects the beams. ScanZone later reads the beams' live state and a buffer of node
 * positions. It relies on the arrays that ZoneAround fills just for zones it turns on, and it
 * keeps each beam's last strain in the zone between calls.
 */
using System.Numerics;
using Varnok.Game.Sim.Records;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Fx;

// Finding the three leak zones once, in body coordinates about the axles, and measuring how strained they are.
public sealed partial class CarFluidLeak
{
    private const int MinBodyNodes = 30;
    private const float MinForward = 0.5f;
    /// <summary>
    /// Also keeps the rest length, by which ScanZone divides, well away from zero.
    /// </summary>
    private const float MinBeamLength = 0.05f;
    private const float BeamLengthTolerance = 0.01f;

    /// <summary>A node's place in body coordinates: along the car, up from the axle centre and across.</summary>
    private readonly record struct Body(float forward, float height, float lateral);

    /// <summary>Places the radiator, sump and tank zones. True when at least one has enough beams to watch.</summary>
    private bool BuildZones()
    {
        Vector3 direction;
        try
        {
            direction = m_actor.getDirection();
        }
        catch (Exception)
        {
            // A zero direction fails the length test below, so an exception here ends as a plain
            // false.
            direction = Vector3.Zero;
        }
        var flat = new Vector3(direction.X, 0, direction.Z);
        // Rejects a car pointing too steeply up or down to have a heading: (0.3, 0.9, 0.3) leaves
        // a flat length of 0.42. The negated comparison also catches NaN.
        if (!(flat.Length() >= MinForward))
            return false;
        Vector3 forward = Vector3.Normalize(flat);
        var lateral = new Vector3(forward.Z, 0, -forward.X);

        int n = m_actor.ar_num_nodes;
        bool[] excluded = ExcludedNodes(n);
        if (!AxleGroups(forward, out Vector3 centre, out float frontMean, out float rearMean))
            return false;

        // Excluded nodes get an entry too, so that the index stays the node number; they are only
        // kept out of the extents and heights.
        var body = new Body[n];
        var heights = new List<float>();
        float mostForward = float.MinValue;
        float mostRearward = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            Vector3 d = m_actor.ar_nodes[i].AbsPosition - centre;
            // Height is the plain vertical offset and forward was flattened, so the car's pitch
            // and roll are not taken out.
            body[i] = new Body(Vector3.Dot(forward, d), d.Y, Vector3.Dot(lateral, d));
            if (excluded[i])
                continue;
            heights.Add(body[i].height);
            mostForward = MathF.Max(mostForward, body[i].forward);
            mostRearward = MathF.Min(mostRearward, body[i].forward);
        }
        if (heights.Count < MinBodyNodes)
            return false;
        heights.Sort();
        // The floor is a low percentile, not the minimum, so that a few hanging nodes do not set
        // it: with 120 heights the index is 2, the third lowest. Below 50 heights it is the
        // lowest.
        float floor = heights[(int)(heights.Count * 0.02f)];

        bool midEngine = IsMidEngine(m_actor.getTruckFileName());
        // The order fixes the zone numbers. The last centre lies 45% of the way from the rear
        // wheels to the tail: with rearMean -1.3 and mostRearward -2.1 it is at -1.66.
        Body[] centres =
        [
            new(mostForward - 0.25f, floor + 0.25f, 0),
            new(midEngine ? rearMean + 0.35f : frontMean + 0.1f, floor + 0.04f, 0),
            new(rearMean - 0.45f * (rearMean - mostRearward), floor + 0.1f, 0),
        ];

        // Without a full set of initial positions the present ones stand in, and ZoneAround then
        // drops beams already bent away from their own rest length.
        Vector3[] reference =
            m_actor.ar_initial_node_positions.Length >= n
                ? m_actor.ar_initial_node_positions
                : [.. m_actor.ar_nodes.AsSpan(0, n).ToArray().Select(node => node.AbsPosition)];
        bool any = false;
        for (int f = 0; f < 3; f++)
        {
            int[]? nodes = NearestNodes(body, excluded, centres[f]);
            if (nodes is null)
                return false;
            m_z[f] = ZoneAround(nodes, reference, body, centres[f]);
            // A zone with too few beams stays off without stopping the others.
            any |= m_z[f].on;
        }
        return any;
    }

    internal static bool IsMidEngine(string file) =>
        Array.Exists(MID_ENGINE, name => file.EndsWith(name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Rim, tyre and camera nodes, and every node and axle node of every wheel.</summary>
    private bool[] ExcludedNodes(int n)
    {
        var excluded = new bool[n];
        for (int i = 0; i < n; i++)
        {
            ref readonly node_t node = ref m_actor.ar_nodes[i];
            excluded[i] = node.nd_rim_node || node.nd_tyre_node || node.nd_cinecam_node;
        }
        foreach (wheel_t wheel in m_actor.Wheels)
        {
            // The unsigned cast turns a negative node number into a huge one, so a single
            // comparison rejects both ends of the range.
            if ((uint)wheel.wh_axis_node_0 >= n || (uint)wheel.wh_axis_node_1 >= n)
                continue;
            excluded[wheel.wh_axis_node_0] = true;
            excluded[wheel.wh_axis_node_1] = true;
            for (int k = 0; k < wheel.wh_num_nodes; k++)
            {
                if ((uint)wheel.wh_nodes[k] < n)
                    excluded[wheel.wh_nodes[k]] = true;
            }
        }
        return excluded;
    }

    /// <summary>The mean of the axle midpoints, and the mean forward offsets of the front and the rear wheels.</summary>
    private bool AxleGroups(Vector3 forward, out Vector3 centre, out float frontMean, out float rearMean)
    {
        int n = m_actor.ar_num_nodes;
        var mids = new List<Vector3>();
        foreach (wheel_t wheel in m_actor.Wheels)
        {
            if ((uint)wheel.wh_axis_node_0 >= n || (uint)wheel.wh_axis_node_1 >= n)
                continue;
            Vector3 a = m_actor.ar_nodes[wheel.wh_axis_node_0].AbsPosition;
            Vector3 b = m_actor.ar_nodes[wheel.wh_axis_node_1].AbsPosition;
            mids.Add((a + b) * 0.5f);
        }
        (centre, frontMean, rearMean) = (Vector3.Zero, 0, 0);
        if (mids.Count < 2)
            return false;
        foreach (Vector3 mid in mids)
            centre += mid;
        centre /= mids.Count;

        int front = 0;
        int rear = 0;
        float frontSum = 0;
        float rearSum = 0;
        foreach (Vector3 mid in mids)
        {
            float offset = Vector3.Dot(forward, mid - centre);
            // A wheel exactly at the centre counts as rear.
            if (offset > 0)
                (front, frontSum) = (front + 1, frontSum + offset);
            else
                (rear, rearSum) = (rear + 1, rearSum + offset);
        }
        // Happens when the wheels all share one forward offset; it also keeps the divisions below
        // from dividing by zero.
        if (front == 0 || rear == 0)
            return false;
        (frontMean, rearMean) = (frontSum / front, rearSum / rear);
        return true;
    }

    /// <summary>The ten usable nodes nearest a zone centre, flattened heights counting more; none with fewer.</summary>
    private static int[]? NearestNodes(Body[] body, bool[] excluded, Body centre)
    {
        var weight = new float[body.Length];
        int usable = 0;
        for (int i = 0; i < body.Length; i++)
        {
            float df = body[i].forward - centre.forward;
            float dh = body[i].height - centre.height;
            float dl = body[i].lateral - centre.lateral;
            // The weights are squares of 1.5 and 0.7: being 0.1 off in height counts like 0.15
            // along the car, and 0.1 across like 0.07. NaN marks a node that may not be picked.
            weight[i] = excluded[i] ? float.NaN : df * df + 2.25f * dh * dh + 0.49f * dl * dl;
            if (!excluded[i])
                usable++;
        }
        if (usable < K_NODES)
            return null;

        var picked = new int[K_NODES];
        for (int k = 0; k < K_NODES; k++)
        {
            int best = -1;
            for (int i = 0; i < body.Length; i++)
            {
                if (!float.IsNaN(weight[i]) && (best < 0 || weight[i] < weight[best]))
                    best = i;
            }
            picked[k] = best;
            // Takes the node out of the next passes, so no node is picked twice.
            weight[best] = float.NaN;
        }
        return picked;
    }

    /// <summary>The plain, unbroken beams at the zone's nodes that rest at their reference length, and its leak point.</summary>
    private Zone ZoneAround(int[] nodes, Vector3[] reference, Body[] body, Body centre)
    {
        int n = m_actor.ar_num_nodes;
        var inZone = new HashSet<int>(nodes);
        var beams = new List<int>();
        var lengths = new List<float>();
        // Beams are taken in index order, so once MAX_BEAMS is reached the later ones are left
        // out.
        for (int b = 0; b < m_actor.ar_num_beams && beams.Count < MAX_BEAMS; b++)
        {
            ref readonly beam_t beam = ref m_actor.ar_beams[b];
            if (!beam.IsPlain || beam.bm_inter_actor || beam.bm_disabled || beam.bm_broken)
                continue;
            if ((uint)beam.p1 >= n || (uint)beam.p2 >= n || IsWheelNode(beam.p1) || IsWheelNode(beam.p2))
                continue;
            // One end in the zone is enough, so beams leading out of it are watched as well.
            if (!inZone.Contains(beam.p1) && !inZone.Contains(beam.p2))
                continue;
            float length = Vector3.Distance(reference[beam.p1], reference[beam.p2]);
            // The reference length becomes the zero of strain, so a beam resting at another length
            // would look strained while undamaged. At 0.5 the two may differ by 0.005.
            if (length < MinBeamLength || MathF.Abs(beam.L - length) > BeamLengthTolerance * length)
                continue;
            beams.Add(b);
            lengths.Add(length);
        }

        var zone = new Zone { nodes = nodes };
        if (beams.Count < MIN_BEAMS)
            return zone;
        zone.on = true;
        zone.beam = [.. beams];
        zone.p1 = [.. beams.Select(b => m_actor.ar_beams[b].p1)];
        zone.p2 = [.. beams.Select(b => m_actor.ar_beams[b].p2)];
        zone.l0 = [.. lengths];
        // Starting from zeros makes the first scan count no strain, whatever the beams' state.
        zone.prev = new float[beams.Count];
        (zone.anchor_a, zone.anchor_b) = LowestTwo(nodes, body, centre);
        return zone;
    }

    /// <summary>
    /// Goes by the two flags alone, so a beam ending on an unflagged axle node can still join a
    /// zone.
    /// </summary>
    private bool IsWheelNode(int node) => m_actor.ar_nodes[node].nd_rim_node || m_actor.ar_nodes[node].nd_tyre_node;

    /// <summary>The two zone nodes lowest and nearest the middle, which carry the leak point.</summary>
    private static (int, int) LowestTwo(int[] nodes, Body[] body, Body centre)
    {
        // Lower is better: height 0.2 at 0.1 off the midline scores 0.25 and beats height 0.1 at
        // 0.4 off, which scores 0.3.
        float Score(int node) =>
            body[node].height
            + 0.5f * MathF.Abs(body[node].lateral)
            + 0.6f * MathF.Abs(body[node].forward - centre.forward);
        int a = -1;
        int b = -1;
        foreach (int node in nodes)
        {
            // The former best moves down to second place, so it is not lost when a lower node
            // turns up.
            if (a < 0 || Score(node) < Score(a))
                (a, b) = (node, a);
            else if (b < 0 || Score(node) < Score(b))
                b = node;
        }
        return (a, b < 0 ? a : b);
    }

    /// <summary>
    /// The zone's strain: the upper quartile of its beams' strains, each the smaller of its last two, so that a
    /// single-scan spike counts for nothing. A broken beam counts as 0.15.
    /// </summary>
    private float ScanZone(ref Zone zone, NodeSB[] buffer)
    {
        Array.Clear(s_hist);
        for (int i = 0; i < zone.beam.Length; i++)
        {
            ref readonly beam_t beam = ref m_actor.ar_beams[zone.beam[i]];
            // Stretch and squeeze count alike: a beam of 0.5 now 0.47 long has strain 0.06.
            float strain =
                beam.bm_broken || beam.bm_disabled
                    ? BROKEN_STRAIN
                    : MathF.Abs(
                        Vector3.Distance(buffer[zone.p1[i]].AbsPosition, buffer[zone.p2[i]].AbsPosition) - zone.l0[i]
                    ) / zone.l0[i];
            float counted = MathF.Min(strain, zone.prev[i]);
            // Stores the raw strain, not the counted one; storing the smaller would hold every
            // beam at its initial zero for good.
            zone.prev[i] = strain;
            // The last bin takes everything beyond the range, so s_hist needs HIST_BINS + 1
            // entries.
            s_hist[Math.Min((int)(counted / HIST_STEP), HIST_BINS)]++;
        }

        // With 20 beams the 15th smallest strain decides, so up to 5 beams may be strained more
        // without raising the result. The answer is the middle of that beam's bin.
        int wanted = (int)MathF.Ceiling(0.75f * zone.beam.Length);
        int sum = 0;
        for (int bin = 0; bin <= HIST_BINS; bin++)
        {
            sum += s_hist[bin];
            if (sum >= wanted)
                return (bin + 0.5f) * HIST_STEP;
        }
        return HIST_BINS * HIST_STEP;
    }
}
