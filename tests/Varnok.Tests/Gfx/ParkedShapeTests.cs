using Varnok.Lab.Harness;

namespace Varnok.Tests.Gfx;

/// <summary>
/// A car standing undamaged in view, headless, where the CPU shapes its meshes: each mesh must find its nodes where
/// they were built, so that it is drawn from its locators alone and not as a dented body.
/// </summary>
public sealed class ParkedShapeTests
{
    /// <summary>Long enough for the car to land, stop rocking and be seen at rest for the unlatch time.</summary>
    private const float SettleSeconds = 4;

    [Theory]
    [InlineData("vq_arden_c.qorr")]
    [InlineData("vq_kite_h.qorr")]
    [InlineData("vq_grizzly.qorr")]
    [InlineData("vq_mammoth.qorr")]
    public void A_parked_undamaged_car_draws_every_mesh_on_the_undeformed_path(string file)
    {
        using var game = HeadlessGame.OnFlatGround(file);
        game.RunSeconds(SettleSeconds);

        var deformed = game
            .Player.m_gfx_actor!.m_flexbodies.Where(body => body.isV4Latched())
            .Select(body => body.getOrigMeshName());
        Assert.Empty(deformed);
    }
}
