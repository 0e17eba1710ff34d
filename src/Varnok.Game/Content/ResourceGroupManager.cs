using Varnok.Game.Content.Materials;
using Varnok.Game.Content.Meshes;
using Varnok.Game.Content.Scripts;
using Varnok.Game.Content.Textures;
using Varnok.Game.Shell;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;

namespace Varnok.Game.Content;

/// <summary>
/// Finds files by name in named groups of locations. Groups in the global pool answer every request; a vehicle's
/// group answers only its own. Main thread.
/// </summary>
public static class ResourceGroupManager
{
    /// <summary>No group has this name, so a request in it is answered by the global pool.</summary>
    public const string DEFAULT_RESOURCE_GROUP_NAME = "General";

    /// <summary>A request in this name searches every group.</summary>
    public const string AUTODETECT_RESOURCE_GROUP_NAME = "Autodetect";

    // In creation order, which every search follows.
    private static readonly OrderedDictionary<string, ResourceGroup> s_groups = [];

    /// <summary>An ordered list of locations; a file comes from the first that has it.</summary>
    public sealed class ResourceGroup(string name, bool inGlobalPool)
    {
        public readonly string name = name;
        public readonly bool in_global_pool = inGlobalPool;
        public readonly List<ResourceLocation> locations = [];
        public bool initialised;
    }

    public static void createResourceGroup(string name, bool inGlobalPool)
    {
        if (!s_groups.TryAdd(name, new ResourceGroup(name, inGlobalPool)))
            throw new InvalidOperationException($"Resource group with name '{name}' already exists!");
    }

    public static bool resourceGroupExists(string name) => s_groups.ContainsKey(name);

    public static bool isResourceGroupInGlobalPool(string name) => Find(name) is { in_global_pool: true };

    /// <summary>A group that does not exist yet is created in the global pool.</summary>
    public static void addResourceLocation(string name, string locType, string resGroup, bool recursive = false)
    {
        if (!resourceGroupExists(resGroup))
            createResourceGroup(resGroup, inGlobalPool: true);
        s_groups[resGroup].locations.Add(new ResourceLocation(name, locType, recursive));
    }

    /// <summary>Compiles the group's material scripts, then its sound scripts, once.</summary>
    public static void initialiseResourceGroup(string name)
    {
        var group = Find(name) ?? throw new InvalidOperationException("Cannot find a group named " + name);
        if (group.initialised)
            return;

        var materialScripts = Scripts(group, ".material");
        ParseScripts(
            materialScripts.Where(script => !OgreScriptCompiler.IsScriptCompiled(script.File, name)),
            name,
            OgreScriptCompiler.parseScript
        );
        if (App.g_sound_script_mgr is { } sounds)
            ParseScripts(Scripts(group, ".soundscript"), name, sounds.parseScript);
        group.initialised = true;
    }

    /// <summary>Drops the group and destroys the materials and textures made from it.</summary>
    public static void destroyResourceGroup(string name)
    {
        if (!resourceGroupExists(name))
            return;
        MaterialManager.removeGroup(name);
        TextureManager.unloadGroup(name);
        Drop(name);
    }

    /// <summary>Drops the group but only forgets its materials and textures: whatever shows them keeps working.</summary>
    public static void releaseResourceGroup(string name)
    {
        if (!resourceGroupExists(name))
            return;
        MaterialManager.forgetGroup(name);
        TextureManager.forgetGroup(name);
        Drop(name);
    }

    public static ResourceLocation? FindInGroup(ResourceGroup? group, string filename) =>
        group?.locations.Find(location => location.Contains(filename));

    public static bool resourceExists(string group, string filename) => FindInGroup(Find(group), filename) is not null;

    public static string? findGroupContainingResource(string filename) =>
        ResolveResourceGroup(filename, AUTODETECT_RESOURCE_GROUP_NAME);

    /// <summary>The group that answers a request: the named one if it has the file, else the first of the pool.</summary>
    public static string? ResolveResourceGroup(string? filename, string group) =>
        string.IsNullOrEmpty(filename)
            ? null
            : SearchOrder(group).FirstOrDefault(candidate => FindInGroup(candidate, filename) is not null)?.name;

    public static byte[]? openResource(string filename, string group) => Locate(filename, group)?.ReadBytes(filename);

    public static string? openResourceText(string filename, string group) =>
        openResource(filename, group) is { } bytes ? ContentFiles.Utf8(bytes) : null;

    /// <summary>The pack's record of the file, when a content pack is what answers the request.</summary>
    public static QorContentFile? findPackFile(string filename, string group) =>
        QorContent.FindFile(Locate(filename, group)?.pack, filename);

    /// <summary>The ready-made material that a pack offers in place of a script material.</summary>
    public static Material? FindMaterialOverride(string? name, string group) =>
        string.IsNullOrEmpty(name)
            ? null
            : SearchOrder(group)
                .Select(candidate => FindMaterialOverrideInGroup(candidate, name))
                .FirstOrDefault(material => material is not null);

    public static Material? FindMaterialOverrideInGroup(ResourceGroup group, string name) =>
        QorContent.LoadMaterial(
            group
                .locations.Select(location => QorContent.FindMaterial(location.pack, name))
                .FirstOrDefault(record => record is not null)
        );

    public static List<string> getMaterialOverrideNames(string group) =>
        [
            .. (Find(group)?.locations ?? [])
                .SelectMany(location => location.pack?.materials ?? [])
                .Select(record => record.ogreName),
        ];

    public static void ResetStatics() => s_groups.Clear();

    internal static string RequireResourceGroup(string filename, string group) =>
        ResolveResourceGroup(filename, group) ?? throw new FileNotFoundException(NotLocated(filename, group));

    internal static byte[] RequireBytes(string filename, string group) =>
        openResource(filename, group) ?? throw new FileNotFoundException(NotLocated(filename, group));

    internal static string NotLocated(string filename, string group) =>
        $"Cannot locate resource {filename} in resource group {group}.";

    private static ResourceGroup? Find(string? name) => name is null ? null : s_groups.GetValueOrDefault(name);

    private static ResourceLocation? Locate(string filename, string group) =>
        FindInGroup(Find(ResolveResourceGroup(filename, group)), filename);

    private static IEnumerable<ResourceGroup> SearchOrder(string group)
    {
        if (group == AUTODETECT_RESOURCE_GROUP_NAME)
            return s_groups.Values;

        var own = Find(group);
        var pool = s_groups.Values.Where(other => other.in_global_pool && other != own);
        return own is null ? pool : pool.Prepend(own);
    }

    private static IEnumerable<(ResourceLocation Location, string File)> Scripts(
        ResourceGroup group,
        string extension
    ) =>
        from location in @group.locations
        from file in location.file_names
        where ContentFiles.HasExtension(file, extension)
        select (location, file);

    private static void ParseScripts(
        IEnumerable<(ResourceLocation Location, string File)> scripts,
        string group,
        Action<string, string, string> parse
    )
    {
        foreach (var (location, file) in scripts)
        {
            try
            {
                byte[] bytes = location.ReadBytes(file) ?? throw new FileNotFoundException(NotLocated(file, group));
                parse(ContentFiles.Utf8(bytes), file, group);
            }
            catch (Exception failure)
            {
                Log.Warning($"[Qor|Ogre] Error parsing script '{file}' in group '{group}': {failure.Message}");
            }
        }
    }

    private static void Drop(string name)
    {
        MeshManager.unloadGroup(name);
        OgreScriptCompiler.ClearGroup(name);
        s_groups.Remove(name);
    }
}
