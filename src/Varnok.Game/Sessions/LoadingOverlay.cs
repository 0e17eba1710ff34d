/*
 * Covers the screen while a load runs, through static calls on a single component that Instance
 * builds on first use and builds again once the old one is destroyed. A load calls Show, which
 * zeroes the progress, then SetProgress as it advances, then Hide. The widgets are built once;
 * showing and hiding only switch the canvas. The wallpaper texture is the exception: Hide destroys
 * it and Show asks the kit for it again. OnUpdate animates the dots and refits the picture while
 * the canvas is on.
 */
using System.Numerics;
using Varnok.Game.Ui.Kit;
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Sessions;

/// <summary>
/// The one loading screen, with a bar whose progress never moves back while it is shown. It builds its own interface,
/// outlives scene loads and is the object on which the session's load routine runs. Main thread.
/// </summary>
public sealed class LoadingOverlay : Component
{
    public const string ObjectName = "Skelvig Loading";
    public const string LoadingText = "LOADING";

    /// <summary>
    /// NoticeOverlay sorts at 5100 to lie over this screen, so this value must stay below that one.
    /// </summary>
    private const int SortOrder = 5000;
    private const float Inset = 96;
    /// <summary>
    /// Smallest share of the track that is drawn filled, so that a load at 0 still shows a sliver;
    /// Progress itself still reads 0.
    /// </summary>
    private const float LeastFill = 0.02f;
    private const int DotsPerSecond = 3;

    private static readonly Color Backdrop = new(0.02f, 0.02f, 0.025f, 1);
    private static readonly Color WallpaperTint = new(0.45f, 0.45f, 0.47f, 1);
    private static readonly Color TrackColor = new(1, 1, 1, 0.12f);
    private static readonly Color FillColor = new(1, 0.69f, 0.1f, 1);

    private static LoadingOverlay? s_instance;
    private UiCanvas? m_canvas;
    private UiRect? m_bar;
    private UiText? m_label;
    private UiPicture? m_wallpaper;
    private float m_progress;

    public static LoadingOverlay Instance
    {
        get
        {
            if (s_instance is { IsDestroyed: false })
                return s_instance;

            s_instance = new SceneObject(ObjectName) { Persistent = true }.Add<LoadingOverlay>();
            s_instance.Build();
            // Starts hidden: a caller that only needs the object, such as SetProgress before Show,
            // must not cover the screen.
            s_instance.m_canvas!.Enabled = false;
            return s_instance;
        }
    }

    /// <summary>
    /// Asks the field and not Instance, so that asking builds nothing. NoticeOverlay checks it
    /// every frame and holds its countdown while it is true.
    /// </summary>
    public static bool IsShown => s_instance is { IsDestroyed: false, m_canvas.Enabled: true };

    /// <summary>0..1.</summary>
    public float Progress => m_progress;

    public static void Show()
    {
        var overlay = Instance;
        // Written directly, because SetProgress can only raise the value and the last load's
        // progress would stay.
        overlay.m_progress = 0;
        overlay.PutUpWallpaper();
        overlay.m_canvas!.Enabled = true;
        overlay.UpdateBar();
    }

    /// <summary>Hides the overlay and gives its picture up until the next load; creates none when there is none yet.</summary>
    public static void Hide()
    {
        if (s_instance is not { IsDestroyed: false, m_canvas: { } canvas } overlay)
            return;
        canvas.Enabled = false;
        overlay.TakeDownWallpaper();
    }

    public static void SetProgress(float progress)
    {
        var overlay = Instance;
        // After 0.6 a report of 0.4 leaves 0.6, and 1.7 counts as 1.
        overlay.m_progress = MathF.Max(overlay.m_progress, Math.Clamp(progress, 0, 1));
        overlay.UpdateBar();
    }

    public static void ResetStatics() => s_instance = null;

    protected override void OnUpdate()
    {
        if (m_canvas is not { Enabled: true } || m_label is null)
            return;

        // Repeated each frame so that the crop follows a change of the window's size or
        // orientation.
        CoverScreen();
        // Runs through 0 to 3 dots, one step each third of a second: at 2.5 s, 3 * 2.5 = 7.5 is
        // cut to 7, and 7 % 4 gives 3 dots.
        int dots = (int)(DotsPerSecond * Clock.UnscaledTime) % 4;
        m_label.Text = LoadingText + new string('.', dots);
    }

    private void Build()
    {
        m_canvas = Owner.Add<UiCanvas>();
        m_canvas.SortOrder = SortOrder;
        Owner.Add<UiScaler>().Match = 1;

        // The backdrop is opaque, so the picture, label and bar are added after it; alone, it is
        // what shows behind them when the kit has no picture.
        var background = Child("Background").Add<UiImage>();
        background.Color = Backdrop;
        background.Owner.Get<UiRect>()!.Fill();
        AddWallpaper();

        var label = Child("Label");
        label.Get<UiRect>()!.Pin(Vector2.Zero, new Vector2(Inset, 120), new Vector2(900, 90));
        m_label = label.Add<UiText>();
        (m_label.Text, m_label.FontSize, m_label.Font, m_label.Align) = (
            LoadingText,
            64,
            UIKit.Instance?.Bold ?? UiFont.Regular,
            UiAlign.BottomLeft
        );
        m_label.Style = UiFontStyle.Italic;
        m_label.PointerTarget = false;

        // Anchored to both bottom corners, so it stretches with the screen: 96 units in from each
        // side and 94 - 88 = 6 units high.
        var track = Child("Track");
        var trackRect = track.Get<UiRect>()!;
        (trackRect.AnchorMin, trackRect.AnchorMax) = (Vector2.Zero, new Vector2(1, 0));
        (trackRect.OffsetMin, trackRect.OffsetMax) = (new Vector2(Inset, 88), new Vector2(-Inset, 94));
        var trackImage = track.Add<UiImage>();
        (trackImage.Color, trackImage.PointerTarget) = (TrackColor, false);

        // A child of the track, so that its anchors are shares of the track's width; UpdateBar
        // sets them.
        var fill = new SceneObject("Fill", track);
        m_bar = fill.Add<UiRect>();
        var fillImage = fill.Add<UiImage>();
        (fillImage.Color, fillImage.PointerTarget) = (FillColor, false);
    }

    /// <summary>The kit's loading picture, dimmed, cropped to cover the screen.</summary>
    private void AddWallpaper()
    {
        // Without a picture at this point m_wallpaper stays null, and PutUpWallpaper then adds
        // none for the life of this instance.
        if (UIKit.Instance?.loadingWallpaper is not { } picture)
            return;

        var item = Child("Wallpaper");
        item.Get<UiRect>()!.Fill();
        m_wallpaper = item.Add<UiPicture>();
        (m_wallpaper.Texture, m_wallpaper.Color, m_wallpaper.PointerTarget) = (picture, WallpaperTint, false);
        CoverScreen();
    }

    /// <summary>The kit's picture, which the kit loads again when the last load gave it up.</summary>
    private void PutUpWallpaper()
    {
        if (m_wallpaper is null || m_wallpaper.Texture is not null)
            return;
        m_wallpaper.Texture = UIKit.Instance?.loadingWallpaper;
        CoverScreen();
    }

    /// <summary>A full-screen picture that only loads show is not kept, in memory or on the device, while playing.</summary>
    private void TakeDownWallpaper()
    {
        if (m_wallpaper?.Texture is not { } picture)
            return;
        // Cleared before the texture is destroyed, so that the widget never holds a dead one; the
        // null also tells PutUpWallpaper to fetch the picture again.
        m_wallpaper.Texture = null;
        picture.Destroy();
    }

    private void CoverScreen()
    {
        // The cast keeps the fraction of the aspect ratio, 1920 by 1080 giving about 1.78, and the
        // lower bound of 1 avoids dividing by a height of zero.
        if (m_wallpaper?.Texture is { } picture)
            m_wallpaper.UvWindow = UISelectGroup.Envelope(picture, (float)Display.Width / Math.Max(Display.Height, 1));
    }

    /// <summary>
    /// The rect is added here because callers fetch it with Get and take it to be present.
    /// </summary>
    private SceneObject Child(string name)
    {
        var child = new SceneObject(name, Owner);
        child.Add<UiRect>();
        return child;
    }

    private void UpdateBar()
    {
        if (m_bar is null)
            return;

        (m_bar.AnchorMin, m_bar.AnchorMax) = (Vector2.Zero, new Vector2(MathF.Max(m_progress, LeastFill), 1));
        (m_bar.OffsetMin, m_bar.OffsetMax) = (Vector2.Zero, Vector2.Zero);
    }
}
