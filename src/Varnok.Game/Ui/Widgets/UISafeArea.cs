using System.Numerics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Widgets;

/// <summary>
/// Fits its rectangle to the part of the screen that no notch or rounded corner covers, again whenever that part or
/// the screen size changes. Main thread.
/// </summary>
public sealed class UISafeArea : Component
{
    private Rect m_Applied;
    private Vector2 m_ScreenSize;

    /// <summary>The screen's safe area in pixels from its bottom left.</summary>
    public static Rect SafeArea
    {
        get
        {
            var insets = Display.SafeInsets;
            return new Rect(
                insets.X,
                insets.Y,
                Display.Width - insets.X - insets.Z,
                Display.Height - insets.Y - insets.W
            );
        }
    }

    public void Apply()
    {
        m_Applied = SafeArea;
        m_ScreenSize = Display.Size;
        if (m_ScreenSize.X <= 0 || m_ScreenSize.Y <= 0)
            return;

        var rect = Owner.GetOrAdd<UiRect>();
        rect.AnchorMin = m_Applied.Min / m_ScreenSize;
        rect.AnchorMax = m_Applied.Max / m_ScreenSize;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }

    protected override void OnEnabled() => Apply();

    protected override void OnUpdate()
    {
        if (SafeArea != m_Applied || Display.Size != m_ScreenSize)
            Apply();
    }
}
