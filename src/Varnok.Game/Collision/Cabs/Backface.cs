using System.Numerics;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Collision.Cabs;

/// <summary>
/// Decides on which side of a cab another actor's node belongs. A fast node may already have crossed the cab, so the
/// nodes joined to it have a say. Any thread.
/// </summary>
public static class Backface
{
    /// <summary>Metres from the plane within which a dummy's neighbour node does not vote.</summary>
    private const float DUMMY_OFF_PLANE = 0.03f;

    /// <summary>Metres from the plane within which a dummy's centre counts for neither side.</summary>
    private const float DUMMY_CENTRE_SIDE = 0.05f;
    private const int OwnVotes = 3;

    /// <summary>Whether a node at this distance from the cab belongs behind it.</summary>
    public static bool BackfaceCollisionTest(
        float distance,
        in TriTransform cab,
        ReadOnlySpan<int> neighbours,
        ReadOnlySpan<node_t> nodes
    )
    {
        if (neighbours.Length <= OwnVotes)
            return distance < 0f;

        int votes = OwnVotes * Sign(distance);
        foreach (int neighbour in neighbours)
            votes += Sign(cab.HeightOf(nodes[neighbour].AbsPosition));
        return votes < 0;
    }

    /// <summary>The same for a crash dummy, whose limbs lie along a panel as often as across it.</summary>
    public static bool DummyBackface(
        float distance,
        in TriTransform cab,
        ReadOnlySpan<int> neighbours,
        ReadOnlySpan<node_t> nodes,
        Vector3 centre
    )
    {
        int votes = 0;
        foreach (int neighbour in neighbours)
        {
            float height = cab.HeightOf(nodes[neighbour].AbsPosition);
            if (MathF.Abs(height) > DUMMY_OFF_PLANE)
                votes += Sign(height);
        }

        float centreSide = cab.HeightOf(centre);
        if (distance >= 0f)
            return votes < 0 && centreSide < -DUMMY_CENTRE_SIDE;
        return votes != 0 ? votes < 0 : centreSide <= DUMMY_CENTRE_SIDE;
    }

    /// <summary>
    /// Whether a node lay in front of a cab a step ago, by its speed relative to the cab: it meets the cab from the
    /// front, or has just come through from the front, and belongs there whatever the nodes joined to it say. At crash
    /// speeds a node crosses the collision range within a step, and when the nodes around it had followed a crumpling
    /// panel behind the cab's plane, their vote let it on through, into the other body, where nothing pushed it out
    /// again. Where the cab's plane runs at a slant across the other body, as a nose corner's does across a tail, the
    /// nodes joined to a bumper's node lie behind that plane before either body has dented: their vote pushed the node
    /// in through the cab from its front, and pushed it back in each time it bounced off.
    /// </summary>
    /// <param name="relativeVelocity">The node's velocity less the cab's where the node meets it, in m/s.</param>
    public static bool WasInFront(float distance, in TriTransform cab, Vector3 relativeVelocity, float dt) =>
        distance - Vector3.Dot(relativeVelocity, cab.normal) * dt >= 0f;

    private static int Sign(float x) => x >= 0f ? 1 : -1;
}
