using System.Numerics;
using Varnok.Host.Assets;

namespace Varnok.Host.Terrain;

/// <summary>
/// A square grid of heights, rows along z. Each cell is two triangles whose diagonal alternates by row. It never
/// changes once made, so any thread may read it.
/// </summary>
public sealed class Heightmap : Asset
{
    private readonly float[] m_heights;

    /// <param name="size">The width along x, the height range and the length along z, in metres.</param>
    /// <param name="heights">Fractions of the height range, element z * resolution + x. The array is kept.</param>
    public Heightmap(string name, int resolution, Vector3 size, float[] heights)
        : base(name)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(resolution, 2);
        ArgumentOutOfRangeException.ThrowIfNotEqual(heights.Length, resolution * resolution);
        (Resolution, Size, m_heights) = (resolution, size, heights);
    }

    /// <summary>Samples per side; a power of two plus one draws best.</summary>
    public int Resolution { get; }

    public Vector3 Size { get; }
    public ReadOnlySpan<float> Heights => m_heights;
    public override long SizeBytes => m_heights.Length * sizeof(float);

    /// <summary>Metres between samples along x and z.</summary>
    public Vector2 Spacing => new Vector2(Size.X, Size.Z) / (Resolution - 1);

    /// <summary>The height in metres of a sample; beyond the grid, that of the nearest one.</summary>
    public float this[int x, int z] =>
        m_heights[Math.Clamp(z, 0, Resolution - 1) * Resolution + Math.Clamp(x, 0, Resolution - 1)] * Size.Y;

    /// <summary>The height in metres of the drawn surface, at fractions of the width and length.</summary>
    public float HeightAt(float u, float v)
    {
        var (x, z, across, along) = Locate(u, v);
        return SurfaceHeight(x, z, 1, z % 2 == 0, across, along);
    }

    /// <summary>The smoothly interpolated normal at fractions of the width and length.</summary>
    public Vector3 NormalAt(float u, float v)
    {
        var (x, z, across, along) = Locate(u, v);
        var near = Vector3.Lerp(SampleNormal(x, z), SampleNormal(x + 1, z), across);
        var far = Vector3.Lerp(SampleNormal(x, z + 1), SampleNormal(x + 1, z + 1), across);
        return Vector3.Normalize(Vector3.Lerp(near, far, along));
    }

    internal Vector3 SampleNormal(int x, int z)
    {
        var rise = new Vector2(this[x + 1, z] - this[x - 1, z], this[x, z + 1] - this[x, z - 1]) / (2 * Spacing);
        return Vector3.Normalize(new Vector3(-rise.X, 1, -rise.Y));
    }

    /// <summary>The height within a cell that spans <paramref name="step"/> samples.</summary>
    internal float SurfaceHeight(int x, int z, int step, bool evenRow, float across, float along)
    {
        var (h00, h10, h01, h11) = (this[x, z], this[x + step, z], this[x, z + step], this[x + step, z + step]);
        if (evenRow)
        {
            return along > across
                ? h00 + (h11 - h01) * across + (h01 - h00) * along
                : h00 + (h10 - h00) * across + (h11 - h10) * along;
        }
        return 1 - along > across
            ? h00 + (h10 - h00) * across + (h01 - h00) * along
            : h11 + (h01 - h11) * (1 - across) + (h10 - h11) * (1 - along);
    }

    private (int X, int Z, float Across, float Along) Locate(float u, float v)
    {
        var place = Vector2.Clamp(new(u, v), Vector2.Zero, Vector2.One) * (Resolution - 1);
        int x = Math.Min((int)place.X, Resolution - 2);
        int z = Math.Min((int)place.Y, Resolution - 2);
        return (x, z, place.X - x, place.Y - z);
    }
}
