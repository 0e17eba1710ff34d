/*
 * Checks the minimap pictures of the scenario scenes and how the HUD window moves over them. One
 * test looks up the entry and the texture of each listed scene; the other boots a scene and
 * compares the window and the arrow with the car's position, first on the picture and then beyond
 * its edge.
 */
using System.Numerics;
using Varnok.Forge.Maps.Scenarios;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Ui.Hud;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Ui.Hud;

/// <summary>The minimap of the scenario scenes, which the menus' map catalogue does not list.</summary>
public sealed class HudMinimapTests
{
    public static TheoryData<string> Scenes => [.. ScenarioList.All.Select(scenario => scenario.Scene)];

    [Theory, MemberData(nameof(Scenes))]
    public void Every_scenario_scene_has_a_prepared_picture_of_a_square_of_ground(string scene)
    {
        var entry = MinimapImages.Find(scene);

        Assert.NotNull(entry);
        Assert.InRange(entry.worldSize, 1000, 2100);
        var picture = Packaged.Load<Texture>(MinimapImages.PicturePrefix + scene);
        Assert.NotNull(picture);
        Assert.Equal(picture.Width, picture.Height);
    }

    [Theory]
    [InlineData("derby_pit")]
    [InlineData("darts_single")]
    public void The_window_is_centred_on_the_car_and_the_arrow_stays_in_the_frame_when_it_leaves_the_picture(
        string scene
    )
    {
        using var game = new HeadlessGame().Boot(scene);
        game.RunSeconds(1);
        var minimap = Stage.Find<HudMinimap>()!;
        var entry = MinimapImages.Find(scene)!;

        Assert.Same(Packaged.Load<Texture>(MinimapImages.PicturePrefix + scene), minimap.mapImage!.Texture);
        Assert.True(minimap.mapImage.Owner.ActiveInHierarchy);
        var car = TouchVehicleInput.Position;
        // The position becomes a fraction of the picture, with world Z as its vertical: with a
        // corner at -500 and a size of 1000, X = 0 gives 0.5.
        var spot = (new Vector2(car.X, car.Z) - entry.worldMin) / entry.worldSize;
        var window = minimap.mapImage.UvWindow;
        Assert.Equal(spot.X, window.X + window.Width / 2, 0.01f);
        Assert.Equal(spot.Y, window.Y + window.Height / 2, 0.01f);
        Assert.True(minimap.arrow!.AnchoredPosition.Length() < 1, $"the arrow is at {minimap.arrow.AnchoredPosition}");

        // Set down far west of the map's edge, the car is off the picture for the moment before it falls.
        game.Map.PlaceCarAt(new Vector3(entry.worldMin.X - 300, car.Y + 5, car.Z), Vector3.UnitX);
        // The car is placed 300 west, but 100 is enough to count as off the picture, which leaves
        // room for it to move before the position is read.
        game.RunUntil(() => TouchVehicleInput.Position.X < entry.worldMin.X - 100, seconds: 2);
        game.Run();
        var frame = minimap.mapImage.Owner.Get<Varnok.Host.Ui.UiRect>()!.Size;
        // The arrow's centre can go this far before its edge meets the frame: a frame of 200 and
        // an arrow of 20 give 90.
        var reach = (frame - minimap.arrow.Size) / 2;
        Assert.Equal(-reach.X, minimap.arrow.AnchoredPosition.X, 0.01f);
        Assert.InRange(minimap.arrow.AnchoredPosition.Y, -reach.Y, reach.Y);
    }
}
