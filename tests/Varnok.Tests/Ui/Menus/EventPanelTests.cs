/*
 * Covers the event screen: when it may open by itself, how its picture gallery steps through
 * pictures, and how long a swipe must be. The opening rule depends on two stored preferences, the
 * last map and the event already seen. The gallery tests build a small panel by hand through
 * Gallery and then call Select, which they need before they read the caption, the index or the
 * dots.
 */
using Varnok.Game.Ui.Menus;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Tests.Ui.Menus;

public sealed class EventPanelTests : IDisposable
{
    private const string Real = "Skelvig/Pictures/Maps/Map5";
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void The_event_opens_by_itself_once_and_only_after_a_first_map()
    {
        Assert.False(EventPanel.TakeAutoShow());
        // The refused call must leave no mark, or the event would count as seen before the player
        // has a map.
        Assert.False(Prefs.Has(EventPanel.PREF_SEEN));

        Prefs.SetString("zt.session.map", "Map5");
        Assert.True(EventPanel.TakeAutoShow());
        Assert.Equal(EventPanel.EventId, Prefs.GetString(EventPanel.PREF_SEEN));
        Assert.False(EventPanel.TakeAutoShow());
    }

    [Fact]
    public void A_missing_picture_is_skipped_and_takes_its_caption_along()
    {
        var panel = Gallery(["Skelvig/Pictures/None", Real, "Skelvig/Pictures/Maps/Map4"], ["LOST", "FIVE", "FOUR"]);
        panel.Select(0);

        Assert.Equal(2, panel.Loaded);
        Assert.Equal("FIVE", panel.caption!.Text);
        Assert.Contains(m_host.Log.Problems, line => line.Contains("missing picture Skelvig/Pictures/None"));
        // Two pictures remain, so Prev wraps from the first to the last, and Next wraps back to
        // the first.
        panel.Prev();
        Assert.Equal("FOUR", panel.caption.Text);
        panel.Next();
        Assert.Equal("FIVE", panel.caption.Text);
    }

    [Fact]
    public void One_picture_shows_no_dots_or_arrows_and_stays_put()
    {
        var panel = Gallery([Real], ["ONLY"]);
        panel.Select(0);
        m_host.RunSeconds(6);

        Assert.Equal(0, panel.Index);
        Assert.False(panel.nextButton!.Owner.ActiveSelf);
        Assert.All(panel.dots, dot => Assert.False(dot.Owner.ActiveSelf));
    }

    /// <summary>
    /// The share is 70 / 2000 = 3.5 percent of the width. On 720 pixels that would give 25.2, so
    /// the floor of 40 applies.
    /// </summary>
    [Theory]
    [InlineData(720, 40)]
    [InlineData(2000, 70)]
    public void A_swipe_counts_from_forty_pixels_or_a_share_of_the_screen(int width, float pixels) =>
        Assert.Equal(pixels, EventGallerySwipe.SwipePixels(width), 0.01f);

    private static EventDetailPanel Gallery(List<string> pictures, List<string> captions)
    {
        var root = new SceneObject("Detail");
        root.Add<UiCanvas>();
        UiButton ButtonNamed(string name) => new SceneObject(name, root).Add<UiButton>();
        var panel = new EventDetailPanel
        {
            features =
            [
                new EventDetailPanel.Feature
                {
                    title = "T",
                    accent = Color.White,
                    pictures = pictures,
                    captions = captions,
                },
            ],
            caption = new SceneObject("Caption", root).Add<UiText>(),
            photo = new SceneObject("Photo", root).Add<UiPicture>(),
            prevButton = ButtonNamed("Prev"),
            nextButton = ButtonNamed("Next"),
        };
        // Three dots are made whatever the number of pictures, so a test can see that surplus ones
        // are hidden.
        for (int i = 0; i < 3; i++)
            panel.dots.Add(new SceneObject("Dot", root).Add<UiImage>());
        return root.Add(panel);
    }
}
