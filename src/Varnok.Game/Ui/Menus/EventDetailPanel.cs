/*
 * Select fills in a feature's texts and loads its pictures into m_loaded, and Show is the one path
 * that puts a loaded picture on screen, restarts the step clock and starts or ends a crossfade.
 * OnUpdate advances the fade and calls Next when a picture's time is up; Next and Prev do nothing
 * with fewer than two loaded pictures. Disabling drops the pictures but keeps the feature and
 * index, from which OnEnabled loads them again. LoadPictures and Show index the features by
 * m_feature, so they may run only after Select has accepted a feature.
 */
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Menus;

/// <summary>
/// The detail screen of one feature of the event: its title, text and points, and a gallery that steps by itself, by
/// swipe or by button, with a button that tries the feature in game. Its pictures are loaded only while it is shown.
/// Main thread.
/// </summary>
public sealed class EventDetailPanel : Component
{
    private static readonly Color k_DotOff = new(1, 1, 1, 0.28f);
    /// <summary>
    /// Width over height, used while the photo's frame has no height to divide by.
    /// </summary>
    private const float DefaultAspect = 1.87f;

    /// <summary>One feature's texts and pictures; a picture's caption has its index.</summary>
    public sealed class Feature
    {
        public string title = "";
        public string body = "";
        public List<string> points = [];
        public Color accent = Color.White;
        public string tryLabel = "TRY IN GAME";
        public string? tryInfo;
        public List<string> pictures = [];
        public List<string> captions = [];
    }

    public EventPanel? owner;
    public List<Feature> features = [];
    public UiText? headerTitle;
    public UiText? body;
    public UiText? caption;
    public UiText? tryLabel;
    public UiText? tryInfo;
    public UiVisual? headerAccent;
    public UiVisual? chip;
    public UiVisual? tryFill;
    public List<UiText> points = [];
    public List<UiVisual> pointMarks = [];
    public UiPicture? photo;
    public UiPicture? photoFade;
    public List<UiVisual> dots = [];
    public UiButton? prevButton;
    public UiButton? nextButton;
    public UiButton? tryButton;
    public float stepSeconds = 5;
    public float fadeSeconds = 0.35f;

    /// <summary>
    /// Stays -1 until Select accepts a feature, and survives disabling so that the same feature can
    /// come back.
    /// </summary>
    private int m_feature = -1;
    private int m_index;

    /// <summary>The loaded pictures with the caption that belongs to each, so that a missing picture takes its caption along.</summary>
    private readonly List<(Texture Picture, string Caption)> m_loaded = [];
    /// <summary>
    /// The unscaled time from which the current picture's stepSeconds are counted.
    /// </summary>
    private float m_shown_time;
    /// <summary>
    /// Fade progress from 0 to 1, where 1 means that no fade is running.
    /// </summary>
    private float m_fade_t = 1;
    private bool m_hold;

    public int FeatureShown => m_feature;
    public int Index => m_index;
    public int Loaded => m_loaded.Count;

    /// <summary>
    /// An index outside the features is ignored and leaves the screen as it was. Selecting the
    /// feature already shown loads its pictures afresh and goes back to the first.
    /// </summary>
    public void Select(int feature)
    {
        if (feature < 0 || feature >= features.Count)
            return;
        if (feature != m_feature)
            Release();

        m_feature = feature;
        var shown = features[feature];
        headerTitle?.Text = shown.title;
        headerAccent?.Color = shown.accent;
        chip?.Color = shown.accent;
        body?.Text = shown.body;
        // The labels set the limit: with four labels a fifth point is not shown. A label without a
        // point, or with an empty one, is hidden along with its mark.
        for (int i = 0; i < points.Count; i++)
        {
            bool on = i < shown.points.Count && shown.points[i] != "";
            points[i].Owner.SetActive(on);
            if (on)
                points[i].Text = shown.points[i];
            if (i < pointMarks.Count)
            {
                pointMarks[i].Owner.SetActive(on);
                pointMarks[i].Color = shown.accent;
            }
        }
        tryFill?.Color = shown.accent;
        tryLabel?.Text = shown.tryLabel;
        tryInfo?.Text = shown.tryInfo ?? "";
        LoadPictures();
        Show(0, fade: false);
    }

    public void Next()
    {
        if (m_loaded.Count > 1)
            Show((m_index + 1) % m_loaded.Count, fade: true);
    }

    public void Prev()
    {
        // Adding the count first keeps the remainder from going negative: from index 0 of 4, (4 +
        // 0 - 1) % 4 gives 3, the last picture.
        if (m_loaded.Count > 1)
            Show((m_loaded.Count + m_index - 1) % m_loaded.Count, fade: true);
    }

    /// <summary>
    /// The clock restarts when a hold begins and when it ends, so a picture stays for a full
    /// stepSeconds after release.
    /// </summary>
    public void HoldAuto(bool hold)
    {
        m_hold = hold;
        m_shown_time = Clock.UnscaledTime;
    }

    public void Try()
    {
        if (owner is not null && m_feature >= 0)
            owner.TryFeature(m_feature);
    }

    protected override void OnCreated()
    {
        prevButton?.Clicked += Prev;
        nextButton?.Clicked += Next;
        tryButton?.Clicked += Try;
    }

    protected override void OnEnabled()
    {
        // Pictures that Select loaded before the panel was enabled are kept, not loaded twice.
        // After a disable the list is empty, so they are loaded again and the gallery resumes at
        // its old index.
        if (m_feature >= 0 && m_loaded.Count == 0)
        {
            LoadPictures();
            Show(m_index, fade: false);
        }
        // Clears a hold whose end never arrived, which would otherwise stop the automatic steps.
        m_hold = false;
        m_shown_time = Clock.UnscaledTime;
    }

    protected override void OnDisabled() => Release();

    protected override void OnUpdate()
    {
        if (m_fade_t < 1 && photoFade is not null)
        {
            // A fadeSeconds of zero or less finishes at once and avoids the division. Unscaled
            // time keeps the fade independent of the game's time scale.
            m_fade_t = fadeSeconds <= 0 ? 1 : MathF.Min(1, m_fade_t + Clock.UnscaledDeltaTime / fadeSeconds);
            // Smoothstep, slow at both ends: at a progress of 0.25 it gives 0.156, so the old
            // picture still has an alpha of about 0.84.
            float s = 3 * m_fade_t * m_fade_t - 2 * m_fade_t * m_fade_t * m_fade_t;
            photoFade.Color = photoFade.Color.WithAlpha(1 - s);
            if (m_fade_t >= 1)
                ClearFade();
        }
        if (!m_hold && stepSeconds > 0 && m_loaded.Count > 1 && Clock.UnscaledTime - m_shown_time >= stepSeconds)
            Next();
    }

    private void LoadPictures()
    {
        m_loaded.Clear();
        var shown = features[m_feature];
        for (int i = 0; i < shown.pictures.Count; i++)
        {
            string path = shown.pictures[i];
            if (path == "")
                continue;
            if (Packaged.Load<Texture>(path) is not { } picture)
            {
                Log.Warning("[EventDetailPanel] missing picture " + path);
                continue;
            }
            // The caption is looked up by the place in the feature's list, not by the number
            // loaded: if the second of three pictures is missing, the third still takes
            // captions[2]. A captions list that is too short gives an empty caption.
            m_loaded.Add((picture, i < shown.captions.Count ? shown.captions[i] : ""));
        }
    }

    private void Release()
    {
        photo?.Texture = null;
        ClearFade();
        // Pictures are shared while anyone shows them; once dropped here the registry frees what nothing else uses.
        m_loaded.Clear();
    }

    private void Show(int index, bool fade)
    {
        int n = m_loaded.Count;
        Texture? picture = null;
        string text = "";
        // With nothing loaded the index is 0 and the picture stays null, which empties the photo
        // and hides the dots and buttons. The clamp covers a remembered index when fewer pictures
        // load than before.
        m_index = n < 1 ? 0 : Math.Clamp(index, 0, n - 1);
        if (n >= 1)
            (picture, text) = m_loaded[m_index];
        m_shown_time = Clock.UnscaledTime;

        // A fade needs both layers, an old picture and a new one; otherwise the change is
        // immediate.
        if (fade && photo is not null && photoFade is not null && photo.Texture is not null && picture is not null)
        {
            // The old picture and its window must be copied before the photo receives the new ones
            // below. The copy starts opaque and fades out over the new picture; a fade still
            // running is replaced by this one.
            photoFade.Texture = photo.Texture;
            photoFade.UvWindow = photo.UvWindow;
            photoFade.Owner.SetActive(true);
            photoFade.Color = photoFade.Color.WithAlpha(1);
            m_fade_t = 0;
        }
        else
        {
            ClearFade();
        }

        if (photo is not null)
        {
            photo.Texture = picture;
            float aspect = photo.Frame.Height > 0 ? photo.Frame.Width / photo.Frame.Height : DefaultAspect;
            photo.UvWindow = picture is not null ? UISelectGroup.Envelope(picture, aspect) : Rect.Unit;
        }
        caption?.Text = text;
        var accent = features[m_feature].accent;
        for (int i = 0; i < dots.Count; i++)
        {
            // One dot per loaded picture, and none for a single picture, as there is nothing to
            // step through.
            dots[i].Owner.SetActive(n > 1 && i < n);
            dots[i].Color = i == m_index ? accent : k_DotOff;
        }
        prevButton?.Owner.SetActive(n > 1);
        nextButton?.Owner.SetActive(n > 1);
    }

    /// <summary>
    /// Also lets go of the outgoing texture, so that this layer does not keep a dropped picture in
    /// use.
    /// </summary>
    private void ClearFade()
    {
        m_fade_t = 1;
        if (photoFade is null)
            return;
        photoFade.Texture = null;
        photoFade.Owner.SetActive(false);
    }
}
