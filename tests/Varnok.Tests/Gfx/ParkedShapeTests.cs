using Varnok.Game.Gfx.Flex;
using Varnok.Game.Sim.Tuning;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Gfx;

/// <summary>
/// A car standing undamaged in view, headless, where the CPU shapes its meshes: each mesh must find its nodes where
/// they were built, so that it is drawn from its locators alone and not as a dented body.
/// </summary>
public sealed class ParkedShapeTests
{
    /// <summary>Long enough for the car to land and stop rocking.</summary>
    private const float SettleSeconds = 3;

    /// <summary>Frames in which every mesh counts as deformed, as a knock would leave it.</summary>
    private const int KnockFrames = 3;

    /// <summary>Long enough for a mesh back in its rest shape to be seen so for the unlatch time.</summary>
    private const float RecoverSeconds = 2;

    [Theory]
    [InlineData("vq_arden_c.qorr")]
    [InlineData("vq_kite_h.qorr")]
    [InlineData("vq_grizzly.qorr")]
    [InlineData("vq_mammoth.qorr")]
    [InlineData("vq_brawler.qorr")]
    [InlineData("vq_wren_76.qorr")]
    [InlineData("vq_scythe.qorr")]
    [InlineData("vq_anvil_69.qorr")]
    [InlineData("vq_halcyon.qorr")]
    [InlineData("vq_calder_s.qorr")]
    [InlineData("vq_onyx_c.qorr")]
    [InlineData("vq_ravager.qorr")]
    [InlineData("vq_stormline_97.qorr")]
    [InlineData("vq_zenith_r.qorr")]
    public void A_parked_undamaged_car_draws_every_mesh_on_the_undeformed_path(string file)
    {
        using var game = HeadlessGame.OnFlatGround(file);
        game.RunSeconds(SettleSeconds);
        var bodies = game.Player.m_gfx_actor!.m_flexbodies;

        // A mesh that only missed the deformed path while the car landed would stay on it after the first knock.
        // Meshes at rest are not shaped at all, so that none would ever come off it; here each is shaped every frame.
        float latchDistance = EngineFixes.flex_latch_distance;
        bool restSkip = EngineFixes.rest_gfx_skip;
        try
        {
            EngineFixes.rest_gfx_skip = false;
            EngineFixes.flex_latch_distance = 0;
            game.Run(KnockFrames);
            EngineFixes.flex_latch_distance = latchDistance;
            Assert.All(bodies, body => Assert.True(body.isV4Latched(), $"{body.getOrigMeshName()} was not shaped"));
            game.RunSeconds(RecoverSeconds);
        }
        finally
        {
            EngineFixes.flex_latch_distance = latchDistance;
            EngineFixes.rest_gfx_skip = restSkip;
        }

        Assert.Empty(Deformed(bodies));
    }

    private static IEnumerable<string> Deformed(IEnumerable<FlexBody> bodies) =>
        bodies.Where(body => body.isV4Latched()).Select(body => body.getOrigMeshName());
}
