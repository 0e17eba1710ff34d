/*
 * Fills one card of the scenario select screen and keeps it in step with stored progress. Bind
 * gives the card its mode and scenario; for a real scenario it ends in Refresh, which reads the
 * lock, stars and best result and can be run again whenever progress may have changed. A card
 * bound without a scenario keeps its coming-soon look, because Refresh leaves it alone.
 */
using Varnok.Game.Sessions.Scenarios;
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Menus;

/// <summary>One level's card on the scenario select screen: its picture, title, level chip, stars and progress line. Main thread.</summary>
public sealed class ScenarioCard : Component
{
    public UiButton? button;
    public UiPicture? photo;
    public float photoAspect = 1.78f;
    public UiText? titleLabel;
    public UiText? chipLabel;
    public UiText? bestLabel;
    public UiVisual?[] stars = new UiVisual?[3];
    public UiVisual? highlight;
    public SceneObject? lockedOverlay;
    public Color starOn = new(0.99f, 0.65f, 0.29f, 1);
    public Color starOff = new(1, 1, 1, 0.16f);

    /// <summary>The scenario, or null on a coming-soon card.</summary>
    public ScenarioInfo? info;
    public ScenarioModeInfo? mode;
    public bool locked;
    private int m_level;

    public int Level => m_level;

    public void Bind(ScenarioModeInfo cardMode, ScenarioInfo? scenario, int number, Texture? placeholder)
    {
        mode = cardMode;
        info = scenario;
        m_level = number;
        if (scenario is not null)
        {
            titleLabel?.Text = scenario.title;
            // In a progression mode level 3 reads "LEVEL 3"; in other modes the mode's title takes
            // the place of the word LEVEL.
            chipLabel?.Text = cardMode.progression ? "LEVEL " + number : cardMode.title + "  " + number;
            ShowPicture(scenario.preview ?? placeholder);
            lockedOverlay?.SetActive(false);
            Refresh();
        }
        else
        {
            titleLabel?.Text = "COMING SOON";
            chipLabel?.Text = cardMode.title;
            bestLabel?.Text = "NEW MAPS ON THE WAY";
            ShowPicture(placeholder);
            lockedOverlay?.SetActive(true);
            foreach (var star in stars)
                star?.Color = starOff;
        }
        SetSelected(false);
    }

    /// <summary>Locks, stars and the progress line, as the stored progress stands now.</summary>
    public void Refresh()
    {
        // A coming-soon card has no id to look up, so the texts and overlay set by Bind stay as
        // they are.
        if (info is null)
            return;
        var catalog = ScenarioCatalog.Instance;
        locked = catalog is not null && !catalog.IsUnlocked(info);
        lockedOverlay?.SetActive(locked);

        bool world = info.mode == "worlds";
        int earned = ScenarioProgress.Stars(info.id);
        for (int i = 0; i < stars.Length; i++)
        {
            if (stars[i] is not { } star)
                continue;
            star.Owner.SetActive(!world);
            // With 2 stars earned, indexes 0 and 1 light up and index 2 stays dim.
            star.Color = i < earned ? starOn : starOff;
        }

        float best = ScenarioProgress.BestTime(info.id);
        // Tested before the lock, so a world shows its achievement count even while locked.
        if (world)
        {
            var (found, total) = Achievements.CountWorld(info.id);
            bestLabel?.Text = found + " / " + total + " FOUND";
        }
        else if (locked)
        {
            // Names the level before this one: a locked level 4 reads "FINISH LEVEL 3".
            bestLabel?.Text = "FINISH LEVEL " + (m_level - 1);
        }
        else
        {
            bestLabel?.Text = best > 0 ? "BEST  " + info.Format(best) : "NOT COMPLETED";
        }
    }

    public void SetSelected(bool on) => highlight?.FadeTo(on ? 1 : 0, 0);

    private void ShowPicture(Texture? picture)
    {
        if (photo is null)
            return;
        photo.Texture = picture;
        // Without a picture there is no shape to fit to photoAspect, so the full unit window is
        // used.
        photo.UvWindow = picture is not null ? UISelectGroup.Envelope(picture, photoAspect) : Rect.Unit;
    }
}
