/*
 * Creates the visual component with its four parent nodes, prepares the cab's materials, and at
 * the end hands over the materials made on the way. CreateVisualComponent has to run first, since
 * Gfx and the parent nodes are null until then. ChooseCabMaterial stores a name on the actor, and
 * CreateCabVisual later derives a black back and a window copy from the material of that name.
 * FinalizeGfxSetup belongs at the end, because it goes through the list of created materials once.
 */
using Varnok.Game.Content.Materials;
using Varnok.Game.Damage.Lamps;
using Varnok.Game.Gfx;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Game.Def.Spawning;

// The first and the last step of the visual build, and the materials of the cab.
public sealed partial class ActorSpawner
{
    private const string MissingCabMaterial = "tracks/transred";
    private const int CabAlphaThreshold = 128;

    // Never reset, so that no two copies of a cab material in the process share a name.
    private static int s_trans_counter;
    private static int s_back_counter;

    public SceneObject m_flexbodies_parent_scenenode { get; private set; } = null!;
    public SceneObject m_wheels_parent_scenenode { get; private set; } = null!;
    public SceneObject m_props_parent_scenenode { get; private set; } = null!;
    public SceneObject m_flares_parent_scenenode { get; private set; } = null!;

    private GfxActor Gfx => m_actor.m_gfx_actor!;

    /// <summary>With a lamp-glow table the lamp materials glow themselves, in place of flare billboards.</summary>
    private LampGlowData.Spawn? m_lamp_spawn => m_actor.m_gfx_actor?.GetLampGlowSpawn();

    private void CreateVisualComponent()
    {
        Timed("gfx_create", () => m_actor.m_gfx_actor = GfxActor.Create(m_actor, m_custom_resource_group));
        Timed("lamp_table", () => Gfx.BeginLampGlowSpawn(m_spawn_position));

        SceneObject Group(string name) => new(ComposeName(name), Gfx.Owner);
        m_flexbodies_parent_scenenode = Group("Flexbodies");
        m_wheels_parent_scenenode = Group("Wheels");
        m_props_parent_scenenode = Group("Props");
        m_flares_parent_scenenode = Group("Flares");
    }

    private void ChooseCabMaterial(string name)
    {
        // The fallback is not looked up here; CreateCabVisual reports it if it is missing too.
        bool known = MaterialManager.getByName(name) is not null;
        if (!known)
            AddError(
                $"Material '{name}' defined in section 'globals' not found. Trying material '{MissingCabMaterial}'"
            );
        m_actor.ar_cab_material_name = known ? name : MissingCabMaterial;
    }

    private void CreateCabVisual()
    {
        if (m_actor.ar_cab_texcoords.Count == 0 || m_actor.ar_num_cabs == 0)
            return;

        string name = m_actor.ar_cab_material_name;
        // The vehicle's own group is asked first, so its material wins over one of the same name
        // elsewhere.
        if (
            (MaterialManager.getByName(name, m_custom_resource_group) ?? MaterialManager.getByName(name))
            is not { } front
        )
        {
            AddError($"Material '{name}' missing!");
            return;
        }

        // Both copies are taken from the front material before any of the three is customized. For
        // a material named cab, the first copies in the process are cab-trans-0 and cab-back-0.
        var windows = CopyCabMaterial(front, $"{name}-trans-{s_trans_counter++}", KeepOnlyWindows);
        var back = CopyCabMaterial(front, $"{name}-back-{s_back_counter++}", PaintBlack);
        OgreMaterial? Customized(OgreMaterial material) =>
            FindOrCreateCustomizedMaterial(material.getName(), material.getGroup());
        Gfx.RegisterCabMaterials(Customized(front), Customized(back), Customized(windows));
    }

    /// <summary>A copy without the second pass, whose first pass is then changed.</summary>
    private OgreMaterial CopyCabMaterial(OgreMaterial original, string name, Action<OgrePass> change)
    {
        var copy = CloneForVehicle(original, name);
        // Without a technique or a first pass the copy stays unchanged. One pass is removed, so of
        // three two remain. Compiling comes last, to take in the changes.
        var technique = copy.getTechnique(0);
        if (technique?.getNumPasses() > 1)
            technique.removePass(1);
        if (technique?.getPass(0) is { } pass)
            change(pass);
        copy.compile();
        return copy;
    }

    private static void KeepOnlyWindows(OgrePass pass)
    {
        // A pixel is drawn when its alpha is at most 128: 100 passes and 200 is dropped, which
        // removes the solid parts. Depth is not written, so things behind the glass can still be
        // drawn after it.
        pass.setAlphaRejectSettings(OgreCompareFunction.CMPF_LESS_EQUAL, CabAlphaThreshold);
        pass.setDepthWriteEnabled(false);
        pass.getTextureUnitState(0)?.setTextureFiltering(0);
    }

    /// <summary>
    /// Both sources are the manual colour black, so the texture's colour has no effect. A colour
    /// operation leaves alpha alone.
    /// </summary>
    private static void PaintBlack(OgrePass pass) =>
        pass.getTextureUnitState(0)
            ?.setColourOperationEx(
                OgreLayerBlendOperationEx.LBX_SOURCE1,
                OgreLayerBlendSource.LBS_MANUAL,
                OgreLayerBlendSource.LBS_MANUAL,
                Color.Black,
                Color.Black,
                manualBlend: 0
            );

    /// <summary>From here on the visual component owns the vehicle's materials.</summary>
    private void FinalizeGfxSetup()
    {
        CreateMaterialFlares();
        // A material added to the list after this point is not registered here, so the flares have
        // to come first.
        m_created_materials.ForEach(Gfx.RegisterOwnedMaterial);
    }
}
