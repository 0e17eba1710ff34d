using Varnok.Lab.Cars;

namespace Varnok.Tests.Forge.Vehicles;

/// <summary>
/// A parking knock folds the front bumper, which is the crush box for it, and bends nothing of the body behind it. The
/// bumper's middle bears on the keel's node at its station; held only in its own station's plane and by one beam
/// along the keel, that node was shoved down or back and bent the body behind the bumper on these cars.
/// </summary>
public sealed class BumperKnockTests
{
    private const float KnockKmh = 15;

    private const int WatchFrames = 180;

    private const string FrontBumper = "bumper_f";

    /// <summary>A tie shorter than this share of its length before the knock has folded.</summary>
    private const float Folded = 0.98f;

    [Theory]
    [InlineData("vq_calder_s.qorr")]
    [InlineData("vq_scythe.qorr")]
    public void A_knock_at_15_kmh_folds_the_bumper_and_leaves_the_body_behind_it_unbent(string file)
    {
        var design = Varnok.Forge.Vehicles.Roster.Cars.First(car => car.File == file);
        using var ground = CrashTrials.Settled(design);
        var car = ground.Car;
        var ties = car.m_panels!.Single(panel => panel.name == FrontBumper).links;
        var restLengths = ties.Select(tie => car.ar_beams[tie].L).ToArray();

        ground.LaunchAtWall(KnockKmh * ProvingGround.KmhToMs);
        ground.Game.Run(WatchFrames);

        int folded = Enumerable
            .Range(0, ties.Length)
            .Count(i => car.ar_beams[ties[i]].bm_broken || car.ar_beams[ties[i]].L < restLengths[i] * Folded);
        Assert.True(folded > 0, "the knock folded none of the bumper's ties: the wall was never met");
        float bumper = design.Panels.FrontBumper - design.Body.Front;
        Assert.InRange(CrashTrials.DeepestBodyYield(car), 0, bumper);
    }
}
