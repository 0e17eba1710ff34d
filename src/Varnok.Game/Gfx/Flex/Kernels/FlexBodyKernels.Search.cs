/*
 * Finds, for each vertex, up to k nearest frame centroids, sorted by distance, either by testing
 * every pair or through a uniform grid. For the grid path, BuildGrid sorts the centroids into
 * cells first, and NearestFramesGrid must then get that grid with the same centroid array, since
 * the cells hold only indices into it. Each vertex takes two passes: growing rings find the
 * nearest distance, which sets a radius, and a box of cells is then scanned for everything inside
 * it. Both searches rank their finds through Insert, which relies on slots prefilled with -1 and
 * float.MaxValue.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Varnok.Game.Gfx.Flex.Kernels;

// The search for the node frames nearest to each vertex.
public static partial class FlexBodyKernels
{
    /// <summary>A vertex looks this many times further than its nearest frame.</summary>
    private const float NearestReach = 1.6f;
    /// <summary>
    /// BuildGrid divides the longest side by this, and the extra cell at the far edge can make it
    /// 256. Even 256 cubed fits an int, so the product tested against MaxGridCells does not
    /// overflow.
    /// </summary>
    private const int MaxCellsPerAxis = 255;
    private const int MaxGridCells = 2_000_000;
    /// <summary>
    /// Keeps the cell size above zero when rho is 0 and the points coincide, as the extent is
    /// divided by it.
    /// </summary>
    private const float MinCellMetres = 0.01f;

    /// <summary>Fills k slots per vertex with its nearest frames, testing every one. Empty slots hold -1.</summary>
    public static void NearestFrames(
        ReadOnlySpan<Vector3> verts,
        ReadOnlySpan<Vector3> centroids,
        int k,
        Span<int> out_idx,
        Span<float> out_d2
    )
    {
        out_idx.Fill(-1);
        out_d2.Fill(float.MaxValue);
        for (int i = 0; i < verts.Length; i++)
        {
            // Frames come in ascending order, so of two equally distant ones the lower index ranks
            // first.
            for (int j = 0; j < centroids.Length; j++)
                Insert(
                    out_idx.Slice(k * i, k),
                    out_d2.Slice(k * i, k),
                    j,
                    Vector3.DistanceSquared(centroids[j], verts[i])
                );
        }
    }

    /// <summary>
    /// As <see cref="NearestFrames"/>, but only among the frames within <paramref name="rho"/> of the vertex, or
    /// within 1.6 times the distance of its nearest frame when that is more.
    /// </summary>
    [MethodImpl(Hot)]
    public static void NearestFramesGrid(
        ReadOnlySpan<Vector3> verts,
        ReadOnlySpan<Vector3> centroids,
        int k,
        float rho,
        in FrameGrid grid,
        Span<int> out_idx,
        Span<float> out_d2
    )
    {
        out_idx.Fill(-1);
        out_d2.Fill(float.MaxValue);
        for (int i = 0; i < verts.Length; i++)
        {
            float nearestSq = NearestDistanceSq(verts[i], centroids, grid);
            // No frame was found, as with an empty centroid list, so the slots stay at -1.
            if (nearestSq == float.MaxValue)
                continue;
            // With rho 0.1 and the nearest frame at 0.2 the radius is 0.32, so a remote vertex
            // still gets neighbours to blend.
            float radius = MathF.Max(rho, NearestReach * MathF.Sqrt(nearestSq));
            CollectWithin(verts[i], radius, centroids, grid, out_idx.Slice(k * i, k), out_d2.Slice(k * i, k));
        }
    }

    /// <summary>Sorts points into cells of about half the search radius.</summary>
    [MethodImpl(Hot)]
    public static FrameGrid BuildGrid(ReadOnlySpan<Vector3> pts, float rho)
    {
        var (min, extent) = BoxOf(pts);
        float longest = MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z));
        // For a longest side of 4 and rho 0.1 the candidates are 0.0157, 0.05 and 0.01, so cells
        // are 0.05 wide.
        float cell = MathF.Max(longest / MaxCellsPerAxis, MathF.Max(rho * 0.5f, MinCellMetres));
        GridCell dims = CellsAcross(extent, cell);
        while (dims.X * dims.Y * dims.Z > MaxGridCells)
        {
            cell *= 1.25f;
            dims = CellsAcross(extent, cell);
        }

        // A counting sort: counts go in one place late, so that the running sum turns them into
        // start offsets. Counts of 2, 0 and 3 become 0, 2, 2, 5, and cell c owns the items from
        // starts[c] up to starts[c + 1].
        int[] starts = new int[dims.X * dims.Y * dims.Z + 1];
        var grid = new FrameGrid(min, cell, dims, starts, new int[Math.Max(1, pts.Length)]);
        foreach (Vector3 point in pts)
            starts[ClampedIndex(grid, point) + 1]++;
        for (int c = 1; c < starts.Length; c++)
            starts[c] += starts[c - 1];
        // The write positions advance in a copy, because the grid keeps starts as its cell bounds.
        int[] next = [.. starts];
        for (int i = 0; i < pts.Length; i++)
            grid.cell_items[next[ClampedIndex(grid, pts[i])]++] = i;
        return grid;
    }

    /// <summary>The smaller of <paramref name="best"/> and the squared distances to the frames of one cell.</summary>
    [MethodImpl(Hot)]
    public static float ScanCellMin(float best, Vector3 v, ReadOnlySpan<Vector3> centroids, in FrameGrid grid, int c)
    {
        foreach (int frame in grid.ItemsOf(c))
            best = float.MinNumber(best, Vector3.DistanceSquared(centroids[frame], v));
        return best;
    }

    private static (Vector3 Min, Vector3 Extent) BoxOf(ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty)
            return default;
        Vector3 min = points[0];
        Vector3 max = points[0];
        foreach (Vector3 point in points)
        {
            min = Vector3.MinNumber(min, point);
            max = Vector3.MaxNumber(max, point);
        }
        return (min, Vector3.MaxNumber(max - min, Vector3.Zero));
    }

    /// <summary>
    /// The added cell holds points on the far face: an extent of 1 with cells of 0.5 needs index 2,
    /// hence three cells. A flat axis gets one.
    /// </summary>
    private static GridCell CellsAcross(Vector3 extent, float cell) =>
        new((int)(extent.X / cell) + 1, (int)(extent.Y / cell) + 1, (int)(extent.Z / cell) + 1);

    private static int ClampedIndex(in FrameGrid grid, Vector3 point)
    {
        var (x, y, z) = grid.CellOf(point);
        GridCell dims = grid.dims;
        return grid.IndexOf(Math.Clamp(x, 0, dims.X - 1), Math.Clamp(y, 0, dims.Y - 1), Math.Clamp(z, 0, dims.Z - 1));
    }

    /// <summary>Scans ring after ring of cells until no further ring could hold anything nearer.</summary>
    [MethodImpl(Hot)]
    private static float NearestDistanceSq(Vector3 v, ReadOnlySpan<Vector3> centroids, in FrameGrid grid)
    {
        GridCell home = grid.CellOf(v);
        var (x, y, z) = home;
        var (sizeX, sizeY, sizeZ) = grid.dims;
        // Rings are counted from the vertex's own cell, which may lie outside the grid. On an axis
        // of 10 cells, a vertex at cell 12 first meets the grid at ring 3 and has covered it at
        // ring 12.
        int firstRing = Math.Max(Outside(x, sizeX), Math.Max(Outside(y, sizeY), Outside(z, sizeZ)));
        int lastRing = Math.Max(Farthest(x, sizeX), Math.Max(Farthest(y, sizeY), Farthest(z, sizeZ)));

        float best = float.MaxValue;
        for (int ring = firstRing; ring <= lastRing; ring++)
        {
            best = ScanRing(best, v, centroids, grid, home, ring);
            // The vertex may sit at the very edge of its cell, so unscanned cells are only known
            // to be at least ring cells away. Ring 0 therefore clears no distance, and a frame
            // found there does not end the search unless it coincides with the vertex.
            float cleared = ring * grid.cell;
            if (best <= cleared * cleared)
                break;
        }
        return best;

        static int Outside(int at, int size) => Math.Max(0, Math.Max(-at, at - (size - 1)));
        static int Farthest(int at, int size) => Math.Max(Math.Abs(at), Math.Abs(size - 1 - at));
    }

    [MethodImpl(Hot)]
    private static float ScanRing(
        float best,
        Vector3 v,
        ReadOnlySpan<Vector3> centroids,
        in FrameGrid grid,
        GridCell home,
        int ring
    )
    {
        var (first, last) = grid.Around(home, ring);
        for (int x = first.X; x <= last.X; x++)
        {
            for (int y = first.Y; y <= last.Y; y++)
            {
                // A column through the ring's inside meets it only at its two ends.
                bool onWall = Math.Abs(x - home.X) == ring || Math.Abs(y - home.Y) == ring;
                // The step cannot be 0, since at ring 0 the only column counts as wall.
                int step = onWall ? 1 : 2 * ring;
                // An inner column starts at the ring's true lower end, even below the grid, so
                // that one step lands on the upper end. With home.Z 1 and ring 3 the ends are -2,
                // which is skipped, and 4.
                for (int z = onWall ? first.Z : home.Z - ring; z <= last.Z; z += step)
                {
                    if (z >= 0)
                        best = ScanCellMin(best, v, centroids, grid, grid.IndexOf(x, y, z));
                }
            }
        }
        return best;
    }

    [MethodImpl(Hot)]
    private static void CollectWithin(
        Vector3 v,
        float radius,
        ReadOnlySpan<Vector3> centroids,
        in FrameGrid grid,
        Span<int> frames,
        Span<float> distancesSq
    )
    {
        int reach = Math.Min((int)MathF.Ceiling(radius / grid.cell), 2 * FrameGrid.MaxReach);
        var (first, last) = grid.Around(grid.CellOf(v), reach);
        // The z range is not looped over but turned into item offsets below, so an empty one must
        // be caught here.
        if (first.Z > last.Z)
            return;
        for (int x = first.X; x <= last.X; x++)
        {
            for (int y = first.Y; y <= last.Y; y++)
            {
                // The cells of a column follow each other, and so do their items.
                int end = grid.cell_start[grid.IndexOf(x, y, last.Z) + 1];
                for (int item = grid.cell_start[grid.IndexOf(x, y, first.Z)]; item < end; item++)
                {
                    int frame = grid.cell_items[item];
                    float distanceSq = Vector3.DistanceSquared(centroids[frame], v);
                    if (distanceSq < radius * radius)
                        Insert(frames, distancesSq, frame, distanceSq);
                }
            }
        }
    }

    /// <summary>Keeps the slots sorted by distance; of equal distances the earlier one stays in front.</summary>
    [MethodImpl(Hot)]
    private static void Insert(Span<int> frames, Span<float> distancesSq, int frame, float distanceSq)
    {
        // Needs at least one slot. Empty slots hold float.MaxValue and so sit last and are used up
        // first; a NaN distance fails the test and is dropped. Putting 2 into 1, 4, empty shifts
        // the 4 back and gives 1, 2, 4.
        int slot = frames.Length - 1;
        if (!(distanceSq < distancesSq[slot]))
            return;
        for (; slot > 0 && distancesSq[slot - 1] > distanceSq; slot--)
        {
            frames[slot] = frames[slot - 1];
            distancesSq[slot] = distancesSq[slot - 1];
        }
        frames[slot] = frame;
        distancesSq[slot] = distanceSq;
    }
}
