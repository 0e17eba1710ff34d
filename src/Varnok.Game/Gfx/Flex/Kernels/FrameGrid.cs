using System.Numerics;

namespace Varnok.Game.Gfx.Flex.Kernels;

/// <summary>The place of a cell in a <see cref="FrameGrid"/>, or the grid's size in cells. Any thread.</summary>
public readonly record struct GridCell(int X, int Y, int Z);

/// <summary>A uniform grid over the centres of node frames. Read by any thread.</summary>
/// <param name="cell">The edge of a cell, in metres.</param>
/// <param name="cell_start">Per cell the index of its first item, then the total.</param>
/// <param name="cell_items">Frame numbers grouped by cell, ascending within each.</param>
public readonly record struct FrameGrid(Vector3 origin, float cell, GridCell dims, int[] cell_start, int[] cell_items)
{
    /// <summary>Far enough for any mesh, and near enough that sums of cell coordinates cannot overflow.</summary>
    public const int MaxReach = 1 << 28;

    /// <summary>The cell that holds a point, which may lie outside the grid.</summary>
    public GridCell CellOf(Vector3 point)
    {
        Vector3 cells = (point - origin) / cell;
        return new GridCell(Floor(cells.X), Floor(cells.Y), Floor(cells.Z));

        static int Floor(float value) => Math.Clamp((int)MathF.Floor(value), -MaxReach, MaxReach);
    }

    public int IndexOf(int x, int y, int z) => (x * dims.Y + y) * dims.Z + z;

    public ReadOnlySpan<int> ItemsOf(int index) => cell_items.AsSpan(cell_start[index]..cell_start[index + 1]);

    /// <summary>The corners of the cube of cells around a cell, cut to the grid.</summary>
    public (GridCell First, GridCell Last) Around(GridCell centre, int reach) =>
        (
            new(Math.Max(centre.X - reach, 0), Math.Max(centre.Y - reach, 0), Math.Max(centre.Z - reach, 0)),
            new(
                Math.Min(centre.X + reach, dims.X - 1),
                Math.Min(centre.Y + reach, dims.Y - 1),
                Math.Min(centre.Z + reach, dims.Z - 1)
            )
        );
}
