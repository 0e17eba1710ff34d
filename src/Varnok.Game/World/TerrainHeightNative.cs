namespace Varnok.Game.World;

/// <summary>Describes a height grid to the contact kernels, which get its samples beside it. Flags are 0 or 1.</summary>
public struct TerrainHeightNative
{
    public int has_data;

    /// <summary>The ground is at height 0 everywhere.</summary>
    public int spec_is_flat;

    /// <summary>The ground is at <see cref="min_height"/> all over the grid.</summary>
    public int is_flat;

    /// <summary>Samples per side.</summary>
    public int size;
    public float base_;

    /// <summary>Metres between samples.</summary>
    public float scale;
    public float pos_x;
    public float pos_z;
    public float min_height;

    /// <summary>The height outside the grid.</summary>
    public float water_bottom;
}
