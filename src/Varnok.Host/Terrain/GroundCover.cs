using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Host.Terrain;

/// <summary>
/// The least height of the ground as one view draws it, in square blocks of samples and in squares of ever more blocks,
/// by which things that stand wholly behind a hill are left out of that view. A block that the view does not draw is a
/// bottomless hole, so that only ground that is surely drawn hides anything. Main thread.
/// </summary>
internal sealed class GroundCover
{
    /// <summary>Samples along a block's side.</summary>
    private const int BlockSamples = 4;

    /// <summary>
    /// The coarsest patches whose triangles over a block have their corners within a block of it, where the block's
    /// own least height, taken with its neighbours', holds.
    /// </summary>
    private const int FineStep = BlockSamples;

    /// <summary>Metres that the ground must rise above a line of sight to hide what lies along it.</summary>
    private const float Clearance = 0.25f;

    /// <summary>Metres before a box that the ground must hide it, so that their depths stand well apart.</summary>
    private const float Gap = 2;

    /// <summary>The most points looked at along the lines to one box.</summary>
    private const int MaxSteps = 64;

    private readonly Heightmap m_map;
    private readonly int m_blocks;
    private readonly float[] m_fineLows;

    /// <summary>The least heights of the drawn blocks, then of squares of two by two of those, and so on.</summary>
    private readonly List<float[]> m_lows = [];
    private DrawQueue? m_queue;
    private int m_fill = -1;
    private Vector3 m_origin;
    private bool m_eyeAbove;

    public GroundCover(Heightmap map)
    {
        m_map = map;
        m_blocks = (map.Resolution - 2) / BlockSamples + 1;
        m_fineLows = new float[m_blocks * m_blocks];
        for (int side = m_blocks; ; side = (side + 1) / 2)
        {
            m_lows.Add(new float[side * side]);
            if (side == 1)
                break;
        }
        for (int z = 0; z < m_blocks; z++)
        {
            for (int x = 0; x < m_blocks; x++)
                m_fineLows[z * m_blocks + x] = LowestSample(x * BlockSamples - FineStep, z * BlockSamples - FineStep);
        }
    }

    private float BlockMetres => BlockSamples * MathF.Min(m_map.Spacing.X, m_map.Spacing.Y);

    /// <summary>Forgets the ground of the last view, before a view's patches are marked.</summary>
    /// <param name="ceilingAtEye">The highest that the drawn ground may stand right under the eye, in world space.</param>
    public void Begin(DrawQueue queue, Vector3 origin, float ceilingAtEye)
    {
        (m_queue, m_fill, m_origin) = (queue, -1, origin);
        m_eyeAbove = queue.Eye.Y > ceilingAtEye + Clearance;
        Array.Fill(m_lows[0], float.NegativeInfinity);
    }

    /// <summary>Gathers the marked blocks into the coarser squares, once the view's patches are all marked.</summary>
    public void End()
    {
        m_fill = m_queue!.Fills;
        for (int level = 1, side = m_blocks; level < m_lows.Count; level++)
        {
            var (finer, coarser) = (m_lows[level - 1], m_lows[level]);
            int coarserSide = (side + 1) / 2;
            for (int z = 0; z < coarserSide; z++)
            {
                for (int x = 0; x < coarserSide; x++)
                {
                    var (x1, z1) = (Math.Min(2 * x + 1, side - 1), Math.Min(2 * z + 1, side - 1));
                    coarser[z * coarserSide + x] = MathF.Min(
                        MathF.Min(finer[2 * z * side + 2 * x], finer[2 * z * side + x1]),
                        MathF.Min(finer[z1 * side + 2 * x], finer[z1 * side + x1])
                    );
                }
            }
            side = coarserSide;
        }
    }

    /// <summary>Notes a patch that the view draws, with its least height in world space.</summary>
    public void Mark(int x, int z, int step, float lowest)
    {
        int side = TerrainPatches.CellsPerPatch * step / BlockSamples;
        var (firstX, firstZ) = (x / BlockSamples, z / BlockSamples);
        for (int row = firstZ; row < Math.Min(firstZ + side, m_blocks); row++)
        {
            for (int column = firstX; column < Math.Min(firstX + side, m_blocks); column++)
            {
                int block = row * m_blocks + column;
                m_lows[0][block] = step <= FineStep ? m_fineLows[block] + m_origin.Y : lowest;
            }
        }
    }

    /// <summary>
    /// Whether the ground that the queue's view has just drawn stands in front of every point of a box. Every line
    /// from the eye to the box's top is looked at along its way, through the blocks under the whole sheaf of them:
    /// the lines to points lower down pass lower still.
    /// </summary>
    public bool Hides(DrawQueue queue, in Bounds box)
    {
        if (queue != m_queue || queue.Fills != m_fill || !m_eyeAbove || queue.Camera.Orthographic)
            return false;

        var eye = queue.Eye;
        float top = box.Max.Y;
        var (low, high) = (Flat(box.Min), Flat(box.Max));
        var from = Flat(eye);
        float length = Vector3.Distance(eye, box.Center);
        float last = 1 - Gap / MathF.Max(length, Gap);
        int steps = Math.Clamp((int)(length / BlockMetres), 1, MaxSteps);
        for (int i = 1; i <= steps; i++)
        {
            float share = last * i / steps;
            float sight = eye.Y + share * (top - eye.Y);
            if (LowestUnder(Vector2.Lerp(from, low, share), Vector2.Lerp(from, high, share)) > sight + Clearance)
                return true;
        }
        return false;
    }

    private static Vector2 Flat(Vector3 point) => new(point.X, point.Z);

    /// <summary>The least height of the blocks under a rectangle in world space.</summary>
    private float LowestUnder(Vector2 min, Vector2 max)
    {
        var spacing = m_map.Spacing * BlockSamples;
        var origin = Flat(m_origin);
        var (first, end) = ((min - origin) / spacing, (max - origin) / spacing);
        var (x0, z0) = ((int)MathF.Floor(first.X), (int)MathF.Floor(first.Y));
        var (x1, z1) = ((int)MathF.Floor(end.X), (int)MathF.Floor(end.Y));
        if (x0 < 0 || z0 < 0 || x1 >= m_blocks || z1 >= m_blocks)
            return float.NegativeInfinity;

        // The finest squares of which two by two cover the rectangle.
        int level = 0;
        while ((x1 >> level) - (x0 >> level) > 1 || (z1 >> level) - (z0 >> level) > 1)
            level++;
        var lows = m_lows[level];
        int side = m_blocks;
        for (int i = 0; i < level; i++)
            side = (side + 1) / 2;
        float lowest = float.PositiveInfinity;
        for (int z = z0 >> level; z <= z1 >> level; z++)
        {
            for (int x = x0 >> level; x <= x1 >> level; x++)
                lowest = MathF.Min(lowest, lows[z * side + x]);
        }
        return lowest;
    }

    /// <summary>The least of the samples of a block and those a block around it, in metres above the origin.</summary>
    private float LowestSample(int x, int z)
    {
        float lowest = float.PositiveInfinity;
        int reach = BlockSamples + 2 * FineStep;
        for (int row = Math.Max(z, 0); row <= Math.Min(z + reach, m_map.Resolution - 1); row++)
        {
            for (int column = Math.Max(x, 0); column <= Math.Min(x + reach, m_map.Resolution - 1); column++)
                lowest = MathF.Min(lowest, m_map[column, row]);
        }
        return lowest;
    }
}
