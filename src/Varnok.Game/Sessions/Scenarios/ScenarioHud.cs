/*
 * Callers push state in through the Set, Show and Hide methods, which write texts at once but
 * mostly record only a goal, a flag or a deadline for anything that fades or moves. OnUpdate then
 * steps the alphas toward those goals, feeds queued toasts one at a time and scales the stars,
 * while OnLateUpdate switches and places the target marker. Deadlines and fades run on the
 * unscaled clock, so they do not follow the game's time scale. A call such as HideHint therefore
 * shows its effect over the following frames, not on return.
 */
using System.Globalization;
using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Sessions.Scenarios;

/// <summary>
/// The overlay of a scenario scene above the driving HUD: the timer block, a hint banner, the stuck notice, the toast
/// of an unlocked achievement, a target marker that clings to the screen's edge, and the result panel with its stars
/// and buttons. The scenario controller drives it; it fades and animates itself after the components of default
/// order. Every element is optional. Main thread.
/// </summary>
public sealed class ScenarioHud : Component
{
    /// <summary>
    /// Fade rates are alpha per second, so 4 takes a quarter of a second from clear to opaque and 3
    /// takes a third.
    /// </summary>
    private const float ToastFadeRate = 4;
    private const float HintFadeRate = 3;
    private const float StuckFadeRate = 3;
    private const float TimerFadeRate = 6;
    /// <summary>
    /// Star i starts at 0.35 + 0.18 * i seconds and pops for 1 / 4 second, so the third of three
    /// ends at 0.96 s.
    /// </summary>
    private const float StarDelay = 0.35f;
    private const float StarStagger = 0.18f;
    private const float StarPopRate = 4;
    private const float StarSwell = 0.35f;
    private const float HiddenStarScale = 0.01f;

    /// <summary>Beyond this many metres the marker counts in tens.</summary>
    private const int TensFrom = 100;
    private static readonly Vector2 OnScreenLabelOffset = new(0, -64);

    public UiGroup? timerGroup;
    public UiText? captionLabel;
    public UiText? timeLabel;
    public UiText? bestLabel;
    public UiText? goalLabel;
    public UiRect? progressFill;
    public UiRect? progressMarker;
    public UiGroup? hintGroup;
    public UiText? hintTitle;
    public UiText? hintText;
    public UiGroup? stuckGroup;
    public UiGroup? achievementGroup;
    public UiText? achievementTitle;
    public float achievementSeconds = 4;
    public SceneObject? resultPanel;
    public UiText? resultTitle;
    public UiText? resultScenario;
    public UiText? resultTime;
    public UiText? resultCaption;
    public UiText? resultBest;
    public SceneObject? newBestChip;
    /// <summary>
    /// Entries may be null; the colouring and the animation both skip them, and the array's length
    /// sets how many stars are handled.
    /// </summary>
    public UiImage?[] resultStars = new UiImage?[3];
    public UiButton? retryButton;
    public UiButton? menuButton;
    public UiButton? nextButton;
    public UiRect? markerRoot;
    public UiRect? markerArrow;
    public UiRect? markerLabels;
    public UiText? markerName;
    public UiText? markerDistance;
    /// <summary>
    /// Insets of the marker's frame from the parent's edges. In a 1920 by 1080 parent the frame
    /// spans 340 to 1460 across and 170 to 905 up, so its centre is not the parent's centre.
    /// </summary>
    public float markerMarginLeft = 340;
    public float markerMarginRight = 460;
    public float markerMarginTop = 175;
    public float markerMarginBottom = 170;
    public Color starOn = new(0.99f, 0.65f, 0.29f, 1);
    public Color starOff = new(1, 1, 1, 0.16f);

    /// <summary>
    /// Deadline on the unscaled clock; 0 means no hint is wanted.
    /// </summary>
    private float m_hint_until;
    /// <summary>
    /// The alpha the timer block fades toward, not its present one; it also gates the stuck notice.
    /// </summary>
    private float m_timer_alpha = 1;
    private bool m_stuck;
    private float m_result_time;
    private bool m_marker_on;
    private Vector3 m_marker_world;
    private string m_marker_label = "";
    /// <summary>
    /// The rounded number last written to the label; -1 differs from every real distance, so the
    /// first one gets written.
    /// </summary>
    private int m_marker_metres = -1;
    /// <summary>
    /// The smoothed label offset, carried from frame to frame before any clamping to the parent's
    /// width.
    /// </summary>
    private Vector2 m_marker_label_off;
    private Camera? m_cam;
    private float m_achievement_until;
    private readonly Queue<string> m_achievements = [];
    private Action? m_retry;
    private Action? m_menu;
    private Action? m_next;

    /// <summary>Runs after the components of default order.</summary>
    public override int ExecutionOrder => 100;

    public bool ResultVisible => resultPanel is not null && resultPanel.ActiveSelf;
    public bool MarkerShown => markerRoot is not null && markerRoot.Owner.ActiveSelf;
    public string MarkerDistanceText => markerDistance?.Text ?? "";
    public IReadOnlyCollection<string> WaitingToasts => m_achievements;
    public string HintTitleText => hintTitle?.Text ?? "";
    /// <summary>
    /// Tells whether the deadline is still ahead; the banner itself can stay partly visible while
    /// it fades out afterwards.
    /// </summary>
    public bool HintWanted => Clock.UnscaledTime < m_hint_until;

    private static float Now => Clock.UnscaledTime;

    /// <summary>Binds the result panel's buttons; a second call replaces the first.</summary>
    public void BindButtons(Action retry, Action menu, Action next)
    {
        m_retry = retry;
        m_menu = menu;
        m_next = next;
    }

    public void SetCaption(string text) => captionLabel?.Text = text;

    public void SetTime(string text)
    {
        if (timeLabel is not null && timeLabel.Text != text)
            timeLabel.Text = text;
    }

    public void SetBest(string text) => bestLabel?.Text = text;

    public void SetGoal(string text)
    {
        if (goalLabel is not null && goalLabel.Text != text)
            goalLabel.Text = text;
    }

    public void SetProgress(float p)
    {
        p = Math.Clamp(p, 0, 1);
        // Moving the right anchor stretches the fill, while the marker below gets equal anchors
        // and so sits at a point on the bar.
        if (progressFill is not null)
            progressFill.AnchorMax = new Vector2(p, 1);
        if (progressMarker is not null)
        {
            progressMarker.AnchorMin = new Vector2(p, 0.5f);
            progressMarker.AnchorMax = new Vector2(p, 0.5f);
        }
    }

    /// <summary>
    /// Replaces any running hint, text and deadline alike, even if the old one had longer to go.
    /// The words stay in place during the fade-out.
    /// </summary>
    public void ShowHint(string title, string text, float seconds)
    {
        hintTitle?.Text = title;
        hintText?.Text = text;
        m_hint_until = Now + seconds;
    }

    public void HideHint() => m_hint_until = 0;

    public void ShowStuck(bool on) => m_stuck = on;

    public void SetTimerVisible(bool on) => m_timer_alpha = on ? 1 : 0;

    public void ShowResult(
        string title,
        string scenario,
        string value,
        string best,
        bool newBest,
        int stars,
        bool hasNext,
        string caption
    )
    {
        resultTitle?.Text = title;
        resultScenario?.Text = scenario;
        resultTime?.Text = value;
        resultBest?.Text = best;
        resultCaption?.Text = caption;
        newBestChip?.SetActive(newBest);
        // With stars = 2, indexes 0 and 1 are lit; a count above the array's length lights them
        // all.
        for (int i = 0; i < resultStars.Length; i++)
            resultStars[i]?.Color = i < stars ? starOn : starOff;
        nextButton?.Owner.SetActive(hasNext);
        // Must be set before PopStars below, which measures from it; with an older time the stars
        // would appear at full size before their turn.
        m_result_time = Now;
        m_stuck = false;
        HideHint();
        resultPanel?.SetActive(true);
        PopStars();
    }

    public void HideResult() => resultPanel?.SetActive(false);

    /// <summary>
    /// Records the target only; the next OnLateUpdate activates and places the marker. Call it
    /// again as the target or the distance changes.
    /// </summary>
    public void SetMarker(Vector3 point, string label, float metres)
    {
        m_marker_on = true;
        m_marker_world = point;
        if (label != m_marker_label)
        {
            m_marker_label = label;
            markerName?.Text = label;
        }

        // Comparing after rounding skips writes that would look the same: 118 and 123 both give
        // 120. Just under the switch, 99.6 gives 100, and 104 gives 100 as well.
        int number = MarkerMetres(metres);
        if (number == m_marker_metres)
            return;
        m_marker_metres = number;
        markerDistance?.Text = string.Format(CultureInfo.InvariantCulture, "{0} M", number);
    }

    public void HideMarker() => m_marker_on = false;

    /// <summary>Whole metres below 100 m, tens of metres from there, halves to even.</summary>
    public static int MarkerMetres(float metres) =>
        metres < TensFrom
            ? (int)Math.Round(metres, MidpointRounding.ToEven)
            : (int)Math.Round(metres * 0.1f, MidpointRounding.ToEven) * 10;

    protected override void OnCreated()
    {
        markerRoot?.Owner.SetActive(false);
        resultPanel?.SetActive(false);
        hintGroup?.Alpha = 0;
        stuckGroup?.Alpha = 0;
        achievementGroup?.Alpha = 0;
        // The handlers read the fields at click time, so BindButtons may come before or after
        // this, and a click with nothing bound does nothing.
        retryButton?.Clicked += () => m_retry?.Invoke();
        menuButton?.Clicked += () => m_menu?.Invoke();
        nextButton?.Clicked += () => m_next?.Invoke();
    }

    /// <summary>
    /// Paired with OnDisabled, so unlocks raised while the component is disabled are not queued.
    /// </summary>
    protected override void OnEnabled() => Achievements.Unlocked += QueueToast;

    protected override void OnDisabled() => Achievements.Unlocked -= QueueToast;

    private void QueueToast(Achievement achievement) => m_achievements.Enqueue(achievement.title);

    protected override void OnUpdate()
    {
        float dt = Clock.UnscaledDeltaTime;
        float now = Now;
        if (achievementGroup is not null)
        {
            // A new title waits until the last toast has both expired and faded out fully, so the
            // text never changes while it can be seen.
            if (now >= m_achievement_until && achievementGroup.Alpha <= 0 && m_achievements.Count > 0)
            {
                achievementTitle?.Text = m_achievements.Dequeue();
                m_achievement_until = now + achievementSeconds;
            }
            Fade(achievementGroup, now < m_achievement_until ? 1 : 0, ToastFadeRate, dt);
        }
        else
        {
            // Nothing drains the queue without a group to show it in, so it is emptied here to
            // keep it from growing.
            m_achievements.Clear();
        }
        Fade(hintGroup, now < m_hint_until ? 1 : 0, HintFadeRate, dt);
        // The notice goes with the timer block, which the controller hides while a panel such as the pause menu is
        // open over the drive: drawn above that panel it would cover its buttons.
        Fade(stuckGroup, m_stuck && m_timer_alpha > 0 ? 1 : 0, StuckFadeRate, dt);
        Fade(timerGroup, m_timer_alpha, TimerFadeRate, dt);
        if (ResultVisible)
            PopStars();
    }

    protected override void OnLateUpdate()
    {
        if (markerRoot is null)
            return;
        // The lookup repeats each frame until a camera is found; until then the marker stays
        // hidden.
        m_cam ??= Camera.Main;
        bool shown = m_marker_on && m_cam is not null;
        if (markerRoot.Owner.ActiveSelf != shown)
            markerRoot.Owner.SetActive(shown);
        if (shown)
            PlaceMarker(m_cam!);
    }

    private void PopStars()
    {
        for (int i = 0; i < resultStars.Length; i++)
        {
            if (resultStars[i] is not { } star)
                continue;
            float k = Math.Clamp((Now - m_result_time - StarDelay - StarStagger * i) * StarPopRate, 0, 1);
            // At k = 0 the sine formula would give full size, hence the separate case for a star
            // still waiting. Halfway, k = 0.5 gives 1.35, and k = 1 settles back at 1.
            float scale = k == 0 ? HiddenStarScale : 1 + StarSwell * MathF.Sin(MathF.PI * k);
            star.Owner.LocalScale = new Vector3(scale);
        }
    }

    private void PlaceMarker(Camera camera)
    {
        if (markerRoot!.ParentRect is not { } parent)
            return;
        var r = parent.Rect;
        float left = r.X + markerMarginLeft;
        float right = r.X + r.Width - markerMarginRight;
        float bottom = r.Y + markerMarginBottom;
        float top = r.Y + r.Height - markerMarginTop;
        var c = new Vector2((left + right) / 2, (top + bottom) / 2);

        var l = camera.Owner.InverseTransformPoint(m_marker_world);
        Vector2 position;
        Vector2 dir;
        Vector2 labelGoal;
        bool arrow;
        // Depth is tested first because a point behind the camera has no usable projection. A
        // target inside the frame, edges included, gets the marker right on it and no arrow.
        if (
            l.Z > 0.5f
            && parent.ScreenToLocal(camera.WorldToScreen(m_marker_world).AsVector2()) is { } q
            && q.X >= left
            && q.X <= right
            && q.Y >= bottom
            && q.Y <= top
        )
        {
            position = q;
            arrow = false;
            labelGoal = OnScreenLabelOffset;
        }
        else
        {
            // In front of the camera the direction runs from the frame's centre to the projected
            // point. Otherwise it is built from camera space and always leans down or level: (10,
            // 0, -10) gives (10, -3), right and slightly down.
            dir =
                l.Z > 0.5f && parent.ScreenToLocal(camera.WorldToScreen(m_marker_world).AsVector2()) is { } q2
                    ? q2 - c
                    : new Vector2(l.X, MathF.Min(l.Y, 0) - 0.3f * MathF.Abs(l.Z));
            // A near-zero direction cannot be normalised, so it falls back to straight down.
            if (dir.LengthSquared() < 1e-4f)
                dir = new Vector2(0, -1);
            // The smaller ratio is the edge reached first. With half sizes 560 and 367.5, a
            // direction of (1120, 100) gives min(0.5, 3.675) = 0.5, which puts the marker on the
            // right edge, 50 above the centre.
            float s = MathF.Min(
                (right - left) / 2 / MathF.Max(MathF.Abs(dir.X), 1e-4f),
                (top - bottom) / 2 / MathF.Max(MathF.Abs(dir.Y), 1e-4f)
            );
            position = c + s * dir;
            var n = Vector2.Normalize(dir);
            // Angle 0 belongs to a target on the right, so the unrotated arrow has to point along
            // +X.
            markerArrow?.Owner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(n.Y, n.X));
            arrow = true;
            // Pushes the labels inward, against the arrow: at the right edge they aim for 200 to
            // the left.
            labelGoal = new Vector2(-200 * n.X, -74 * n.Y);
        }

        if (markerArrow is not null && markerArrow.Owner.ActiveSelf != arrow)
            markerArrow.Owner.SetActive(arrow);
        // Converts from the parent's local coordinates to an offset from its centre, which suits a
        // root anchored there.
        markerRoot.AnchoredPosition = position - new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        if (markerLabels is null)
            return;
        // Exponential easing keeps the glide independent of frame rate; at 1/60 s it covers 1 -
        // e^-0.2, about 18 percent of the gap.
        float follow = Math.Clamp(1 - MathF.Exp(-12 * Clock.UnscaledDeltaTime), 0, 1);
        m_marker_label_off += (labelGoal - m_marker_label_off) * follow;
        float w = markerLabels.Width;
        // Keeps the labels within the parent's full width, assuming a centred pivot. The inner Max
        // holds the upper bound at or above the lower when the labels are wider than the parent,
        // since Math.Clamp throws on reversed bounds.
        float x = Math.Clamp(
            m_marker_label_off.X,
            r.X + w / 2 - position.X,
            MathF.Max(r.X + w / 2 - position.X, r.X + r.Width - w / 2 - position.X)
        );
        markerLabels.AnchoredPosition = new Vector2(x, m_marker_label_off.Y);
    }

    /// <summary>
    /// Moves alpha linearly and lands exactly on the goal once within one step, so it neither
    /// overshoots nor flickers around it. The toast queue relies on this to see an alpha of 0.
    /// </summary>
    private static void Fade(UiGroup? group, float goal, float rate, float dt)
    {
        if (group is null)
            return;
        float step = rate * dt;
        group.Alpha =
            MathF.Abs(goal - group.Alpha) <= step ? goal : group.Alpha + MathF.Sign(goal - group.Alpha) * step;
    }
}
