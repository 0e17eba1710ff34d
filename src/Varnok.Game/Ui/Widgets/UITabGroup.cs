/*
 * Keeps two kinds of motion apart. OnLateUpdate reads selected and moves colours and indicator a
 * damped step towards it, while Select starts the SwitchPages routine for the pages. That routine
 * shares m_PageTo and m_PageBase with CancelSwitch, which runs before a new switch so that a page
 * caught mid-slide gets its own position back. Disabling the component cuts a running switch
 * short, and the next OnLateUpdate then puts the pages in their end state through SnapPages.
 */
using System.Collections;
using System.Numerics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Widgets;

/// <summary>
/// A row of tab buttons with a sliding indicator under the chosen one, colour-faded labels and icons, and a page per
/// tab that slides and fades in when its tab is chosen. Others may read and write <see cref="selected"/> directly:
/// colours and indicator follow, the pages do not. Main thread.
/// </summary>
public sealed class UITabGroup : Component
{
    /// <summary>The old page is gone after this share of the switch.</summary>
    private const float OldPageShare = 0.6f;

    public List<Tab> tabs = [];
    public int selected;
    public UiRect? indicator;
    public Vector2 indicatorOffset;
    public bool matchWidth = true;
    public float widthPadding;
    public bool matchHeight;
    public float heightPadding;
    public float sharpness = 16;
    public Color activeColor = Color.White;
    public Color inactiveColor = new(1, 1, 1, 0.5f);

    /// <summary>How far to the right an incoming page starts, in canvas units.</summary>
    public float pageSlide = 40;
    public float pageDuration = 0.25f;

    /// <summary>
    /// Makes the next OnLateUpdate use a factor of 1, so colours and indicator jump to their goals
    /// instead of gliding in from stale values.
    /// </summary>
    private bool m_Snap = true;
    private Routine? m_PageRoutine;
    /// <summary>
    /// The incoming page while a switch runs, otherwise null; m_PageBase is its resting position
    /// and has meaning only while this is set.
    /// </summary>
    private UiGroup? m_PageTo;
    private Vector2 m_PageBase;
    private bool m_FixPages;

    /// <summary>One tab: its button, label, icon and page, each optional.</summary>
    public sealed class Tab
    {
        public UiButton? button;
        public UiText? label;
        public UiVisual? icon;
        public UiGroup? page;
    }

    public void Select(int index)
    {
        if (index < 0 || index >= tabs.Count || index == selected)
            return;

        // The old page has to be read before selected is overwritten. A tab without a page, or
        // with the same page, still becomes selected, but no page switch starts for it.
        var from = TabAt(selected)?.page;
        selected = index;
        var to = tabs[index].page;
        if (to is null || to == from)
            return;

        CancelSwitch();
        m_PageRoutine = StartRoutine(SwitchPages(from, to));
    }

    /// <summary>Shows the selected tab's page at once and hides every other.</summary>
    public void SnapPages()
    {
        for (int i = 0; i < tabs.Count; i++)
        {
            if (tabs[i].page is { } page)
                SetPage(page, i == selected ? 1 : 0, i == selected, i == selected);
        }
    }

    protected override void OnCreated()
    {
        for (int i = 0; i < tabs.Count; i++)
        {
            // A copy for each pass: the handlers would otherwise share i, which equals tabs.Count
            // once the loop ends, and Select would reject that index.
            int index = i;
            if (tabs[i].button is { } button)
                button.Clicked += () => Select(index);
        }
        SnapPages();
    }

    protected override void OnEnabled() => m_Snap = true;

    protected override void OnDisabled()
    {
        if (m_PageRoutine is not { IsRunning: true })
            return;
        CancelSwitch();
        // The cancelled switch leaves its pages half faded and deaf to the pointer, so the next
        // OnLateUpdate has to settle them.
        m_FixPages = true;
    }

    protected override void OnLateUpdate()
    {
        if (tabs.Count == 0)
            return;
        if (m_FixPages)
        {
            m_FixPages = false;
            SnapPages();
        }

        // With sharpness 16 and a frame of 1/60 s the factor is 1 - e^(-0.267), so about 23% of
        // the remaining distance is covered.
        float k = m_Snap ? 1 : UITween.DampFactor(sharpness, Clock.UnscaledDeltaTime);
        m_Snap = false;
        for (int i = 0; i < tabs.Count; i++)
        {
            var goal = i == selected ? activeColor : inactiveColor;
            if (tabs[i].label is { } label)
                label.Color = Color.Lerp(label.Color, goal, k);
            if (tabs[i].icon is { } icon)
                icon.Color = Color.Lerp(icon.Color, goal, k);
        }
        MoveIndicator(k);
    }

    private Tab? TabAt(int index) => index >= 0 && index < tabs.Count ? tabs[index] : null;

    private void MoveIndicator(float k)
    {
        if (indicator?.ParentRect is not { } parent || TabAt(selected)?.button is not { } button)
            return;

        var buttonRect = button.Owner.GetOrAdd<UiRect>();
        // Button and indicator may have different parents, so the button's centre goes through
        // world space into the space of the indicator's parent.
        var world = button.Owner.TransformPoint(new Vector3(buttonRect.Rect.Center, 0));
        var centre = parent.Owner.InverseTransformPoint(world).AsVector2();
        var size = indicator.Size;
        var goalSize = new Vector2(
            matchWidth ? buttonRect.Width + widthPadding : size.X,
            matchHeight ? buttonRect.Height + heightPadding : size.Y
        );
        // LocalPosition places the pivot, not the centre. With a goal width of 100 and a pivot x
        // of 0, the goal moves 50 to the left, which centres the indicator on the button.
        var goal = centre + indicatorOffset + goalSize * (indicator.Pivot - new Vector2(0.5f));
        indicator.LocalPosition = Vector2.Lerp(indicator.LocalPosition, goal, k);
        indicator.SetSize(Vector2.Lerp(size, goalSize, k));
    }

    private void CancelSwitch()
    {
        m_PageRoutine?.Stop();
        m_PageRoutine = null;
        // Without this, the next switch to the page would record the slid position as its resting
        // place, and the page would drift to the right.
        if (m_PageTo is not null)
            m_PageTo.Owner.GetOrAdd<UiRect>().AnchoredPosition = m_PageBase;
        m_PageTo = null;
    }

    private IEnumerator SwitchPages(UiGroup? from, UiGroup to)
    {
        // A cancelled switch can leave a third page half visible; only the two pages of this
        // switch may stay shown.
        foreach (var tab in tabs)
        {
            if (tab.page is { } page && page != from && page != to)
                SetPage(page, 0, false, false);
        }

        var toRect = to.Owner.GetOrAdd<UiRect>();
        m_PageTo = to;
        m_PageBase = toRect.AnchoredPosition;
        to.Owner.SetActive(true);
        to.BlocksPointer = to.Interactable = false;
        if (from is not null)
            from.BlocksPointer = from.Interactable = false;
        // Fading from the current alpha avoids a jump when the old page had itself only partly
        // faded in.
        float fromAlpha = from?.Alpha ?? 0;

        // At half of pageDuration the eased value is 0.875, so a pageSlide of 40 leaves 5 units to
        // go. A duration of 0 skips the loop and goes straight to the end state.
        for (float t = 0; t < pageDuration; )
        {
            t += Clock.UnscaledDeltaTime;
            if (from is not null)
                from.Alpha = fromAlpha * (1 - Scalar.Clamp01(t / (OldPageShare * pageDuration)));
            float e = UITween.EaseOutCubic(t / pageDuration);
            to.Alpha = e;
            toRect.AnchoredPosition = m_PageBase + new Vector2((1 - e) * pageSlide, 0);
            yield return null;
        }

        toRect.AnchoredPosition = m_PageBase;
        SetPage(to, 1, true, true);
        if (from is not null)
            SetPage(from, 0, false, false);
        m_PageTo = null;
        m_PageRoutine = null;
    }

    private static void SetPage(UiGroup page, float alpha, bool interactive, bool active)
    {
        page.Alpha = alpha;
        page.BlocksPointer = interactive;
        page.Interactable = interactive;
        page.Owner.SetActive(active);
    }
}
