/*
 * Sorts the painted vertices of a vehicle's bodies into outer and inner ones and hands the flags
 * to those bodies. Apply looks a result up by key and on a miss runs Compute, which stamps the
 * rest-pose triangles of the bodies into one shared voxel grid, lists the vertices of paint
 * submeshes, and has Trace classify them in parallel through PaintExteriorKernels. The grid must
 * be complete before the first ray, because one body can cover another. The cache and the
 * direction table are static and unlocked, so Apply must stay on one thread.
 */
using System.Numerics;
using Varnok.Game.Content.Materials;
using Varnok.Game.Gfx;
using Varnok.Game.Gfx.Flex;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;

namespace Varnok.Game.Damage.Paint;

/// <summary>
/// Finds which paint vertices of a vehicle lie on the outside of its body, by voxelising the body meshes at rest and
/// tracing rays out of every paint vertex; the others are marked inside so the paint shader leaves them clean.
/// Results are kept for the whole run by design and meshes. Main thread; the trace runs on the background pool.
/// </summary>
public static class PaintExterior
{
    /// <summary>
    /// Smallest voxel edge, in units of the rest positions. Larger voxels take over once the
    /// longest side passes 0.04 * 160 = 6.4; a side of 12.8 gives voxels of 0.08.
    /// </summary>
    public const float VOXEL_MIN = 0.04f;
    public const int VOXEL_MAX_CELLS = 160;
    public const int NUM_DIRS = 64;
    /// <summary>
    /// A ray counts for a vertex only within about 75.5 degrees of its normal, the angle whose
    /// cosine is 0.25.
    /// </summary>
    public const float CONE_COS = 0.25f;
    /// <summary>
    /// Lowest Y of a ray that counts, about 14.5 degrees below the horizontal, so openings towards
    /// the ground add nothing.
    /// </summary>
    public const float DOWN_MIN = -0.25f;
    public const float UNDER_NY = -0.55f;
    public const float OPEN_MIN = 0.25f;
    /// <summary>
    /// Measured in voxels, not in world units.
    /// </summary>
    public const float START_OFS = 1;
    public const int LEAD_MAX = 2;
    public const int CHUNK = 1024;

    public const byte INSIDE = 0;
    public const byte OUTSIDE = 1;
    /// <summary>
    /// Kept apart from INSIDE in the trace codes, but Compute flags both alike.
    /// </summary>
    public const byte UNDERSIDE = 2;

    private const float MIN_EXTENT = 0.1f;
    /// <summary>
    /// Leaves room for the ray start, which lies START_OFS voxels off the surface, to stay within
    /// the grid.
    /// </summary>
    private const int MARGIN = 3;
    private const double GOLDEN_ANGLE = 2.399963229728653;

    /// <summary>
    /// The outer array follows the order of the body list and the inner one the vertex order.
    /// Entries stay until ClearCache.
    /// </summary>
    private static readonly Dictionary<string, bool[]?[]> s_cache = new(StringComparer.Ordinal);
    private static Vector3[]? s_dirs;

    /// <summary>The voxel grid of a body: one byte per voxel, 1 solid, indexed x + dx (y + dy z).</summary>
    public sealed record Grid(byte[] Voxels, int Dx, int Dy, int Dz, Vector3 Origin, float InvH);

    public static int CacheCount => s_cache.Count;

    public static void ClearCache() => s_cache.Clear();

    /// <summary>The 64 ray directions, spread evenly over the sphere by the golden angle.</summary>
    public static Vector3[] Directions()
    {
        // Callers share this one array, so they must not write to it.
        if (s_dirs != null)
            return s_dirs;
        var dirs = new Vector3[NUM_DIRS];
        for (int i = 0; i < NUM_DIRS; i++)
        {
            // Equal steps in height cover equal areas of the sphere. With 64 directions y runs
            // from 0.984375 down to -0.984375 and so misses both poles.
            double y = 1 - (i + 0.5) / (NUM_DIRS / 2);
            double r = Math.Sqrt(Math.Max(0, 1 - y * y));
            double t = i * GOLDEN_ANGLE;
            dirs[i] = new Vector3((float)(r * Math.Cos(t)), (float)y, (float)(r * Math.Sin(t)));
        }
        return s_dirs = dirs;
    }

    /// <summary>Marks the inside paint vertices of every mesh; true when at least one mesh took its marks.</summary>
    public static bool Apply(GfxActor gfx, IReadOnlyCollection<OgreMaterial> paint)
    {
        List<FlexBody> bodies = gfx.m_flexbodies;
        if (bodies.Count == 0 || paint.Count == 0)
            return false;
        string key = Key(gfx.m_actor.ar_design_name, bodies, paint);
        if (!s_cache.TryGetValue(key, out var inside))
        {
            inside = Compute(bodies, paint.ToHashSet());
            // A null result is not cached, so the same vehicle is computed again on the next call.
            if (inside == null)
                return false;
            s_cache[key] = inside;
        }
        bool any = false;
        for (int b = 0; b < bodies.Count && b < inside.Length; b++)
        {
            // The |= operator still makes the call when any is already true, so later bodies get
            // their flags too.
            if (inside[b] != null)
                any |= bodies[b].ApplyPaintInside(inside[b]);
        }
        return any;
    }

    /// <summary>
    /// Joins whatever changes the result, for example "truck|cab:1200pr#red" for one painted body
    /// with rest positions. Body order is kept because results are stored by index; material names
    /// are sorted because their order does not matter.
    /// </summary>
    private static string Key(string design, List<FlexBody> bodies, IEnumerable<OgreMaterial> paint)
    {
        var key = new System.Text.StringBuilder(design);
        foreach (FlexBody body in bodies)
        {
            key.Append('|').Append(body.m_orig_mesh_name).Append(':').Append(body.m_vertex_count);
            key.Append(body.m_paint_attr ? 'p' : '-').Append(body.m_ext_rest_pos != null ? 'r' : '-');
            if (body.fb_mod_hidden)
                key.Append('h');
        }
        string[] names = [.. paint.Select(material => CarPaintDamage.BaseName(material.getName()))];
        Array.Sort(names, StringComparer.Ordinal);
        foreach (string name in names)
            key.Append('#').Append(name);
        return key.ToString();
    }

    /// <summary>Per mesh the inside flag of each vertex, null for meshes without traced vertices; null for nothing.</summary>
    public static bool[]?[]? Compute(List<FlexBody> bodies, HashSet<OgreMaterial> paint)
    {
        if (MakeGrid(bodies) is not { } grid)
            return null;
        var result = new bool[]?[bodies.Count];
        var work = new List<(int Body, int Vertex)>();
        for (int b = 0; b < bodies.Count; b++)
        {
            FlexBody body = bodies[b];
            if (body.m_ext_rest_pos is not { } rest || body.GetExteriorMesh() is not { } mesh)
                continue;
            // Indices and flags both address the rest array, so a mesh with another vertex count
            // is neither voxelised nor traced.
            if (mesh.VertexCount != rest.Length)
                continue;
            var entity = body.m_scene_entity;
            // Submesh s takes its material from sub-entity s, so the counts must agree. A mesh
            // that fails this still blocks rays for the others.
            bool traced = entity != null && body.m_paint_attr && entity.getNumSubEntities() == mesh.SubmeshCount;
            var flagged = new bool[rest.Length];
            bool anyFlagged = false;
            for (int s = 0; s < mesh.SubmeshCount; s++)
            {
                if (mesh.PrimitiveOf(s) != Primitive.Triangles)
                    continue;
                ReadOnlySpan<int> indices = mesh.Indices(s);
                // A hidden body blocks no rays, though its own painted vertices can still be
                // traced.
                if (!body.fb_mod_hidden)
                    Voxelize(rest, indices, grid);
                if (!traced || entity!.getSubEntity(s).getMaterial() is not { } om || !paint.Contains(om))
                    continue;
                // Triangles share vertices, so an index may come up many times; the flag array
                // makes each vertex enter the work list once.
                foreach (int index in indices)
                {
                    if ((uint)index < rest.Length)
                        anyFlagged = flagged[index] = true;
                }
            }
            if (!anyFlagged)
                continue;
            result[b] = new bool[rest.Length];
            for (int v = 0; v < rest.Length; v++)
            {
                if (flagged[v])
                    work.Add((b, v));
            }
        }
        if (work.Count == 0)
            return null;

        // Flat arrays let the trace slice chunks across body borders; index k ties a position,
        // normal and code back to work[k].
        var positions = new Vector3[work.Count];
        var normals = new Vector3[work.Count];
        for (int k = 0; k < work.Count; k++)
        {
            FlexBody body = bodies[work[k].Body];
            positions[k] = body.m_ext_rest_pos![work[k].Vertex];
            Vector3[]? n = body.m_ext_rest_nrm;
            // A zero normal makes the kernel answer INSIDE, so a vertex without a normal ends up
            // flagged.
            normals[k] = n != null && work[k].Vertex < n.Length ? n[work[k].Vertex] : Vector3.Zero;
        }
        var codes = new byte[work.Count];
        Trace(grid, positions, normals, codes);
        for (int k = 0; k < work.Count; k++)
        {
            if (codes[k] != OUTSIDE)
                result[work[k].Body]![work[k].Vertex] = true;
        }
        return result;
    }

    /// <summary>An empty grid around every mesh's rest shape, with three empty voxels of margin on each side.</summary>
    private static Grid? MakeGrid(List<FlexBody> bodies)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (FlexBody body in bodies)
        {
            foreach (Vector3 p in body.m_ext_rest_pos ?? [])
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        Vector3 size = max - min;
        float extent = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        // With no positions the extent is negative infinity and fails here. The negated test also
        // turns away NaN, which a plain "<=" would let through.
        if (!(extent > MIN_EXTENT) || float.IsInfinity(extent))
            return null;
        // An extent of 5 keeps h at 0.04 and gives about 125 cells plus 6 of margin. The cap holds
        // an axis to roughly 166 cells, or about 4.6 million bytes for a full cube.
        float h = MathF.Max(VOXEL_MIN, extent / VOXEL_MAX_CELLS);
        int dx = (int)MathF.Ceiling(size.X / h) + 2 * MARGIN;
        int dy = (int)MathF.Ceiling(size.Y / h) + 2 * MARGIN;
        int dz = (int)MathF.Ceiling(size.Z / h) + 2 * MARGIN;
        return new Grid(new byte[dx * dy * dz], dx, dy, dz, min - new Vector3(MARGIN * h), 1 / h);
    }

    /// <summary>
    /// Only adds solid voxels and clears none, so calls for successive submeshes build up one body
    /// shape.
    /// </summary>
    public static void Voxelize(Vector3[] positions, ReadOnlySpan<int> indices, Grid grid) =>
        PaintExteriorKernels.Voxelize(
            positions,
            indices,
            grid.Voxels,
            grid.Dx,
            grid.Dy,
            grid.Dz,
            grid.Origin,
            grid.InvH
        );

    /// <summary>Classifies the vertices in chunks on the background pool; each writes only its own result.</summary>
    public static void Trace(Grid grid, Vector3[] positions, Vector3[] normals, byte[] results)
    {
        // Fetched before the jobs start, so the lazily filled static is written on the calling
        // thread alone.
        Vector3[] dirs = Directions();
        // Rounds up: 2500 vertices make 3 chunks, the last holding 452.
        int chunks = (positions.Length + CHUNK - 1) / CHUNK;
        BackgroundPool.ParallelFor(chunks, BackgroundPool.DefaultParallelism, chunk =>
        {
            int first = chunk * CHUNK;
            int count = Math.Min(CHUNK, positions.Length - first);
            PaintExteriorKernels.Trace(
                grid.Voxels,
                grid.Dx,
                grid.Dy,
                grid.Dz,
                grid.Origin,
                grid.InvH,
                positions.AsSpan(first, count),
                normals.AsSpan(first, count),
                dirs,
                results.AsSpan(first, count)
            );
        });
    }
}
