/*
 * Tests screen switching on a headless host stepped at 100 frames a second. The constructor builds
 * a canvas with a navigator and three screens, activates it and runs one frame. A switch plays out
 * over time, so each test makes a request and then advances frames through Settle or RunSeconds
 * before it reads the current screen. The platform and the deep links are static state, which is
 * put back around each test.
 */
using System.Numerics;
using Varnok.Game.Sessions;
using Varnok.Game.Ui.Menus;
using Varnok.Host.Input;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Tests.Ui.Menus;

public sealed class MenuNavigatorTests : IDisposable
{
    private const float Frame = 1f / 100;
    private readonly HeadlessHost m_host = new(Frame);
    private readonly MenuNavigator m_navigator;

    public MenuNavigatorTests()
    {
        GameSession.ResetStatics();
        DeepLinks.ResetStatics();
        // Inactive until the navigator has its home and its screens, so that it is not activated
        // with empty fields.
        var root = new SceneObject("Canvas", active: false);
        root.Add<UiCanvas>();
        m_navigator = root.Add(new MenuNavigator());
        m_navigator.home = Screen(root, "home");
        // The null entry is an unfilled slot, which a search by id has to skip; Find does so with
        // screen?.id.
        m_navigator.screens = [m_navigator.home, Screen(root, "cars"), null, Screen(root, "event")];
        root.SetActive(true);
        m_host.Run();
    }

    public void Dispose()
    {
        // Static, and one test sets it to Android, which would otherwise carry over to later
        // tests.
        Device.Platform = PlatformKind.Desktop;
        m_host.Dispose();
        DeepLinks.ResetStatics();
    }

    [Fact]
    public void Back_retraces_the_screens_opened_and_requests_during_a_switch_are_dropped()
    {
        m_navigator.Open("cars");
        // Comes while the switch to cars still runs, so it is dropped rather than queued.
        m_navigator.Open("event");
        Settle();
        Assert.Equal("cars", m_navigator.current!.id);

        m_navigator.Open("event");
        Settle();
        // Neither the screen already shown nor an unknown id starts a switch.
        m_navigator.Open("event");
        m_navigator.Open("nowhere");
        Assert.False(m_navigator.IsBusy);

        m_navigator.Back();
        Settle();
        Assert.Equal("cars", m_navigator.current!.id);
        // The same key press leaves cars open here and goes back to home once the platform is
        // Android.
        PressBackKey();
        Assert.Equal("cars", m_navigator.current!.id);
        Device.Platform = PlatformKind.Android;
        PressBackKey();
        Assert.Equal("home", m_navigator.current!.id);
        // Home has nothing behind it, so going back starts no switch.
        m_navigator.Back();
        Assert.False(m_navigator.IsBusy);
        Assert.False(Find("cars").Owner.ActiveSelf);
    }

    [Fact]
    public void A_link_opens_its_screen_with_only_home_to_go_back_to_once_no_load_runs()
    {
        m_navigator.Open("cars");
        Settle();

        DeepLinks.Handle("varnok://event");
        Settle();
        Assert.Equal("event", m_navigator.current!.id);
        // Cars was open when the link came, yet going back skips it and lands on home.
        m_navigator.Back();
        Settle();

        Assert.Equal("home", m_navigator.current!.id);
    }

    [Fact]
    public void A_screen_shows_in_its_show_time_plus_its_longest_delay_and_hides_in_reverse()
    {
        var cars = Find("cars");
        var early = cars.elements[0];
        var late = cars.elements[1];

        m_navigator.Open("cars");
        // At this point the element without a delay is fully shown, while the one delayed by 0.1 s
        // is still fading in.
        RunSeconds(m_navigator.overlap + 0.25f);
        Assert.Equal(1, Group(early).Alpha);
        Assert.True(Group(late).Alpha < 1 && m_navigator.IsBusy);
        RunSeconds(0.35f);
        Assert.False(m_navigator.IsBusy);
        Assert.Equal(late.target!.AnchoredPosition, new Vector2(0, 0));

        // The first element waits 0.1 × 0.35 s for the last one to start leaving.
        m_navigator.Back();
        // Two frames, 0.02 s, fall short of that 0.035 s wait, so only the late element has begun
        // to fade.
        RunSeconds(0.02f);
        Assert.True(Group(late).Alpha < 1 && Group(early).Alpha == 1, "the last to come in leaves first");
        RunSeconds(0.27f);
        Assert.False(cars.Owner.ActiveSelf);
    }

    /// <summary>
    /// Screen adds no UiGroup to its parts, so this relies on one having been added by the time it
    /// is called.
    /// </summary>
    private static UiGroup Group(MenuScreen.Element element) => element.target!.Owner.Get<UiGroup>()!;

    private MenuScreen Find(string id) => m_navigator.screens.First(screen => screen?.id == id)!;

    private void Settle() => RunSeconds(1);

    private void PressBackKey()
    {
        InputFeed.Key(Key.Escape, true);
        m_host.Run();
        InputFeed.Key(Key.Escape, false);
        Settle();
    }

    /// <summary>
    /// Rounds because a float quotient can land just under a whole number, and truncating would
    /// then lose a frame.
    /// </summary>
    private void RunSeconds(float seconds) => m_host.Run((int)MathF.Round(seconds / Frame));

    private static MenuScreen Screen(SceneObject canvas, string id)
    {
        var root = new SceneObject(id, canvas).Add<UiRect>();
        var screen = root.Owner.Add(new MenuScreen { id = id });
        foreach (float delay in (float[])[0, 0.1f])
            screen.elements.Add(
                new MenuScreen.Element { target = new SceneObject("Part", root.Owner).Add<UiRect>(), delay = delay }
            );
        return screen;
    }
}
