/*
 * Looks up packs, files and materials in tables built from one packaged index, and loads what
 * their records point to through Packaged. Every lookup calls EnsureLoaded first, so no set-up
 * call is needed, and Reload empties the tables for the next one. Callers find a pack, then a
 * record in it, then pass that record to a load method; a null from one step can be passed to the
 * next. Loads record their path through Trace, and typed loads are timed as well.
 */
using Varnok.Game.Def.Spawning;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;

namespace Varnok.Game.Content;

/// <summary>Finds and loads the files and ready-made materials of the packs that ship with the game. Main thread.</summary>
public static class QorContent
{
    /// <summary>The location and bundle type of a content pack.</summary>
    public const string PACK_TYPE = "Pack";
    public const string RESOURCES_PACK_PREFIX = "resources/";

    /// <summary>While installed, collects the path of every asset that is loaded. Lock it to read it.</summary>
    public static HashSet<string>? s_diag_trace;

    private static readonly Dictionary<string, QorContentPackInfo> s_packs = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Keyed by the pack object, not its name: a pack kept across Reload matches only if the new
    /// load hands back the same instance.
    /// </summary>
    private static readonly Dictionary<QorContentPackInfo, Dictionary<string, QorContentFile>> s_files = [];
    private static readonly Dictionary<QorContentPackInfo, Dictionary<string, QorContentMaterial>> s_materials = [];
    private static QorContentIndex? s_index;
    /// <summary>
    /// True with a null s_index means that the index was looked for and not found.
    /// </summary>
    private static bool s_loaded;

    public static void EnsureLoaded()
    {
        if (s_loaded)
            return;

        // Set before the load, so a missing index is not searched for again on each lookup, only
        // after Reload.
        s_loaded = true;
        s_index = Packaged.Load<QorContentIndex>(QorContentIndex.RESOURCES_PATH);
        if (s_index is null)
        {
            Log.Info(
                "[Qor|Content] No content index found (Resources/QorContent/QorContentIndex) - only legacy archives are available"
            );
            return;
        }

        foreach (var pack in s_index.packs)
            Register(pack);
        Log.Info($"[Qor|Content] Content index: {s_packs.Count} packs");
    }

    /// <summary>Forgets the index; the next lookup loads it again.</summary>
    public static void Reload()
    {
        s_index = null;
        s_loaded = false;
        s_packs.Clear();
        s_files.Clear();
        s_materials.Clear();
    }

    /// <summary>
    /// Gives the index's own list, which can hold nameless or repeated packs that Register passed
    /// over.
    /// </summary>
    public static IReadOnlyList<QorContentPackInfo> GetPacks()
    {
        EnsureLoaded();
        return s_index?.packs ?? [];
    }

    public static QorContentPackInfo? FindPack(string? name)
    {
        EnsureLoaded();
        return name is null ? null : s_packs.GetValueOrDefault(name);
    }

    /// <summary>
    /// Slashes are unified and trimmed to form the pack name: \Base\Cars\ becomes
    /// resources/Base/Cars.
    /// </summary>
    public static QorContentPackInfo? FindResourcePack(string relativeFolder) =>
        FindPack(RESOURCES_PACK_PREFIX + relativeFolder.Replace('\\', '/').Trim('/'));

    /// <summary>Only the file-name part of the path counts, in any letter case.</summary>
    public static QorContentFile? FindFile(QorContentPackInfo? pack, string? path)
    {
        EnsureLoaded();
        if (pack is null || string.IsNullOrEmpty(path))
            return null;
        return s_files.GetValueOrDefault(pack)?.GetValueOrDefault(ContentFiles.FileName(path));
    }

    /// <summary>
    /// Unlike file names, material names must match in letter case.
    /// </summary>
    public static QorContentMaterial? FindMaterial(QorContentPackInfo? pack, string? name)
    {
        EnsureLoaded();
        if (pack is null || string.IsNullOrEmpty(name))
            return null;
        return s_materials.GetValueOrDefault(pack)?.GetValueOrDefault(name);
    }

    /// <summary>The bytes of a text or binary file; any other type has none.</summary>
    public static byte[]? LoadBytes(QorContentFile? file)
    {
        if (file is not { type: QorContentFileType.Text or QorContentFileType.Binary })
            return null;

        // Traced before the load, so a missing asset is recorded too.
        Trace(file.path);
        byte[]? bytes = Packaged.LoadBytes(file.path);
        if (bytes is null)
            Log.Warning("[Qor|Content] Missing asset: " + file.path);
        return bytes;
    }

    public static string? LoadText(QorContentFile? file) => ContentFiles.DecodeText(LoadBytes(file));

    public static T? LoadAsset<T>(QorContentFile? file)
        where T : class
    {
        if (file is null)
            return null;

        var asset = LoadTimed<T>(file.path);
        if (asset is null)
            Log.Warning($"[Qor|Content] Missing asset: {file.path} ({typeof(T).Name})");
        return asset;
    }

    public static Material? LoadMaterial(QorContentMaterial? record)
    {
        if (record is null)
            return null;

        var material = LoadTimed<Material>(record.path);
        if (material is null)
            Log.Warning("[Qor|Content] Missing material asset: " + record.path);
        return material;
    }

    public static void Trace(string path)
    {
        // The local copy keeps the null check, the lock and the add on one set even if the field
        // changes meanwhile.
        if (s_diag_trace is not { } trace)
            return;
        lock (trace)
            trace.Add(path);
    }

    private static T? LoadTimed<T>(string path)
        where T : class
    {
        Trace(path);
        // A start of 0 adds no sample. The time covers the packaged load alone, under a name such
        // as res.Material.
        long start = SpawnProbe.Now;
        var asset = Packaged.Load<T>(path);
        if (start != 0)
            SpawnProbe.Add("res." + typeof(T).Name, start, 1);
        return asset;
    }

    /// <summary>Of packs, files and materials that share a name, the first wins.</summary>
    private static void Register(QorContentPackInfo? pack)
    {
        // A pack turned away here gets no tables, so FindFile and FindMaterial return null for it.
        if (string.IsNullOrEmpty(pack?.name) || !s_packs.TryAdd(pack.name, pack))
            return;

        var files = s_files[pack] = new(StringComparer.OrdinalIgnoreCase);
        foreach (var file in pack.files)
            files.TryAdd(file.name, file);

        var materials = s_materials[pack] = [];
        foreach (var material in pack.materials)
            materials.TryAdd(material.ogreName, material);
    }
}
