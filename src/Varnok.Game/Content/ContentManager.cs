/*
 * Finds where base content lives and registers it with ResourceGroupManager under named groups.
 * InitContentManager comes first: it clears the loaded flag, registers the managed materials and
 * loads the sounds through a new sound manager. LoadGameplayResources later adds the packs for a
 * map and uses the flag to do so once. Both go through AddResourcePack, where ChooseLocation picks
 * a content pack, a ZIP archive or a folder. ResetStatics drops the registrations and caches,
 * after which InitContentManager has to run again before content is looked up.
 */
using Varnok.Game.Audio;
using Varnok.Game.Content.Entities;
using Varnok.Game.Content.Materials;
using Varnok.Game.Content.Meshes;
using Varnok.Game.Content.Scripts;
using Varnok.Game.Content.Skeletons;
using Varnok.Game.Content.Textures;
using Varnok.Game.Shell;
using Varnok.Host.Platform;

namespace Varnok.Game.Content;

/// <summary>Registers the game's base content with the resource groups. Main thread.</summary>
public static class ContentManager
{
    public const string RGN_MANAGED_MATS = "ManagedMaterials";

    /// <summary>
    /// Set after the last gameplay pack is in, so a load that throws halfway leaves it false and
    /// the next call tries again, skipping the groups that exist by then.
    /// </summary>
    private static bool m_base_resource_loaded;

    /// <summary>A folder of base content below "resources", and the group it gets when loaded on its own.</summary>
    public sealed record ResourcePack(string name, string resource_group_name)
    {
        public static readonly ResourcePack AIRFOILS = new("airfoils", "AirfoilsRG");
        public static readonly ResourcePack MATERIALS = new("materials", "MaterialsRG");
        public static readonly ResourcePack MESHES = new("meshes", "MeshesRG");
        /// <summary>
        /// Neither InitContentManager nor LoadGameplayResources adds this pack; a caller that needs
        /// it passes it to AddResourcePack.
        /// </summary>
        public static readonly ResourcePack PAGED = new("paged", "PagedRG");
        public static readonly ResourcePack SOUNDS = new("sounds", "SoundsRG");
        public static readonly ResourcePack TEXTURES = new("textures", "TexturesRG");
    }

    public static string GetResourcesDir() => Path.Combine(Folders.Streaming, "resources");

    /// <summary>Runs once at start-up, before the vehicle cache is built.</summary>
    public static void InitContentManager()
    {
        m_base_resource_loaded = false;
        InitManagedMaterials(RGN_MANAGED_MATS);

        Log.Info("[Qor|ContentManager] Creating Sound Manager");
        var sounds = new SoundScriptManager();
        // The global is set before the sound pack is added, so code that runs while the group is
        // initialised can already reach the manager.
        App.g_sound_script_mgr = sounds;
        // The flag is on just around this one pack, so that sounds loaded later do not count as
        // base sounds.
        sounds.setLoadingBaseSounds(true);
        AddResourcePack(ResourcePack.SOUNDS);
        sounds.setLoadingBaseSounds(false);
    }

    /// <summary>Adds the packs that a map needs; only the first call does anything.</summary>
    public static void LoadGameplayResources()
    {
        if (m_base_resource_loaded)
            return;

        AddResourcePack(ResourcePack.AIRFOILS);
        AddResourcePack(ResourcePack.TEXTURES);
        AddResourcePack(ResourcePack.MATERIALS);
        AddResourcePack(ResourcePack.MESHES);
        m_base_resource_loaded = true;
    }

    /// <summary>
    /// Registers the two subfolders in their own right as well as their parent. The group is
    /// initialised here just for RGN_MANAGED_MATS; with another name the locations are added and
    /// initialising is left to the caller, who may still have more to add.
    /// </summary>
    public static void InitManagedMaterials(string rg_name)
    {
        AddResourceDirectory("managed_materials/shadows/pssm/off", rg_name);
        AddResourceDirectory("managed_materials/texture", rg_name);
        AddResourceDirectory("managed_materials", rg_name);
        if (rg_name == RGN_MANAGED_MATS)
            ResourceGroupManager.initialiseResourceGroup(rg_name);
    }

    /// <summary>
    /// Prefers a content pack registered under the relative path and falls back to the folder below
    /// GetResourcesDir. Unlike ChooseLocation it neither looks for a ZIP archive nor checks that
    /// the folder exists.
    /// </summary>
    public static void AddResourceDirectory(string relative_dir, string rg_name)
    {
        var (location, type) = QorContent.FindResourcePack(relative_dir) is { } pack
            ? (pack.name, QorContent.PACK_TYPE)
            : (Path.Combine(GetResourcesDir(), relative_dir), ResourceLocation.FOLDER_TYPE);
        ResourceGroupManager.addResourceLocation(location, type, rg_name);
    }

    /// <summary>Adds a base pack to another group, or else loads and initialises its own group once.</summary>
    public static void AddResourcePack(ResourcePack resource_pack, string override_rgn = "")
    {
        // With MESHES and no override the target is "MeshesRG", which is filled and initialised
        // here. With an override the location goes into that group, and initialising it stays with
        // the caller.
        bool ownGroup = override_rgn.Length == 0;
        string target = ownGroup ? resource_pack.resource_group_name : override_rgn;
        // The existence of the pack's own group stands for "already loaded". An override group is
        // not tested, since it may well exist already with other content in it.
        if (ownGroup && ResourceGroupManager.resourceGroupExists(target))
            return;

        // This throws for missing data before anything is registered, so a failed pack leaves no
        // group behind that would make a later attempt return early.
        var (location, type) = ChooseLocation(resource_pack.name, target);
        ResourceGroupManager.addResourceLocation(location, type, target);
        // Initialising works on the locations the group has by then, so it must follow
        // addResourceLocation.
        if (ownGroup)
            ResourceGroupManager.initialiseResourceGroup(target);
    }

    /// <summary>Forgets all content: the index, the groups and everything loaded from them.</summary>
    public static void ResetStatics()
    {
        // Must be cleared along with the groups, or LoadGameplayResources would return early and
        // leave a map without its packs.
        m_base_resource_loaded = false;
        QorContent.Reload();
        ContentFiles.ResetStatics();
        ResourceGroupManager.ResetStatics();
        OgreScriptCompiler.ResetStatics();
        MaterialManager.ResetStatics();
        TextureManager.ResetStatics();
        MeshManager.ResetStatics();
        SkeletonManager.ResetStatics();
        OgreBillboardSet.ResetStatics();
    }

    private static (string Location, string Type) ChooseLocation(string name, string target)
    {
        // The order decides which copy wins: a content pack, then "name.zip", then the folder
        // "name". With both meshes.zip and a meshes folder present, the archive is used and the
        // folder is ignored.
        if (QorContent.FindResourcePack(name) is { } pack)
            return (pack.name, QorContent.PACK_TYPE);

        string message = $"[Qor|ContentManager] Loading resource pack \"{name}\" to group \"{target}\"";
        string folder = Path.Combine(GetResourcesDir(), name);
        if (File.Exists(folder + ".zip"))
        {
            Log.Info(message + " (ZIP archive)");
            return (folder + ".zip", ResourceLocation.ZIP_TYPE);
        }

        if (!Directory.Exists(folder))
            throw new DirectoryNotFoundException(message + " failed, data not found.");
        Log.Info(message + " (directory)");
        return (folder, ResourceLocation.FOLDER_TYPE);
    }
}
