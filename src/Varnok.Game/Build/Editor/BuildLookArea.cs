using System.Numerics;
using Varnok.Host.Input;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Build.Editor;

/// <summary>
/// The open part of the BUILD screen: a one-finger drag looks around once it has left a small circle, a short still
/// touch taps, and two fingers pinch. Distances count reference pixels, so that they mean the same on every screen
/// height; fingers whose lift was lost are dropped once the device says so. Main thread.
/// </summary>
public sealed class BuildLookArea : Component, IPointerDown, IPointerUp, IDragMove
{
    public const float TAP_TIME = 0.3f;
    public const float TAP_MOVE = 24;
    public const float STALE_AFTER = 0.5f;

    public Action<Vector2>? OnLook;
    public Action<Vector2>? OnTap;
    public Action<float>? OnPinch;

    private readonly Dictionary<int, Finger> m_fingers = [];
    private readonly List<int> m_stale = new(2);
    private float m_last_pinch = -1;

    /// <summary>One pointer on the area.</summary>
    public sealed class Finger(Vector2 pos, float t0, int touchId)
    {
        public Vector2 pos = pos;
        public readonly Vector2 start = pos;
        public readonly float t0 = t0;
        public bool moved;
        public readonly int touchId = touchId;
    }

    /// <summary>Screen pixels to reference pixels, for a 1080-pixel-high reference.</summary>
    private static float Px => 1080f / Math.Max(Display.Height, 1);

    public void OnPointerDown(PointerEvent pointer)
    {
        m_fingers[pointer.PointerId] = new Finger(pointer.Position, Clock.UnscaledTime, pointer.FingerId ?? 0);
        m_last_pinch = -1;
    }

    public void OnDragMove(PointerEvent pointer)
    {
        if (!m_fingers.TryGetValue(pointer.PointerId, out var finger))
            return;
        finger.pos = pointer.Position;
        if (Vector2.Distance(finger.pos, finger.start) * Px > TAP_MOVE)
            finger.moved = true;
        if (m_fingers.Count > 1)
        {
            var two = m_fingers.Values.Take(2).ToArray();
            float distance = Vector2.Distance(two[0].pos, two[1].pos);
            if (m_last_pinch >= 0)
                OnPinch?.Invoke((distance - m_last_pinch) * Px);
            m_last_pinch = distance;
            return;
        }

        if (finger.moved)
            OnLook?.Invoke(pointer.Delta * Px);
    }

    public void OnPointerUp(PointerEvent pointer)
    {
        if (m_fingers.TryGetValue(pointer.PointerId, out var finger))
        {
            bool tap = m_fingers.Count == 1 && !finger.moved && Clock.UnscaledTime - finger.t0 < TAP_TIME;
            if (tap)
                OnTap?.Invoke(pointer.Position);
            m_fingers.Remove(pointer.PointerId);
        }

        m_last_pinch = -1;
    }

    /// <summary>Forgets every finger, as when the game goes to the background.</summary>
    public void ReleaseAll()
    {
        m_fingers.Clear();
        m_stale.Clear();
        m_last_pinch = -1;
    }

    /// <summary>Whether the device behind a pointer still holds it: the mouse by a button, a finger by its touch.</summary>
    public static bool StillDown(int touchId)
    {
        if (touchId == 0)
            return Pointer.IsHeld(MouseButton.Left)
                || Pointer.IsHeld(MouseButton.Right)
                || Pointer.IsHeld(MouseButton.Middle);
        foreach (var finger in Fingers.All)
        {
            if (finger.Id == touchId && finger.Phase != FingerPhase.Ended)
                return true;
        }

        return false;
    }

    protected override void OnLateUpdate()
    {
        if (m_fingers.Count == 0)
            return;
        m_stale.Clear();
        foreach (var (id, finger) in m_fingers)
        {
            if (Clock.UnscaledTime - finger.t0 > STALE_AFTER && !StillDown(finger.touchId))
                m_stale.Add(id);
        }

        foreach (int id in m_stale)
            m_fingers.Remove(id);
        if (m_stale.Count > 0)
            m_last_pinch = -1;
    }

    protected override void OnDisabled() => ReleaseAll();
}
