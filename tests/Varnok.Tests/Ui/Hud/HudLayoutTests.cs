using System.Numerics;
using Varnok.Game.Scenes.Hud;
using Varnok.Game.Sessions;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Ui.Hud;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Ui;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Ui.Hud;

public sealed class HudLayoutTests
{
    [Theory]
    [InlineData("vq_arden_c.qorr", 1280, 720)]
    [InlineData("vq_drover.qorr", 1280, 720)]
    [InlineData("vq_drover.qorr", 1024, 768)]
    public void The_gauges_leave_the_car_in_the_chase_view_in_sight(string vehicle, int width, int height)
    {
        (Display.Width, Display.Height) = (width, height);
        using var game = HeadlessGame.OnFlatGround(vehicle, map => HudScene.Build(map.Owner));
        game.RunSeconds(2);

        var camera = Camera.Main!;
        var (low, high) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        for (int i = 0; i < game.Player.ar_num_nodes; i++)
        {
            var place = camera.WorldToScreen(QorSpace.ToRender(game.Player.ar_nodes[i].AbsPosition)).AsVector2();
            (low, high) = (Vector2.Min(low, place), Vector2.Max(high, place));
        }
        var car = Rect.FromMinMax(low, high);
        var gauges = HudController.Current!.speedLabel!.Owner.Parent!.Parent!.Get<UiRect>()!.ScreenRect;

        Assert.InRange(car.Center.X, width * 0.4f, width * 0.6f);
        Assert.False(gauges.Overlaps(car), $"the gauges at {gauges} cover the car at {car}");
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(3440, 1440)]
    public void The_frame_rate_counter_stands_clear_of_every_button(int width, int height)
    {
        (Display.Width, Display.Height) = (width, height);
        using var game = HeadlessGame.OnFlatGround("vq_arden_c.qorr", map => HudScene.Build(map.Owner));
        GameSettings.Set(SettingKey.ShowFps, 1);
        game.RunSeconds(1);

        var hud = HudController.Current!;
        var counter = hud.fpsLabel!;
        Assert.EndsWith("FPS", counter.Text);
        var frame = counter.Frame.ScreenRect;
        var words = counter.Measure(float.PositiveInfinity) * (frame.Height / counter.Frame.Height);
        float left = counter.Align == UiAlign.Left ? frame.X : frame.Center.X - words.X / 2;
        var drawn = new Rect(left, frame.Center.Y - words.Y / 2, words.X, words.Y);
        foreach (
            var button in hud.hudRoot!.GetAllInChildren<UiButton>().Where(button => button.Owner.ActiveInHierarchy)
        )
        {
            var place = button.Owner.Get<UiRect>()!.ScreenRect;
            Assert.False(drawn.Overlaps(place), $"the counter at {drawn} covers {button.Owner.Name} at {place}");
        }
    }
}
