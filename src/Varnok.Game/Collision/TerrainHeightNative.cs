namespace Varnok.Game.Collision;

/// <summary>
/// Describes a terrain's square grid of height samples to the contact kernels. Columns run along x and rows along -z.
/// A plain value.
/// </summary>
public struct TerrainHeightNative
{
    public bool has_data;

    /// <summary>The ground lies at height 0 everywhere.</summary>
    public bool spec_is_flat;

    /// <summary>The ground lies at <see cref="min_height"/> all over the grid.</summary>
    public bool is_flat;

    /// <summary>Samples per side.</summary>
    public int size;

    /// <summary>Metres from (<see cref="pos_x"/>, <see cref="pos_z"/>) to the first sample, along both axes.</summary>
    public float base_;

    /// <summary>Metres between samples.</summary>
    public float scale;
    public float pos_x;
    public float pos_z;
    public float min_height;

    /// <summary>The height outside the grid.</summary>
    public float water_bottom;
}
