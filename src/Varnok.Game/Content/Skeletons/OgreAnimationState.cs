/*
 * Keeps a play position within one animation's length by wrapping or clamping each new time, while
 * the weight and enabled flag beside it tell OgreSkeleton.setAnimationState how to blend that
 * animation.
 */
namespace Varnok.Game.Content.Skeletons;

/// <summary>Where one entity stands in one animation, and how much that animation counts. Main thread.</summary>
public sealed class OgreAnimationState(string name, float length)
{
    private float m_time_pos;
    private float m_weight = 1;
    private bool m_enabled;
    private bool m_loop = true;

    public string getAnimationName() => name;

    public float getTimePosition() => m_time_pos;

    public float getLength() => length;

    public float getWeight() => m_weight;

    public void setWeight(float weight) => m_weight = weight;

    public bool getEnabled() => m_enabled;

    public void setEnabled(bool enabled) => m_enabled = enabled;

    public void setLoop(bool loop) => m_loop = loop;

    public void setTimePosition(float time)
    {
        if (time == m_time_pos)
            return;

        // With a length of 2, a looped -0.5 becomes 1.5 and 2 becomes 0; without the loop they
        // stop at 0 and 2. The negated test also catches a NaN length.
        if (!(length > 0))
            m_time_pos = 0;
        else if (!m_loop)
            m_time_pos = Math.Clamp(time, 0, length);
        else
            m_time_pos = time % length + (time % length < 0 ? length : 0);
    }

    public void addTime(float offset) => setTimePosition(m_time_pos + offset);
}
