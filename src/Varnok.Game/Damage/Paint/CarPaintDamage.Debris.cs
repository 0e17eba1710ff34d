using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Game.Damage.Paint;

// Painted debris: from torn paint, crushed beams and broken beams, thrown within a budget per vehicle.
public sealed partial class CarPaintDamage
{
    public const int DEBRIS_RING = 64;
    private const float CLUSTER_CELL = 0.35f;
    private const int CLUSTER_EVENTS = 3;
    private const int MIN_CLUSTER_PIECES = 3;
    private const int MAX_CLUSTER_PIECES = 12;
    private const float MIN_OUTWARD_SQ = 1e-6f;
    private const float MIN_OUTWARD = 1e-5f;
    private const float FLOOR_BELOW = 1;

    /// <summary>A request for so many debris pieces at a point, in simulation space.</summary>
    public readonly record struct DebrisEvent(Vector3 pos, Vector3 vel, int count);

    /// <summary>Debris pieces to throw, in render space: from where, how fast, which way out, above which floor.</summary>
    public readonly record struct DebrisThrow(
        int count,
        Vector3 pos,
        Vector3 vel,
        Vector3 outward,
        float floor,
        Color color
    );

    /// <summary>The crash effects listen here for the pieces that each vehicle throws. Main thread.</summary>
    public static event Action<DebrisThrow>? DebrisThrown;

    private readonly List<DebrisEvent> m_debris = [];
    private int m_ring_read;
    private int m_debris_flakes_frame;
    private float m_debris_window_start = -10;
    private int m_debris_window_n;
    private Color m_paint_color = new(0.6f, 0.6f, 0.62f, 1);

    // Shared by every vehicle, one at a time, on the main thread.
    private static readonly Vector3[] s_cl_pos = new Vector3[DEBRIS_RING];
    private static readonly Vector3[] s_cl_vel = new Vector3[DEBRIS_RING];
    private static readonly int[] s_cl_n = new int[DEBRIS_RING];
    private static readonly long[] s_cl_key = new long[DEBRIS_RING];

    public IReadOnlyList<DebrisEvent> QueuedDebris => m_debris;

    /// <summary>Turns the beams broken since the last read into at most three events, by 0.35 m cells.</summary>
    private void DrainBreaks()
    {
        int write = m_actor.m_debris_write;
        int pending = write - m_ring_read;
        if (pending <= 0 || m_actor.m_debris_ring is not { } ring)
        {
            m_ring_read = write;
            return;
        }
        int count = Math.Min(pending, DEBRIS_RING);
        int clusters = 0;
        for (int k = write - count; k < write; k++)
        {
            Actor.DebrisBreak record = ring[k & (DEBRIS_RING - 1)];
            long key = CellKey(record.pos);
            int c = Array.IndexOf(s_cl_key, key, 0, clusters);
            if (c < 0)
            {
                c = clusters++;
                (s_cl_key[c], s_cl_pos[c], s_cl_vel[c], s_cl_n[c]) = (key, Vector3.Zero, Vector3.Zero, 0);
            }
            s_cl_pos[c] += record.pos;
            s_cl_vel[c] += record.vel;
            s_cl_n[c]++;
        }
        m_ring_read = write;

        for (int e = 0; e < CLUSTER_EVENTS; e++)
        {
            int best = 0;
            for (int c = 1; c < clusters; c++)
            {
                if (s_cl_n[c] > s_cl_n[best])
                    best = c;
            }
            int n = clusters > 0 ? s_cl_n[best] : 0;
            if (n < 1)
                break;
            int pieces = Math.Clamp(
                (int)Math.Round(1.5 * n + 2, MidpointRounding.ToEven),
                MIN_CLUSTER_PIECES,
                MAX_CLUSTER_PIECES
            );
            m_debris.Add(new DebrisEvent(s_cl_pos[best] / n, s_cl_vel[best] / n, pieces));
            s_cl_n[best] = 0;
        }
    }

    private static long CellKey(Vector3 p)
    {
        long ix = (long)MathF.Floor(p.X / CLUSTER_CELL);
        long iy = (long)MathF.Floor(p.Y / CLUSTER_CELL);
        long iz = (long)MathF.Floor(p.Z / CLUSTER_CELL);
        return unchecked((ix * 73856093) ^ (iy * 19349663) ^ (iz * 83492791));
    }

    /// <summary>Throws the queued events within 24 pieces per quarter second; what is over the budget is dropped.</summary>
    private void EmitDebris()
    {
        using var _ = s_pm_debris.Sample();
        if (!EngineFixes.crash_debris)
        {
            m_debris.Clear();
            return;
        }
        float t = Clock.Time;
        if (t - m_debris_window_start >= DEBRIS_WINDOW)
            (m_debris_window_start, m_debris_window_n) = (t, 0);

        Vector3 centre = QorSpace.ToRender(m_centroid);
        foreach (DebrisEvent e in m_debris)
        {
            if (m_debris_window_n >= DEBRIS_PER_WINDOW)
                break;
            int k = Math.Min(e.count, DEBRIS_PER_WINDOW - m_debris_window_n);
            m_debris_window_n += k;
            Vector3 pos = QorSpace.ToRender(e.pos);
            Vector3 outward = pos - centre;
            outward.Y = MathF.Max(outward.Y, 0);
            if (outward.LengthSquared() > MIN_OUTWARD_SQ)
                outward = outward.Length() > MIN_OUTWARD ? Vector3.Normalize(outward) : Vector3.Zero;
            else
                outward = Vector3.UnitY;
            DebrisThrown?.Invoke(
                new DebrisThrow(k, pos, QorSpace.ToRender(e.vel), outward, pos.Y - FLOOR_BELOW, m_paint_color)
            );
        }
        m_debris.Clear();
    }
}
