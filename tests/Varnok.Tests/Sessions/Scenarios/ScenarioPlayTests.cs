/*
 * Drives shipped scenarios from the start to the result panel and checks score, HUD and saved
 * progress against one another. Each test opens a ScenarioDriver on a scene, hands Follow a line
 * and a condition that ends the drive, then waits for the panel before it reads the results. Some
 * conditions double as probes: while the car is under way they collect the gate order, the marker
 * or the height, which can't be read back once the run is over. Only the highway test names a data
 * directory, because it opens the same one twice to see what survives.
 */
using System.Numerics;
using Varnok.Forge.Maps.Map5;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Scenarios;
using Varnok.Host.Scene;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Tests.Sessions.Scenarios;

/// <summary>
/// Each rule played to its result panel in its shipped scene by a scripted driver that follows a line through it, as
/// a player would drive it once through.
/// </summary>
public sealed class ScenarioPlayTests
{
    [Fact]
    public void A_highway_race_followed_to_the_line_records_a_time_and_opens_the_next_level_which_stays_open_after_a_restart()
    {
        // Both drivers get this directory, so what the first run saves is what the second one
        // starts from.
        string data = Directory.CreateTempSubdirectory("varnok-scenario-").FullName;
        try
        {
            // The block disposes the first driver before the second opens the same directory, so
            // the two never overlap.
            using (var play = new ScenarioDriver("race_highway", data))
            {
                var controller = play.Controller;
                Assert.True(
                    play.Follow(controller.path, () => play.Finished, seconds: 200, laneOffset: 5.25f),
                    Where(play)
                );
                Assert.True(play.WaitForResult(3));
                Assert.InRange(controller.RunTime, 30, 150);
                Assert.Equal(controller.RunTime, ScenarioProgress.BestTime("race_highway"), 0.01f);
                Assert.InRange(ScenarioProgress.Stars("race_highway"), 1, 3);
                Assert.True(play.Hud.nextButton!.Owner.ActiveSelf);
                Assert.True(Achievements.IsUnlocked("first_finish"));

                play.Hud.nextButton.Click();
                // The new scene name and the end of loading are awaited together, since the name
                // alone could match while the load is still going on.
                Assert.True(play.Game.RunUntil(() => Stage.SceneName == "race_ring" && !GameSession.IsLoading, 60));
                Assert.Equal("race_ring", GameSession.SelectedScenario);
            }

            // Declared inside the try, so it is disposed before the finally deletes the directory
            // under it.
            using var again = new ScenarioDriver("race_highway", data);
            var catalog = ScenarioCatalog.Instance!;
            Assert.InRange(ScenarioProgress.Stars("race_highway"), 1, 3);
            Assert.True(catalog.IsUnlocked(catalog.Find("race_ring")));
            // One finished race must not open everything: this level has to stay locked while the
            // next race is open.
            Assert.False(catalog.IsUnlocked(catalog.Find("gauntlet_double")));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_lap_of_the_ring_passes_every_gate_in_order_and_a_retry_puts_the_car_back_at_the_first()
    {
        using var play = new ScenarioDriver("race_ring");
        var controller = play.Controller;
        var info = controller.Info!;
        Assert.Equal(
            $"3 STARS: UNDER {info.FormatMedal(info.goldTime)}  •  2 STARS: UNDER {info.FormatMedal(info.silverTime)}",
            play.Hud.hintText!.Text
        );
        int gates = controller.checkpoints.Count;
        int seen = 0;
        bool inOrder = true;
        var hints = new List<string>();
        bool Done()
        {
            // Between two polls the gate may stay or go up by one. With seen at 2, a NextGate of 2
            // or 3 passes, while 4 (a gate skipped) or 0 (a reset) fails, and &= keeps that
            // failure to the end.
            inOrder &= controller.NextGate == seen || controller.NextGate == seen + 1;
            // The hint is read on the same poll that sees the gate change, before a later gate can
            // replace it. With 4 gates the list ends with 3 entries, 1/3 to 3/3, since passing the
            // fourth finishes the run.
            if (controller.NextGate != seen && !play.Finished)
                hints.Add(play.Hud.HintTitleText);
            seen = controller.NextGate;
            return play.Finished;
        }

        Assert.True(play.Follow(CrashGround.ServiceRoad(), Done, seconds: 260, laneOffset: 2), Where(play));
        Assert.True(inOrder);
        Assert.Equal(gates, controller.NextGate);
        // Each gate but the last names itself and counts up to the last; the last ends the run with no hint.
        Assert.Equal(
            Enumerable.Range(1, gates - 1).Select(k => $"{controller.checkpoints[k - 1].label} {k}/{gates - 1}"),
            hints
        );
        Assert.False(play.Hud.HintWanted);
        Assert.Equal(0, controller.Falls);
        Assert.True(play.WaitForResult(3));
        // The lap time isn't fixed, so the expected title is worked out from the stars won: 1 or 2
        // give FINISHED!, and 0 gives TRY AGAIN! even though the lap was completed.
        string title =
            controller.Stars == 3 ? "PERFECT RUN!"
            : controller.Stars > 0 ? "FINISHED!"
            : "TRY AGAIN!";
        Assert.Equal(title, play.Hud.resultTitle!.Text);
        Assert.Equal($"BEST  {info.Format(controller.RunTime)}   •   NO FALLS", play.Hud.resultBest!.Text);

        play.Hud.retryButton!.Click();
        play.Game.RunSeconds(1);
        Assert.Equal(ScenarioController.State.Ready, controller.CurrentState);
        Assert.Equal(0, controller.NextGate);
        Assert.False(play.Hud.ResultVisible);
        Assert.InRange(
            Vector3.Distance(
                ScenarioDriver.Render(play.Game.Player.getPosition()),
                play.Game.Map.playerSpawn!.Position
            ),
            0,
            4
        );
    }

    [Fact]
    public void A_hammer_run_counts_the_machines_passed_and_ends_at_the_lane_end_or_in_a_wreck()
    {
        using var play = new ScenarioDriver("gauntlet_alley");
        var controller = play.Controller;

        Assert.True(play.Follow(controller.path, () => play.Finished, seconds: 90, topSpeed: 14), Where(play));
        Assert.True(play.WaitForResult(3));
        // Under this rule the score is the number of machines passed, and BestTime hands back that
        // number, not a time. A wreck before the first machine would give 0 and fail the range.
        Assert.Equal(controller.Passed, controller.Score);
        Assert.InRange(controller.Passed, 1, controller.stations.Count);
        Assert.Equal(controller.Passed, ScenarioProgress.BestTime("gauntlet_alley"));
        // Holds both ways: the achievement is there after a full pass and absent after a run that
        // ended short of the last machine.
        Assert.Equal(Achievements.IsUnlocked("hammers_all"), controller.Passed == controller.stations.Count);
    }

    [Fact]
    public void A_hunt_is_won_by_knocking_every_stack_over_while_the_marker_points_to_the_nearest_left()
    {
        using var play = new ScenarioDriver("hunt_stacks");
        var controller = play.Controller;
        // Straight through each stack: the north-east one, the two southern ones, the north-west one, the middle one.
        Vector3[] route =
        [
            At(600, 440),
            At(660, 440),
            At(680, 470),
            At(680, 530),
            At(665, 550),
            At(440, 550),
            At(425, 520),
            At(425, 460),
            At(440, 440),
            At(500, 440),
            At(530, 464.5f),
            At(600, 525.5f),
            At(620, 540),
        ];
        bool marked = false;
        bool Done()
        {
            // Latched with |=, because the marker is hidden again by the end of the run; one poll
            // that shows a STACK name is enough.
            marked |= play.Hud.MarkerShown && play.Hud.markerName!.Text.EndsWith("STACK", StringComparison.Ordinal);
            return play.Finished;
        }

        Assert.True(
            play.Follow(play.FromCar(route), Done, seconds: 150, topSpeed: 12),
            Where(play) + $", {controller.Hits} hit"
        );
        Assert.True(marked);
        Assert.Equal(controller.targets.Count, controller.Hits);
        Assert.True(play.WaitForResult(3));
        Assert.False(play.Hud.MarkerShown);
        Assert.Equal(controller.RunTime, ScenarioProgress.BestTime("hunt_stacks"), 0.01f);
    }

    [Fact]
    public void A_run_at_the_crates_scores_ten_points_a_crate_moved()
    {
        using var play = new ScenarioDriver("smash_bowling");
        var controller = play.Controller;

        // This drive ends at the first points, not at the end of the run. The car is then halted,
        // and the run gets up to 30 seconds to finish without further driving.
        Assert.True(
            play.Follow(play.FromCar(At(640, 490)), () => controller.SmashPoints > 0, seconds: 40, topSpeed: 18),
            Where(play)
        );
        Assert.True(play.Halt(10), Where(play));
        Assert.True(play.Game.RunUntil(() => play.Finished, 30), Where(play));
        Assert.True(play.WaitForResult(3));
        var props = play.Game.Context.GetTerrain()!.GetPropWorld()!;
        // Counts the crates again in the prop world, by each target's own moveDistance, so the
        // score is held to the scene and not to the controller's tally. With 7 crates moved, score
        // and best must both be 70.
        int moved = controller.targets.Sum(target => props.CountMoved(target.boxes, target.moveDistance));
        Assert.InRange(moved, 1, 22);
        Assert.Equal(10 * moved, controller.Score);
        Assert.Equal(10 * moved, ScenarioProgress.BestTime("smash_bowling"));
    }

    [Fact]
    public void A_jump_off_the_kicker_lands_and_scores_by_the_ring_it_lands_in()
    {
        using var play = new ScenarioDriver("darts_single");
        var controller = play.Controller;
        float highest = 0;
        bool Done()
        {
            // Keeps the peak over the whole drive; the car is down again when the run ends, so a
            // single reading then would miss the jump.
            highest = MathF.Max(
                highest,
                ScenarioController.Clearance(Varnok.Game.Shell.Controls.TouchVehicleInput.Position)
            );
            return play.Finished;
        }

        Assert.True(play.Follow(play.FromCar(At(620, 470)), Done, seconds: 40, topSpeed: 21), Where(play));
        Assert.True(highest > 3, $"the car rose {highest} m");
        Assert.True(play.WaitForResult(3));
        Assert.Equal(controller.DartPoints, controller.Score);
    }

    /// <summary>
    /// Passed as the second argument of an assertion, it is evaluated after the drive in the first,
    /// so it describes where the car ended up. It is built on success too.
    /// </summary>
    private static string Where(ScenarioDriver play) =>
        $"state {play.Controller.CurrentState} at {play.Controller.RunTime:F1} s, car at {ScenarioDriver.Render(play.Game.Player.getPosition())}";
}
