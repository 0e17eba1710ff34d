using System.Numerics;
using Varnok.Game.Ui.Kit;
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Services.Overlay;

/// <summary>
/// The one overlay above every screen: a message box (one button, or a yes/no confirm), the ad-break countdown and a
/// busy indicator with running dots. It builds itself on first use and lives for the run. Main thread.
/// </summary>
public sealed partial class MonetizationOverlay : Component
{
    public const string ObjectName = "Skelvig Overlay";

    private static readonly Color k_Glass = new(0.045f, 0.045f, 0.055f, 0.96f);
    private static readonly Color k_Line = new(1, 1, 1, 0.16f);
    private static readonly Color k_Gray = new(0.74f, 0.74f, 0.76f, 1);
    private static readonly Color k_Accent = new(0.99f, 0.30f, 0.26f, 1);
    private static readonly Color k_Gold = new(1, 0.74f, 0.18f, 1);
    private static readonly Color k_DarkText = new(0.08f, 0.07f, 0.05f, 1);
    private static readonly Color k_NoFill = new(1, 1, 1, 0.10f);

    private static MonetizationOverlay? s_instance;

    private UiCanvas? m_canvas;
    private SceneObject? m_popup;
    private SceneObject? m_adbreak;
    private SceneObject? m_busy;
    private UiText? m_popup_title;
    private UiText? m_popup_text;
    private UiText? m_popup_button;
    private UiText? m_adbreak_count;
    private UiText? m_busy_text;
    private SlantedGraphic? m_popup_band;
    private SlantedGraphic? m_popup_yes_bg;
    private UiText? m_popup_no;
    private UiRect? m_popup_no_rt;
    private Action<bool>? m_on_answer;
    private bool m_answered;
    private string m_busy_base = "";
    private Action? m_on_close;

    /// <summary>The overlay, built on first use.</summary>
    public static MonetizationOverlay Instance
    {
        get
        {
            if (s_instance is { IsDestroyed: false })
                return s_instance;
            s_instance = new SceneObject(ObjectName) { Persistent = true }.Add<MonetizationOverlay>();
            s_instance.Build();
            return s_instance;
        }
    }

    /// <summary>A message box with one button; <paramref name="on_close"/> runs when that button closes it.</summary>
    public static void Popup(string title, string message, string button, Action? on_close = null, bool good = false)
    {
        var overlay = Instance;
        overlay.SetTexts(title, message, button);
        overlay.m_popup_band!.Color = good ? k_Gold : k_Accent;
        overlay.m_popup_yes_bg!.Color = k_Accent;
        overlay.m_popup_button!.Color = Color.White;
        overlay.m_popup_no_rt!.Owner.SetActive(false);

        // A confirm that was still waiting is answered no before the popup takes its place.
        if (overlay.m_on_answer is not null)
            overlay.Answer(false);
        overlay.m_on_close = on_close;
        overlay.m_popup!.SetActive(true);
        overlay.Refresh();
    }

    /// <summary>A yes/no message box; <paramref name="done"/> gets the answer once.</summary>
    public static void Confirm(
        string title,
        string message,
        string yes,
        string no,
        Action<bool> done,
        bool good = false
    )
    {
        var overlay = Instance;
        overlay.SetTexts(title, message, yes);
        overlay.m_popup_no!.Text = no;
        overlay.m_popup_band!.Color = good ? k_Gold : k_Accent;
        overlay.m_popup_yes_bg!.Color = good ? k_Gold : k_Accent;
        overlay.m_popup_button!.Color = good ? k_DarkText : Color.White;
        overlay.m_popup_no_rt!.Owner.SetActive(true);

        // A confirm still waiting is replaced: its callback is dropped unanswered.
        overlay.m_on_answer = done;
        overlay.m_answered = false;
        overlay.m_on_close = () => overlay.Answer(true);
        overlay.m_popup!.SetActive(true);
        overlay.Refresh();
    }

    /// <summary>Shows or updates the countdown before an interstitial, in whole seconds.</summary>
    public static void ShowAdBreak(int seconds)
    {
        var overlay = Instance;
        overlay.m_adbreak_count!.Text = "AD STARTS IN " + Math.Max(1, seconds);
        if (overlay.m_adbreak!.ActiveSelf)
            return;
        overlay.m_adbreak.SetActive(true);
        overlay.Refresh();
    }

    /// <summary>Hides the countdown; creates no overlay when there is none yet.</summary>
    public static void HideAdBreak()
    {
        if (s_instance is not { IsDestroyed: false } overlay)
            return;
        overlay.m_adbreak!.SetActive(false);
        overlay.Refresh();
    }

    public static void ShowBusy(string text)
    {
        var overlay = Instance;
        overlay.m_busy_base = text;
        overlay.m_busy_text!.Text = text;
        overlay.m_busy!.SetActive(true);
        overlay.Refresh();
    }

    /// <summary>Hides the busy indicator; creates no overlay when there is none yet.</summary>
    public static void HideBusy()
    {
        if (s_instance is not { IsDestroyed: false } overlay)
            return;
        overlay.m_busy!.SetActive(false);
        overlay.Refresh();
    }

    /// <summary>The main button: closes the box, then runs its close callback (for a confirm, the yes).</summary>
    public void ClosePopup()
    {
        m_popup!.SetActive(false);
        Refresh();
        var close = m_on_close;
        m_on_close = null;
        close?.Invoke();
    }

    /// <summary>The no button of a confirm.</summary>
    public void Decline()
    {
        m_on_close = null;
        m_popup!.SetActive(false);
        Refresh();
        Answer(false);
    }

    public static void ResetStatics() => s_instance = null;

    protected override void OnUpdate()
    {
        if (m_busy is not { ActiveSelf: true } || m_busy_text is null)
            return;
        int dots = (int)(Clock.UnscaledTime * 3) % 4;
        m_busy_text.Text = m_busy_base + new string('.', dots);
    }

    private void SetTexts(string title, string message, string button)
    {
        m_popup_title!.Text = title;
        m_popup_text!.Text = message;
        m_popup_button!.Text = button;
    }

    /// <summary>Runs the waiting confirm's callback at most once, after the box has been hidden.</summary>
    private void Answer(bool yes)
    {
        if (m_answered)
            return;
        m_answered = true;
        var answer = m_on_answer;
        m_on_answer = null;
        answer?.Invoke(yes);
    }

    private void Refresh() => m_canvas!.Enabled = m_popup!.ActiveSelf || m_adbreak!.ActiveSelf || m_busy!.ActiveSelf;

    private static Vector2 V(float x, float y) => new(x, y);
}
