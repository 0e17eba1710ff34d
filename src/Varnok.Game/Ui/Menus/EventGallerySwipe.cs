using System.Numerics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Menus;

/// <summary>Steps the event gallery by a sideways swipe over it, and holds its stepping while a finger is down. Main thread.</summary>
public sealed class EventGallerySwipe : Component, IDragStart, IDragEnd
{
    private const float LeastPixels = 40;
    private const float LeastShare = 0.035f;

    public EventDetailPanel? panel;
    private Vector2 m_start;

    public void OnDragStart(PointerEvent pointer)
    {
        m_start = pointer.Position;
        panel?.HoldAuto(true);
    }

    public void OnDragEnd(PointerEvent pointer)
    {
        panel?.HoldAuto(false);
        var delta = pointer.Position - m_start;
        if (MathF.Abs(delta.X) < SwipePixels(Display.Width) || MathF.Abs(delta.X) < MathF.Abs(delta.Y))
            return;
        if (delta.X < 0)
            panel?.Next();
        else
            panel?.Prev();
    }

    /// <summary>The shortest sideways drag that counts as a swipe, on a screen so many pixels wide.</summary>
    public static float SwipePixels(int screenWidth) => MathF.Max(LeastPixels, LeastShare * screenWidth);
}
