using System.Numerics;
using Varnok.Game.Sim.Maths;

namespace Varnok.Game.World;

/// <summary>A map's ground heights, copied once at load so that any thread can read them without the host.</summary>
public sealed class SceneMapHeightfield
{
    private const float NormalProbeMetres = 0.1f;

    private readonly float[] m_heights;
    private readonly int m_size;
    private readonly float m_scale;
    private readonly float m_pos_x;
    private readonly float m_pos_z;
    private readonly float m_outside_height;

    /// <param name="heights">World heights of a square grid, in rows along render-space z.</param>
    /// <param name="width">The grid's side in metres.</param>
    /// <param name="render_origin">Where the first sample lies.</param>
    /// <param name="outside_height">The ground's height beyond the grid.</param>
    public SceneMapHeightfield(float[] heights, float width, Vector3 render_origin, float outside_height)
    {
        m_heights = heights;
        m_size = (int)Math.Sqrt(heights.Length);
        m_scale = width / (m_size - 1);
        m_pos_x = render_origin.X;
        m_pos_z = -render_origin.Z;
        m_outside_height = outside_height;
    }

    public float[] HeightData => m_heights;

    public TerrainHeightNative GetNativeParams() =>
        new()
        {
            has_data = 1,
            size = m_size,
            scale = m_scale,
            pos_x = m_pos_x,
            pos_z = m_pos_z,
            min_height = m_outside_height,
            water_bottom = m_outside_height,
        };

    public float getHeightAt(float x, float z)
    {
        float length = m_scale * (m_size - 1);
        float tx = (x - m_pos_x) / length;
        float tz = (z - m_pos_z) / -length;
        return tx is > 0 and < 1 && tz is > 0 and < 1 ? getHeightAtTerrainPosition(tx, tz) : m_outside_height;
    }

    /// <summary>The height at fractions of the grid along render-space x and z.</summary>
    public float getHeightAtTerrainPosition(float x, float y)
    {
        float cells = m_size - 1;
        int column = Math.Min((int)(cells * x), m_size - 2);
        int row = Math.Min((int)(cells * y), m_size - 2);
        float u = cells * x - column;
        float w = cells * y - row;
        var c00 = Corner(column, row);
        var c10 = Corner(column + 1, row);
        var c01 = Corner(column, row + 1);
        var c11 = Corner(column + 1, row + 1);

        // The diagonal alternates by row, as the terrain is drawn.
        if (row % 2 == 0)
            return w > u ? PlaneHeight(c00, c11, c01, x, y) : PlaneHeight(c00, c10, c11, x, y);
        return 1.0 - w > u ? PlaneHeight(c00, c10, c01, x, y) : PlaneHeight(c10, c11, c01, x, y);
    }

    public Vector3 getNormalAt(float x, float y, float z)
    {
        float left = getHeightAt(x - NormalProbeMetres, z);
        float down = getHeightAt(x, z + NormalProbeMetres);
        return OgreMath.NormalisedCopy(new Vector3(left - y, NormalProbeMetres, y - down));
    }

    private static float PlaneHeight(Vector3 a, Vector3 b, Vector3 c, float x, float y)
    {
        var normal = Vector3.Cross(b - a, c - a);
        return (Vector3.Dot(normal, a) - normal.X * x - normal.Y * y) / normal.Z;
    }

    private Vector3 Corner(int column, int row) =>
        new(column / (m_size - 1f), row / (m_size - 1f), m_heights[row * m_size + column]);
}
