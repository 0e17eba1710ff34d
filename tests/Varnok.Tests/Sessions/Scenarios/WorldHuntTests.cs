/*
 * Builds a small world of two targets on flat ground and drives the car through them under
 * constant throttle, to check how finds unlock, count and complete a world. Furnish sets up
 * catalogue, controller, targets and HUD while the headless game is made, and the tests then look
 * up the controller and the HUD on the Stage. Progress is read from Achievements, where the world
 * itself counts as one more entry beside its targets.
 */
using System.Numerics;
using Varnok.Game.Scenes.Hud;
using Varnok.Game.Sessions.Scenarios;
using Varnok.Game.World.Maps;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Sessions.Scenarios;

/// <summary>A collectible world's hunt on flat ground: two of its targets in a row ahead of the car.</summary>
public sealed class WorldHuntTests
{
    private const string World = "world_damdrop";
    /// <summary>
    /// In the order in which the car meets them, which the tests rely on when they wait for index 0
    /// first.
    /// </summary>
    private static readonly string[] Labels = ["BIG SPLASH", "BOAT YARD"];

    [Fact]
    public void Driving_through_a_world_target_unlocks_it_with_a_toast_and_the_last_one_the_whole_world_without_a_finish()
    {
        using var game = HeadlessGame.OnFlatGround("vq_arden_c.qorr", Furnish);
        var controller = Stage.Find<ScenarioController>()!;
        var hud = Stage.Find<ScenarioHud>()!;
        Assert.True(controller.Sandbox);
        var manager = game.Context.GetActorManager()!;
        string toast = "";

        manager.testAccelerate = 0.5f;
        game.RunUntil(
            () =>
            {
                // Runs before the unlock check on each poll and skips empty text, so the toast is
                // kept even after the HUD clears it.
                if (hud.achievementTitle!.Text != "")
                    toast = hud.achievementTitle.Text;
                return Achievements.IsUnlocked(Achievements.TargetId(World, Labels[0]));
            },
            seconds: 30
        );
        Assert.Equal((1, 11), Achievements.CountWorld(World));
        game.RunUntil(() => Achievements.IsUnlocked(Achievements.WorldId(World)), seconds: 30);
        manager.testAccelerate = 0;
        game.RunSeconds(1);

        Assert.Equal(Labels[0], toast);
        Assert.True(Achievements.IsUnlocked(Achievements.TargetId(World, Labels[1])));
        // Two targets and the world itself make 3. The world is complete with the two targets
        // placed in this scene, although the full count is 11.
        Assert.Equal((3, 11), Achievements.CountWorld(World));
        Assert.NotEqual(ScenarioController.State.Finished, controller.CurrentState);
        Assert.Equal(2, controller.Hits);

        // A restart of the attempt keeps what the world has given up.
        controller.RestartFromStart();
        game.RunSeconds(1);
        Assert.Equal(2, controller.Hits);
    }

    [Fact]
    public void Finds_of_an_earlier_visit_count_so_that_the_last_one_left_completes_the_world()
    {
        using var game = HeadlessGame.OnFlatGround("vq_arden_c.qorr", Furnish);
        var controller = Stage.Find<ScenarioController>()!;
        game.RunSeconds(0.5f);
        // Unlocks the first target without driving to it. The way to the second still leads
        // through the first, and Hits must end at 2, not 3.
        Achievements.Unlock(Achievements.TargetId(World, Labels[0]));
        var manager = game.Context.GetActorManager()!;

        manager.testAccelerate = 0.5f;
        game.RunUntil(() => Achievements.IsUnlocked(Achievements.TargetId(World, Labels[1])), seconds: 30);
        manager.testAccelerate = 0;
        game.RunSeconds(0.5f);

        Assert.Equal(2, controller.Hits);
        Assert.True(Achievements.IsUnlocked(Achievements.WorldId(World)));
    }

    private static void Furnish(SceneMap map)
    {
        ScenarioCatalog.Use(
            new ScenarioCatalog
            {
                modes = [new() { id = "worlds", title = "WORLDS" }],
                scenarios =
                [
                    new()
                    {
                        id = World,
                        mode = "worlds",
                        title = "DAM DROP",
                        scene = "Flat",
                    },
                ],
            }
        );
        var controller = new ScenarioController { scenarioId = World, rule = ScenarioController.Rule.Hunt };
        for (int i = 0; i < Labels.Length; i++)
        {
            // The targets stand 30 and 55 from the start along X. With a radius of 4 they cover
            // about 26 to 34 and 51 to 59, so they don't overlap and the first is found alone.
            var target = new SceneObject("Target " + Labels[i], map.Owner)
            {
                Position = HeadlessGame.FlatStart + new Vector3(30 + 25 * i, 1, 0),
            };
            controller.targets.Add(target.Add(new ScenarioTarget { label = Labels[i], radius = 4 }));
        }
        map.Owner.Add(controller);
        ScenarioHudScene.Build(map.Owner.Parent!);
    }
}
