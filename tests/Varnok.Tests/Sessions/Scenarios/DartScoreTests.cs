using Varnok.Game.Sessions.Scenarios;

namespace Varnok.Tests.Sessions.Scenarios;

/// <summary>A landing scores the points of the first ring that holds it; rings past the listed points score nothing.</summary>
public sealed class DartScoreTests
{
    [Theory]
    [InlineData(0, 100)]
    [InlineData(2, 100)]
    [InlineData(2.01f, 50)]
    [InlineData(5, 50)]
    [InlineData(7, 0)]
    [InlineData(11, 0)]
    public void A_landing_on_a_ring_scores_that_ring(float metres, int points)
    {
        var controller = new ScenarioController { dartRings = [2, 5, 10], dartPoints = [100, 50] };

        Assert.Equal(points, controller.DartScore(metres));
    }
}
