/*
 * Tests the way from a material script to the material that is drawn. Compile writes a script,
 * loads the asset folder as a group and returns the material m; CompilePass wraps the body of a
 * single pass for it. The first tests cover the script language: inheritance, imports, error
 * reports and limits on runaway input. The later ones cover how passes and texture units become
 * one render material, and how that material follows changes, overrides and flares.
 */
using System.Numerics;
using Varnok.Game.Content;
using Varnok.Game.Content.Entities;
using Varnok.Game.Content.Materials;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Tests.Content;

public sealed class MaterialTests : AssetFolder
{
    /// <summary>
    /// Small scripts that would exhaust the stack or the memory: two nest 100,000 deep, and in the
    /// third b and c inherit from each other through their inner passes. In the fourth each object
    /// takes the previous one twice, so fifty lines ask for 2^50 copies. In the last a variable of
    /// 20,000 words is used 20,000 times, which makes 400 million.
    /// </summary>
    public static readonly TheoryData<string, string> RunawayScripts = new()
    {
        { new string('{', 100_000), "nested more than 64" },
        { Repeat(100_000, _ => "pass {\n"), "nested more than 64" },
        { "material a { pass : b { } }\nx b { pass : c { } }\nx c { pass : b { } }", "nested more than 64" },
        { "x n0 { y 1 }\n" + Repeat(50, i => $"x n{i + 1} : n{i} n{i} {{ }}\n"), "expands beyond" },
        {
            $"material a {{ set $v \"{Repeat(20_000, _ => "1 ")}\"\n x {Repeat(20_000, _ => "$v ")} }}",
            "expands beyond"
        },
    };

    [Fact]
    public void Imports_bases_variables_and_aliases_add_up()
    {
        PutSamples();
        LoadGroup();

        var paint = MaterialManager.getByName("sampler/paint", Group)!.GetRenderMaterial();
        // An unnamed technique or pass goes by its index, so "0" is the first technique.
        var lamp = MaterialManager.getByName("sampler/lamp", Group)!.getTechnique("0")!;

        Assert.Empty(Log.Problems);
        Assert.Null(MaterialManager.getByName("sampler/base", Group));
        Assert.Equal(new Color(0.9f, 0.4f, 0.1f), paint.GetColor("_BaseColor"));
        Assert.Equal(("dxt1.dds", 0.525f), (paint.GetTexture("_BaseMap")!.Name, paint.GetFloat("_Smoothness")));
        Assert.Equal(
            ("glow", "sky_2.dds"),
            (lamp.schemeName, lamp.getPass(0)!.getTextureUnitState(1)!.getFrameTextureName(2))
        );
        var blend = lamp.getPass(0)!.getTextureUnitState(0)!.colourBlendMode;
        Assert.Equal((0.5f, Color.White), (blend.factor, blend.colourArg2));

        var drawn = lamp.getParent()!.GetRenderMaterial();
        Assert.Equal((new Vector2(0.5f, 2), true), (drawn.GetTextureScale("_BaseMap"), drawn.HasKeyword("_EMISSION")));
    }

    /// <summary>
    /// Traces the merge of base passes (unnamed, glow, last) with derived ones (unnamed, extra,
    /// last). The unnamed pass meets the base pass at its position, last meets its namesake, and
    /// extra is new and lands ahead of last.
    /// </summary>
    [Fact]
    public void A_derived_object_merges_by_name_then_by_position_and_has_the_last_word()
    {
        // The colon in b:1 belongs to the name, while the one standing alone marks inheritance.
        // The blank line before the brace must not end the statement.
        var material = Compile(
            """
            abstract material b:1 { technique { pass { lighting off
                                                       diffuse 1 0 0 }
                                                pass glow { depth_write off }
                                                pass last { } } }
            material m : b:1

            { technique { pass { diffuse 0 1 0 }
                          pass extra { }
                          pass last { colour_write off } } }
            """
        );

        var passes = Assert.Single(material.getTechniques()).getPasses();
        Assert.Equal(["0", "glow", "extra", "last"], passes.Select(pass => pass.getName()));
        // Lighting off comes from the base, green replaces the base's red, and colour_write off is
        // added to the matching last pass.
        Assert.Equal(
            (false, Color.Green, false),
            (passes[0].lightingEnabled, passes[0].diffuse, passes[3].colourWrite)
        );
    }

    [Theory]
    [InlineData("/* a\nb */\n}", "unexpected '}' in s.material(3)")]
    [InlineData("{ lost }", "unexpected '{' in s.material(1)")]
    [InlineData("import x of y", "invalid import statement")]
    [InlineData("import * from \"no such.material\"", "import file not found: no such.material")]
    [InlineData("material { }", "material must be given a name")]
    [InlineData("material m { }", "Skipping resource with duplicate name: 'm'")]
    [InlineData("material x : y { }", "object not found: y")]
    [InlineData("material x : x { }", "inherits from itself")]
    [InlineData("material x { technique : x { } }", "inherits from itself")]
    [InlineData(
        "x b { p a { } }\nx c : b { p a { } \n p a { } }",
        "more than one override for object: a in s.material(3)"
    )]
    [InlineData("material x { receive_shadows $no }", "undefined variable: $no")]
    [InlineData("material x { technique { pass { specular 1 1 } } }", "specular: invalid value")]
    [InlineData("material x { technique { pass { emissive nan 1 1 } } }", "emissive: invalid value")]
    [InlineData("material x { technique { pass { scene_blend one none } } }", "scene_blend: invalid value")]
    [InlineData(
        "material x { technique { pass { texture_unit { anim_texture a 2000000000 1 } } } }",
        "anim_texture: invalid"
    )]
    public void A_mistake_is_reported_and_the_rest_is_compiled(string mistake, string message)
    {
        // The script also imports itself, which must add no problem, as exactly one is expected.
        // In the duplicate row the mistake is itself a valid m, and the later m is the one
        // skipped.
        Assert.NotNull(Compile($"{mistake}\nimport * from s.material\nmaterial m {{ }}"));
        Assert.Contains(message, Assert.Single(Log.Problems));
    }

    /// <summary>
    /// Turning off enumeration at discovery leaves these very long scripts to be read when the test
    /// runs.
    /// </summary>
    [Theory, MemberData(nameof(RunawayScripts), DisableDiscoveryEnumeration = true)]
    public void A_script_that_runs_away_fails_alone(string script, string message)
    {
        // The bad script lies in the same group as the good one, which must still compile.
        Put("bad.material", script);

        Assert.NotNull(Compile("material m { }"));
        Assert.Contains("Error parsing script 'bad.material'", Log.Problems[^1]);
        Assert.Contains(message, Log.Problems[^1]);
    }

    [Fact]
    public void An_endless_chain_of_imports_is_cut()
    {
        // Runs from c00 to c39, longer than the limit of 32. The last file imports c40, which does
        // not exist, so chains that start later may log other problems; the test reads the first
        // alone.
        for (int i = 0; i < 40; i++)
            Put($"c{i:00}.material", $"import * from c{i + 1:00}.material");

        Assert.NotNull(Compile("material m { }"));
        Assert.Contains("imports are nested more than 32 deep", Log.Problems[0]);
    }

    /// <summary>
    /// The numbers are the queue, the source and destination blend factors and the depth write
    /// flag. Plain alpha_blend goes to the transparent queue, but beside a fragment program it
    /// stays opaque, whereas add stays transparent there. Turning colour writes off gives a
    /// transparent surface without depth writes and also drops the alpha test.
    /// </summary>
    [Theory]
    [InlineData("", 2000, 1, 0, 1, "")]
    [InlineData("scene_blend alpha_blend", 3000, 5, 10, 1, "_SURFACE_TYPE_TRANSPARENT")]
    [InlineData("scene_blend alpha_blend\nfragment_program_ref p { }", 2000, 1, 0, 1, "")]
    [InlineData("scene_blend add\nfragment_program_ref p { }", 3000, 5, 1, 1, "_SURFACE_TYPE_TRANSPARENT")]
    [InlineData("separate_scene_blend modulate add", 3000, 2, 0, 1, "_ALPHAMODULATE_ON _SURFACE_TYPE_TRANSPARENT")]
    [InlineData(
        "scene_blend one one_minus_src_alpha",
        3000,
        1,
        10,
        1,
        "_ALPHAPREMULTIPLY_ON _SURFACE_TYPE_TRANSPARENT"
    )]
    [InlineData("alpha_rejection greater_equal 128", 2450, 1, 0, 1, "_ALPHATEST_ON")]
    [InlineData("alpha_rejection greater 1\ncolour_write off", 3000, 5, 10, 0, "_SURFACE_TYPE_TRANSPARENT")]
    public void A_pass_sets_the_surface(
        string pass,
        int queue,
        int source,
        int destination,
        int depthWrite,
        string keywords
    )
    {
        var material = CompilePass(pass).GetRenderMaterial();

        Assert.Equal(
            [source, destination, depthWrite],
            ((string[])["_SrcBlend", "_DstBlend", "_ZWrite"]).Select(name => (int)material.GetFloat(name))
        );
        // The keywords are sorted before joining, so the expected strings must list them
        // alphabetically.
        Assert.Equal((queue, keywords), (material.Queue, string.Join(' ', material.Keywords.Order())));
        // Alpha tested surfaces at queue 2450 still cast shadows; those at 3000 do not.
        Assert.Equal(queue < 3000, material.IsPassEnabled("ShadowCaster"));
    }

    /// <summary>
    /// The first unit wins by default. A unit named Diffuse is preferred unless it merely adds to
    /// the others, one with colour_op replace displaces those before it, and DMG is passed over.
    /// Environment and cube maps do not qualify. A manual colour in the second unit covers the
    /// first, which leaves no unit at all; in the first unit it is itself covered by the second.
    /// </summary>
    [Theory]
    [InlineData("a", "", "b", "", "a")]
    [InlineData("a", "", "Diffuse", "", "Diffuse")]
    [InlineData("a", "", "Diffuse", "colour_op add", "a")]
    [InlineData("a", "", "b", "colour_op replace", "b")]
    [InlineData("DMG", "", "b", "colour_op add", "b")]
    [InlineData("a", "env_map planar", "b", "cubic_texture b.dds", null)]
    [InlineData("a", "", "b", "colour_op_ex source1 src_manual src_current 1 0 0", null)]
    [InlineData("a", "colour_op_ex source1 src_manual src_current 1 0 0", "b", "", "b")]
    public void One_unit_stands_for_the_pass(
        string first,
        string firstBody,
        string second,
        string secondBody,
        string? chosen
    )
    {
        var material = CompilePass(
            $"texture_unit {first} {{ texture a.png\n{firstBody} }}\ntexture_unit {second} {{ texture b.png\n{secondBody} }}"
        );

        Assert.Equal(chosen, BaseLayer.ChooseBaseTextureUnit(material.getTechnique(0)!.getPass(0)!).Unit?.getName());
    }

    [Fact]
    public void A_change_recompiles_the_same_render_material_and_spares_the_original_of_a_clone()
    {
        var original = CompilePass("diffuse 1 0 0");
        var copy = original.clone("copy");
        int hookRuns = 0;
        // Counts compilations: one for the first request, none for the repeat, one more after the
        // colour change, hence 2.
        copy.m_lamp_apply = _ => hookRuns++;
        var drawn = copy.GetRenderMaterial();

        copy.GetRenderMaterial();
        copy.getTechnique(0)!.getPass(0)!.setDiffuse(Color.Blue);

        // The object has to stay the same, because whatever already draws with it would otherwise
        // keep the old colour.
        Assert.Same(drawn, copy.GetRenderMaterial());
        Assert.Equal((Color.Blue, 2), (drawn.GetColor("_BaseColor"), hookRuns));
        // The clone has its own passes, so turning it blue leaves the original red.
        Assert.Equal(Color.Red, original.GetRenderMaterial().GetColor("_BaseColor"));
        MaterialManager.remove(copy);
        Assert.True(drawn.IsDestroyed);
        Assert.Null(MaterialManager.getByName("copy", Group));
    }

    /// <summary>
    /// Of the three rows, only the one with both a bound flare and flare_fix set loses the glow.
    /// </summary>
    [Theory, InlineData(true, true, false), InlineData(true, false, true), InlineData(false, true, true)]
    public void A_ready_made_lamp_goes_dark_only_for_its_flare(bool bound, bool flareFix, bool stillGlows)
    {
        EngineFixes.flare_fix = flareFix;
        var readyMade = Material.Lit(Color.Red, smoothness: 0.9f);
        readyMade.SetKeyword("_EMISSION", true);
        var material = CompilePass("diffuse 0 0 1");
        material.m_flare_bound = bound;
        material.SetRenderOverride(readyMade);
        // Proves that the override glows before the change, without which the check at the end
        // would say nothing.
        Assert.True(material.GetRenderMaterial().HasKeyword("_EMISSION"));

        // Black self-illumination is how the lamp is switched off.
        material.getTechnique(0)!.getPass(0)!.setSelfIllumination(Color.Black);

        var drawn = material.GetRenderMaterial();
        // Red shows that the ready-made material is still the one drawn, since the pass itself is
        // blue.
        Assert.Equal((stillGlows, Color.Red), (drawn.HasKeyword("_EMISSION"), drawn.GetColor("_BaseColor")));
    }

    [Fact]
    public void A_flare_faces_the_picture_fades_from_its_first_colour_and_needs_all_three_switches()
    {
        ContentManager.LoadGameplayResources();
        var camera = new SceneObject("camera").Add<Camera>();
        camera.Owner.Rotation = Geometry.Euler(10, 70, 0);
        var flare = new OgreBillboardSet("flare", null);
        flare.setMaterialName("tracks/brakeflare", "General");

        flare.setPosition(new Vector3(1, 2, 3));
        flare.SetAlphaFactor(0.5f);
        // Each factor applies to the first colour and not to the last result: the alpha ends at
        // 0.25, not at 0.5 * 0.25 = 0.125.
        flare.SetAlphaFactor(0.25f);
        flare.setAttached(false);
        flare.setVisible(true);

        // Z changes sign between the given position and the scene node, and the flare takes over
        // the camera's rotation.
        Assert.Equal(
            (new Vector3(1, 2, -3), camera.Owner.Rotation),
            (flare.GetSceneNode().Position, flare.GetSceneNode().Rotation)
        );
        Assert.Equal(new Color(1, 0.1f, 0.05f, 0.25f), flare.GetRenderer().Material!.GetColor("_BaseColor"));
        // Visible was set last, yet the renderer stays off because the flare is detached.
        Assert.False(flare.GetRenderer().Enabled);
    }

    private static string Repeat(int count, Func<int, string> piece) =>
        string.Concat(Enumerable.Range(0, count).Select(piece));

    /// <summary>
    /// The body stands on lines of its own, so that its last property ends before the closing
    /// brace.
    /// </summary>
    private static OgreMaterial CompilePass(string body) =>
        Compile($"material m {{ technique {{ pass {{\n{body}\n}} }} }}");

    /// <summary>
    /// Files put into the folder earlier are loaded along with the script, which the tests with bad
    /// neighbours rely on. The script must define m; otherwise the result is null in spite of the
    /// !, and Assert.NotNull catches that.
    /// </summary>
    private static OgreMaterial Compile(string script)
    {
        Put("s.material", script);
        LoadGroup();
        return MaterialManager.getByName("m", Group)!;
    }
}
