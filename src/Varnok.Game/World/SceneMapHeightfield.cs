using System.Numerics;
using Varnok.Game.Collision;
using Varnok.Game.Collision.Kernels;
using Varnok.Host.Platform;
using Varnok.Host.Terrain;

namespace Varnok.Game.World;

/// <summary>
/// A map's ground heights, copied once at load so that any thread can read them without the host. It samples them as
/// the contact kernels do, so everything stands on the same ground.
/// </summary>
public sealed class SceneMapHeightfield
{
    private readonly float[] m_heights;
    private readonly TerrainHeightNative m_grid;

    /// <param name="heights">World heights of a square grid, in rows along render-space z.</param>
    /// <param name="width">The grid's side in metres.</param>
    /// <param name="render_origin">Where the first sample lies.</param>
    /// <param name="outside_height">The ground's height beyond the grid.</param>
    public SceneMapHeightfield(float[] heights, float width, Vector3 render_origin, float outside_height)
    {
        int size = (int)Math.Sqrt(heights.Length);
        m_heights = heights;
        m_grid = new TerrainHeightNative
        {
            has_data = true,
            size = size,
            scale = width / (size - 1),
            pos_x = render_origin.X,
            pos_z = -render_origin.Z,
            min_height = outside_height,
            water_bottom = outside_height,
        };
    }

    public float[] HeightData => m_heights;

    public static SceneMapHeightfield CopyOf(TerrainView terrain, float outside_height)
    {
        var (origin, size) = (terrain.Owner.Position, terrain.Heightmap.Size);
        if (MathF.Abs(size.X - size.Z) > 0.01f)
        {
            Log.Warning(
                "[Qor|SceneMap] The terrain isn't square - Qor heights are stretched along Z: "
                    + $"({size.X:0.00}, {size.Y:0.00}, {size.Z:0.00})"
            );
        }

        float[] heights = [.. terrain.Heightmap.Heights];
        foreach (ref float height in heights.AsSpan())
            height = origin.Y + size.Y * height;
        return new SceneMapHeightfield(heights, size.X, origin, outside_height);
    }

    public TerrainHeightNative GetNativeParams() => m_grid;

    public float getHeightAt(float x, float z) => CollisionKernels.GetHeightAt(m_grid, m_heights, x, z);

    /// <summary>The height at fractions of the grid along render-space x and z.</summary>
    public float getHeightAtTerrainPosition(float x, float y) =>
        CollisionKernels.getHeightAtTerrainPosition(m_grid.size, m_heights, x, y);

    public Vector3 getNormalAt(float x, float y, float z) => CollisionKernels.GetNormalAt(m_grid, m_heights, x, y, z);
}
