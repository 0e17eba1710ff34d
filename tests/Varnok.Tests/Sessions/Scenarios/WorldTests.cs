using System.Numerics;
using Varnok.Forge.Maps.Worlds;
using Varnok.Game.Scenes.Maps;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Scenarios;
using Varnok.Game.Ui.Menus;
using Varnok.Game.World.Maps;
using Varnok.Host.Scene;

namespace Varnok.Tests.Sessions.Scenarios;

/// <summary>The two collectible worlds as shipped: their finds, that a driver reaches each one, and what finding one shows.</summary>
public sealed class WorldTests
{
    public static TheoryData<string> Worlds => [DamDrop.Scene, SkyFrame.Scene];

    /// <summary>The most speed, m/s, of a car that stands where it was put.</summary>
    private const float RestSpeed = 0.5f;

    private static IReadOnlyList<WorldFind> FindsOf(string scene) =>
        scene == DamDrop.Scene ? DamDrop.Finds() : SkyFrame.Finds();

    [Theory, MemberData(nameof(Worlds))]
    public void A_world_holds_every_target_of_its_achievements_as_a_find_and_its_boxes_are_rigid_props(string scene)
    {
        using var play = new ScenarioDriver(scene);
        var controller = play.Controller;
        var world = Achievements.k_Worlds.Single(candidate => candidate.id == scene);

        Assert.Contains(scene, MapScenes.ScenarioNames());
        Assert.Equal("worlds", ScenarioCatalog.Instance!.Find(scene)!.mode);
        Assert.True(controller.Sandbox);
        Assert.Equal(ScenarioController.Rule.Hunt, controller.rule);
        Assert.Equal(world.targets.Order(), controller.targets.Select(target => target.label).Order());
        Assert.Equal(FindsOf(scene).Select(find => find.Label).Order(), world.targets.Order());
        foreach (var target in controller.targets.Where(target => target.boxes is not null))
        {
            Assert.True(target.boxes!.Children.Count >= target.needMoved, target.label);
            Assert.All(target.boxes.Children, box => Assert.NotNull(box.Get<SceneMapRigidBox>()));
        }
        Assert.True(play.Game.Log.Problems.Count == 0, string.Join('\n', play.Game.Log.Problems));
    }

    /// <summary>
    /// From a spot a few tens of metres off, the car is driven straight at each find and on past it; every one is found,
    /// and with the last the whole world, without the attempt ever finishing.
    /// </summary>
    [Theory, MemberData(nameof(Worlds))]
    public void Every_find_is_reached_by_driving_at_it_and_the_last_one_completes_the_world(string scene)
    {
        using var play = new ScenarioDriver(scene);
        var missed = new List<string>();
        foreach (var find in FindsOf(scene))
        {
            string id = Achievements.TargetId(scene, find.Label);
            var ahead = Vector3.Normalize((find.Position - find.Approach) with { Y = 0 });
            // Each find is a fresh start, as a player's own would be after the repair that the HUD offers in a world.
            play.Game.Map.RepairVehicle();
            play.Game.RunSeconds(0.5f);
            play.Game.Map.TeleportTo(find.Approach, ahead);
            play.Game.RunSeconds(1.5f);
            // Put on the road, the car stands there: a spot off the road may drop it down a bank or a drop.
            if (play.Game.Player.getSpeed() > RestSpeed)
                missed.Add($"{find.Label}: the car put at its approach moved at {play.Game.Player.getSpeed():F1} m/s");
            List<Vector3> line =
            [
                find.Approach,
                find.Position with
                {
                    Y = find.Approach.Y,
                },
                find.Position + 10 * ahead,
            ];
            if (!play.Follow(line, () => Achievements.IsUnlocked(id), seconds: 30, topSpeed: 15))
                missed.Add($"{find.Label}: the car stopped at {ScenarioDriver.Render(play.Game.Player.getPosition())}");
            play.Release();
        }

        Assert.True(missed.Count == 0, string.Join('\n', missed));
        int total = FindsOf(scene).Count + 1;
        Assert.Equal((total, total), Achievements.CountWorld(scene));
        Assert.NotEqual(ScenarioController.State.Finished, play.Controller.CurrentState);
    }

    [Fact]
    public void A_find_shows_its_toast_in_the_world_and_counts_on_its_card_back_in_the_menu()
    {
        using var play = new ScenarioDriver(DamDrop.Scene);
        var hall = DamDrop.Finds().Single(find => find.Label == "TURBINE HALL");
        var ahead = Vector3.Normalize((hall.Position - hall.Approach) with { Y = 0 });
        play.Game.Map.TeleportTo(hall.Approach, ahead);
        play.Game.RunSeconds(1.5f);
        string toast = "";
        float shown = 0;
        bool Toasted()
        {
            toast = play.Hud.achievementTitle!.Text;
            shown = MathF.Max(shown, play.Hud.achievementGroup!.Alpha);
            return shown > 0.9f;
        }

        Assert.True(
            play.Follow([hall.Approach, hall.Position, hall.Position + 10 * ahead], Toasted, seconds: 30, topSpeed: 12)
        );
        Assert.Equal("TURBINE HALL", toast);
        Assert.Equal((1, 11), Achievements.CountWorld(DamDrop.Scene));

        GameSession.ReturnToMainMenu("scenarios");
        Assert.True(
            play.Game.RunUntil(
                () =>
                    !GameSession.IsLoading
                    && Stage.Find<ScenarioSelectPanel>() is { } panel
                    && panel.Owner.ActiveInHierarchy,
                60
            )
        );
        play.Game.RunSeconds(1.5f);
        var panel = Stage.Find<ScenarioSelectPanel>()!;
        var card = panel.Cards.Single(candidate => candidate.info?.id == DamDrop.Scene);
        Assert.Equal("1 / 11 FOUND", card.bestLabel!.Text);
        Assert.True(card.Owner.ActiveSelf);
        Assert.Same(card, panel.Selected);
        Assert.Equal("DRIVE", panel.startLabel!.Text);
        Assert.DoesNotContain(panel.Cards, candidate => candidate.mode?.id == "worlds" && candidate.info is null);
    }
}
