/*
 * Hides a screen one frame into a select group's title fade, shows it again and checks that the
 * new title stands at full alpha.
 */
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using Varnok.Tests.Host.Ui;

namespace Varnok.Tests.Ui.Widgets;

public sealed class UISelectGroupTests : IDisposable
{
    private readonly UiStage m_stage = new();

    public void Dispose() => m_stage.Dispose();

    [Fact]
    public void A_choice_whose_fade_is_cut_short_by_hiding_the_screen_shows_in_full_when_it_comes_back()
    {
        var screen = new SceneObject("Screen", m_stage.Canvas.Owner);
        var title = new SceneObject("Title", screen).Add<UiText>();
        title.Text = "FIRST";
        var group = screen.Add(new UISelectGroup { titleTarget = title });
        group.items.Add(new UISelectGroup.Item { title = "FIRST" });
        group.items.Add(new UISelectGroup.Item { title = "THIRD" });
        m_stage.Run();

        // One frame leaves the fade unfinished, so hiding the screen cuts it off midway; one frame
        // after the return must be enough to complete it.
        group.Select(1);
        m_stage.Run();
        screen.SetActive(false);
        m_stage.Run();
        screen.SetActive(true);
        m_stage.Run();

        Assert.Equal("THIRD", title.Text);
        Assert.Equal(1f, title.FadeAlpha);
    }
}
