/*
 * Checks the achievement list, the storing of unlocks and the count for each world against a
 * headless host. A test works through the static Achievements class, whose state outlives a test
 * object, so Dispose resets it before the host goes.
 */
using Varnok.Game.Sessions.Scenarios;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Tests.Sessions.Scenarios;

public sealed class AchievementTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose()
    {
        Achievements.ResetStatics();
        m_host.Dispose();
    }

    [Fact]
    public void The_list_holds_the_nine_general_ones_then_every_world_target_and_its_whole_world()
    {
        var all = Achievements.All;
        Assert.Equal(33, all.Count);
        // The 33 entries are 9 general ones, 11 for the first world (indices 9 to 19) and 13 for
        // the second (20 to 32); the indices below rest on that order.
        Assert.Equal(33, all.Select(a => a.id).Distinct().Count());
        Assert.Equal("first_finish", all[0].id);
        Assert.Equal("world_damdrop/BIG SPLASH", all[9].id);
        Assert.Equal("Found on DAM DROP", all[9].description);
        Assert.Equal("world_damdrop/all", all[19].id);
        Assert.Equal("DAM DROP WRECKED", all[19].title);
        Assert.Equal("world_skyframe/all", all[^1].id);
    }

    [Fact]
    public void An_unlock_is_stored_and_raised_once_and_an_unknown_id_stores_nothing()
    {
        var raised = new List<string>();
        Achievements.Unlocked += a => raised.Add(a.id);
        Achievements.Unlock("flight");
        Achievements.Unlock("flight");
        Achievements.Unlock("no_such_thing");
        // Written straight to the preferences under an id the list lacks, so the count of 1 below
        // shows that stored strays are not counted.
        Prefs.SetInt("zt.achievement.stray", 1);

        Assert.Equal(["flight"], raised);
        Assert.False(Prefs.Has(Achievements.Key("no_such_thing")));
        Assert.True(Achievements.IsUnlocked("flight"));
        Assert.Equal(1, Achievements.CountUnlocked());
    }

    [Fact]
    public void A_world_counts_its_targets_found_and_its_own_achievement()
    {
        Assert.Equal((0, 11), Achievements.CountWorld("world_damdrop"));
        // Ten targets plus the world's own entry make the 11.
        foreach (var target in Achievements.k_Worlds[0].targets)
            Achievements.Unlock(Achievements.TargetId("world_damdrop", target));
        Achievements.Unlock(Achievements.WorldId("world_damdrop"));
        Assert.Equal((11, 11), Achievements.CountWorld("world_damdrop"));
        Assert.Equal((0, 13), Achievements.CountWorld("world_skyframe"));
    }
}
