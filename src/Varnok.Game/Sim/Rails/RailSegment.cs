using System.Numerics;
using Varnok.Game.Sim.Actors;

namespace Varnok.Game.Sim.Rails;

/// <summary>One beam of a rail, linked to its neighbours. Built at spawn, then only read.</summary>
public sealed class RailSegment(Actor actor, int beam)
{
    public RailSegment? rs_prev;
    public RailSegment? rs_next;
    public readonly Actor rs_actor = actor;
    public readonly int rs_beam = beam;

    /// <summary>The nearest of this segment and its two neighbours; ties favour staying, then going back.</summary>
    public RailSegment CheckCurSlideSegment(Vector3 point)
    {
        RailSegment closest = this;
        float distance = SlideNode.getLenTo(this, point);
        foreach (RailSegment? neighbour in (ReadOnlySpan<RailSegment?>)[rs_prev, rs_next])
        {
            float toNeighbour = SlideNode.getLenTo(neighbour, point);
            if (toNeighbour < distance)
                (closest, distance) = (neighbour!, toNeighbour);
        }
        return closest;
    }
}
