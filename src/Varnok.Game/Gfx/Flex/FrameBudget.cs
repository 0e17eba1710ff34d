using Varnok.Host.Scene;

namespace Varnok.Game.Gfx.Flex;

/// <summary>Rations a kind of work per frame. The first request of a frame is granted whatever its size. Main thread.</summary>
internal struct FrameBudget
{
    private int m_frame;
    private int m_used;

    /// <param name="limit">0 or less means none.</param>
    public bool Take(int cost, int limit)
    {
        if (m_frame != Clock.FrameCount)
            (m_frame, m_used) = (Clock.FrameCount, 0);
        if (limit > 0 && m_used > 0 && m_used + cost > limit)
            return false;
        m_used += cost;
        return true;
    }
}
