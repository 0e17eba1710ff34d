/*
 * Lists the vehicle files of packs, loose folders and archives, and finds entries by name.
 * LoadModCache starts the walk, and each of the three routes ends in AddFile, which drops
 * duplicates and other kinds of file and looks for a preview. File contents are not parsed here:
 * each entry keeps a reference to this cache, through which its details are loaded on demand. The
 * table of listed folders exists only during the walk.
 */
using Varnok.Game.Shell;
using Varnok.Game.Sim.Records;
using Varnok.Host.Platform;

namespace Varnok.Game.Content.Cache;

/// <summary>
/// Knows every vehicle file: those of the game's packs, then the loose files and archives of the asset folder.
/// Start-up only lists them; a failure is logged and never stops the game. Main thread.
/// </summary>
public sealed partial class CacheSystem
{
    /// <summary>Seconds for which a newly added entry counts as fresh.</summary>
    public const int CACHE_FILE_FRESHNESS = 86400;

    /// <summary>
    /// The order counts: these lead m_known_extensions, whose order decides how the files of a pack
    /// or archive are listed and numbered.
    /// </summary>
    private static readonly string[] VehicleExtensions =
    [
        "machine",
        "fixed",
        "qorr",
        "car",
        "boat",
        "airplane",
        "trailer",
        "load",
        "train",
    ];

    // The add-on kinds are recognised and then skipped.
    private static readonly string[] m_known_extensions =
    [
        .. VehicleExtensions,
        "skin",
        "addonpart",
        "tuneup",
        "assetpack",
        "dashboard",
        "gadget",
    ];

    /// <summary>
    /// AddAssetFolder adds all archives of the first extension before those of the second.
    /// </summary>
    private static readonly string[] ArchiveExtensions = [".zip", ".skinzip"];
    /// <summary>
    /// Tried in this order: if both "a-mini.dds" and "a-mini.png" exist, the first is taken.
    /// </summary>
    private static readonly string[] PreviewExtensions = [".dds", ".png", ".jpg"];

    private readonly List<CacheEntry> m_entries = [];

    // The file and bundle of every entry, so that adding one does not compare it with all the others.
    private readonly HashSet<(string Name, string BundlePath)> m_entry_files = [];

    // The loose files of each folder, by name, only while the cache is listed: players add files while it runs.
    private Dictionary<string, Dictionary<string, string>>? m_listed_folders;
    /// <summary>
    /// AddFile looks up the Unsorted name by index, so that key must be present.
    /// </summary>
    private readonly Dictionary<int, string> m_categories = CacheCategories.TranslatedNames();

    // The packs and archives that were scanned.
    private readonly HashSet<string> m_resource_paths = [];
    private bool m_loaded;

    public bool IsModCacheLoaded() => m_loaded;

    /// <summary>
    /// This is the live list, which LoadModCache empties and refills in place.
    /// </summary>
    public IReadOnlyList<CacheEntry> GetEntries() => m_entries;

    public IReadOnlyDictionary<int, string> GetCategories() => m_categories;

    public void LoadModCache()
    {
        // The key set has to match the list, because AddFile skips a file whose key is already
        // there.
        m_entries.Clear();
        m_entry_files.Clear();
        // A table that is not null makes the preview lookups list each folder once instead of once
        // per file name.
        m_listed_folders = [];
        try
        {
            // Packs go first. FindEntryByFilename returns the first exact match, so a pack's
            // vehicle is found before a loose one of the same name.
            foreach (var pack in QorContent.GetPacks().Where(pack => pack?.kind == QorContentPackKind.Mod))
                AddPack(pack);
            if (Directory.Exists(Folders.Streaming))
                AddAssetFolder();
        }
        finally
        {
            // Runs even when listing throws, so later lookups never rely on an outdated table.
            m_listed_folders = null;
        }

        m_loaded = true;
        Log.Info($"[Qor|ModCache] Loaded {m_entries.Count} entries");
    }

    private void AddAssetFolder()
    {
        // Copied to an array because the list is walked once for loose files and again for each
        // archive extension.
        string[] files = [.. ContentFiles.List(Folders.Streaming, recursive: true)];
        foreach (string path in files)
            AddLooseFile(path);
        foreach (string extension in ArchiveExtensions)
        {
            foreach (string path in files.Where(path => ContentFiles.HasExtension(path, extension)))
                AddArchive(path);
        }
    }

    /// <summary>
    /// Finds a vehicle by "file" or "bundle:file", in any letter case. With <paramref name="partial"/>, and no exact
    /// match, the shortest file name that contains the text wins.
    /// </summary>
    public CacheEntry? FindEntryByFilename(LoaderType type, bool partial, string? name)
    {
        string wanted = (name ?? "").ToLowerInvariant();
        // "pack.zip:a.car" has its colon at 8 and gives bundle "pack" and file "a.car". Without a
        // colon the index is -1, so the bundle is empty and the whole text is the file.
        int colon = wanted.IndexOf(':');
        string bundle = StripArchiveExtension(wanted[..Math.Max(colon, 0)]);
        string file = wanted[(colon + 1)..];

        CacheEntry? best = null;
        foreach (var entry in m_entries)
        {
            if (!Qualifies(entry, type) || (bundle.Length > 0 && bundle != BundleName(entry)))
                continue;
            // An exact match ends the search at once, even if a partial one was already noted.
            if (ContentFiles.SameName(entry.fname, file) || ContentFiles.SameName(entry.fname_without_uid, file))
                return entry;

            // Only a strictly shorter name replaces the best one, so among equal lengths the
            // earlier entry stays.
            bool shorter = best is null || entry.fname.Length < best.fname.Length;
            if (partial && shorter && entry.fname.Contains(file, StringComparison.OrdinalIgnoreCase))
                best = entry;
        }
        return best;
    }

    /// <summary>
    /// A value without a case here gives an empty text.
    /// </summary>
    public static string ActorTypeToName(ActorType type) =>
        type switch
        {
            ActorType.NOT_DRIVEABLE => Language._LC("MainSelector", "Non-Driveable"),
            ActorType.TRUCK => Language._LC("MainSelector", "Truck"),
            ActorType.AIRPLANE => Language._LC("MainSelector", "Airplane"),
            ActorType.BOAT => Language._LC("MainSelector", "Boat"),
            ActorType.MACHINE => Language._LC("MainSelector", "Machine"),
            ActorType.AI => Language._LC("MainSelector", "A.I."),
            _ => "",
        };

    /// <summary>
    /// Much looser than the kind test of Query: a search for LT_Boat can return a "car" entry. Only
    /// dashboards are kept apart, in both directions, and LT_Terrain finds nothing.
    /// </summary>
    private static bool Qualifies(CacheEntry entry, LoaderType type) =>
        type != LoaderType.LT_Terrain
        && (type == LoaderType.LT_DashBoard) == (entry.fext == "dashboard")
        && !(type == LoaderType.LT_AllBeam && entry.fext == "skin");

    /// <summary>
    /// Packs, archives and folders are all named by their last path part: "mods/Big.ZIP" becomes
    /// "big", and a loose file answers to its folder's name.
    /// </summary>
    private static string BundleName(CacheEntry entry) =>
        StripArchiveExtension(Path.GetFileName(entry.resource_bundle_path).ToLowerInvariant());

    /// <summary>
    /// Only an archive extension is cut, so "cars.zip" becomes "cars" but "v1.2" keeps its dot.
    /// </summary>
    private static string StripArchiveExtension(string name) =>
        ArchiveExtensions.Any(extension => ContentFiles.HasExtension(name, extension))
            ? name[..name.LastIndexOf('.')]
            : name;

    private static string StripUIDfromString(string name) =>
        name.IndexOf("UID-", StringComparison.Ordinal) is >= 0 and var start ? name[(start + "UID".Length)..] : name;

    /// <summary>The files of a known kind, kind by kind in table order, each kind in the files' order.</summary>
    private static IEnumerable<T> KnownFiles<T>(IEnumerable<T> files, Func<T, string> nameOf)
    {
        // One walk of the files: a bundle may hold a great many.
        var byExtension = files.ToLookup(file => ExtensionOf(nameOf(file)));
        // Files b.car, a.boat, a.car come out as b.car, a.car, a.boat. A kind without files gives
        // an empty sequence.
        return m_known_extensions.SelectMany(extension => byExtension[extension]);
    }

    /// <summary>
    /// "Big.CAR" gives "car"; a name without an extension gives an empty text.
    /// </summary>
    private static string ExtensionOf(string name) => Path.GetExtension(name).TrimStart('.').ToLowerInvariant();

    private static long UnixSeconds(DateTimeOffset time) => time.ToUnixTimeSeconds();

    private static void LogFileError(string name, string message) =>
        Log.Error($"[Qor|ModCache] Error processing file '{name}', message: {message}");

    private void AddPack(QorContentPackInfo pack)
    {
        if (!m_resource_paths.Add(pack.name))
            return;
        foreach (var file in KnownFiles(pack.files, file => file.name))
            AddFile(QorContent.PACK_TYPE, pack.name, file.name, fileTime: 0, addTime: 0);
    }

    private void AddLooseFile(string path)
    {
        // Tested on the name alone, so textures and other files are dropped before their times are
        // read from disk.
        if (!m_known_extensions.Contains(ExtensionOf(path)))
            return;

        var file = new FileInfo(path);
        long written = UnixSeconds(file.LastWriteTimeUtc);
        AddFile(
            ResourceLocation.FOLDER_TYPE,
            file.DirectoryName!,
            file.Name,
            written,
            UnixSeconds(file.CreationTimeUtc)
        );
    }

    private void AddArchive(string path)
    {
        // With a pack named "trucks", "trucks.zip" is left out, so its vehicles are not listed a
        // second time.
        bool shippedAsPack = QorContent.FindPack(Path.GetFileNameWithoutExtension(path)) is not null;
        if (shippedAsPack || !m_resource_paths.Add(path))
            return;

        Log.Info($"[Qor|ModCache] Adding archive '{path}'");
        // An archive that cannot be opened or read is logged, and the walk goes on with the next
        // one. Entries added before the failure stay.
        try
        {
            // All entries take the archive's creation time as their time of adding, while the file
            // time is each entry's own.
            long added = UnixSeconds(File.GetCreationTimeUtc(path));
            // Only the file-name part is used, so "cars/a.car" is added as "a.car". If another
            // folder of the archive holds the same name, AddFile keeps the first.
            var known = KnownFiles(ContentFiles.OpenZip(path).Entries, entry => entry.Name).ToList();
            foreach (var entry in known)
                AddFile(ResourceLocation.ZIP_TYPE, path, entry.Name, UnixSeconds(entry.LastWriteTime), added);
            if (known.Count == 0)
                Log.Info($"No usable content in: '{path}'");
        }
        catch (Exception failure)
        {
            Log.Error($"Error while opening archive: '{path}': {failure.Message}");
        }
    }

    private void AddFile(string bundleType, string bundlePath, string name, long fileTime, long addTime)
    {
        // The key is name plus bundle, so the same name in two bundles makes two entries.
        if (m_entry_files.Contains((name, bundlePath)))
            return;

        Log.Info($"[Qor|ModCache] Preparing to add file '{name}'");
        if (!VehicleExtensions.Contains(ExtensionOf(name)))
            return;

        // The number equals the entry's index in m_entries. If the entry is dropped below, the
        // next one takes that number.
        var entry = new CacheEntry
        {
            number = m_entries.Count,
            fname = name,
            fname_without_uid = StripUIDfromString(name),
            fext = ExtensionOf(name),
            categoryid = CacheCategories.Unsorted,
            categoryname = m_categories[CacheCategories.Unsorted],
            addtimestamp = addTime,
            uniqueid = "-1",
            version = -1,
            resource_bundle_type = bundleType,
            resource_bundle_path = bundlePath,
            filetime = fileTime,
            details_owner = this,
        };
        try
        {
            // Looking for the preview can fail on the disk or archive. It comes before both
            // additions, so a failure leaves neither a listed entry nor a stray key.
            entry.filecachename = FindPreview(entry) ?? "";
            m_entries.Add(entry);
            m_entry_files.Add((name, bundlePath));
        }
        catch (Exception failure)
        {
            LogFileError(name, failure.Message);
        }
    }

    private string? FindPreview(CacheEntry entry)
    {
        // "a.car" leads to "a-mini.dds", "a-mini.png" and "a-mini.jpg", looked for in the entry's
        // own bundle.
        string stem = Path.GetFileNameWithoutExtension(entry.fname) + "-mini";
        return PreviewExtensions
            .Select(extension => stem + extension)
            .FirstOrDefault(name => ResourceExists(entry, name));
    }
}
