namespace Varnok.Game.Gfx.Flex.Binding;

/// <summary>The nodes that a vehicle definition picks for one vertex. Main thread, while spawning.</summary>
public struct ForvertTempData
{
    public int nref;
    public int nx;
    public int ny;
    public int vert_index;

    public static ForvertTempData Create() =>
        new()
        {
            nref = -1,
            nx = -1,
            ny = -1,
            vert_index = -1,
        };
}
