/*
 * Builds the scenario HUD in a scene of its own and checks the marker, result panel, stuck notice
 * and achievement toasts. The constructor registers and loads that scene, then finds the HUD in
 * it. Tests call the HUD directly or unlock achievements, then run host frames so that animations,
 * fades and the toast queue advance before the widgets are read.
 */
using System.Numerics;
using Varnok.Game.Scenes.Hud;
using Varnok.Game.Sessions.Scenarios;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;

namespace Varnok.Tests.Sessions.Scenarios;

/// <summary>The scenario HUD as its scene builds it, without a map.</summary>
public sealed class ScenarioHudTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly ScenarioHud m_hud;

    public ScenarioHudTests()
    {
        Stage.Register("Hud", root =>
        {
            ScenarioHudScene.Build(root);
            return [];
        });
        Stage.LoadNow("Hud");
        m_hud = Stage.Find<ScenarioHud>()!;
    }

    public void Dispose()
    {
        Achievements.ResetStatics();
        m_host.Dispose();
    }

    /// <summary>
    /// Below a hundred metres the distance rounds to whole metres, so 99.6 reads 100; beyond that
    /// it rounds to tens, so 104 reads 100 and 126 reads 130.
    /// </summary>
    [Theory]
    [InlineData(37.4f, "37 M")]
    [InlineData(99.6f, "100 M")]
    [InlineData(104, "100 M")]
    [InlineData(126, "130 M")]
    public void The_marker_counts_metres_then_tens_of_metres(float metres, string text)
    {
        m_hud.SetMarker(new Vector3(1, 0, 50), "STACK", metres);
        Assert.Equal(text, m_hud.MarkerDistanceText);
    }

    [Fact]
    public void The_result_colours_the_earned_stars_which_pop_in_one_after_another()
    {
        m_hud.ShowResult(
            "FINISHED!",
            "RING",
            "1:02.00",
            "BEST  1:02.00",
            newBest: true,
            stars: 2,
            hasNext: false,
            "YOUR TIME"
        );

        Assert.True(m_hud.ResultVisible);
        Assert.Equal([m_hud.starOn, m_hud.starOn, m_hud.starOff], m_hud.resultStars.Select(star => star!.Color));
        Assert.False(m_hud.nextButton!.Owner.ActiveSelf);
        Assert.True(m_hud.newBestChip!.ActiveSelf);
        // No frame has run yet, so all three stars still have their tiny starting scale; after 1.5
        // seconds each has grown to full size, the unearned one included.
        Assert.All(m_hud.resultStars, star => Assert.Equal(0.01f, star!.Owner.LocalScale.X, 0.001f));

        m_host.RunSeconds(1.5f);
        Assert.All(m_hud.resultStars, star => Assert.Equal(1, star!.Owner.LocalScale.X, 0.001f));
    }

    [Fact]
    public void The_stuck_notice_stays_off_while_the_timer_is_hidden_and_shows_again_with_it()
    {
        m_hud.ShowStuck(true);
        m_hud.SetTimerVisible(false);
        m_host.RunSeconds(1);
        Assert.Equal(0, m_hud.stuckGroup!.Alpha);

        // ShowStuck is not called again, so the HUD must remember the request while the timer is
        // hidden.
        m_hud.SetTimerVisible(true);
        m_host.RunSeconds(1);
        Assert.Equal(1, m_hud.stuckGroup.Alpha);
    }

    [Fact]
    public void Achievements_unlocked_together_are_toasted_one_after_the_other()
    {
        Achievements.Unlock("speed_200");
        Achievements.Unlock("flight");
        Achievements.Unlock("car_swap");
        // One frame takes the first toast off the queue and leaves two waiting.
        m_host.Run();
        Assert.Equal("200 CLUB", m_hud.achievementTitle!.Text);
        Assert.Equal(2, m_hud.WaitingToasts.Count);

        // The step must outlast one toast but not two, or the next title would be missed.
        m_host.RunSeconds(4.6f);
        Assert.Equal("FLIGHT TIME", m_hud.achievementTitle.Text);
        m_host.RunSeconds(4.6f);
        Assert.Equal("NEW RIDE", m_hud.achievementTitle.Text);
        Assert.Empty(m_hud.WaitingToasts);
    }

    [Fact]
    public void A_target_behind_the_camera_puts_the_marker_on_the_bottom_edge_with_its_arrow_pointing_down()
    {
        new SceneObject("Eye").Add(new Camera());
        // The target lies straight behind the camera at the origin, with no sideways offset that
        // could favour a left or right edge.
        m_hud.SetMarker(new Vector3(0, 0, -20), "STACK", 20);
        m_host.Run();

        Assert.True(m_hud.MarkerShown);
        var arrow = m_hud.markerArrow!.Owner;
        Assert.True(arrow.ActiveSelf);
        // The arrow's own direction is its local X axis, so turning that axis by the rotation
        // shows where it points; a Y of -1 is straight down.
        var pointing = Vector3.Transform(Vector3.UnitX, arrow.LocalRotation);
        Assert.Equal(-1, pointing.Y, 0.001f);
        // Unequal side margins shift the middle of the inner box: 40 on the left and 20 on the
        // right would move it 10 to the right.
        var parent = m_hud.markerRoot!.ParentRect!.Rect;
        // The middle of the inner box's bottom edge, from the middle of the parent.
        var expected = new Vector2(
            (m_hud.markerMarginLeft - m_hud.markerMarginRight) / 2,
            m_hud.markerMarginBottom - parent.Height / 2
        );
        Assert.Equal(expected.X, m_hud.markerRoot.AnchoredPosition.X, 0.01f);
        Assert.Equal(expected.Y, m_hud.markerRoot.AnchoredPosition.Y, 0.01f);

        m_hud.HideMarker();
        // MarkerShown is read only after another frame has run, as it was after SetMarker.
        m_host.Run();
        Assert.False(m_hud.MarkerShown);
    }
}
