using Varnok.Game.Sim.Rails;

namespace Varnok.Game.Sim.Actors;

// Nodes that slide on rails, of this actor or of another.
public sealed partial class Actor
{
    public readonly List<SlideNode> m_slidenodes = [];
    public readonly List<RailGroup> m_railgroups = [];
    public bool m_slidenodes_locked;

    /// <summary>Steps the slide nodes that run on this actor's own rails.</summary>
    public void updateSlideNodeForces(float dt) => StepSlideNodes(dt, foreign: false);

    /// <summary>
    /// Steps those on other actors' rails. They read and push nodes that another worker may be stepping, so this
    /// belongs to the serial part of the step, after every actor's forces.
    /// </summary>
    public void updateForeignSlideNodeForces(float dt) => StepSlideNodes(dt, foreign: true);

    public void updateSlideNodePositions() => m_slidenodes.ForEach(static node => node.UpdatePosition());

    public void resetSlideNodePositions() => m_slidenodes.ForEach(static node => node.ResetPositions());

    public void resetSlideNodes() => m_slidenodes.ForEach(static node => node.ResetSlideNode());

    public void toggleSlideNodeLock(IReadOnlyList<Actor>? all_actors)
    {
        foreach (SlideNode node in m_slidenodes.Where(node => node.sn_attach_self || node.sn_attach_foreign))
        {
            if (m_slidenodes_locked)
                node.AttachToRail(null);
            else if (all_actors is not null)
                node.AttachToRail(ClosestRailInReach(node, all_actors));
        }
        m_slidenodes_locked = !m_slidenodes_locked;
    }

    /// <summary>An actor's nearest rail within the node's reach, with its distance; none and infinity without one.</summary>
    public static (RailGroup? Rail, float Distance) GetClosestRailOnActor(Actor actor, SlideNode node)
    {
        (RailGroup? Rail, float Distance) closest = (null, float.PositiveInfinity);
        foreach (RailGroup rail in actor.m_railgroups)
        {
            float distance = node.getLenTo(rail.FindClosestSegment(node.GetSlideNodePosition()));
            if (distance < node.GetAttachmentDistance() && distance < closest.Distance)
                closest = (rail, distance);
        }
        return closest;
    }

    private RailGroup? ClosestRailInReach(SlideNode node, IReadOnlyList<Actor> actors) =>
        actors
            .Where(actor => actor == this ? node.sn_attach_self : node.sn_attach_foreign)
            .Select(actor => GetClosestRailOnActor(actor, node))
            .OrderBy(found => found.Distance)
            .FirstOrDefault()
            .Rail;

    private void StepSlideNodes(float dt, bool foreign)
    {
        foreach (SlideNode node in m_slidenodes)
        {
            if (node.IsOnForeignRail != foreign)
                continue;

            node.UpdatePosition();
            node.UpdateForces(dt);
        }
    }
}
