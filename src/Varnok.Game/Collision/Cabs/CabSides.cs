namespace Varnok.Game.Collision.Cabs;

/// <summary>
/// For each node of a car, the cabs of other cars that last pushed it out from behind, and when: a node that came
/// through a cab from its front is pushed back out, but a light node jittering against a cab may still lie a few
/// millimetres behind it the step after, when the nodes joined to it vote that it belongs behind, and would go on into
/// the other car unopposed. Two cabs a node, since a node at a corner or an edge is pushed out by two at once. A node
/// that slides on, still behind, from a cab that held it to one that shares a corner with it is held by that one too.
/// One thread at a time for each node: the pass between actors lets two turns that try the same node run only one
/// after the other.
/// </summary>
public sealed class CabSides
{
    /// <summary>Five milliseconds: how long a node pushed out from behind a cab is still held in front of it.</summary>
    public const int HOLD_STEPS = 10;

    private const int SLOTS = 2;

    private int[] m_owner = [];
    private int[] m_cab = [];
    private Cab[] m_corners = [];
    private long[] m_step = [];
    private long[] m_released = [];

    public int NodeCount => m_owner.Length / SLOTS;

    /// <summary>Forgets every node's cabs when the car's node count changes.</summary>
    public void Fit(int nodes)
    {
        if (nodes == NodeCount)
            return;

        m_owner = new int[nodes * SLOTS];
        m_cab = new int[nodes * SLOTS];
        m_corners = new Cab[nodes * SLOTS];
        m_step = new long[nodes * SLOTS];
        m_released = new long[nodes * SLOTS];
        Array.Fill(m_step, long.MinValue);
        Array.Fill(m_released, long.MinValue);
    }

    /// <summary>Forgets every node's cabs: the car has been put somewhere else, or back together.</summary>
    public void Forget()
    {
        Array.Fill(m_step, long.MinValue);
        Array.Fill(m_released, long.MinValue);
    }

    /// <summary>
    /// Whether this cab of that car pushed the node out from behind within the last few steps, or one of its cabs
    /// sharing a corner with it did in an earlier step.
    /// </summary>
    /// <param name="corners">The cab's nodes in its car.</param>
    /// <param name="neighbours">
    /// Whether the holds of neighbouring cabs count: only for a node within the contact range behind the cab, since
    /// one deeper in lies behind a fold of the skin, where a neighbour faces another way.
    /// </param>
    public bool HeldBy(int node, int owner, int cab, Cab corners, long step, bool neighbours)
    {
        for (int slot = node * SLOTS; slot < (node + 1) * SLOTS; slot++)
        {
            if (m_step[slot] == long.MinValue || m_owner[slot] != owner)
                continue;
            long since = step - m_step[slot];
            if (m_cab[slot] == cab && since is >= 0 and <= HOLD_STEPS)
                return true;
            // A hold from this very step would make the contact depend on the order in which the cabs are tried.
            if (neighbours && since is >= 1 and <= HOLD_STEPS && SharesACorner(m_corners[slot], corners))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Notes that the node was found leaving that car's cabs in this step, on its way out already: from the next step on,
    /// none of the holds it had from them keeps it past an edge, until a cab pushes it out from behind again.
    /// </summary>
    public void Release(int node, int owner, long step)
    {
        for (int slot = node * SLOTS; slot < (node + 1) * SLOTS; slot++)
        {
            if (m_step[slot] != long.MinValue && m_owner[slot] == owner)
                m_released[slot] = step;
        }
    }

    /// <summary>Whether the node was let go from that car's holds in an earlier step and not held again since.</summary>
    public bool Released(int node, int owner, long step)
    {
        for (int slot = node * SLOTS; slot < (node + 1) * SLOTS; slot++)
        {
            if (m_step[slot] == long.MinValue || m_owner[slot] != owner)
                continue;
            if (m_released[slot] != long.MinValue && m_released[slot] < step && m_step[slot] <= m_released[slot])
                return true;
        }
        return false;
    }

    /// <summary>Notes that this cab of that car pushes the node out from behind in this step.</summary>
    public void Hold(int node, int owner, int cab, Cab corners, long step)
    {
        int slot = SlotOf(node, owner, cab);
        if (slot < 0)
            slot = OldestSlotOf(node);

        m_owner[slot] = owner;
        m_cab[slot] = cab;
        m_corners[slot] = corners;
        m_step[slot] = step;
    }

    private static bool SharesACorner(Cab held, Cab cab) => cab.Has(held.No) || cab.Has(held.Na) || cab.Has(held.Nb);

    private int SlotOf(int node, int owner, int cab)
    {
        for (int slot = node * SLOTS; slot < (node + 1) * SLOTS; slot++)
        {
            if (m_step[slot] != long.MinValue && m_owner[slot] == owner && m_cab[slot] == cab)
                return slot;
        }
        return -1;
    }

    private int OldestSlotOf(int node)
    {
        int oldest = node * SLOTS;
        for (int slot = oldest + 1; slot < (node + 1) * SLOTS; slot++)
        {
            if (m_step[slot] < m_step[oldest])
                oldest = slot;
        }
        return oldest;
    }
}
