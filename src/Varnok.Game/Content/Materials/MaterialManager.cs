using Varnok.Host.Graphics;
using static Varnok.Game.Content.ResourceGroupManager;

namespace Varnok.Game.Content.Materials;

/// <summary>The materials of every resource group, by exact name. Main thread.</summary>
public static class MaterialManager
{
    // In the order in which the groups got their first material.
    private static readonly OrderedDictionary<string, Dictionary<string, OgreMaterial>> s_groups = [];

    /// <summary>A pack's ready-made material of the same name becomes the new material's override.</summary>
    public static OgreMaterial create(string name, string group)
    {
        if (!s_groups.TryGetValue(group, out var materials))
            s_groups[group] = materials = [];
        if (materials.ContainsKey(name))
            throw new InvalidOperationException($"Resource with the name {name} already exists (group '{group}').");

        var material = new OgreMaterial(name, group);
        if (FindMaterialOverride(name, group) is { } readyMade)
            material.SetRenderOverride(readyMade, fromPack: true);
        return materials[name] = material;
    }

    /// <summary>Searches the group, then the global pool, then the ready-made materials that no script names.</summary>
    public static OgreMaterial? getByName(string? name, string group = AUTODETECT_RESOURCE_GROUP_NAME)
    {
        if (string.IsNullOrEmpty(name))
            return null;

        bool anywhere = group == AUTODETECT_RESOURCE_GROUP_NAME;
        if (!anywhere && FindInGroup(name, group) is { } own)
            return own;
        foreach (var (other, materials) in s_groups)
        {
            if ((anywhere || isResourceGroupInGlobalPool(other)) && materials.TryGetValue(name, out var material))
                return material;
        }
        return CreateFromPack(name, group, anywhere ? DEFAULT_RESOURCE_GROUP_NAME : group);
    }

    public static bool resourceExistsInGroup(string name, string group) => FindInGroup(name, group) is not null;

    public static List<OgreMaterial> getGroupMaterials(string group) =>
        s_groups.TryGetValue(group, out var materials) ? [.. materials.Values] : [];

    /// <summary>Destroys the compiled material. Another material that has taken the name since stays.</summary>
    public static void remove(OgreMaterial? material)
    {
        if (material is null)
            return;
        if (FindInGroup(material.getName(), material.getGroup()) == material)
            s_groups[material.getGroup()].Remove(material.getName());
        material.DestroyRenderMaterial();
    }

    /// <summary>Leaves the compiled materials to whatever still shows them.</summary>
    public static void forgetGroup(string group) => s_groups.Remove(group);

    public static void removeGroup(string group)
    {
        foreach (var material in getGroupMaterials(group))
            material.DestroyRenderMaterial();
        forgetGroup(group);
    }

    /// <summary>Compiles every material that copies the given one again, and returns how many there are.</summary>
    public static int refreshOverride(Material readyMade)
    {
        var users = s_groups
            .Values.SelectMany(materials => materials.Values)
            .Where(material => material.GetRenderOverride() == readyMade)
            .ToList();
        foreach (var material in users)
        {
            material.MarkDirty();
            material.compile();
        }
        return users.Count;
    }

    public static void ResetStatics() => s_groups.Clear();

    private static OgreMaterial? FindInGroup(string name, string group) =>
        s_groups.GetValueOrDefault(group)?.GetValueOrDefault(name);

    private static OgreMaterial? CreateFromPack(string name, string requestedGroup, string homeGroup)
    {
        if (FindMaterialOverride(name, requestedGroup) is not { } readyMade)
            return null;

        var material = create(name, homeGroup);
        material.createTechnique().createPass();
        material.SetRenderOverride(readyMade, fromPack: true);
        return material;
    }
}
