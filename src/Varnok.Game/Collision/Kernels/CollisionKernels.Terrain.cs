using System.Numerics;
using System.Runtime.CompilerServices;
using Varnok.Game.Sim.Maths;

namespace Varnok.Game.Collision.Kernels;

// Sampling of the terrain's height grid.
public static partial class CollisionKernels
{
    private const float NormalProbeMetres = 0.1f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float GetHeightAt(in TerrainHeightNative grid, ReadOnlySpan<float> heights, float x, float z)
    {
        if (grid.spec_is_flat)
            return 0f;

        float side = grid.scale * (grid.size - 1);
        float tx = (x - grid.base_ - grid.pos_x) / side;
        float tz = (grid.base_ + z - grid.pos_z) / -side;
        if (!(tx > 0f && tx < 1f && tz > 0f && tz < 1f))
            return grid.water_bottom;
        return grid.is_flat ? grid.min_height : getHeightAtTerrainPosition(grid.size, heights, tx, tz);
    }

    /// <summary>The unit normal at (x, z), where <paramref name="y"/> is the height already found there.</summary>
    public static Vector3 GetNormalAt(
        in TerrainHeightNative grid,
        ReadOnlySpan<float> heights,
        float x,
        float y,
        float z
    ) =>
        OgreMath.NormalisedCopy(
            new Vector3(
                GetHeightAt(grid, heights, x - NormalProbeMetres, z) - y,
                NormalProbeMetres,
                y - GetHeightAt(grid, heights, x, z + NormalProbeMetres)
            )
        );

    /// <summary>The height at shares of the grid's sides. Each cell is two triangles; the diagonal alternates by row.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float getHeightAtTerrainPosition(int size, ReadOnlySpan<float> heights, float tx, float tz)
    {
        // A share just below 1 can round up to the far edge, which has no cell of its own.
        int cells = size - 1;
        int column = Math.Min((int)(cells * tx), cells - 1);
        int row = Math.Min((int)(cells * tz), cells - 1);
        float fx = cells * tx - column;
        float fz = cells * tz - row;

        int corner = column + size * row;
        float h00 = heights[corner];
        float h10 = heights[corner + 1];
        float h01 = heights[corner + size];
        float h11 = heights[corner + size + 1];
        if (int.IsEvenInteger(row))
            return fx >= fz ? h00 + (h10 - h00) * fx + (h11 - h10) * fz : h00 + (h11 - h01) * fx + (h01 - h00) * fz;

        return fx >= 1f - fz
            ? h11 + (h01 - h11) * (1f - fx) + (h10 - h11) * (1f - fz)
            : h00 + (h10 - h00) * fx + (h01 - h00) * fz;
    }
}
