/*
 * Keeps which buttons are down and which went down or up since the last ClearEdges. Set records
 * each change, so a press and release between two clears leaves both edges set although the button
 * is no longer held.
 */
namespace Varnok.Host.Input;

/// <summary>A set of buttons with this frame's edges, so that a tap within one frame is not lost. Main thread.</summary>
internal sealed class ButtonStates(int count)
{
    private readonly bool[] m_held = new bool[count];
    private readonly bool[] m_pressed = new bool[count];
    private readonly bool[] m_released = new bool[count];

    public bool AnyPressed => m_pressed.Contains(true);

    public bool IsHeld(int button) => Exists(button) && m_held[button];

    public bool WasPressed(int button) => Exists(button) && m_pressed[button];

    public bool WasReleased(int button) => Exists(button) && m_released[button];

    public void Set(int button, bool down)
    {
        // Repeating the current state makes no edge, so a key's auto-repeat is not a new press.
        if (!Exists(button) || m_held[button] == down)
            return;

        m_held[button] = down;
        (down ? m_pressed : m_released)[button] = true;
    }

    public void ReleaseAll()
    {
        for (int button = 0; button < count; button++)
            Set(button, false);
    }

    public void ClearEdges()
    {
        Array.Clear(m_pressed);
        Array.Clear(m_released);
    }

    /// <summary>
    /// The cast turns -1 into 4294967295, so one comparison rejects negative and too large indices.
    /// </summary>
    private bool Exists(int button) => (uint)button < count;
}
