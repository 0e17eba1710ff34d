/*
 * Checks which glass counts as a rain window and which cull value its drops get. SubOf adds a
 * one-slab mesh to the rig, wraps the body in a GlassDamage.Sub and fills its parts from
 * FindSheets. The tests put that sub straight to RainWindow or RainCull, without building the
 * rig's glass first.
 */
using Varnok.Game.Damage.Glass;
using Varnok.Game.Gfx.Flex;
using static Varnok.Tests.Damage.Glass.GlassRig;

namespace Varnok.Tests.Damage.Glass;

public sealed class RainTests : IDisposable
{
    private readonly GlassRig m_rig = new();

    public void Dispose() => m_rig.Dispose();

    private GlassDamage.Sub SubOf(string mesh, string material, bool doubleSided = false)
    {
        FlexBody body = m_rig.AddMesh(
            mesh,
            [new Sub(material, new Slab(0.3f, 0.3f, 0.9f, 0.9f, DoubleSided: doubleSided))]
        );
        // The lens flag is set when the material is glass and also reported as a lens, so a
        // non-glass name gives false.
        var sub = new GlassDamage.Sub(
            new GlassDamage.Flex(body, mesh, body.getEntity()!.GetRenderMesh(), body.getEntity()!.GetRenderer()),
            0,
            GlassDamage.IsGlassMaterial(material, out bool lens) && lens,
            [.. body.getEntity()!.GetRenderMesh().Indices(0)]
        );
        sub.parts.AddRange(GlassDamage.FindSheets(sub, body.getEntity()!.GetRenderMesh().GetPositions()));
        return sub;
    }

    [Theory]
    [InlineData("interior.mesh", "windshield", true)]
    [InlineData("interior.mesh", "glass", false)] // cabin glass that is no window stays dry
    [InlineData("mirror_l.mesh", "glass", false)]
    [InlineData("door.mesh", "glass", true)]
    [InlineData("door.mesh", "headlight_lens", false)]
    public void Rain_falls_on_windows_only(string mesh, string material, bool wet)
    {
        Assert.Equal(wet, GlassDamage.RainWindow(SubOf(mesh, material)));
    }

    /// <summary>
    /// Both rows use the same door window, so DoubleSided alone decides the cull value.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void Double_sided_glass_shows_its_drops_once(bool doubleSided, int cull)
    {
        Assert.Equal(cull, GlassDamage.RainCull(SubOf("door.mesh", "window", doubleSided)));
    }
}
