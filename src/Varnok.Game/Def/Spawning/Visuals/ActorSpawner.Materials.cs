using Varnok.Game.Content;
using Varnok.Game.Content.Entities;
using Varnok.Game.Content.Materials;
using Varnok.Game.Content.Textures;
using Varnok.Game.Def.Model;
using Varnok.Game.Def.Spawning.Visuals;
using Varnok.Game.Shell;
using Varnok.Host.Maths;
using Varnok.Host.Platform;

namespace Varnok.Game.Def.Spawning;

// Every vehicle gets its own copies of its materials, so that damage, lamps and paint change one vehicle only.
public sealed partial class ActorSpawner
{
    private static int s_simple_mat_counter;

    private readonly Dictionary<string, OgreMaterial> m_managed_materials = [];
    private readonly OrderedDictionary<string, CustomMaterial> m_material_substitutions = [];
    private readonly List<OgreMaterial> m_created_materials = [];
    private OgreMaterial? m_managedmat_placeholder_template;

    /// <summary>Present only in simple-materials mode, where every entity is one flat colour.</summary>
    private OgreMaterial? m_simple_material_base;

    /// <summary>Gives an entity this vehicle's copies of its materials, or in simple-materials mode one colour.</summary>
    public void SetupNewEntity(OgreEntity? entity, Color simpleColour)
    {
        if (entity is null)
        {
            AddWarning("Failed to create entity: continuing without it ...");
            return;
        }

        var simple = m_simple_material_base is null ? null : CreateSimpleMaterial(m_simple_material_base, simpleColour);
        foreach (var part in entity.getSubEntities())
        {
            if (simple is not null)
                part.setMaterial(simple);
            else if (
                part.getMaterial() is not null
                && FindOrCreateCustomizedMaterial(part.getMaterialName(), entity.getMeshGroup()) is { } own
            )
                part.setMaterial(own);
        }
    }

    private void InitializeMaterials()
    {
        m_managedmat_placeholder_template = MaterialManager.getByName("qor/managedmaterial-placeholder");
        if (!App.diag_simple_materials.getBool())
            return;

        m_simple_material_base = MaterialManager.getByName("tracks/simple");
        if (m_simple_material_base is null)
            Log.Warning("[Qor] Failed to load built-in material 'tracks/simple'; disabling 'SimpleMaterials'");
    }

    /// <summary>A copy that is released with the vehicle; in the original's group unless one is given.</summary>
    private OgreMaterial CloneForVehicle(OgreMaterial original, string name, string? group = null)
    {
        var copy = original.clone(name, changeGroup: group is not null, group ?? "");
        m_created_materials.Add(copy);
        return copy;
    }

    private OgreMaterial CreateSimpleMaterial(OgreMaterial template, Color colour)
    {
        var material = CloneForVehicle(template, ComposeName("simple material", s_simple_mat_counter++));
        material.getTechnique(0)?.getPass(0)?.setAmbient(colour);
        return material;
    }

    /// <summary>This vehicle's one material for a name: the managed material of that name, else a copy.</summary>
    private OgreMaterial? FindOrCreateCustomizedMaterial(string name, string group)
    {
        if (m_material_substitutions.TryGetValue(name, out var known))
            return known.material;

        try
        {
            if (m_managed_materials.GetValueOrDefault(name) is not { } material)
            {
                if (MaterialManager.getByName(name, group) is not { } original)
                {
                    AddError($"Material doesn't exist:{name}");
                    return null;
                }

                material = CloneForVehicle(original, ComposeName(original.getName()), group);
            }

            m_material_substitutions[name] = new CustomMaterial(material, FlareBindingsOf(name).FirstOrDefault());
            return material;
        }
        catch (Exception failure)
        {
            AddError($"Exception while customizing material \"{name}\", message: {failure.Message}");
            return null;
        }
    }

    private void ProcessManagedMaterial(ManagedMaterial def)
    {
        if (m_managed_materials.ContainsKey(def.name))
            throw new InvalidDataException($"Duplicate managed material name: '{def.name}'. Ignoring definition...");
        if (FindMap(def.diffuse_map, "Skipping managed material, missing texture file: ") is not { } diffuse)
            return;

        var recipe = new ManagedMaterialRecipe(
            def,
            diffuse,
            FindMap(def.damaged_diffuse_map, "Damage texture not found: "),
            FindMap(def.specular_map, "Specular texture not found: "),
            PlainSpecular: App.gfx_alt_actor_materials.getBool()
        );
        EnsurePlaceholder(def.name);

        var material = InstantiateManagedMaterial(recipe.TemplateName, ComposeName(def.name));
        ApplyRecipe(material.getTechnique("BaseTechnique"), recipe);
        if (ResourceGroupManager.FindMaterialOverride(def.name, m_custom_resource_group) is { } readyMade)
            material.SetRenderOverride(readyMade, fromPack: true);
        material.compile();
        m_managed_materials[def.name] = material;
    }

    /// <summary>The name of a texture that the vehicle has. None for no name, and with a warning for a missing file.</summary>
    private string? FindMap(string texture, string whenMissing)
    {
        if (texture.Length == 0)
            return null;
        if (ResourceGroupManager.resourceExists(m_custom_resource_group, texture))
            return texture;

        AddWarning(whenMissing + texture);
        return null;
    }

    /// <summary>Meshes name the material before the spawner swaps it, so the group needs one of that name.</summary>
    private void EnsurePlaceholder(string name)
    {
        const string Prefix = "[Qor] DBG ActorSpawner::ProcessManagedMaterial(): ";
        if (MaterialManager.getByName(name, m_custom_resource_group) is not null)
        {
            Log.Info($"{Prefix}Placeholder already exists: '{name}' in group '{m_custom_resource_group}'");
            return;
        }

        Log.Info($"{Prefix}Creating placeholder for material '{name}' in group '{m_custom_resource_group}'");
        m_managedmat_placeholder_template?.clone(name, changeGroup: true, m_custom_resource_group);
    }

    private OgreMaterial InstantiateManagedMaterial(string templateName, string cloneName) =>
        MaterialManager.getByName(templateName, m_custom_resource_group) is { } template
            ? CloneForVehicle(template, cloneName)
            : throw new InvalidDataException($"Built-in material '{templateName}' missing! Skipping...");

    private void ApplyRecipe(OgreTechnique? technique, ManagedMaterialRecipe recipe)
    {
        foreach (var (pass, unit, texture) in recipe.Textures())
            AssignManagedMaterialTexture(technique?.getPass(pass)?.getTextureUnitState(unit), texture);
        foreach (string pass in recipe.DoubleSidedPasses())
            technique?.getPass(pass)?.setCullingMode(OgreCullingMode.CULL_NONE);
    }

    /// <summary>A texture that fails to load has been logged by its manager, and leaves the template's.</summary>
    private void AssignManagedMaterialTexture(OgreTextureUnitState? unit, string textureName)
    {
        if (unit is not null && TextureManager.load(textureName, m_custom_resource_group) is { } texture)
            unit.setTexture(texture);
    }

    /// <summary>The vehicle's own material for one name, and the first flare that lights it.</summary>
    private sealed record CustomMaterial(OgreMaterial material, MaterialFlareBinding? material_flare_def);
}
