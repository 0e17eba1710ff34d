using System.Numerics;
using Varnok.Game.Damage.Paint;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Shell;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Garage;

public sealed class PaintOnCarTests
{
    private const string Coupe = "vq_arden_c.qorr";

    /// <summary>The middle of a body mesh's rest places in the kit frame; its height is its top.</summary>
    private static Vector3 Reach(HeadlessGame game, Varnok.Game.Garage.Paint.ModPaintGpu gpu, float scale, string part)
    {
        var body = game.Player.m_gfx_actor!.m_flexbodies.First(flex =>
            flex.m_orig_mesh_name.Contains("-" + part + ".")
        );
        var kits = body.GetExteriorMesh()!
            .GetUvs4(5)
            .Select(uv =>
            {
                var place = new Vector4(uv.X * scale, uv.Y * scale, uv.Z * scale, 1);
                return new Vector3(
                    Vector4.Dot(gpu.m_fx, place),
                    Vector4.Dot(gpu.m_fy, place),
                    Vector4.Dot(gpu.m_fz, place)
                );
            })
            .ToList();
        Assert.True(kits.Min(kit => kit.Z) > -0.05f, $"{part} reaches {kits.Min(kit => kit.Z)} below the ground");
        return new Vector3(kits.Average(kit => kit.X), kits.Average(kit => kit.Y), kits.Max(kit => kit.Z));
    }

    [Fact]
    public void A_saved_build_paints_the_body_of_the_car_spawned_from_it()
    {
        using var game = HeadlessGame.OnFlatGround(Coupe);
        var build = new ModBuild
        {
            paint = new ModPaint
            {
                custom = true,
                color = new Color(0.1f, 0.33f, 0.85f),
                finish = 4,
            },
        };
        ModRegistry.SaveSlot(Coupe, 1, build, jpeg: null);
        game.Map.ReplacePlayerVehicle(GameContext.FindVehicle(Coupe), ModRegistry.Compose("", "slot:1"));
        game.Settle();

        var paint = game.Player.m_gfx_actor!.GetPaintDamage()!;
        Assert.True(paint.HasBuildHold());
        var body = paint.GetPaintRenderMaterial(0)!;
        Assert.Equal(CarPaintDamage.PAINT_SHADER, body.Shader.Name);
        Assert.Equal(1, body.GetFloat("_ModOn"));
        Assert.Equal(
            new Vector4(Color.ToLinear(0.1f), Color.ToLinear(0.33f), Color.ToLinear(0.85f), 1),
            body.GetVector("_ModPaintCol")
        );

        // The rest places that the body meshes carry come out in the kit frame where the car has them: the front
        // bumper ahead, the rear one behind, nothing below the ground, although the car was spawned turned round.
        var gpu = paint.GetBuildPaint()!;
        float scale = paint.GetRestFrame().scale;
        Assert.InRange(Reach(game, gpu, scale, "bumper_f").X, 1.6f, 2.6f);
        Assert.InRange(Reach(game, gpu, scale, "bumper_r").X, -2.6f, -1.6f);
        Assert.InRange(Reach(game, gpu, scale, "body").Z, 0.7f, 1.6f);
    }
}
