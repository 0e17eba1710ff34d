using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Platform;
using static Varnok.Game.Collision.SpatialHash;

namespace Varnok.Game.Collision;

/// <summary>
/// The static geometry of one map, indexed by a spatial hash, with the map's ground models. The main thread changes
/// it while no simulation task runs; during a task every thread may read it.
/// </summary>
public sealed partial class Collisions
{
    /// <summary>The height of an empty bucket.</summary>
    public const float FLT_MIN = 1.17549435e-38f;

    /// <summary>About 8 km square. Anything larger is a broken asset that would take minutes to hash.</summary>
    private const long MaxCellsPerElement = 1 << 24;

    public readonly Vector3 m_terrain_size;

    /// <summary>The ground model of boxes, and of triangles without one.</summary>
    public ground_model_t defaultgm;

    /// <summary>The ground model of the terrain.</summary>
    public ground_model_t defaultgroundgm;

    /// <summary>A box asks for the camera at <see cref="forcecampos"/>; the camera clears this when it has moved.</summary>
    public bool forcecam;
    public Vector3 forcecampos;

    private readonly IGroundSurface m_terrain;
    private readonly List<collision_tri_t> m_collision_tris = [];
    private readonly Stack<int> m_free_tris = [];
    private readonly List<collision_mesh_t> m_collision_meshes = [];
    private readonly List<hash_coll_element_t>?[] hashtable = new List<hash_coll_element_t>?[HASH_SIZE];
    private readonly float[] hashtable_height = new float[HASH_SIZE];

    /// <summary>Buckets that lost an element, and so may have become lower.</summary>
    private readonly HashSet<int> m_height_stale = [];

    /// <summary>Their old heights: a downward ray keeps its start, so an edit cannot change how a height rounds.</summary>
    private readonly Dictionary<int, float> m_ray_top = [];

    /// <summary>The bounds of everything ever added.</summary>
    private AxisAlignedBox m_collision_aab;

    public Collisions(IGroundSurface terrain, Vector3 terrainSize = default)
    {
        m_terrain = terrain;
        m_terrain_size = terrainSize;
        Array.Fill(hashtable_height, FLT_MIN);
        loadDefaultModels();
        defaultgm = ground_models["concrete"];
        defaultgroundgm = ground_models["gravel"];
    }

    public IReadOnlyList<collision_tri_t> getCollisionTriangles() => m_collision_tris;

    public IReadOnlyList<collision_mesh_t> getCollisionMeshes() => m_collision_meshes;

    public AxisAlignedBox getCollisionAAB() => m_collision_aab;

    /// <summary>
    /// Adds a triangle that faces along (p2 - p1) x (p3 - p1) and returns its index, or -1 when it is unusable.
    /// </summary>
    /// <param name="reuse">Take the index of a freed triangle when there is one.</param>
    /// <param name="solid">See <see cref="collision_tri_t.solid"/>.</param>
    public int addCollisionTri(
        Vector3 p1,
        Vector3 p2,
        Vector3 p3,
        ground_model_t? gm,
        bool reuse = false,
        bool solid = false
    )
    {
        var tri = new collision_tri_t(p1, p2, p3) { gm = gm, solid = solid };
        if (!tri.HasArea || !CanHash(tri.aab))
        {
            Log.Warning($"[Qor|Collisions] Dropped a degenerate, oversized or non-finite triangle: {p1} {p2} {p3}");
            return -1;
        }

        if (reuse && m_free_tris.TryPop(out int index))
        {
            m_collision_tris[index] = tri;
        }
        else
        {
            index = m_collision_tris.Count;
            m_collision_tris.Add(tri);
        }

        HashElement(index + ELEMENT_TRI_BASE_INDEX, tri.aab);
        MarkTriDirty(index);
        return index;
    }

    /// <summary>Switches a triangle off at once. It keeps its index and its hash entries.</summary>
    public void removeCollisionTri(int index)
    {
        if ((uint)index >= m_collision_tris.Count)
            return;

        m_collision_tris[index].enabled = false;
        if (index < m_native_tris.Length)
            m_native_tris[index].enabled = false;
        MarkTriDirty(index);
    }

    /// <summary>Takes a triangle out of the world and offers its index for reuse.</summary>
    public void freeCollisionTri(int index)
    {
        if ((uint)index >= m_collision_tris.Count || m_collision_tris[index].freed)
            return;

        removeCollisionTri(index);
        m_collision_tris[index].freed = true;
        foreach (uint cell in new CellRange(m_collision_tris[index].aab))
            hash_remove(cell, index + ELEMENT_TRI_BASE_INDEX);
        m_free_tris.Push(index);
    }

    /// <summary>Records that <paramref name="count"/> triangles from <paramref name="start"/> on make one mesh.</summary>
    public void registerCollisionMesh(
        string srcname,
        string meshname,
        Vector3 pos,
        AxisAlignedBox bounding_box,
        ground_model_t? gm,
        int start,
        int count
    ) => m_collision_meshes.Add(new collision_mesh_t(srcname, meshname, pos, bounding_box, gm, start, count));

    public (int Enabled, int Slots, int HashElements) GetTriStats() =>
        (m_collision_tris.Count(tri => tri.enabled), m_collision_tris.Count, CountHashElements());

    /// <summary>Lets go of the geometry at once, in case something still refers to the world.</summary>
    public void ReleaseOnUnload()
    {
        Array.Clear(hashtable);
        Release(m_collision_tris);
        Release(m_collision_boxes);
        Release(m_collision_meshes);
        m_free_tris.Clear();
        m_ray_top.Clear();
        m_native_hash_start = [];
        m_native_hash_elems = [];
        m_native_boxes = [];
        m_native_tris = [];
        ForceFullNativeBuild();
    }

    /// <summary>Asks for the camera unless something already has. Of several threads, the first wins.</summary>
    public void ForceCamera(Vector3 position)
    {
        if (!System.Threading.Interlocked.CompareExchange(ref forcecam, true, false))
            forcecampos = position;
    }

    private static void Release<T>(List<T> list)
    {
        list.Clear();
        list.TrimExcess();
    }

    private static bool IsFinite(in Aabb box) => OgreMath.IsFinite(box.Min) && OgreMath.IsFinite(box.Max);

    private static bool CanHash(in Aabb bounds) =>
        IsFinite(bounds) && new CellRange(bounds).Count <= MaxCellsPerElement;

    private ReadOnlySpan<hash_coll_element_t> Bucket(int bucket) => CollectionsMarshal.AsSpan(hashtable[bucket]);

    private int CountHashElements() => hashtable.Sum(bucket => bucket?.Count ?? 0);

    private collision_tri_t TriOf(hash_coll_element_t element) => m_collision_tris[element.TriIndex];

    private ref readonly CollisionBoxNative BoxOf(hash_coll_element_t element) =>
        ref m_collision_boxes[element.element_index].shape;

    private Aabb BoundsOf(hash_coll_element_t element) =>
        element.IsCollisionTri ? TriOf(element).aab : new Aabb(BoxOf(element).lo, BoxOf(element).hi);

    private void HashElement(int element, in Aabb bounds)
    {
        foreach (uint cell in new CellRange(bounds))
            hash_add(cell, element, bounds.Max.Y);
        m_collision_aab.merge(new AxisAlignedBox(bounds.Min, bounds.Max));
    }

    private void hash_add(uint cell, int element, float height)
    {
        int bucket = hashfunc(cell);
        (hashtable[bucket] ??= []).Add(new hash_coll_element_t(cell, element));
        hashtable_height[bucket] = MathF.Max(hashtable_height[bucket], height);
        MarkBucketDirty(bucket);
    }

    private void hash_remove(uint cell, int element)
    {
        int bucket = hashfunc(cell);
        if (hashtable[bucket]?.Remove(new hash_coll_element_t(cell, element)) != true)
            return;

        m_ray_top[bucket] = RayTop(bucket);
        m_height_stale.Add(bucket);
        MarkBucketDirty(bucket);
    }

    private float RayTop(int bucket) =>
        m_ray_top.TryGetValue(bucket, out float top)
            ? MathF.Max(top, hashtable_height[bucket])
            : hashtable_height[bucket];

    private void RefreshStaleHeights()
    {
        foreach (int bucket in m_height_stale)
        {
            float top = FLT_MIN;
            foreach (hash_coll_element_t element in Bucket(bucket))
                top = MathF.Max(top, BoundsOf(element).Max.Y);
            hashtable_height[bucket] = top;
        }
        m_height_stale.Clear();
    }

    /// <summary>One element in one cell. Several cells may share a bucket, so each entry names its own.</summary>
    private readonly record struct hash_coll_element_t(uint cell_id, int element_index)
    {
        public bool IsCollisionTri => element_index >= ELEMENT_TRI_BASE_INDEX;

        public bool IsCollisionBox => !IsCollisionTri;

        public int TriIndex => element_index - ELEMENT_TRI_BASE_INDEX;
    }
}
