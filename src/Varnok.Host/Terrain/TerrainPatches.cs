/*
 * Splits a heightmap into a tree of square patches, each with its box and the error of its coarse
 * surface. Build goes down from the root, then fills in boxes and errors from the leaves up.
 * TerrainView walks the tree for each view, descends where a patch's error would show, and places
 * the shared grid by the patch's start and step. ErrorOf and BuildGrid must agree on the diagonals
 * of each row, or the errors would describe a surface that is not drawn.
 */
using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Host.Terrain;

/// <summary>
/// A quadtree over a heightmap. Every node is drawn with the same grid mesh, whose vertex stage reads the heights,
/// so changing the level of detail builds nothing. Main thread.
/// </summary>
internal sealed class TerrainPatches
{
    public const int CellsPerPatch = 16;

    private readonly Heightmap m_map;

    public TerrainPatches(Heightmap map)
    {
        m_map = map;
        // Rounds the cells up to whole patches: 33 samples give 2, 34 give 3, which makes a root
        // of step 4.
        int patches = (map.Resolution - 2) / CellsPerPatch + 1;
        Root = Build(0, 0, (int)BitOperations.RoundUpToPowerOf2((uint)patches));
    }

    /// <summary>Cells in x and z, with a skirt at y = -1 that hides the cracks between levels.</summary>
    public static Mesh Grid { get; } = BuildGrid();

    public Patch Root { get; }

    private Patch Build(int x, int z, int step)
    {
        // A leaf has a vertex on every sample, so its error is zero.
        if (step == 1)
            return new(x, z, step, BoundsOfLeaf(x, z), 0, []);

        int half = step / 2 * CellsPerPatch;
        (int X, int Z)[] corners = [(x, z), (x + half, z), (x, z + half), (x + half, z + half)];
        // Squares that start at or past the last sample are dropped, so there may be fewer than
        // four children, but the first corner remains. TerrainView relies on the order when all
        // four exist: index bit 0 is +x, bit 1 is +z.
        Patch[] children =
        [
            .. corners.Where(c => Math.Max(c.X, c.Z) < m_map.Resolution - 1).Select(c => Build(c.X, c.Z, step / 2)),
        ];
        var bounds = children.Select(child => child.Bounds).Aggregate((all, one) => all.Including(one));
        // Taking in the children's errors keeps a parent's error from being less than theirs.
        float error = MathF.Max(ErrorOf(x, z, step), children.Max(child => child.Error));
        return new(x, z, step, bounds, error, children);
    }

    private Bounds BoundsOfLeaf(int x, int z)
    {
        var (low, high) = (float.MaxValue, float.MinValue);
        for (int row = 0; row <= CellsPerPatch; row++)
        {
            for (int column = 0; column <= CellsPerPatch; column++)
            {
                // Past the map's edge the indexer repeats the nearest sample, so an overhanging
                // leaf still gets real heights.
                low = MathF.Min(low, m_map[x + column, z + row]);
                high = MathF.Max(high, m_map[x + column, z + row]);
            }
        }
        var (min, max) = (
            new Vector2(x, z) * m_map.Spacing,
            new Vector2(x + CellsPerPatch, z + CellsPerPatch) * m_map.Spacing
        );
        return Bounds.FromMinMax(new(min.X, low, min.Y), new(max.X, high, max.Y));
    }

    /// <summary>How far, in metres, the coarse surface lies from the samples that it skips.</summary>
    private float ErrorOf(int x, int z, int step)
    {
        float error = 0;
        int rows = Math.Min(CellsPerPatch * step, m_map.Resolution - z);
        int columns = Math.Min(CellsPerPatch * step, m_map.Resolution - x);
        for (int row = 0; row < rows; row++)
        {
            var (cellRow, along) = Math.DivRem(row, step);
            for (int column = 0; column < columns; column++)
            {
                // The remainder by step, which is a power of two: at step 4, column 6 lies 2 into
                // the cell that starts at 4.
                int across = column & (step - 1);
                float coarse = m_map.SurfaceHeight(
                    x + column - across,
                    z + row - along,
                    step,
                    cellRow % 2 == 0,
                    (float)across / step,
                    (float)along / step
                );
                error = MathF.Max(error, MathF.Abs(coarse - m_map[x + column, z + row]));
            }
        }
        return error;
    }

    private static Mesh BuildGrid()
    {
        const int Side = CellsPerPatch + 3;
        var positions = new Vector3[Side * Side];
        List<int> indices = [];
        for (int i = 0; i < positions.Length; i++)
        {
            // Rows and columns run from -1 to 17; the outer ring is clamped onto the border and
            // lowered to -1, which makes the skirt's upright walls.
            var (row, column) = (i / Side - 1, i % Side - 1);
            var (x, z) = (Math.Clamp(column, 0, CellsPerPatch), Math.Clamp(row, 0, CellsPerPatch));
            positions[i] = new(x, x == column && z == row ? 0 : -1, z);
            if (row > CellsPerPatch || column > CellsPerPatch)
                continue;

            var (c00, c10, c01, c11) = (i, i + 1, i + Side, i + Side + 1);
            // Even rows are cut from c00 to c11, odd ones from c10 to c01, as in
            // Heightmap.SurfaceHeight.
            indices.AddRange(row % 2 == 0 ? [c00, c01, c11, c00, c11, c10] : (int[])[c00, c01, c10, c10, c01, c11]);
        }

        var mesh = new Mesh("Terrain patch");
        mesh.SetPositions(positions);
        mesh.SetIndices(0, indices.ToArray());
        return mesh;
    }

    /// <summary>A square of the grid from sample (X, Z), with a vertex at every Step-th sample.</summary>
    internal sealed record Patch(int X, int Z, int Step, Bounds Bounds, float Error, Patch[] Children);
}
