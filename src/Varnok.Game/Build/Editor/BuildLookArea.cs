using System.Numerics;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Build.Editor;

/// <summary>
/// The open part of the BUILD screen: a drag turns the camera, a tap without a drag picks up a placed prop, and two
/// fingers pinch. Drags are measured in reference pixels of the canvas. Main thread.
/// </summary>
public sealed class BuildLookArea : Component, IPointerDown, IPointerUp, IDragStart, IDragMove, IDragEnd
{
    public Action<Vector2>? Looked;
    public Action<Vector2>? Tapped;
    public Action<float>? Pinched;

    private readonly Dictionary<int, Vector2> m_down = [];
    private readonly HashSet<int> m_dragged = [];
    private float m_pinch = -1;

    public void OnPointerDown(PointerEvent pointer)
    {
        m_down[pointer.PointerId] = pointer.Position;
        m_pinch = -1;
    }

    public void OnPointerUp(PointerEvent pointer)
    {
        bool tap = m_down.Remove(pointer.PointerId) && !m_dragged.Remove(pointer.PointerId) && m_down.Count == 0;
        if (tap)
            Tapped?.Invoke(pointer.Position);
        m_pinch = -1;
    }

    public void OnDragStart(PointerEvent pointer) => m_dragged.Add(pointer.PointerId);

    public void OnDragMove(PointerEvent pointer)
    {
        m_down[pointer.PointerId] = pointer.Position;
        float scale = Scale();
        if (m_down.Count >= 2)
        {
            var points = m_down.Values.Take(2).ToArray();
            float distance = Vector2.Distance(points[0], points[1]) / scale;
            if (m_pinch >= 0)
                Pinched?.Invoke(distance - m_pinch);
            m_pinch = distance;
            return;
        }

        Looked?.Invoke(pointer.Delta / scale);
    }

    public void OnDragEnd(PointerEvent pointer) => m_dragged.Remove(pointer.PointerId);

    /// <summary>Forgets every finger, as when the game goes to the background.</summary>
    public void Release()
    {
        m_down.Clear();
        m_dragged.Clear();
        m_pinch = -1;
    }

    private float Scale() => Owner.GetInParents<UiCanvas>()?.ScaleFactor is > 0 and var factor ? factor : 1;
}
