using System.Collections;
using Varnok.Game.Services.Analytics;
using Varnok.Game.Sessions;
using Varnok.Host.Input;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Menus;

/// <summary>
/// Shows one screen of the main menu at a time, animates each change, keeps the way back, dims the home background
/// behind every other screen and turns the back key into <see cref="Back"/>. Main thread.
/// </summary>
public sealed class MenuNavigator : Component
{
    public MenuScreen? home;

    /// <summary>Every screen that can be opened; empty entries are skipped.</summary>
    public List<MenuScreen?> screens = [];

    /// <summary>The dimming layer behind every screen but home.</summary>
    public UiVisual? backdrop;
    public float backdropAlpha = 0.62f;
    public float backdropFade = 0.3f;

    /// <summary>Seconds from the start of the old screen's hide to the start of the new one's show.</summary>
    public float overlap = 0.12f;

    /// <summary>The platform's back key, Escape, goes back.</summary>
    public bool androidBackButton = true;

    private readonly Stack<MenuScreen> m_History = new();
    private MenuScreen? m_Current;
    private bool m_Busy;

    /// <summary>The screen shown now.</summary>
    public MenuScreen? current => m_Current;

    public bool IsBusy => m_Busy;

    /// <summary>Opens the screen of that id, remembering the current one for <see cref="Back"/>.</summary>
    public void Open(string id)
    {
        if (m_Busy || Find(id) is not { } target || target == m_Current)
            return;

        AppAnalytics.Screen(id);
        if (m_Current is not null)
            m_History.Push(m_Current);
        StartRoutine(Switch(target));
    }

    public bool HasScreen(string id) => Find(id) is not null;

    public void Back()
    {
        if (m_Busy || !m_History.TryPop(out var previous))
            return;
        StartRoutine(Switch(previous));
    }

    public void BackToHome()
    {
        if (m_Busy || home is null || m_Current == home)
            return;
        m_History.Clear();
        StartRoutine(Switch(home));
    }

    protected override void OnStarted()
    {
        foreach (var screen in screens)
            screen?.SetVisibleImmediate(false);
        home?.SetVisibleImmediate(true);
        m_Current = home;
        if (backdrop is not null)
        {
            backdrop.Owner.SetActive(true);
            backdrop.FadeTo(0, 0);
        }

        string pending = GameSession.PendingMenuScreen;
        GameSession.PendingMenuScreen = "";
        if (pending.Length > 0)
            Open(pending);
        else if (!DeepLinks.HasPending && EventPanel.TakeAutoShow())
            Open(EventPanel.ScreenId);
    }

    protected override void OnUpdate()
    {
        if (DeepLinks.HasPending && !m_Busy && !GameSession.IsLoading)
            FollowLink(DeepLinks.TakePending());
        if (androidBackButton && Device.Platform == PlatformKind.Android && Keys.WasPressed(Key.Escape))
            Back();
    }

    /// <summary>Opens the screen that a link names, with only the home screen to go back to.</summary>
    private void FollowLink(string? route)
    {
        if (string.IsNullOrEmpty(route) || Find(route) is not { } target)
        {
            BackToHome();
            return;
        }
        if (m_Current?.id == route)
            return;

        AppAnalytics.Screen(route);
        m_History.Clear();
        if (home is not null)
            m_History.Push(home);
        StartRoutine(Switch(target));
    }

    private MenuScreen? Find(string id) => screens.Find(screen => screen is not null && screen.id == id);

    private IEnumerator Switch(MenuScreen target)
    {
        var previous = m_Current;
        m_Busy = true;
        m_Current = target;
        backdrop?.FadeTo(target == home ? 0 : backdropAlpha, backdropFade);

        if (previous is not null)
        {
            StartRoutine(previous.Hide());
            float t = 0;
            while (t < overlap)
            {
                t += Clock.UnscaledDeltaTime;
                yield return null;
            }
        }
        yield return target.Show();
        m_Busy = false;
    }
}
