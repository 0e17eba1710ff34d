/*
 * Turns presses and drags on the free screen area into orbit, zoom and recentre requests to the
 * camera manager. A press stores a Finger under its pointer id, moves update it and lead to Orbit
 * with one finger down or Pinch with two, and a release is tested for a tap before its entry goes.
 * The number of entries in m_pointers picks the gesture, so a change to that set also resets the
 * pinch. OnUpdate drops entries whose finger or button is no longer down, and disabling clears
 * them.
 */
using System.Numerics;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Cameras;
using Varnok.Host.Input;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Hud;

/// <summary>
/// The free area of the driving screen: one finger orbits the camera, two pinch to zoom, a double tap puts the chase
/// camera back behind the car. Distances count in pixels of a 1080-high screen. Main thread.
/// </summary>
public sealed class HudCameraDrag : Component, IPointerDown, IDragPending, IDragMove, IPointerUp
{
    public float sensitivity = 1.2f;
    /// <summary>
    /// Applied on top of sensitivity: with the defaults, each reference pixel of finger distance
    /// gives 1.2 * 4 = 4.8 of zoom input.
    /// </summary>
    public float pinchSensitivity = 4;

    /// <summary>Reference pixels of change in finger distance before a pinch zooms.</summary>
    public float pinchDeadZone = 45;

    public const float TAP_TIME = 0.28f;
    public const float TAP_MOVE = 28;
    public const float DOUBLE_TAP_TIME = 0.38f;
    public const float DOUBLE_TAP_DIST = 140;

    private const float ReferenceHeight = 1080;
    /// <summary>
    /// Stands for no earlier tap: with the clock at 0 or later, the gap to it is at least 10
    /// seconds, far beyond DOUBLE_TAP_TIME.
    /// </summary>
    private const float NoTap = -10;

    private readonly Dictionary<int, Finger> m_pointers = [];
    private readonly List<int> m_stale = [];
    /// <summary>
    /// Finger distance in screen pixels at the first two-finger move, or -1 before it.
    /// </summary>
    private float m_pinch_start = -1;
    /// <summary>
    /// Finger distance at the last zoom step; it stays -1 until the dead zone is passed.
    /// </summary>
    private float m_last_pinch = -1;
    private HudController? m_hud;
    private float m_last_tap = NoTap;
    private Vector2 m_last_tap_pos;

    private sealed class Finger
    {
        public Vector2 pos;
        /// <summary>
        /// 0 when the pointer carries no finger id, which makes IsDown ask the mouse buttons
        /// instead.
        /// </summary>
        public int touchId;
        public Vector2 start;
        public float t0;
        /// <summary>
        /// Never goes back to false, so a finger that strays and returns to its start is still no
        /// tap.
        /// </summary>
        public bool moved;
    }

    /// <summary>
    /// On a 2160-high screen the factor is 0.5, so 56 real pixels count as 28. The floor of 1
    /// prevents a division by zero.
    /// </summary>
    private static float ToReference => ReferenceHeight / MathF.Max(Display.Height, 1);

    public void OnPointerDown(PointerEvent pointer)
    {
        m_pointers[pointer.PointerId] = new Finger
        {
            pos = pointer.Position,
            start = pointer.Position,
            touchId = pointer.FingerId ?? 0,
            t0 = Clock.UnscaledTime,
        };
        // A second finger cancels the remembered tap, so a two-finger gesture can't complete a
        // double tap begun before it.
        if (m_pointers.Count > 1)
            m_last_tap = NoTap;
        ResetPinch();
    }

    /// <summary>Every move counts, not only those beyond the drag threshold.</summary>
    public void OnDragPending(PointerEvent pointer) => pointer.UseDragThreshold = false;

    public void OnDragMove(PointerEvent pointer)
    {
        if (!m_pointers.TryGetValue(pointer.PointerId, out var finger))
            return;

        finger.pos = pointer.Position;
        // Comes before the camera check, so a drag is ruled out as a tap even while there is no
        // camera.
        if (Vector2.Distance(finger.pos, finger.start) * ToReference > TAP_MOVE)
            finger.moved = true;
        if (App.g_camera_manager is not { } camera)
            return;

        float gain = sensitivity * ToReference;
        if (m_pointers.Count == 1)
            Orbit(camera, pointer.Delta, gain);
        else if (m_pointers.Count == 2 && !DrivingHeld())
            Pinch(camera, gain);
        else
            ResetPinch();
    }

    public void OnPointerUp(PointerEvent pointer)
    {
        // Runs before the removal because the count must still include this finger: only the last
        // one down can tap.
        if (m_pointers.TryGetValue(pointer.PointerId, out var finger) && m_pointers.Count == 1)
            CheckTap(finger, pointer.Position);
        m_pointers.Remove(pointer.PointerId);
        ResetPinch();
    }

    protected override void OnUpdate()
    {
        m_stale.Clear();
        foreach (var (id, finger) in m_pointers)
        {
            if (!IsDown(finger))
                m_stale.Add(id);
        }
        foreach (int id in m_stale)
            m_pointers.Remove(id);
        if (m_stale.Count > 0)
            ResetPinch();
    }

    protected override void OnDisabled()
    {
        m_pointers.Clear();
        ResetPinch();
    }

    private static void Orbit(CameraManager camera, Vector2 delta, float gain)
    {
        // The cinecam turns the opposite way on both axes: at gain 1.2, a drag of 10 pixels to the
        // right gives -12 normally and 12 there.
        float direction = camera.GetCurrentBehavior() == CameraBehaviors.CAMERA_BEHAVIOR_VEHICLE_CINECAM ? -1 : 1;
        camera.AddOrbitInput(-direction * delta.X * gain, direction * delta.Y * gain, 0);
    }

    /// <summary>Spreading the fingers zooms in, once their distance has changed by more than the dead zone.</summary>
    private void Pinch(CameraManager camera, float gain)
    {
        var (first, second) = TwoFingers();
        float distance = Vector2.Distance(first.pos, second.pos);
        if (m_pinch_start < 0)
        {
            m_pinch_start = distance;
            return;
        }
        if (m_last_pinch < 0)
        {
            // The move that leaves the dead zone only sets the base, so the zoom doesn't jump.
            // From 200 on a 1080-high screen, 250 sets the base and 260 then zooms by 10 * 1.2 * 4
            // = 48.
            if (MathF.Abs(distance - m_pinch_start) * ToReference > pinchDeadZone)
                m_last_pinch = distance;
            return;
        }

        camera.AddOrbitInput(0, 0, gain * (distance - m_last_pinch) * pinchSensitivity);
        m_last_pinch = distance;
    }

    private (Finger, Finger) TwoFingers()
    {
        // Needs two entries in m_pointers. Their order doesn't matter, as Pinch uses only the
        // distance between them.
        using var fingers = m_pointers.Values.GetEnumerator();
        fingers.MoveNext();
        var first = fingers.Current;
        fingers.MoveNext();
        return (first, fingers.Current);
    }

    private void CheckTap(Finger finger, Vector2 release)
    {
        float now = Clock.UnscaledTime;
        bool tap =
            !finger.moved
            && now - finger.t0 <= TAP_TIME
            && Vector2.Distance(release, finger.start) * ToReference <= TAP_MOVE;
        if (!tap)
        {
            m_last_tap = NoTap;
            return;
        }

        if (
            now - m_last_tap < DOUBLE_TAP_TIME
            && Vector2.Distance(release, m_last_tap_pos) * ToReference < DOUBLE_TAP_DIST
        )
        {
            // Forgetting the pair makes a quick third tap the first of a new one, not a second
            // recentre.
            m_last_tap = NoTap;
            App.g_camera_manager?.RecenterChase();
            return;
        }
        m_last_tap = now;
        m_last_tap_pos = release;
    }

    private bool DrivingHeld()
    {
        m_hud ??= Owner.GetInParents<HudController>();
        return m_hud is { ControlsHeld: true };
    }

    private static bool IsDown(Finger finger)
    {
        if (finger.touchId == 0)
            return Pointer.IsHeld(MouseButton.Left)
                || Pointer.IsHeld(MouseButton.Right)
                || Pointer.IsHeld(MouseButton.Middle);

        foreach (var touch in Fingers.All)
        {
            if (touch.Id == finger.touchId && touch.Phase != FingerPhase.Ended)
                return true;
        }
        return false;
    }

    private void ResetPinch() => m_pinch_start = m_last_pinch = -1;
}
