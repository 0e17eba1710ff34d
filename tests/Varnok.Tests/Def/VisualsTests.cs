/*
 * Spawns carts with flexbodies, managed materials and flares and inspects the graphics objects
 * made for them. Settings such as the flares mode are read during the spawn, so a test sets them
 * first. Materials are reached from a flexbody's scene entity through MaterialOf, and OwnMaps
 * reduces a pass to the test textures so that template maps don't show up. Each case has its own
 * Workshop, whose log tells errors apart from the wider list of problems.
 */
using Varnok.Game.Content.Materials;
using Varnok.Game.Gfx.Flex;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;

namespace Varnok.Tests.Def;

public sealed class VisualsTests : IDisposable
{
    /// <summary>
    /// Three reference nodes, the offset and the rotation; the trailing comma lets the mesh name
    /// follow.
    /// </summary>
    private const string Placed = "8, 9, 10, 0.5, 0.5, 0, 0, 0, 0, ";

    private readonly Workshop m_shop = new();

    public void Dispose() => m_shop.Dispose();

    [Theory]
    [InlineData(
        "flexmesh_standard clean.png dented.png shine.png",
        false,
        "BaseRender: clean dented shine, Specular: shine"
    )]
    [InlineData(
        "flexmesh_transparent clean.png dented.png shine.png",
        true,
        "BaseRender: clean dented, SpecularMapping1: shine"
    )]
    [InlineData("flexmesh_standard clean.png dented.png", false, "BaseRender: clean dented")]
    [InlineData("flexmesh_standard clean.png - shine.png", false, "BaseRender: clean shine, Specular: shine")]
    [InlineData("mesh_transparent clean.png shine.png", true, "BaseRender: clean, SpecularMapping1: shine")]
    [InlineData("mesh_standard clean.png", false, "BaseRender: clean")]
    public void A_managed_material_takes_the_template_that_holds_its_maps(
        string line,
        bool plainSpecular,
        string expected
    )
    {
        App.gfx_alt_actor_materials.setVal(plainSpecular);

        // The material is examined through skin.mesh, so the flexbody has to be spawned with it.
        // The options line with 1 asks for double-sided materials, which the culling check at the
        // end confirms.
        var cart = m_shop.Spawn(
            $"set_managedmaterials_options 1\nmanagedmaterials\ncart/managed {line}\n{Flexbody("skin")}"
        );

        // Passes that hold none of the cart's textures belong to the template alone and are left
        // out.
        var passes = MaterialOf(cart, "skin.mesh")
            .getTechnique(0)!
            .getPasses()
            .Where(pass => OwnMaps(pass).Length > 0)
            .ToList();
        Assert.Empty(m_shop.Log.Problems);
        Assert.Equal(expected, string.Join(", ", passes.Select(pass => $"{pass.getName()}: {OwnMaps(pass)}")));
        Assert.All(passes, pass => Assert.Equal(OgreCullingMode.CULL_NONE, pass.getCullingMode()));
    }

    [Fact]
    public void A_missing_map_is_dropped_without_touching_the_shared_document()
    {
        var document = Workshop.Cart(
            "managedmaterials\ncart/managed flexmesh_standard clean.png lost.png\n" + Flexbody("skin")
        );

        var cart = m_shop.Spawn(document);

        Assert.EndsWith("Damage texture not found: lost.png", Assert.Single(m_shop.Log.Problems));
        Assert.Equal("clean", OwnMaps(MaterialOf(cart, "skin.mesh").getTechnique(0)!.getPass(0)!));
        // The document can be spawned again, so the missing name must be dropped for this cart
        // only and remain in the parsed record.
        Assert.Equal("lost.png", document.root_module.managedmaterials[0].damaged_diffuse_map);
    }

    [Fact]
    public void Meshes_of_one_vehicle_share_a_material_that_no_other_vehicle_has()
    {
        var first = m_shop.Spawn(Flexbody("body") + Flexbody("hood"));
        var second = m_shop.Spawn(Flexbody("body"));

        // Sharing ends at the vehicle: two meshes of a cart use one material object, while a
        // second cart gets its own, so a change to one cart's material doesn't show on the other.
        Assert.Same(MaterialOf(first, "body.mesh"), MaterialOf(first, "hood.mesh"));
        Assert.NotSame(MaterialOf(first, "body.mesh"), MaterialOf(second, "body.mesh"));
    }

    [Fact]
    public void A_flexbody_that_cannot_be_built_holds_its_place()
    {
        // The extra lines refine body.mesh. The frame has nodes 0 to 11, so forset 12-14 adds
        // three that don't exist; the first forvert fails on node 99 and the second is valid.
        var cart = m_shop.Spawn(
            Flexbody("lost") + Flexbody("body") + "forset 12-14\nforvert 1 2 99 verts: 3\nforvert 1 2 3 verts: 4"
        );

        // The mesh that failed keeps id 0, so body.mesh still has id 1, its position in the file.
        // The list itself is not in id order.
        Assert.Equal(
            [("body.mesh", 1), ("lost.mesh", 0)],
            cart.m_gfx_actor!.m_flexbodies.Select(body => (body.m_orig_mesh_name, body.m_id))
        );
        // Assert.Collection also fixes the number of errors at three. The forvert error names
        // entry 0 of 2 on flexbody 1.
        Assert.Collection(
            m_shop.Log.Errors,
            error => Assert.EndsWith("Failed to create flexbody 'lost.mesh'", error),
            error => Assert.Contains("node-ref (node index too big", error),
            error =>
                Assert.EndsWith(
                    "Flexbody 0(2) 'forvert'1/body.mesh: Some nodes not resolved (nref 1->True, nx 2->True, ny 99->False).",
                    error
                )
        );
        // The three unresolved forset nodes are logged below error level, so they are found in
        // Problems and not in Errors.
        Assert.Contains(m_shop.Log.Problems, problem =>
            problem.Contains("3 nodes of flexbody 'body.mesh' resolved invalid")
        );
    }

    [Theory]
    [InlineData(GfxFlaresMode.NONE, "")]
    [InlineData(GfxFlaresMode.NO_LIGHTSOURCES, "f t l d d b")]
    [InlineData(GfxFlaresMode.ALL_VEHICLES_HEAD_ONLY, "f* t l d d b")]
    [InlineData(GfxFlaresMode.ALL_VEHICLES_ALL_LIGHTS, "f* t* l* d d b*")]
    public void The_flares_mode_decides_which_lamps_cast_light(GfxFlaresMode mode, string expected)
    {
        // The mode must be set before the spawn, because that is when lights are created.
        App.gfx_flares_mode.setEnum(mode);

        var cart = m_shop.Spawn(
            """
            set_inertia_defaults 0.2, 0.2, linear, linear
            flares3
            8, 9, 10, 0, 0, 0, b
            flares
            8, 9, 10, 0, 0
            8, 9, 10, 0, 0, f, 0, 0, 1, tracks/redflare
            8, 9, 10, 0, 0, l
            8, 9, 10, 0, 0, u, 12
            8, 9, 10, 0, 0, d
            """
        );

        Assert.Empty(m_shop.Log.Errors);
        // A star marks a flare with a light source. The flares3 entry comes last although it is
        // written first, an f flare with the red material turns into a tail light t, and u with
        // control 12 turns into d. Mode NONE creates no flares at all.
        Assert.Equal(
            expected,
            string.Join(' ', cart.ar_flares.Select(flare => $"{(char)flare.fl_type}{(flare.light is null ? "" : "*")}"))
        );
        // Without a delay in the file the left blinker gets 0.5 and the other types 0.
        Assert.All(cart.ar_flares, flare =>
            Assert.Equal(flare.fl_type == FlareType.BLINKER_LEFT ? 0.5f : 0, flare.blinkdelay)
        );
        // The inertia defaults reach the flares3 entry, here the brake light, but not those
        // written under flares.
        Assert.All(cart.ar_flares, flare => Assert.Equal(flare.fl_type == FlareType.BRAKE_LIGHT, flare.uses_inertia));
    }

    private static string Flexbody(string mesh) => $"flexbodies\n{Placed}{mesh}.mesh\nforset 0-11\n";

    /// <summary>
    /// Single fails unless exactly one flexbody has this mesh name, so a test can't look at the
    /// wrong one unnoticed.
    /// </summary>
    private static OgreMaterial MaterialOf(Actor cart, string mesh) =>
        cart.m_gfx_actor!.m_flexbodies.Single(body => body.m_orig_mesh_name == mesh)
            .m_scene_entity!.getSubEntity(0)
            .getMaterial()!;

    /// <summary>The cart's own textures in a pass, without the template's.</summary>
    private static string OwnMaps(OgrePass pass) =>
        string.Join(
            ' ',
            pass.getTextureUnitStates()
                .Select(unit => Path.GetFileNameWithoutExtension(unit.getTextureName()))
                .Where(name => name is "clean" or "dented" or "shine")
        );
}
