using Varnok.Game.Sim.Actors;

namespace Varnok.Game.Collision.Points;

/// <summary>
/// Every actor's box and state in one step, by position in the actor list, so that partners are chosen without
/// touching the actors. Simulation thread.
/// </summary>
public sealed class InterBroadphase
{
    private Aabb[] m_box = [];
    private bool[] m_awake = [];
    private bool[] m_moving = [];
    private int m_count = -1;

    public void Fill(List<Actor> actors)
    {
        m_count = actors.Count;
        if (m_awake.Length < m_count)
        {
            m_box = new Aabb[m_count];
            m_awake = new bool[m_count];
            m_moving = new bool[m_count];
        }

        for (int i = 0; i < m_count; i++)
        {
            Actor actor = actors[i];
            m_moving[i] = actor.ar_update_physics;
            m_awake[i] = m_moving[i] || actor.IsSleepingObstacle;
            if (m_awake[i])
                m_box[i] = actor.ContactBox;
        }
    }

    /// <summary>Whether the table was filled from a list of this length.</summary>
    public bool Covers(int count) => count == m_count;

    /// <summary>The actor takes part in contact, though it may be asleep.</summary>
    public bool Awake(int index) => m_awake[index];

    public bool Moving(int index) => m_moving[index];

    /// <summary>Only for awake actors.</summary>
    public bool Overlap(int a, int b) => m_box[a].Overlaps(m_box[b]);
}
