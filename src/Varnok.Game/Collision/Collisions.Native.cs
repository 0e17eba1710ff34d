using System.Diagnostics;
using System.Numerics;
using static Varnok.Game.Collision.SpatialHash;

namespace Varnok.Game.Collision;

// The flat copies that the contact kernels read, and how they follow the world's changes.
public sealed partial class Collisions
{
    /// <summary>Metres: a triangle whose height over its longest edge is less can slip between two nodes.</summary>
    private const float THIN_TRI_ALTITUDE = 0.6f;
    private const int MaxIncrementalBuckets = 131072;
    private const int SpareTris = 256;
    private const int SpareHashElems = 1024;

    /// <summary>Off, every change of the world rebuilds all the flat copies.</summary>
    public static bool s_incremental_native = true;

    private readonly HashSet<int> m_hash_dirty = [];
    private readonly HashSet<int> m_tri_dirty = [];
    private bool m_native_dirty = true;
    private bool m_native_full = true;
    private int[] m_native_hash_start = [];
    private HashElemNative[] m_native_hash_elems = [];
    private CollisionBoxNative[] m_native_boxes = [];
    private CollisionTriNative[] m_native_tris = [];
    private GroundModelNative[] m_native_gms = [];
    private int m_native_gms_version = -1;

    /// <summary>Grows with every build, so that lists gathered from the flat copies know when they are out of date.</summary>
    public int NativeVersion { get; private set; }

    public double LastNativeBuildMs { get; private set; }

    public bool LastNativeBuildFull { get; private set; }

    /// <summary>The flat copies are current.</summary>
    public bool HasNativeData => !m_native_dirty;

    /// <summary>The flat copies. Use them only while <see cref="HasNativeData"/> holds.</summary>
    public NativeWorld Native =>
        new(
            m_native_hash_start,
            m_native_hash_elems,
            hashtable_height,
            m_native_boxes,
            m_native_tris,
            m_native_gms,
            defaultgroundgm.gm_id,
            defaultgm.gm_id
        );

    /// <summary>The flat ground models, by id.</summary>
    public GroundModelNative[] GetNativeGroundModels() => m_native_gms;

    public void ForceFullNativeBuild()
    {
        m_native_dirty = true;
        m_native_full = true;
        m_hash_dirty.Clear();
        m_tri_dirty.Clear();
    }

    /// <summary>Brings the flat copies up to date. Simulation thread, before any kernel of the task runs.</summary>
    public void EnsureNativeData()
    {
        if (m_native_gms_version != ground_model_t.RegistryVersion)
            WriteNativeGroundModels();
        if (!m_native_dirty)
            return;

        long started = Stopwatch.GetTimestamp();
        RefreshStaleHeights();
        bool full = m_native_full || !s_incremental_native || m_hash_dirty.Count > MaxIncrementalBuckets;
        WriteNativeBoxes();
        WriteNativeTris(full);
        if (full)
            BuildNativeHash();
        else
            UpdateNativeHash();

        m_hash_dirty.Clear();
        m_tri_dirty.Clear();
        m_native_dirty = false;
        m_native_full = false;
        LastNativeBuildFull = full;
        NativeVersion++;
        LastNativeBuildMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    private static int WithHeadroom(int count, int spare) => count + count / 8 + spare;

    private static bool IsThin(collision_tri_t tri)
    {
        float longestEdge = MathF.Max(
            Vector3.Distance(tri.a, tri.b),
            MathF.Max(Vector3.Distance(tri.b, tri.c), Vector3.Distance(tri.c, tri.a))
        );
        return !tri.solid && Vector3.Cross(tri.b - tri.a, tri.c - tri.a).Length() / longestEdge < THIN_TRI_ALTITUDE;
    }

    private void MarkTriDirty(int index)
    {
        if (!m_native_full)
            m_tri_dirty.Add(index);
    }

    private void MarkBucketDirty(int bucket)
    {
        m_native_dirty = true;
        if (!m_native_full)
            m_hash_dirty.Add(bucket);
    }

    private void WriteNativeGroundModels()
    {
        m_native_gms_version = ground_model_t.RegistryVersion;
        m_native_gms = new GroundModelNative[ground_model_t.RegistryCount];
        for (int id = 0; id < m_native_gms.Length; id++)
            m_native_gms[id] = new GroundModelNative(ground_model_t.ById(id)!);
    }

    private void WriteNativeBoxes()
    {
        Array.Resize(ref m_native_boxes, m_collision_boxes.Count);
        for (int i = 0; i < m_native_boxes.Length; i++)
            m_native_boxes[i] = m_collision_boxes[i].shape;
    }

    private void WriteNativeTris(bool all)
    {
        if (m_native_tris.Length < m_collision_tris.Count)
            Array.Resize(ref m_native_tris, WithHeadroom(m_collision_tris.Count, SpareTris));

        foreach (int index in all ? Enumerable.Range(0, m_collision_tris.Count) : m_tri_dirty)
            WriteNativeTri(index);
    }

    private void WriteNativeTri(int index)
    {
        collision_tri_t tri = m_collision_tris[index];
        m_native_tris[index] = new CollisionTriNative
        {
            enabled = tri.enabled,
            thin = IsThin(tri),
            gm = (tri.gm ?? defaultgm).gm_id,
            a = tri.a,
            aab_min = tri.aab.Min,
            aab_max = tri.aab.Max,
            forward = tri.forward,
            normal = tri.Normal,
        };
    }

    private void BuildNativeHash()
    {
        int total = CountHashElements();
        Array.Resize(ref m_native_hash_start, HASH_SIZE + 1);
        if (m_native_hash_elems.Length < total)
            m_native_hash_elems = new HashElemNative[WithHeadroom(total, SpareHashElems)];

        int position = 0;
        for (int bucket = 0; bucket < HASH_SIZE; bucket++)
        {
            m_native_hash_start[bucket] = position;
            position = WriteNativeBucket(bucket, position);
        }
        m_native_hash_start[HASH_SIZE] = total;
    }

    /// <summary>Rewrites the dirty buckets, and moves the runs of clean ones between them as blocks.</summary>
    private void UpdateNativeHash()
    {
        int[] dirty = [.. m_hash_dirty.Order()];

        // Run i ends where dirty bucket i begins, and moves by what the dirty buckets before it gained.
        int[] shifts = new int[dirty.Length + 1];
        for (int i = 0; i < dirty.Length; i++)
            shifts[i + 1] = shifts[i] + Bucket(dirty[i]).Length - Native.Bucket(dirty[i]).Length;

        MoveCleanRuns(dirty, shifts);
        for (int i = 0; i < dirty.Length; i++)
        {
            WriteNativeBucket(dirty[i], m_native_hash_start[dirty[i]]);
            int lastMoved = i + 1 < dirty.Length ? dirty[i + 1] : HASH_SIZE;
            foreach (ref int start in m_native_hash_start.AsSpan(dirty[i] + 1, lastMoved - dirty[i]))
                start += shifts[i + 1];
        }
    }

    private void MoveCleanRuns(int[] dirty, int[] shifts)
    {
        int total = m_native_hash_start[HASH_SIZE] + shifts[^1];
        if (m_native_hash_elems.Length < total)
            Array.Resize(ref m_native_hash_elems, WithHeadroom(total, SpareHashElems));

        // In this order no run lands on one that has yet to move.
        for (int run = dirty.Length; run > 0; run--)
        {
            if (shifts[run] > 0)
                MoveRun(run);
        }
        for (int run = 1; run <= dirty.Length; run++)
        {
            if (shifts[run] < 0)
                MoveRun(run);
        }

        void MoveRun(int run)
        {
            int from = m_native_hash_start[dirty[run - 1] + 1];
            int to = m_native_hash_start[run < dirty.Length ? dirty[run] : HASH_SIZE];
            Array.Copy(m_native_hash_elems, from, m_native_hash_elems, from + shifts[run], to - from);
        }
    }

    /// <summary>Returns the position after the bucket's last entry.</summary>
    private int WriteNativeBucket(int bucket, int position)
    {
        foreach (hash_coll_element_t element in Bucket(bucket))
        {
            Aabb bounds = BoundsOf(element);
            m_native_hash_elems[position++] = new HashElemNative(
                element.cell_id,
                element.element_index,
                HashElemNative.HashYLo(bounds.Min.Y),
                HashElemNative.HashYHi(bounds.Max.Y)
            );
        }
        return position;
    }
}
