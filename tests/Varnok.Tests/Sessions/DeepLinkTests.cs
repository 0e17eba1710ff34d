/*
 * Tests how DeepLinks turns a link into a route and keeps it pending until TakePending collects
 * it. An empty route means home, and null means that the link is not one of the game's own.
 */
using Varnok.Game.Sessions;
using Varnok.Host.Scene;

namespace Varnok.Tests.Sessions;

public sealed class DeepLinkTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public DeepLinkTests() => DeepLinks.ResetStatics();

    public void Dispose()
    {
        DeepLinks.ResetStatics();
        m_host.Dispose();
    }

    /// <summary>
    /// Spaces, letter case and whatever follows the host name do not matter, but the scheme and
    /// "://" must be there. An unknown or missing host still leads home.
    /// </summary>
    [Theory]
    [InlineData("VARNOK://Event", "event")]
    [InlineData("  varnok://event/gallery?item=3#top ", "event")]
    [InlineData("varnok://event?x", "event")]
    [InlineData("varnok://garage", "")]
    [InlineData("varnok://", "")]
    [InlineData("https://event", null)]
    [InlineData("://event", null)]
    [InlineData("varnok:event", null)]
    [InlineData("", null)]
    public void A_link_routes_to_the_event_screen_home_or_nowhere(string link, string? route)
    {
        Assert.Equal(route, DeepLinks.Route(link));
    }

    [Fact]
    public void The_same_link_twice_in_quick_succession_counts_once_and_a_new_link_replaces_the_route()
    {
        DeepLinks.Handle("varnok://event");
        Assert.Equal("event", DeepLinks.TakePending());
        DeepLinks.Handle("varnok://event");
        // Taking the route cleared it, and the repeated link must not set it again.
        Assert.False(DeepLinks.HasPending);

        DeepLinks.Handle("varnok://home");
        DeepLinks.Handle("varnok://Event");
        Assert.Equal("event", DeepLinks.TakePending());
    }

    [Fact]
    public void A_launch_link_waits_for_the_menu()
    {
        Lifecycle.LaunchArguments = ["--windowed", "varnok://event"];

        DeepLinks.Init();

        // Init picks the link out of the launch arguments, passing over the other option.
        Assert.Equal("event", DeepLinks.TakePending());
        // After Init, links raised while the game runs arrive as well.
        Lifecycle.RaiseLink("varnok://garage");
        Assert.Equal("", DeepLinks.TakePending());
    }
}
