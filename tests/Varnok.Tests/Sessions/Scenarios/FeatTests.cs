/*
 * Checks feats that come from how the car is driven or changed, on a flat map furnished with a
 * minimal scenario. Furnish installs a one-entry catalogue, adds a controller that refers to that
 * entry by id, and builds the HUD. The tests then drop the car from a height, or drive off, finish
 * and swap cars, and read the achievements that were unlocked.
 */
using System.Numerics;
using Varnok.Game.Content.Cache;
using Varnok.Game.Scenes.Hud;
using Varnok.Game.Sessions.Scenarios;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Controls;
using Varnok.Game.World.Maps;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Sessions.Scenarios;

/// <summary>The general achievements that no scenario's own result gives: the feats, a perfect run and a car swap.</summary>
public sealed class FeatTests
{
    private const string Car = "vq_arden_c.qorr";

    /// <summary>Metres of fall: with the air's drag, enough to pass 300 km/h before the ground.</summary>
    private const float DropMetres = 1500;

    [Fact]
    public void A_car_dropped_from_high_over_the_ground_earns_flight_and_both_speed_clubs()
    {
        using var game = HeadlessGame.OnFlatGround(Car, map => Furnish(map, "hunt"));
        game.RunSeconds(1);
        game.Map.PlaceCarAt(HeadlessGame.FlatStart + new Vector3(0, DropMetres, 0), Vector3.UnitX);

        float fastest = 0;
        // The result is ignored on purpose of the messages below: when time runs out, the asserts
        // report the fastest speed reached. It is in metres a second, where 200 km/h is 55.6 and
        // 300 km/h is 83.3.
        game.RunUntil(
            () =>
            {
                fastest = MathF.Max(fastest, TouchVehicleInput.CurrentSpeed);
                return Achievements.IsUnlocked("speed_300");
            },
            seconds: 30
        );
        Assert.True(Achievements.IsUnlocked("flight"));
        Assert.True(Achievements.IsUnlocked("speed_200"), $"fastest {fastest:0.0} m/s");
        Assert.True(Achievements.IsUnlocked("speed_300"), $"fastest {fastest:0.0} m/s");
    }

    [Fact]
    public void A_hunt_with_nothing_to_find_is_a_perfect_run_and_a_swapped_car_a_new_ride()
    {
        using var game = HeadlessGame.OnFlatGround(Car, map => Furnish(map, "hunt"));
        var controller = Stage.Find<ScenarioController>()!;
        var manager = game.Context.GetActorManager()!;
        manager.testAccelerate = 0.5f;

        // With no targets on the map nothing is left to find, so the run ends soon after the car
        // sets off. The 20 second limit lies well under the gold time of 60, hence three stars.
        Assert.True(game.RunUntil(() => controller.CurrentState == ScenarioController.State.Finished, seconds: 20));
        manager.testAccelerate = 0;
        Assert.Equal(3, controller.Stars);
        Assert.True(Achievements.IsUnlocked("three_stars"));
        Assert.True(Achievements.IsUnlocked("first_finish"));

        var entry = App.g_cache_system!.FindEntryByFilename(LoaderType.LT_AllBeam, partial: false, Car)!;
        // The entry is the same car file the game started with, and the swap still counts.
        controller.SwapVehicle(entry, "");
        Assert.True(Achievements.IsUnlocked("car_swap"));
    }

    private static void Furnish(SceneMap map, string mode)
    {
        // The id here must equal the controller's scenarioId below, and the mode id must equal the
        // scenario's mode, for the lookups to meet.
        ScenarioCatalog.Use(
            new ScenarioCatalog
            {
                modes = [new() { id = mode, title = "HUNT" }],
                scenarios =
                [
                    new()
                    {
                        id = "feat_hunt",
                        mode = mode,
                        title = "FEATS",
                        scene = "Flat",
                        score = ScoreKind.Time,
                        goldTime = 60,
                        silverTime = 90,
                    },
                ],
            }
        );
        map.Owner.Add(new ScenarioController { scenarioId = "feat_hunt", rule = ScenarioController.Rule.Hunt });
        ScenarioHudScene.Build(map.Owner.Parent!);
    }
}
