/*
 * Checks how ground slides, hits and crushed beams become scuff and gouge values on lattice nodes,
 * and how these reach the node texture and the body shader. PaintRig.Step writes contact, slip and
 * hits into the actor and has the paint damage accumulate them, after which the values can be read
 * directly. The texture and shader tests call Update as well before they look.
 * EngineFixes.paint_amount is static, so the tests of its effect set it before stepping.
 */
using System.Numerics;
using Varnok.Game.Damage.Paint;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using static Varnok.Tests.Damage.Paint.PaintRig;

namespace Varnok.Tests.Damage.Paint;

public sealed class PaintDamageTests
{
    /// <summary>
    /// A slip of 3 scuffs 0.15 * 3 = 0.45 in a second but nothing in the first frame, while a hit
    /// of 20 or a slip of 15 must mark within that first frame. The hit of 6 repeats each frame for
    /// a second and must still leave nothing.
    /// </summary>
    [Theory]
    // slip, hit, seconds after the first frame, scuff, gouge
    [InlineData(3, 0, 0, 0, 0)]
    [InlineData(3, 0, 1, 0.45, 0)]
    [InlineData(0.5, 0, 1, 0, 0)]
    [InlineData(0, 6, 1, 0, 0)]
    [InlineData(0, 20, 0, 0.6, 0.2)]
    [InlineData(15, 0, 0, 1, 0.375)]
    public void Slides_and_hits_scuff_and_gouge_as_fast_as_their_speed_says(
        float slip,
        float hit,
        float seconds,
        float scuff,
        float gouge
    )
    {
        using var rig = new PaintRig();
        rig.Step(slip, hit);
        // Rounding keeps an inexact quotient just above a whole number from adding a frame.
        for (int frame = 0; frame < MathF.Round(seconds / Dt); frame++)
            rig.Step(slip, hit);

        Assert.Equal(scuff, rig.Paint.GetScuff(Node), 2);
        Assert.Equal(gouge, rig.Paint.GetGouge(Node), 2);
    }

    [Fact]
    public void A_long_gap_counts_as_a_quarter_second_and_tyres_never_scuff()
    {
        using var rig = new PaintRig();
        rig.Step(3, 20, [Node, Tyre, 1]);
        // Five seconds pass but 0.25 count: the hit left 0.6, and the slide adds 0.25 * 0.15 * 3 =
        // 0.1125, giving 0.7125.
        rig.Step(3, 0, [Node], dt: 5);

        Assert.Equal(0.6 + 0.25 * 0.15 * 3, rig.Paint.GetScuff(Node), 4);
        Assert.Equal(0, rig.Paint.GetScuff(Tyre));
        Assert.Equal(0, rig.Paint.GetScuff(1));
        // Hits must be consumed, those on the tyre nodes too, or the next frame would count them
        // again.
        Assert.All(rig.Flex.Actor.m_paint_hit!, hit => Assert.Equal(0, hit));
    }

    [Fact]
    public void Damage_reaches_the_texture_spreads_to_neighbours_and_turns_the_paint_shader_on()
    {
        using var rig = new PaintRig();
        EngineFixes.paint_amount = 1;
        Assert.Equal(Shader.LitName, rig.Render.Shader.Name);

        rig.Step(0, 20);
        rig.Paint.Update();

        // Bytes are the values times 255: 0.6 gives 153 and 0.2 gives 51. The neighbour, never hit
        // itself, gets about 0.35 of each.
        Assert.Equal([153, 51], rig.Texel(Node)[..2]);
        Assert.Equal([54, 18], rig.Texel(Neighbour)[..2]);
        Assert.Equal([0, 0, 0, 0], rig.Texel(Tyre));
        Assert.True(rig.Paint.IsActive());
        Assert.Equal(CarPaintDamage.PAINT_SHADER, rig.Render.Shader.Name);
        Assert.Equal(1, rig.Render.GetFloat("_ScratchOn"));
        Assert.Same(rig.Paint.GetNodeTexture(), rig.Render.GetTexture("_ScratchNodes"));

        // A recompiled material comes back on the paint shader, and a reset puts the car's own shader back.
        rig.Body.compile();
        Assert.Equal(CarPaintDamage.PAINT_SHADER, rig.Render.Shader.Name);
        Assert.Equal(1, rig.Render.GetFloat("_ScratchOn"));
        rig.Paint.Reset();
        Assert.Equal(Shader.LitName, rig.Render.Shader.Name);
        // No Update follows the reset, so Reset itself must have cleared the texels.
        Assert.Equal([0, 0, 0, 0], rig.Texel(Node));
    }

    [Fact]
    public void Without_paint_amount_no_byte_is_set_and_the_shader_stays()
    {
        using var rig = new PaintRig();
        EngineFixes.paint_amount = 0;
        rig.Step(0, 30);
        rig.Paint.Update();

        Assert.Equal([0, 0, 0, 0], rig.Texel(Node));
        Assert.False(rig.Paint.IsActive());
    }

    [Fact]
    public void A_slide_records_its_direction_and_a_harder_hit_does_not()
    {
        using var rig = new PaintRig();
        rig.Step(12, 12, [Node]);
        // Same slide speed as before, but now the hit exceeds it; in the first step the two were
        // equal and the slide won.
        rig.Step(12, 30, [Neighbour]);

        Assert.NotEqual(0, rig.Paint.GetDirCode(Node));
        Assert.Equal(0, rig.Paint.GetDirCode(Neighbour));
        Assert.True(rig.Paint.HasSlideFrame());
    }

    /// <summary>
    /// The rows fit an octahedral map with bytes centred on 128. For (0.6, 0.8, 0), dividing by the
    /// sum 1.4 gives 0.43 and 0.57, so 183 and 201, which round to the multiples of eight 184 (B8)
    /// and 200 (C8). The ends stay within 1 and 255, leaving code 0 to the zero vector.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0x8080)]
    [InlineData(1, 0, 0, 0xFF80)]
    [InlineData(0, 0, -1, 0xFFFF)]
    [InlineData(0, -1, 0, 0x8001)]
    [InlineData(0.6, 0.8, 0, 0xB8C8)]
    [InlineData(0, 0, 0, 0)]
    public void Directions_are_coded_in_steps_of_eight_per_byte(float x, float y, float z, int code)
    {
        Assert.Equal(code, CarPaintDamage.DirCode(new Vector3(x, y, z)));
    }

    [Fact]
    public void A_crushed_beam_gouges_its_ends_only_once_two_scans_agree()
    {
        using var rig = new PaintRig();
        rig.Step(0, 1);
        rig.Flex.Move(rest => rest);
        rig.Flex.Actor.ar_nodes[Neighbour].AbsPosition += new Vector3(0.12f, 0, 0);
        rig.Step(dt: 0.1f);
        Assert.Equal(0, rig.Paint.GetGouge(Node));

        // Nothing moved since the last step, so this scan finds the same deformation and confirms
        // it.
        rig.Step(dt: 0.1f);
        // The share d is 0.25 / 0.45 = 0.556, so the gouge is about 0.222 and the scuff about
        // 0.083.
        float d = (0.4f - 0.15f) / 0.45f;
        Assert.Equal(0.4f * d, rig.Paint.GetGouge(Node), 4);
        Assert.Equal(0.15f * d, rig.Paint.GetScuff(Neighbour), 4);
    }
}
