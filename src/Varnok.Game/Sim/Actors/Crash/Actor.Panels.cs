using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;

namespace Varnok.Game.Sim.Actors;

// Finds the doors, lids and bumpers within the one soft body, from the nodes that each part's mesh is bound to.
public sealed partial class Actor
{
    /// <summary>In <see cref="m_node_part"/>, a node of the body shell.</summary>
    public const int PART_BODY = -1;

    private const int MinPanelNodes = 3;
    private const string BodyMeshSuffix = "-body.mesh";
    private const string BodyGlassMeshSuffix = "-bodyglass.mesh";
    private static readonly string[] NonPanelWords =
    [
        "caliper",
        "wheel",
        "tyre",
        "tire",
        "light",
        "engine",
        "radiator",
    ];

    /// <summary>Each selected deformable mesh with the nodes it is bound to, in definition order.</summary>
    public readonly List<(string Mesh, int[] Nodes)> m_panel_flex_sets = [];

    /// <summary>Null until built.</summary>
    public PanelData[]? m_panels;

    /// <summary>Per node: a panel's id, <see cref="PART_BODY"/>, or 0. Null without a body mesh.</summary>
    public int[]? m_node_part;

    /// <summary>The detacher groups that vehicle files keep for the latches of doors and lids.</summary>
    public static bool PanelLatchGroup(int group) => group is 63 or -63 or (>= 45 and <= 50) or (>= -50 and <= -45);

    public int DoorPanelCount()
    {
        int count = 0;
        while (DoorPanel(count) >= 0)
            count++;
        return count;
    }

    /// <summary>The place in <see cref="m_panels"/> of the k-th side door, or -1.</summary>
    public int DoorPanel(int k)
    {
        for (int i = 0; i < m_panels?.Length; i++)
        {
            if (m_panels[i].IsSideDoor && k-- == 0)
                return i;
        }
        return -1;
    }

    public int[]? DoorPanelNodes(int panel) => PanelAt(panel)?.nodes;

    public bool DoorPanelReleased(int panel) => PanelAt(panel) is { released: true };

    public bool DoorPanelLatchOpen(int panel) => PanelAt(panel) is { } data && PanelLatchOpen(data);

    private bool PanelLatchOpen(PanelData panel)
    {
        foreach (int beam in panel.latch)
        {
            if (ar_beams[beam].bm_disabled)
                return true;
        }
        return false;
    }

    /// <summary>The detacher group that opens a panel's latch, or 0 when it has none.</summary>
    public int DoorPanelLatchGroup(int panel)
    {
        int[] latch = PanelAt(panel)?.latch ?? [];
        foreach (int beam in latch)
        {
            if (ar_beams[beam].detacher_group > 0)
                return ar_beams[beam].detacher_group;
        }
        return latch.Length > 0 ? Math.Abs(ar_beams[latch[0]].detacher_group) : 0;
    }

    public void BuildPanels()
    {
        m_panels = [];
        if (!m_panel_flex_sets.Exists(set => IsShellMesh(set.Mesh)))
            return;

        bool[] shell = MeshNodeMask(IsShellMesh);
        bool[] wheels = WheelNodeMask(withArms: true);
        bool[] free = [.. NodeNumbers.Select(node => !shell[node] && !wheels[node])];
        int[] membership = new int[ar_num_nodes];
        List<string> names = FindPanels(free, membership);
        int[] adoption = AdoptLooseNodes(free, membership);
        int[] parts =
        [
            .. NodeNumbers.Select(node =>
                shell[node] && !wheels[node] ? PART_BODY : Math.Max(membership[node], adoption[node])
            ),
        ];
        m_node_part = parts;
        if (names.Count == 0)
            return;

        m_panels =
        [
            .. names
                .Select((name, index) => DescribePanel(name, index + 1, parts, membership))
                .Where(panel => panel.counted.Length > 0),
        ];
        if (EngineFixes.panel_release_log)
        {
            IEnumerable<string> entries = m_panels.Select(panel =>
                $" {panel.name}:{panel.counted.Length}/{panel.links.Length}"
            );
            Log.Info($"[Qor] panels '{ar_design_name}':{string.Concat(entries)}");
        }
    }

    private PanelData? PanelAt(int index) => (uint)index < m_panels?.Length ? m_panels[index] : null;

    private static bool MeshEndsWith(string mesh, string suffix) =>
        mesh.EndsWith(suffix, StringComparison.OrdinalIgnoreCase);

    private static bool IsShellMesh(string mesh) =>
        MeshEndsWith(mesh, BodyMeshSuffix) || MeshEndsWith(mesh, BodyGlassMeshSuffix);

    private static bool IsPanelMesh(string mesh) =>
        !IsShellMesh(mesh) && !NonPanelWords.Any(word => mesh.Contains(word, StringComparison.OrdinalIgnoreCase));

    /// <summary>"sedan-door_fl.mesh" is the panel "door_fl".</summary>
    private static string PanelName(string mesh)
    {
        const string extension = ".mesh";
        string name = mesh[(mesh.LastIndexOf('-') + 1)..];
        return name.EndsWith(extension, StringComparison.Ordinal) ? name[..^extension.Length] : name;
    }

    private bool[] MeshNodeMask(Func<string, bool> wanted)
    {
        bool[] mask = new bool[ar_num_nodes];
        foreach (var (_, nodes) in m_panel_flex_sets.Where(set => wanted(set.Mesh)))
            Mark(mask, nodes);
        return mask;
    }

    /// <summary>Gives each cluster of a part mesh's own nodes the next panel id, and returns the panels' names.</summary>
    private List<string> FindPanels(bool[] free, int[] membership)
    {
        List<string> names = [];
        foreach (var (mesh, nodes) in m_panel_flex_sets.Where(set => IsPanelMesh(set.Mesh)))
        {
            foreach (int[] cluster in Clusters([.. nodes.Where(node => IsNodeNumber(node) && free[node])]))
            {
                if (cluster.Length < MinPanelNodes || membership[cluster[0]] != 0)
                    continue;

                names.Add(PanelName(mesh));
                foreach (int node in cluster)
                    membership[node] = names.Count;
            }
        }
        return names;
    }

    /// <summary>Splits nodes into the groups that beams join, each ascending and in the order of their lowest node.</summary>
    private IEnumerable<int[]> Clusters(HashSet<int> members)
    {
        int[] parent = [.. NodeNumbers];
        foreach (ref readonly beam_t beam in Beams)
        {
            if (!beam.bm_inter_actor && members.Contains(beam.p1) && members.Contains(beam.p2))
                parent[Root(beam.p1)] = Root(beam.p2);
        }
        return members.Order().GroupBy(Root).Select(cluster => cluster.ToArray());

        int Root(int node)
        {
            while (parent[node] != node)
                node = parent[node] = parent[parent[node]];
            return node;
        }
    }

    /// <summary>Per node, the id of the one panel that it hangs on without being in its mesh; otherwise 0 or less.</summary>
    private int[] AdoptLooseNodes(bool[] free, int[] membership)
    {
        const int contested = -1;
        int[] adoption = new int[ar_num_nodes];
        foreach (ref readonly beam_t beam in Beams)
        {
            if (beam.bm_inter_actor)
                continue;

            Claim(beam.p1, membership[beam.p2]);
            Claim(beam.p2, membership[beam.p1]);
        }
        return adoption;

        void Claim(int node, int panel)
        {
            if (free[node] && membership[node] == 0)
                adoption[node] = panel != 0 && (adoption[node] == 0 || adoption[node] == panel) ? panel : contested;
        }
    }

    private PanelData DescribePanel(string name, int id, int[] parts, int[] membership)
    {
        int[] own = [.. BeamNumbers.Where(i => !ar_beams[i].bm_inter_actor)];
        int[] outward = [.. own.Where(i => membership[ar_beams[i].p1] == id != (membership[ar_beams[i].p2] == id))];
        return new PanelData(name, id)
        {
            nodes = [.. NodeNumbers.Where(node => parts[node] == id)],
            latch = [.. own.Where(i => IsLatch(ar_beams[i]) && EndsInPanel(ar_beams[i]) > 0)],
            links = [.. outward.Where(i => EndsInPanel(ar_beams[i]) == 1)],
            counted = [.. outward.Where(i => IsFastening(ar_beams[i]))],
        };

        int EndsInPanel(in beam_t beam) => (parts[beam.p1] == id ? 1 : 0) + (parts[beam.p2] == id ? 1 : 0);

        static bool IsFastening(in beam_t beam) =>
            IsOrdinary(beam) && beam is { k: > TokenSpring, refL: > 0.0001f } && !IsLatch(beam);
    }

    /// <summary>
    /// A beam of a latch itself, whose break opens its group. The beams in the group's negative go with the latch when it
    /// bursts without opening it by their own break: they hold the panel like any other fastening until then.
    /// </summary>
    private static bool IsLatch(in beam_t beam) => beam.detacher_group > 0 && PanelLatchGroup(beam.detacher_group);

    /// <summary>A fastening that lets go when the latch bursts.</summary>
    private static bool GoesWithLatch(in beam_t beam) =>
        beam.detacher_group < 0 && PanelLatchGroup(beam.detacher_group);

    /// <summary>In a detacher group that tears it off by itself; a fastening that goes with a latch is an ordinary beam till then.</summary>
    private static bool IsDetachable(in beam_t beam) => beam.detacher_group != 0 && !GoesWithLatch(beam);

    /// <summary>One door, lid or bumper, and how it hangs on the vehicle. The thread that steps its actor.</summary>
    public sealed class PanelData(string name, int id)
    {
        public readonly string name = name;

        /// <summary>What <see cref="m_node_part"/> holds for its nodes; not its place in <see cref="m_panels"/>.</summary>
        public readonly int id = id;
        public readonly bool bumper = name.StartsWith("bumper", StringComparison.Ordinal);
        public readonly bool IsSideDoor = name.StartsWith("door", StringComparison.Ordinal);

        public required int[] nodes;

        /// <summary>The beams that tie it to the rest, all broken on release.</summary>
        public required int[] links;

        /// <summary>The beams whose damage decides the release.</summary>
        public required int[] counted;
        public required int[] latch;

        public bool released;

        // Bumpers only: dented, fallen off altogether, taken out of self contact, and seconds dragged over the ground.
        public bool damaged;
        public bool gone;
        public bool ghost;
        public float drag_time;

        public bool door => IsSideDoor || name.StartsWith("tailgate", StringComparison.Ordinal);
    }
}
