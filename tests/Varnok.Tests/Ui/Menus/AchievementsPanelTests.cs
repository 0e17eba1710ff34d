/*
 * Opens the achievements screen in a headless game and compares its rows and counter before and
 * after the achievements are unlocked. Open goes through the menu navigator, runs the game for a
 * second before and after, and returns the panel it finds on the stage.
 */
using Varnok.Game.Sessions.Scenarios;
using Varnok.Game.Ui.Menus;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Ui.Menus;

/// <summary>The main menu's achievements screen over the game's list.</summary>
public sealed class AchievementsPanelTests : IDisposable
{
    private readonly HeadlessGame m_game = new HeadlessGame().Boot("MainMenu");

    public void Dispose() => m_game.Dispose();

    private AchievementsPanel Open()
    {
        var navigator = Stage.Find<MenuNavigator>()!;
        m_game.RunSeconds(1);
        navigator.Open("achievements");
        m_game.RunSeconds(1);
        return Stage.Find<AchievementsPanel>()!;
    }

    [Fact]
    public void The_panel_lists_all_33_with_world_finds_hidden_until_found_and_counts_every_unlock()
    {
        var panel = Open();
        Assert.Equal(33, panel.Rows.Count);
        Assert.Equal("0 / 33", panel.countLabel!.Text);
        var find = panel.Rows.Single(row => row.a.id == "world_skyframe/SKY JUMP");
        Assert.Equal("? ? ?", find.title!.Text);
        Assert.Equal("Found on SKY FRAME", find.text!.Text);
        Assert.Equal("FIRST FINISH", panel.Rows[0].title!.Text);
        Assert.Equal(panel.locked, panel.Rows[0].mark!.Color);

        foreach (var achievement in Achievements.All)
            Achievements.Unlock(achievement.id);
        Stage.Find<MenuNavigator>()!.Back();
        m_game.RunSeconds(1);
        panel = Open();
        Assert.Equal(33, panel.Rows.Count);
        Assert.Equal("33 / 33", panel.countLabel!.Text);
        // The row in find was taken before the unlock, so this also shows that reopening the
        // screen updates the existing row instead of replacing it.
        Assert.Equal("SKY JUMP", find.title.Text);
        Assert.All(panel.Rows, row => Assert.Equal(panel.earned, row.mark!.Color));
    }
}
