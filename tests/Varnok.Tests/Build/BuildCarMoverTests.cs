using Varnok.Game.Build.Editor;

namespace Varnok.Tests.Build;

/// <summary>The ground the car is moved onto: the plane fitted through the footprint's samples may not be too steep, and no sample may stand far off it.</summary>
public sealed class BuildCarMoverTests
{
    [Theory]
    [InlineData(0, 0, 0, null)]
    [InlineData(0.35f, 0, 0, null)]
    [InlineData(0.37f, 0, 0, "TOO STEEP FOR THE CAR")]
    [InlineData(0, 0.35f, 0, null)]
    [InlineData(0, 0.37f, 0, "TOO STEEP FOR THE CAR")]
    [InlineData(0.26f, 0.26f, 0, "TOO STEEP FOR THE CAR")]
    [InlineData(0, 0, 0.37f, null)]
    [InlineData(0, 0, 0.4f, "THE GROUND IS TOO UNEVEN")]
    public void The_footprint_is_too_steep_or_uneven_for_the_car(float across, float along, float bump, string? reason)
    {
        // A car 2 m wide and 4.6 m long, sampled 0.1 m inside its sides.
        const float dx = 0.9f;
        const float dz = 2.2f;
        var us = new List<float>();
        var vs = new List<float>();
        var heights = new List<float>();
        foreach (float u in new[] { -dx, 0, dx })
        {
            foreach (float v in new[] { -dz, -dz / 2, 0, dz / 2, dz })
            {
                us.Add(u);
                vs.Add(v);
                heights.Add(10 + across * u + along * v + (u == 0 && v == 0 ? bump : 0));
            }
        }

        bool ok = BuildCarMover.FlatEnough([.. us], [.. vs], [.. heights], out string? why);

        Assert.Equal(reason is null, ok);
        Assert.Equal(reason, why);
    }
}
