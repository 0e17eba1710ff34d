using System.Numerics;
using Varnok.Host.Scene;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Gfx;

/// <summary>
/// Tells whether the vertices last computed for a mesh still show the current nodes well enough to skip its work.
/// Main thread.
/// </summary>
public sealed class RestPoseGate
{
    /// <summary>How many refusals in a row may rest on the previous recording's amplification.</summary>
    public const int AMP_REUSE = 15;

    /// <summary>Movement within rounding noise passes while it could cause at most this many tolerances of error.</summary>
    public const float FLOOR_CAP = 4;

    private const float MinEdgeMetres = 1e-4f;
    private const float MinEdgeSine = 0.05f;

    /// <summary>Gated meshes examined since the statistics were reset; the callers count.</summary>
    public static long s_parts;

    /// <summary>Of those, the ones skipped.</summary>
    public static long s_skips;
    public static long s_amp_evals;
    public static int s_build_verts_per_frame = 20000;
    private static int s_stat_frame;
    private static int s_budget_frame = -1;
    private static int s_budget_left;

    private int[] m_nodes = [];
    private Vector3[] m_pos = [];
    private int[] m_fr_nodes = [];
    private int[] m_fr_slots = [];
    private float[] m_fr_cxy = [];
    private float[] m_fr_cz = [];
    private int m_num_frames;
    private float m_fixed_amp = 1;
    private float m_amp = float.PositiveInfinity;
    private bool m_amp_valid;
    private float m_amp_old = float.NaN;
    private int m_amp_reuse;
    private bool m_built;
    private bool m_pos_valid;
    private int m_rec_serial = int.MinValue;

    public bool IsBuilt => m_built;
    public int NumNodes => m_nodes.Length;
    public int NumFrames => m_num_frames;
    public bool HasPositions => m_pos_valid;
    public int RecordedSerial => m_rec_serial;

    public float RecordedAmplification =>
        !m_pos_valid ? float.NaN
        : m_amp_valid ? m_amp
        : Amplification(null);

    public static void ResetStatics()
    {
        s_parts = 0;
        s_skips = 0;
        s_amp_evals = 0;
        s_stat_frame = 0;
        s_budget_frame = -1;
        s_budget_left = 0;
    }

    public static void ResetStats()
    {
        s_parts = 0;
        s_skips = 0;
        s_stat_frame = Clock.FrameCount;
    }

    /// <summary>Skipped and gated meshes per frame since <see cref="ResetStats"/>.</summary>
    public static string HudText()
    {
        long frames = Math.Max(1, Clock.FrameCount - s_stat_frame);
        return $"  k{s_skips / frames}/{s_parts / frames}";
    }

    /// <summary>Whether another gate may be built this frame. The last one granted may overdraw the budget.</summary>
    public static bool TakeBuildBudget(int cost)
    {
        if (s_build_verts_per_frame <= 0)
            return true;
        if (s_budget_frame != Clock.FrameCount)
        {
            s_budget_frame = Clock.FrameCount;
            s_budget_left = s_build_verts_per_frame;
        }
        if (s_budget_left < 1)
            return false;
        s_budget_left -= Math.Max(1, cost);
        return true;
    }

    /// <summary>Whether nodes that moved by <paramref name="d"/> leave every vertex close enough to its place.</summary>
    public static bool Passes(float d, float floor, float tol, float amplification) =>
        (d <= floor && floor * amplification <= FLOOR_CAP * tol) || d * amplification <= tol;

    /// <summary>Sets the watched nodes and, for a bound mesh, its frames.</summary>
    /// <param name="frames">Reference, x and y node of each frame.</param>
    /// <param name="cxy">Per frame the largest |x| + |y| among the coordinates bound to it.</param>
    /// <param name="cz">Per frame the largest |z| among them.</param>
    /// <param name="fixed_amp">The least amplification, and the whole of it without frames.</param>
    public void Build(IEnumerable<int> nodes, List<int>? frames, List<float>? cxy, List<float>? cz, float fixed_amp)
    {
        m_nodes = [.. nodes.Where(node => node >= 0).Distinct().Order()];
        m_pos = new Vector3[m_nodes.Length];
        m_fr_nodes = frames?.ToArray() ?? [];
        m_num_frames = m_fr_nodes.Length / 3;
        m_fr_cxy = cxy?.ToArray() ?? [];
        m_fr_cz = cz?.ToArray() ?? [];
        m_fr_slots = Array.ConvertAll(m_fr_nodes, node => Array.BinarySearch(m_nodes, node));
        m_built = true;
        m_pos_valid = false;
        m_amp_valid = false;
        m_amp_old = float.NaN;
        m_amp_reuse = 0;
        m_fixed_amp = float.IsNaN(fixed_amp) ? float.PositiveInfinity : MathF.Max(fixed_amp, 1);
    }

    /// <summary>Notes the snapshot that the mesh was just computed for and, if asked, its node positions.</summary>
    public void Record(NodeSB[]? snap, int serial, bool copy)
    {
        m_rec_serial = serial;
        if (m_amp_valid)
            m_amp_old = m_amp;
        m_amp_valid = false;
        m_pos_valid = copy && snap != null && m_built && NodesInRange(snap.Length);
        for (int i = 0; m_pos_valid && i < m_nodes.Length; i++)
            m_pos[i] = snap![m_nodes[i]].AbsPosition;
    }

    /// <summary>Makes every test fail until the next recording.</summary>
    public void Invalidate()
    {
        m_pos_valid = false;
        m_rec_serial = int.MinValue;
        m_amp_valid = false;
        m_amp_old = float.NaN;
    }

    public bool IsSameSnapshot(int serial) => serial == m_rec_serial;

    public bool NodesInRange(int count) => m_nodes.Length == 0 || m_nodes[^1] < count;

    /// <summary>Whether no vertex would move by more than the tolerance if the mesh were computed again.</summary>
    /// <param name="floor">The rounding noise of node coordinates, in metres.</param>
    public bool Shows(NodeSB[]? snap, int serial, float tol, float floor)
    {
        if (IsSameSnapshot(serial))
            return true;
        float offsetSq = MaxOffsetSq(snap, giveUpAbove: tol * tol);
        if (!(offsetSq >= 0 && offsetSq <= tol * tol))
            return false;
        if (offsetSq == 0)
            return true;

        float offset = MathF.Sqrt(offsetSq);
        if (!m_amp_valid)
        {
            // A stale amplification may only ever say no.
            if (!float.IsNaN(m_amp_old) && m_amp_reuse < AMP_REUSE && !Passes(offset, floor, tol, m_amp_old))
            {
                m_amp_reuse++;
                return false;
            }
            m_amp = Amplification(null);
            m_amp_valid = true;
            m_amp_reuse = 0;
            s_amp_evals++;
        }
        return Passes(offset, floor, tol, m_amp);
    }

    /// <summary>How far a vertex can move per metre of node movement, at a snapshot or at the recorded positions.</summary>
    public float Amplification(NodeSB[]? snap)
    {
        float amplification = m_fixed_amp;
        for (int k = 0; k < m_num_frames; k++)
        {
            float gain = FrameGain(snap, k);
            if (!float.IsFinite(gain))
                return float.PositiveInfinity;
            amplification = MathF.Max(amplification, gain);
        }
        return amplification;
    }

    /// <summary>The furthest that a watched node lies from its recorded place; -1 when that cannot be told.</summary>
    public float MaxNodeOffsetForTest(NodeSB[]? snap)
    {
        float offsetSq = MaxOffsetSq(snap, giveUpAbove: float.PositiveInfinity);
        return offsetSq < 0 ? -1 : MathF.Sqrt(offsetSq);
    }

    public float AmplificationForTest(NodeSB[]? snap) => m_built ? Amplification(snap) : float.NaN;

    /// <summary>The answer of <see cref="Shows"/> without its shortcuts, changing nothing.</summary>
    public bool WouldShowForTest(NodeSB[]? snap, float tol, float floor)
    {
        float offset = MaxNodeOffsetForTest(snap);
        return offset == 0 || (offset > 0 && offset <= tol && Passes(offset, floor, tol, RecordedAmplification));
    }

    private float MaxOffsetSq(NodeSB[]? snap, float giveUpAbove)
    {
        if (snap == null || !m_pos_valid || !NodesInRange(snap.Length))
            return -1;
        float largest = 0;
        for (int i = 0; i < m_nodes.Length && largest <= giveUpAbove; i++)
            largest = MathF.Max(largest, Vector3.DistanceSquared(snap[m_nodes[i]].AbsPosition, m_pos[i]));
        return largest;
    }

    private float FrameGain(NodeSB[]? snap, int frame)
    {
        if (snap == null && m_fr_slots.AsSpan(3 * frame, 3).ContainsAnyInRange(int.MinValue, -1))
            return float.PositiveInfinity;
        float inPlane = 2 * m_fr_cxy[frame] + 1;
        if (!(m_fr_cz[frame] > 0))
            return inPlane;

        // Short or nearly parallel edges let a small movement swing the frame's normal far.
        Vector3 origin = FrameNode(snap, 3 * frame);
        Vector3 edge1 = FrameNode(snap, 3 * frame + 1) - origin;
        Vector3 edge2 = FrameNode(snap, 3 * frame + 2) - origin;
        float length1 = edge1.Length();
        float length2 = edge2.Length();
        float sine = Vector3.Cross(edge1, edge2).Length() / (length1 * length2);
        if (length1 <= MinEdgeMetres || length2 <= MinEdgeMetres || sine < MinEdgeSine)
            return float.PositiveInfinity;
        return inPlane + 2 * m_fr_cz[frame] * (1 / length1 + 1 / length2) / sine;
    }

    private Vector3 FrameNode(NodeSB[]? snap, int entry) =>
        snap != null ? snap[m_fr_nodes[entry]].AbsPosition : m_pos[m_fr_slots[entry]];
}
