/*
 * Covers the choice of materials that take paint damage, the names and tags read from them, the
 * warm-up of the paint shader, and the colour given to debris. The first tests call static helpers
 * of CarPaintDamage on bare materials. The later ones use a PaintRig, in some cases built with
 * create: false so that a base texture can be set before CarPaintDamage.Create reads it.
 */
using Varnok.Game.Damage.Paint;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Gfx;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using static Varnok.Tests.Damage.Paint.PaintRig;

namespace Varnok.Tests.Damage.Paint;

public sealed class PaintMaterialTests
{
    /// <summary>
    /// Names match regardless of case and with an instance suffix. The last two rows have an
    /// accepted name and are turned down for alpha testing and for a transparent surface alone.
    /// </summary>
    [Theory]
    [InlineData("Car_Body", "", false, true)]
    [InlineData("car_body (car.qorr [Instance ID 3])", "_NORMALMAP", false, true)]
    [InlineData("door_glass_exterior", "", false, false)]
    [InlineData("seatbelt", "", false, false)]
    [InlineData("car_body", "_ALPHATEST_ON", false, false)]
    [InlineData("car_body", "", true, false)]
    public void Only_opaque_body_materials_with_the_allowed_keywords_take_paint_damage(
        string name,
        string keyword,
        bool transparent,
        bool paint
    )
    {
        var material = new Material(Shader.Lit, name);
        if (keyword.Length > 0)
            material.SetKeyword(keyword, true);
        if (transparent)
            material.SetFloat("_Surface", 1);

        Assert.Equal(paint, CarPaintDamage.IsPaintMaterial(material));
        // Checked for each row, so that a fitting name on the wrong shader is refused too.
        Assert.False(CarPaintDamage.IsPaintMaterial(new Material(Shader.Unlit, name)));
    }

    /// <summary>
    /// The result is in lower case. Brackets alone are no reason to cut: "(old)" stays, and so does
    /// the last name, which opens and closes like a copy's suffix without being one.
    /// </summary>
    [Theory]
    [InlineData("Body_Exterior (car.qorr [Instance ID 3])", "body_exterior")]
    [InlineData("Body (old)", "body (old)")]
    [InlineData(" (x])", " (x])")]
    public void A_base_name_drops_only_the_suffix_of_a_vehicle_copy(string name, string baseName)
    {
        Assert.Equal(baseName, CarPaintDamage.MaterialBaseName(new Material(Shader.Lit, name)));
    }

    [Fact]
    public void A_mask_tag_counts_only_with_the_gloss_map()
    {
        var material = new Material(Shader.Lit, "body");
        material.SetTag(CarPaintDamage.PAINT_TAG, "mask");
        Assert.Equal("nomask", CarPaintDamage.PaintTag(material));
        // The same material is asked again, so the answer must follow its present keywords and not
        // the first result.
        material.SetKeyword("_METALLICSPECGLOSSMAP", true);
        Assert.Equal("mask", CarPaintDamage.PaintTag(material));
    }

    [Fact]
    public void The_first_car_in_view_warms_the_shader_up_for_three_frames_and_the_next_of_its_kind_not()
    {
        using var rig = new PaintRig();
        GfxActor.s_ignore_camera_view = true;
        rig.Flex.Frames(2);

        rig.Paint.Update();
        Assert.Equal(CarPaintDamage.PAINT_SHADER, rig.Render.Shader.Name);
        // During warm-up the paint shader is on the car with its scratches switched off, so the
        // look of an undamaged car does not depend on damage data.
        Assert.Equal(0, rig.Render.GetFloat("_ScratchOn"));
        // With the Update above this makes four calls: one to switch the shader on and three until
        // the car's own shader is back.
        for (int frame = 0; frame < 3; frame++)
            rig.Paint.Update();
        Assert.Equal(Shader.LitName, rig.Render.Shader.Name);
        Assert.True(rig.Paint.IsWarmDone());

        // The twin shares the car's graphics and so its kind. One Update must finish its warm-up
        // without touching the shader, which shows that the state outlives a single instance.
        var twin = CarPaintDamage.Create(rig.Flex.Gfx)!;
        twin.Update();
        Assert.True(twin.IsWarmDone());
        Assert.Equal(Shader.LitName, rig.Render.Shader.Name);
    }

    /// <summary>A base texture whose columns are red but the last, which is black trim.</summary>
    private static Texture RedWithTrim(bool dark = false)
    {
        var texture = new Texture("body", 4, 1, PixelFormat.Rgba8, mipCount: 1);
        var red = dark ? new Color32(30, 0, 0) : new Color32(200, 10, 10);
        texture.SetPixels([red, red, red, new Color32(0, 0, 0)]);
        return texture;
    }

    /// <summary>
    /// The trim is one column in four, so the median stays red where a mean would be pulled darker.
    /// The dark row sets a bound on the black filter: (30, 0, 0) must still count as paint.
    /// </summary>
    [Theory]
    [InlineData(false, 200)]
    [InlineData(true, 30)]
    public void Debris_takes_the_median_body_colour_leaving_near_black_out(bool dark, int red)
    {
        using var rig = new PaintRig(create: false);
        rig.Render.SetTexture(ShaderProps.BaseMap, RedWithTrim(dark));
        // Created after the texture is set, because the body colour is taken from the base map.
        rig.Paint = CarPaintDamage.Create(rig.Flex.Gfx)!;

        Assert.Equal(red / 255f, rig.Paint.GetPaintColor().R, 3);
        Assert.Equal(1, rig.Paint.GetPaintColor().A);
    }

    [Fact]
    public void Losing_a_build_colour_reads_the_body_again_even_on_the_paint_shader()
    {
        using var rig = new PaintRig(create: false);
        rig.Render.SetTexture(ShaderProps.BaseMap, RedWithTrim());
        rig.Paint = CarPaintDamage.Create(rig.Flex.Gfx)!;
        EngineFixes.paint_amount = 1;
        // Damage comes first so that the paint shader has replaced the lit one by the time the
        // colour has to be read again.
        rig.Step(0, 30);
        rig.Paint.Update();
        Assert.Equal(CarPaintDamage.PAINT_SHADER, rig.Render.Shader.Name);

        var blue = new ModBuild
        {
            paint = new ModPaint { custom = true, color = new Color(0, 0, 1) },
        };
        rig.Paint.ApplyBuild(blue);
        Assert.Equal(new Color(0, 0, 1, 1), rig.Paint.GetPaintColor());

        // A build without custom paint must drop the blue and return to the texture's median, 200
        // / 255 = 0.784.
        rig.Paint.ApplyBuild(new ModBuild());
        Assert.Equal(200 / 255f, rig.Paint.GetPaintColor().R, 3);
    }

    [Fact]
    public void Sample_points_are_spread_by_area_and_the_same_every_time()
    {
        Mesh mesh = Gfx.Flex.FlexRig.MeshOf(new PaintRig(create: false).Panel);
        var first = CarPaintDamage.SamplePaintUv(mesh, 0, new(1, 1, 0, 0))!;
        var again = CarPaintDamage.SamplePaintUv(mesh, 0, new(1, 1, 0, 0))!;

        Assert.Equal(16, first.Length);
        // Compares the points one by one, so the sampling may not draw on a random source that
        // differs between calls.
        Assert.Equal(first, again);
        Assert.All(first, p => Assert.InRange(p.X, 0, 1));
        // An index the panel has no submesh for gives null, not an exception.
        Assert.Null(CarPaintDamage.SamplePaintUv(mesh, 3, new(1, 1, 0, 0)));
    }
}
