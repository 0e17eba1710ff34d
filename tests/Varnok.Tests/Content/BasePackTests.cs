/*
 * Checks that the content in the game's own packs fits what the code expects of it: material
 * templates, named resources, a prebuilt mesh and an animated figure. The base class first
 * switches to an empty asset folder, then the constructor here starts the content manager and
 * loads the gameplay resources, afresh for each test. The tests look things up by name and compare
 * them with values written out here, so a renamed or reshaped pack asset shows up as a failure.
 */
using System.Numerics;
using Varnok.Game.Content;
using Varnok.Game.Content.Entities;
using Varnok.Game.Content.Materials;
using Varnok.Game.Content.Meshes;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Tests.Content;

public sealed class BasePackTests : AssetFolder
{
    public BasePackTests()
    {
        ContentManager.InitContentManager();
        ContentManager.LoadGameplayResources();
    }

    /// <summary>
    /// A layout reads "pass: unit unit; pass: unit", in the order of the material. So "BaseRender:
    /// Diffuse_Map Specular_Map; Specular: Specular_Map" is two passes, the first with two texture
    /// units. The comparison is exact: a swapped pass or unit fails as a missing one does.
    /// </summary>
    [Theory]
    [InlineData("flexmesh", "simple", "BaseRender: Diffuse_Map")]
    [InlineData("flexmesh", "damageonly", "BaseRender: Diffuse_Map Dmg_Diffuse_Map")]
    [InlineData("flexmesh", "specularonly", "BaseRender: Diffuse_Map; SpecularMapping1: SpecularMapping1_Tex")]
    [InlineData("flexmesh", "specularonly_nicemetal", "BaseRender: Diffuse_Map Specular_Map; Specular: Specular_Map")]
    [InlineData(
        "flexmesh",
        "speculardamage",
        "BaseRender: Diffuse_Map Dmg_Diffuse_Map; SpecularMapping1: SpecularMapping1_Tex"
    )]
    [InlineData(
        "flexmesh",
        "speculardamage_nicemetal",
        "BaseRender: Diffuse_Map Dmg_Diffuse_Map Specular_Map; Specular: Specular_Map"
    )]
    [InlineData("mesh", "simple", "BaseRender: Diffuse_Map")]
    [InlineData("mesh", "specular", "BaseRender: Diffuse_Map; SpecularMapping1: SpecularMapping1_Tex")]
    [InlineData("mesh", "specular_nicemetal", "BaseRender: Diffuse_Map Specular_Map; Specular: Specular_Map")]
    public void A_template_has_the_units_that_the_spawner_fills(string type, string variant, string layout)
    {
        // Both surfaces must share one layout and differ in the render queue alone.
        foreach (
            var (surface, queue) in new[]
            {
                ("standard", RenderQueues.Opaque),
                ("transparent", RenderQueues.Transparent),
            }
        )
        {
            var template = MaterialManager.getByName($"managed/{type}_{surface}/{variant}")!;
            var passes = template.getTechnique("BaseTechnique")!.getPasses();

            Assert.Equal(
                layout,
                string.Join(
                    "; ",
                    passes.Select(pass =>
                        $"{pass.getName()}: {string.Join(' ', pass.getTextureUnitStates().Select(unit => unit.getName()))}"
                    )
                )
            );
            Assert.Equal(queue, template.GetRenderMaterial().Queue);
        }
    }

    [Fact]
    public void Everything_that_the_game_asks_for_by_name_loads_without_a_warning()
    {
        string[] tracks =
            "simple beam trans transred wheelface wheelband1 character flare redflare greenflare brakeflare blinkflare beaconflare redbeaconflare brightredflare brightblueflare".Split();
        string[] names = [.. tracks.Select(name => "tracks/" + name), "driversseat", "qor/managedmaterial-placeholder"];

        // A name without a material gives null, and the call on it throws, which Assert.All
        // reports for that item.
        Assert.All(names, name => MaterialManager.getByName(name)!.compile());
        Assert.NotNull(ResourceGroupManager.findGroupContainingResource("NACA0009.afl"));
        Assert.NotNull(QorContent.LoadText(QorContent.FindFile(QorContent.FindPack("CONFIG"), "any/Wavefield.cfg")));
        // The packaged list must match the one in code in order as well as in content.
        Assert.Equal(ShaderKeeper.SPAWN_SHADER_NAMES, Packaged.Load<ShaderKeeper>(ShaderKeeper.SPAWN_SHADERS)!.shaders);
        // Stays last, so that it also covers problems logged by the constructor and by the lookups
        // above.
        Assert.Empty(Log.Problems);
    }

    [Fact]
    public void A_prebuilt_mesh_keeps_its_rim_its_pack_materials_and_its_shape_in_both_spaces()
    {
        var data = MeshManager.load("dirwheel.mesh", "General");
        var entity = new OgreEntity("wheel", data, "wheel", "General");
        // Fetched before bakedMesh is cleared below, so that this is the prebuilt mesh and not a
        // rebuilt one.
        var baked = entity.GetRenderMesh();

        // Rebuilt from the simulation-space view that collision and deformation read.
        data.bakedMesh = null;
        var rebuilt = data.CreateRenderMesh(to_render_space: true, out _);

        // A ring around the Y axis reaches furthest along X at its radius plus the thickness of
        // its tube, so the bounds confirm the rim values.
        Assert.Equal((Vector3.UnitY, data.boundsMax.X), (data.rimAxis, data.rimRadius + data.rimTube));
        Assert.Equal([0, 0.8f], entity.GetRenderer().Materials.Select(material => material!.GetFloat("_Metallic")));
        Assert.Equal(baked.GetPositions(), rebuilt.GetPositions());
        Assert.Equal(baked.GetNormals(), rebuilt.GetNormals());
        // Equal positions would not reveal triangles wound the other way; the order of the indices
        // does.
        Assert.Equal(baked.Indices(1), rebuilt.Indices(1));
    }

    [Theory]
    [InlineData("Idle_sway"), InlineData("Walk"), InlineData("Run"), InlineData("Turn"), InlineData("Side_step")]
    [InlineData("Swim_loop"), InlineData("Spot_swim"), InlineData("Driving")]
    public void The_figure_on_foot_moves_and_keeps_a_human_size(string animation)
    {
        var figure = new OgreEntity("figure", MeshManager.load("character.mesh", "Autodetect"), "figure", "Autodetect");
        var atRest = figure.GetRenderMesh().GetPositions();

        figure.getAnimationState(animation).setEnabled(true);
        // The state has to be enabled and moved on from time zero before _updateAnimation poses
        // the mesh.
        figure.getAnimationState(animation).addTime(0.3f);
        figure._updateAnimation();

        var posed = figure.GetRenderMesh().GetPositions();
        // One vertex that moves by more than 0.5 mesh units (0.01 / 0.02) is enough.
        Assert.Contains(atRest.Zip(posed, Vector3.Distance), moved => moved * 0.02f > 0.01f);
        // This measures the diagonal of the bounding box, not the height: 75 to 125 mesh units
        // before scaling.
        Assert.InRange(Bounds.Around(posed).Size.Length() * 0.02f, 1.5f, 2.5f);
    }
}
