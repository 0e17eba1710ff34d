using System.Numerics;
using Varnok.Forge.Maps.Map3;

namespace Varnok.Tests.Forge;

/// <summary>
/// Two stretches of a switchback road across a hillside that falls 0.4 m a metre to the south: the upper one at the
/// hillside's height along south 0, the lower one 100 m further south and 40 m lower.
/// </summary>
public sealed class HillShelvesTests
{
    private const float Flat = 5.5f;
    private static readonly HillShelves Hill = new(
        [.. Stretch(south: 0, height: 100), .. Stretch(south: 100, height: 60)],
        top: new Vector2(0, -5000),
        Flat,
        keep: (_, _) => 1
    );

    private static float Natural(float south) => 100 - 0.4f * south;

    private static float Ground(float south) => Hill.Shape(0, south, Natural(south));

    [Fact]
    public void Below_a_rail_the_hillside_drops_to_the_shelf_of_the_stretch_below()
    {
        Assert.Equal(100, Ground(Flat - 1), 3);
        // A face of 20 m within 8 m of the road's edge, down to a shelf at the lower stretch's height.
        Assert.True(Ground(Flat + 8) < 80, $"{Ground(Flat + 8)}");
        Assert.InRange(Ground(50), 60, 63);
        Assert.InRange(Ground(100 - Flat - 1), 60, 61);
        // The shelf climbs gently towards the face: it never steps.
        for (float south = 30; south < 100 - Flat; south += 2)
            Assert.InRange(Ground(south) - Ground(south + 2), 0, 0.2f);
    }

    [Fact]
    public void The_lowest_stretch_stands_over_a_cut_that_rejoins_the_hillside_far_below_it()
    {
        Assert.True(Natural(120) - Ground(120) > 25, $"{Ground(120)}");
        for (float south = 110; south < 400; south += 4)
            Assert.True(Ground(south + 4) <= Ground(south) + 0.01f, $"the cut rises at {south}");
        Assert.Equal(Natural(400), Ground(400));
    }

    /// <summary>Points every 4 m along a level stretch from east -300 to 300.</summary>
    private static IEnumerable<Vector3> Stretch(float south, float height) =>
        Enumerable.Range(0, 151).Select(i => new Vector3(south == 0 ? -300 + 4 * i : 300 - 4 * i, height, south));
}
