/*
 * Does the voxel work of the paint trace on plain arrays and spans. Voxelize stamps triangles into
 * the byte grid; Trace then passes each vertex to Classify, which sends weighted rays through
 * Escapes, a cell-by-cell walk set up per axis by Axis. Positions become grid units by (position -
 * origin) * invH, so cell x spans x to x + 1. Trace only reads the grid, so stamping must be
 * finished first, and parallel calls need separate result spans.
 */
using System.Numerics;

namespace Varnok.Game.Damage.Paint;

/// <summary>The inner loops of the exterior trace: free of allocation and shared state. Any thread.</summary>
public static class PaintExteriorKernels
{
    public const float K_CONE_COS = PaintExterior.CONE_COS;
    public const float K_DOWN_MIN = PaintExterior.DOWN_MIN;
    public const float K_UNDER_NY = PaintExterior.UNDER_NY;
    public const float K_OPEN_MIN = PaintExterior.OPEN_MIN;
    public const float K_START_OFS = PaintExterior.START_OFS;
    public const int K_LEAD_MAX = PaintExterior.LEAD_MAX;

    /// <summary>
    /// Bounds the cost of a huge triangle; past a longest edge of 512 voxels the samples lie
    /// further apart than half a voxel.
    /// </summary>
    private const int MaxSamples = 1024;
    private const float MinNormal = 1e-6f;
    private const float MinComponent = 1e-9f;

    /// <summary>Marks a submesh's triangles solid, sampling each at least twice per voxel along its longest edge.</summary>
    public static void Voxelize(
        Vector3[] positions,
        ReadOnlySpan<int> indices,
        byte[] grid,
        int dx,
        int dy,
        int dz,
        Vector3 origin,
        float invH
    )
    {
        if (indices.Length < 3)
            return;
        for (int t = 0; 3 * t + 2 < indices.Length; t++)
        {
            int ia = indices[3 * t];
            int ib = indices[3 * t + 1];
            int ic = indices[3 * t + 2];
            if ((uint)ia >= positions.Length || (uint)ib >= positions.Length || (uint)ic >= positions.Length)
                continue;
            Vector3 a = (positions[ia] - origin) * invH;
            Vector3 b = (positions[ib] - origin) * invH;
            Vector3 c = (positions[ic] - origin) * invH;
            float longest = Longest(Vector3.Distance(c, b), Vector3.Distance(c, a), Vector3.Distance(b, a));
            // Skips triangles with an infinite edge, or with no edge length that is a number.
            if (!float.IsFinite(longest))
                continue;
            float samples = MathF.Ceiling(2 * longest);
            // A longest edge of 5.3 voxels gives n = 11 and 78 samples. A triangle shrunk to a
            // point still gets n = 1, which also avoids dividing by zero.
            int n = samples > 1 ? (int)MathF.Min(samples, MaxSamples) : 1;
            for (int j = 0; j <= n; j++)
            {
                // Stopping at n - j keeps the two edge fractions at a sum of 1 or less, which
                // holds the sample inside the triangle.
                for (int k = 0; k <= n - j; k++)
                {
                    Vector3 p = a + (b - a) * ((float)j / n) + (c - a) * ((float)k / n);
                    int x = (int)MathF.Floor(p.X);
                    int y = (int)MathF.Floor(p.Y);
                    int z = (int)MathF.Floor(p.Z);
                    if ((uint)x < dx && (uint)y < dy && (uint)z < dz)
                        grid[x + dx * (y + dy * z)] = 1;
                }
            }
        }
    }

    /// <summary>The longest of three lengths, passing over any that is not a number.</summary>
    private static float Longest(float a, float b, float c)
    {
        float longest = float.NaN;
        foreach (float length in (ReadOnlySpan<float>)[a, b, c])
        {
            // The negated comparison is true while longest is still NaN, so the first real number
            // is taken.
            if (!float.IsNaN(length) && !(longest >= length))
                longest = length;
        }
        return longest;
    }

    /// <summary>Per vertex: outside when a quarter of its cone's weight of rays escapes the body.</summary>
    public static void Trace(
        byte[] grid,
        int dx,
        int dy,
        int dz,
        Vector3 origin,
        float invH,
        ReadOnlySpan<Vector3> positions,
        ReadOnlySpan<Vector3> normals,
        ReadOnlySpan<Vector3> dirs,
        Span<byte> results
    )
    {
        for (int v = 0; v < positions.Length; v++)
            results[v] = Classify(grid, dx, dy, dz, (positions[v] - origin) * invH, normals[v], dirs);
    }

    private static byte Classify(
        byte[] grid,
        int dx,
        int dy,
        int dz,
        Vector3 p,
        Vector3 normal,
        ReadOnlySpan<Vector3> dirs
    )
    {
        if (normal.Length() <= MinNormal)
            return PaintExterior.INSIDE;
        Vector3 n = Vector3.Normalize(normal);
        // Decided by the normal alone, before any ray is cast.
        if (n.Y < K_UNDER_NY)
            return PaintExterior.UNDERSIDE;

        // The full weight is summed first because the share that must escape depends on it. Rays
        // near the normal weigh more, as c is the cosine of the angle between them.
        float cone = 0;
        foreach (Vector3 d in dirs)
        {
            float c = Vector3.Dot(n, d);
            if (c >= K_CONE_COS && d.Y >= K_DOWN_MIN)
                cone += c;
        }
        if (cone <= 0)
            return PaintExterior.INSIDE;

        // Starts off the surface along the normal, so the vertex's own voxel is less likely to
        // stop the ray.
        Vector3 start = p + n * K_START_OFS;
        float need = K_OPEN_MIN * cone;
        float remaining = cone;
        float escaped = 0;
        foreach (Vector3 d in dirs)
        {
            float c = Vector3.Dot(n, d);
            if (c < K_CONE_COS || d.Y < K_DOWN_MIN)
                continue;
            // Taken off before the ray is judged, so remaining holds just the rays still to come.
            // With cone 8 the need is 2; at escaped 0.5 and remaining 1.4 the goal is out of reach
            // and the loop ends early.
            remaining -= c;
            if (Escapes(grid, dx, dy, dz, start, d))
            {
                escaped += c;
                if (escaped >= need)
                    return PaintExterior.OUTSIDE;
            }
            else if (escaped + remaining < need)
                return PaintExterior.INSIDE;
        }
        return PaintExterior.INSIDE;
    }

    /// <summary>
    /// A voxel walk from the start point. A ray may cross two solid voxels at its start (the vertex's own skin) but
    /// is blocked by any solid voxel after empty space.
    /// </summary>
    public static bool Escapes(byte[] grid, int dx, int dy, int dz, Vector3 s, Vector3 d)
    {
        int x = (int)MathF.Floor(s.X);
        int y = (int)MathF.Floor(s.Y);
        int z = (int)MathF.Floor(s.Z);
        // Nothing solid is recorded beyond the grid, so a start out there counts as escaped.
        if ((uint)x >= dx || (uint)y >= dy || (uint)z >= dz)
            return true;

        var (tx, stepX, sx) = Axis(s.X, x, d.X);
        var (ty, stepY, sy) = Axis(s.Y, y, d.Y);
        var (tz, stepZ, sz) = Axis(s.Z, z, d.Z);
        bool seenEmpty = false;
        int passed = 0;
        // Each step moves one cell along one axis and never turns back, so the walk leaves the
        // grid within this count.
        int visits = dx + dy + dz + 4;
        for (int visit = 0; visit < visits; visit++)
        {
            if (grid[x + dx * (y + dy * z)] != 0)
            {
                // Solid, solid, empty up to the edge escapes; solid, empty, solid is blocked, and
                // so are three solid voxels in a row.
                if (seenEmpty || passed >= K_LEAD_MAX)
                    return false;
                passed++;
            }
            else
                seenEmpty = true;

            // Crosses the nearest cell border next. On a tie the later axis goes first.
            if (tx < ty && tx < tz)
            {
                x += sx;
                tx += stepX;
            }
            else if (ty < tz)
            {
                y += sy;
                ty += stepY;
            }
            else
            {
                z += sz;
                tz += stepZ;
            }
            // Must come before the next read, which indexes the grid unchecked.
            if ((uint)x >= dx || (uint)y >= dy || (uint)z >= dz)
                return true;
        }
        return true;
    }

    /// <summary>
    /// Gives the ray distance to the first cell border, the distance between borders and the step
    /// sign. For s = 2.25, cell 2 and d = 0.5 that is 1.5, 2 and 1; with d = -0.5 it is 0.5, 2 and
    /// -1.
    /// </summary>
    private static (float First, float Step, int Sign) Axis(float s, int cell, float d)
    {
        float magnitude = MathF.Abs(d);
        // Infinite distances keep a nearly parallel axis from being chosen and avoid a division by
        // almost zero.
        if (magnitude <= MinComponent)
            return (float.PositiveInfinity, float.PositiveInfinity, d > 0 ? 1 : -1);
        float first = d > 0 ? (cell + 1 - s) / magnitude : (s - cell) / magnitude;
        return (first, 1 / magnitude, d > 0 ? 1 : -1);
    }
}
