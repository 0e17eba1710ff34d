/*
 * Reads files from the bundle behind a cache entry, which is a content pack, a zip archive or a
 * folder, and manages the bundle's resource group and preview picture. Byte reads and existence
 * tests pick a finder by the entry's bundle type, and previews use the same finders. LoadResource
 * builds a group and writes its name into the entries with the same bundle path;
 * ReleaseResourceGroups clears those names again. A non-empty resource_group is the only sign that
 * a group is loaded, so both methods must keep it true.
 */
using System.IO.Compression;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;

namespace Varnok.Game.Content.Cache;

public sealed partial class CacheSystem
{
    /// <summary>
    /// A null value records that an entry has no usable picture, which differs from a missing key,
    /// where nobody has looked yet.
    /// </summary>
    private readonly Dictionary<CacheEntry, Texture?> m_preview_textures = [];

    /// <summary>
    /// The name depends on the path alone, so entries of one bundle get one group: "mods/a.zip"
    /// gives "{bundle mods/a.zip}".
    /// </summary>
    public static string ComposeResourceGroupName(CacheEntry entry) => "{bundle " + entry.resource_bundle_path + "}";

    /// <summary>A file of the entry's bundle, or null when the bundle does not have it.</summary>
    public byte[]? OpenResourceBytes(CacheEntry entry, string filename) =>
        entry.resource_bundle_type switch
        {
            QorContent.PACK_TYPE => QorContent.LoadBytes(FindPackFile(entry, filename)),
            ResourceLocation.ZIP_TYPE => FindZipEntry(entry, filename) is { } zipped ? ContentFiles.Read(zipped) : null,
            _ => FindLooseFile(entry.resource_bundle_path, filename) is { } path ? ContentFiles.Read(path) : null,
        };

    /// <summary>
    /// A missing file gives null, while an empty file gives empty text.
    /// </summary>
    public string? OpenResourceText(CacheEntry entry, string filename) =>
        ContentFiles.DecodeText(OpenResourceBytes(entry, filename));

    /// <summary>
    /// Passes m_listed_folders on, so tests made during listing use one name table per folder. At
    /// other times that field is null and the disk is searched.
    /// </summary>
    public bool ResourceExists(CacheEntry entry, string filename) =>
        entry.resource_bundle_type switch
        {
            QorContent.PACK_TYPE => FindPackFile(entry, filename) is not null,
            ResourceLocation.ZIP_TYPE => FindZipEntry(entry, filename) is not null,
            _ => FindLooseFile(entry.resource_bundle_path, filename, m_listed_folders) is not null,
        };

    /// <summary>Gives the entry's bundle a private resource group, which all its vehicles share.</summary>
    public void LoadResource(CacheEntry? entry)
    {
        if (entry is null || entry.resource_group.Length > 0)
            return;

        string group = ComposeResourceGroupName(entry);
        try
        {
            // The name is handed out only after the whole group is built, so a failure leaves the
            // entries without one and a later call tries again.
            CreateBundleGroup(entry, group);
            entry.resource_group = group;
            foreach (var sibling in m_entries.Where(other => other.resource_bundle_path == entry.resource_bundle_path))
                sibling.resource_group = group;
        }
        catch (Exception failure)
        {
            // The failure ends here, so a caller learns of it from an empty resource_group. The
            // half-built group is destroyed to free its name for the next attempt.
            Log.Error($"[Qor] Error while loading '{entry.resource_bundle_path}', message: {failure.Message}");
            ResourceGroupManager.destroyResourceGroup(group);
        }
    }

    /// <summary>Releases the vehicle groups that are not in use, and returns how many there were.</summary>
    public int ReleaseResourceGroups(IReadOnlySet<string> keep)
    {
        // Several entries share a group, but it must be released just once.
        var released = new HashSet<string>();
        foreach (var entry in m_entries)
        {
            if (entry.resource_group.Length == 0 || keep.Contains(entry.resource_group))
                continue;
            if (released.Add(entry.resource_group))
                ResourceGroupManager.releaseResourceGroup(entry.resource_group);
            // Cleared on each sharing entry, not just the first, or LoadResource would take the
            // released group for a loaded one.
            entry.resource_group = "";
            // Drops only the parsed document. The summary fields stay filled, and LoadDetails
            // parses again if it is called.
            entry.actor_def = null;
        }

        if (released.Count > 0)
            Log.Info($"[Qor|ModCache] Released {released.Count} vehicle resource group(s)");
        return released.Count;
    }

    /// <summary>The vehicle's preview picture. The answer is remembered, also when there is none.</summary>
    public Texture? LoadPreviewTexture(CacheEntry entry)
    {
        if (!m_preview_textures.TryGetValue(entry, out var texture))
            m_preview_textures[entry] = texture = ReadPreview(entry);
        return texture;
    }

    private Texture? ReadPreview(CacheEntry entry)
    {
        string name = entry.filecachename;
        if (name.Length == 0)
            return null;
        if (entry.resource_bundle_type == QorContent.PACK_TYPE)
        {
            // A pack's picture is loaded as a texture asset, without the image decoder; a file of
            // another type counts as no picture.
            var file = FindPackFile(entry, name);
            return file?.type == QorContentFileType.Texture ? QorContent.LoadAsset<Texture>(file) : null;
        }
        if (ContentFiles.HasExtension(name, ".dds"))
            return null;

        try
        {
            // A missing file and an image that decodes to null both end as null.
            return OpenResourceBytes(entry, name) is { } bytes ? ImageCodec.Decode(bytes)?.ToTexture(name) : null;
        }
        catch (Exception failure)
        {
            Log.Warning($"[Qor|ModCache] Could not load preview '{name}': {failure.Message}");
            return null;
        }
    }

    private static void CreateBundleGroup(CacheEntry entry, string group)
    {
        // The group is created first because the later calls name it, and initialised last, once
        // its location and shared packs are in place.
        ResourceGroupManager.createResourceGroup(group, inGlobalPool: false);
        ResourceGroupManager.addResourceLocation(entry.resource_bundle_path, entry.resource_bundle_type, group);
        ContentManager.InitManagedMaterials(group);
        ContentManager.AddResourcePack(ContentManager.ResourcePack.TEXTURES, group);
        ContentManager.AddResourcePack(ContentManager.ResourcePack.MATERIALS, group);
        ContentManager.AddResourcePack(ContentManager.ResourcePack.MESHES, group);
        ResourceGroupManager.initialiseResourceGroup(group);
    }

    private static QorContentFile? FindPackFile(CacheEntry entry, string filename) =>
        QorContent.FindFile(QorContent.FindPack(entry.resource_bundle_path), filename);

    /// <summary>
    /// The archive and its index are kept by ContentFiles, so repeated lookups do not open or walk
    /// it again.
    /// </summary>
    private static ZipArchiveEntry? FindZipEntry(CacheEntry entry, string filename) =>
        ContentFiles.IndexOf(ContentFiles.OpenZip(entry.resource_bundle_path)).Find(filename);

    /// <summary>
    /// A name with ".." or a root may not lead out of the folder; only its file-name part counts then. While the cache
    /// is being listed, each folder's files are listed once, in <paramref name="listed"/>.
    /// </summary>
    private static string? FindLooseFile(
        string folder,
        string filename,
        Dictionary<string, Dictionary<string, string>>? listed = null
    )
    {
        // Listing a missing folder or resolving a name with a null character would throw; both
        // count as not found.
        if (!Directory.Exists(folder) || filename.Contains('\0'))
            return null;

        // The closing separator matters to the prefix test below: without it, "/mods/cars/x" would
        // pass as lying inside "/mods/car".
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        // With root "/mods/car/", "../b.png" becomes "/mods/b.png" and fails the test, so "b.png"
        // is then looked for below the folder.
        string direct = Path.GetFullPath(filename, root);
        if (direct.StartsWith(root, StringComparison.Ordinal) && File.Exists(direct))
            return direct;

        string plainName = ContentFiles.FileName(filename);
        if (listed is null)
            return ContentFiles
                .List(folder, recursive: true)
                .FirstOrDefault(path => ContentFiles.SameName(Path.GetFileName(path), plainName));

        // The key is the full path, so different spellings of a folder share one table.
        if (!listed.TryGetValue(root, out var byName))
            listed[root] = byName = FilesByName(folder);
        return byName.GetValueOrDefault(plainName);
    }

    /// <summary>The first file of each name below the folder, in listing order.</summary>
    private static Dictionary<string, string> FilesByName(string folder)
    {
        // Ignoring case and keeping the first name matches the direct search above, so both ways
        // choose the same file.
        var byName = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string path in ContentFiles.List(folder, recursive: true))
            byName.TryAdd(Path.GetFileName(path), path);
        return byName;
    }
}
