using System.Numerics;

namespace Varnok.Game.Sim.Rails;

/// <summary>A chain of beams along which slide nodes run. Built at spawn, then only read.</summary>
public sealed class RailGroup
{
    public readonly List<RailSegment> rg_segments = [];
    public int rg_id = -1;

    /// <summary>The segment nearest to the point, the earlier one on a tie.</summary>
    public RailSegment? FindClosestSegment(Vector3 point) =>
        rg_segments.MinBy(segment => SlideNode.getLenTo(segment, point));
}
