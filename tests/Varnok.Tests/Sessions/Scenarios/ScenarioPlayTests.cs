using System.Numerics;
using Varnok.Forge.Maps.Map5;
using Varnok.Game.Sessions.Scenarios;
using Varnok.Host.Scene;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Tests.Sessions.Scenarios;

/// <summary>Each rule played to its result panel in its shipped scene by a scripted driver.</summary>
public sealed class ScenarioPlayTests
{
    [Fact]
    public void A_highway_race_followed_to_the_line_records_a_time_and_stars()
    {
        using var play = new ScenarioDriver("race_highway");
        var controller = play.Controller;

        Assert.True(
            play.Follow(controller.path, () => play.Finished, seconds: 200, laneOffset: 5.25f),
            $"state {controller.CurrentState} at {controller.RunTime} s, {controller.Project(Varnok.Game.Shell.Controls.TouchVehicleInput.Position)} of {controller.finishDistance}, speed {Varnok.Game.Shell.Controls.TouchVehicleInput.CurrentSpeed}, car {play.Game.Player.getPosition()}"
        );
        Assert.True(play.WaitForResult(3));
        Assert.InRange(controller.RunTime, 20, 200);
        Assert.Equal(controller.RunTime, ScenarioProgress.BestTime("race_highway"), 0.01f);
        Assert.InRange(ScenarioProgress.Stars("race_highway"), 1, 3);
    }
}
