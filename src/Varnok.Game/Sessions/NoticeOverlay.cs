using System.Numerics;
using Varnok.Game.Ui.Kit;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Sessions;

/// <summary>
/// Tells the player, over every scene, of something that went wrong that they asked for, such as a vehicle that could
/// not be built. The notice stays a few seconds of play; the time behind the loading screen does not count, so a
/// notice raised while a map loads is still there on the screen that follows. It builds its own interface and
/// outlives scene loads. Main thread.
/// </summary>
public sealed class NoticeOverlay : Component
{
    public const string ObjectName = "Skelvig Notice";

    /// <summary>Just over the loading screen, so that a notice from a load is seen at once.</summary>
    private const int SortOrder = 5100;
    private const float ShownSeconds = 8;
    private const float FadeSeconds = 0.5f;

    // Under the HUD's top row of buttons, between its map and its speedometer, on the 1920 by 1080 reference.
    private const float TopMargin = 170;
    private static readonly Vector2 PanelSize = new(1040, 132);
    private const float AccentWidth = 10;
    private const float Padding = 32;

    private static readonly Color PanelColor = Color.FromHex(0x15171B, 0.94f);
    private static readonly Color AccentColor = Color.FromHex(0xFFC21A);
    private static readonly Color TextColor = new(1, 1, 1, 0.92f);

    private static NoticeOverlay? s_instance;
    private UiCanvas? m_canvas;
    private UiGroup? m_group;
    private UiText? m_title;
    private UiText? m_text;
    private float m_left;

    /// <summary>What is shown now: the title and the text; empty when nothing is.</summary>
    public static (string Title, string Text) Shown =>
        s_instance is { IsDestroyed: false, m_canvas.Enabled: true, m_title: { } title, m_text: { } text }
            ? (title.Text, text.Text)
            : ("", "");

    /// <summary>Shows the notice in place of any other, for the next few seconds of play.</summary>
    public static void Show(string title, string text)
    {
        if (s_instance is not { IsDestroyed: false })
            s_instance = Build();
        s_instance.m_title!.Text = title;
        s_instance.m_text!.Text = text;
        s_instance.m_left = ShownSeconds;
        s_instance.m_canvas!.Enabled = true;
        s_instance.m_group!.Alpha = 1;
    }

    public static void ResetStatics() => s_instance = null;

    protected override void OnUpdate()
    {
        if (m_canvas is not { Enabled: true } || LoadingOverlay.IsShown)
            return;

        m_left -= Clock.UnscaledDeltaTime;
        m_group!.Alpha = Math.Clamp(m_left / FadeSeconds, 0, 1);
        if (m_left <= 0)
            m_canvas.Enabled = false;
    }

    private static NoticeOverlay Build()
    {
        var notice = new SceneObject(ObjectName) { Persistent = true }.Add<NoticeOverlay>();
        notice.m_canvas = notice.Owner.Add<UiCanvas>();
        notice.m_canvas.SortOrder = SortOrder;
        notice.Owner.Add<UiScaler>().Match = 1;

        var panel = new SceneObject("Panel", notice.Owner);
        panel.Add<UiRect>().Pin(new Vector2(0.5f, 1), new Vector2(0, -TopMargin), PanelSize);
        notice.m_group = panel.Add<UiGroup>();
        var backing = panel.Add<UiImage>();
        (backing.Color, backing.PointerTarget) = (PanelColor, false);

        var accent = new SceneObject("Accent", panel);
        accent.Add<UiRect>().Fill(right: PanelSize.X - AccentWidth);
        var bar = accent.Add<UiImage>();
        (bar.Color, bar.PointerTarget) = (AccentColor, false);

        notice.m_title = Line(panel, "Title", top: 18, height: 40, size: 30, UIKit.Instance?.Bold ?? UiFont.Regular);
        notice.m_title.Color = AccentColor;
        notice.m_text = Line(panel, "Text", top: 60, height: 56, size: 24, UiFont.Regular);
        notice.m_text.Color = TextColor;
        return notice;
    }

    private static UiText Line(SceneObject panel, string name, float top, float height, float size, UiFont font)
    {
        var line = new SceneObject(name, panel);
        var rect = line.Add<UiRect>();
        (rect.AnchorMin, rect.AnchorMax) = (new Vector2(0, 1), Vector2.One);
        (rect.OffsetMin, rect.OffsetMax) = (new Vector2(Padding, -top - height), new Vector2(-Padding, -top));
        var text = line.Add<UiText>();
        (text.FontSize, text.Font, text.Align, text.Wrap, text.ShrinkToFit) = (size, font, UiAlign.TopLeft, true, true);
        text.PointerTarget = false;
        return text;
    }
}
