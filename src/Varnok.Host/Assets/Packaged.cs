using Varnok.Host.Audio;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Host.Assets;

/// <summary>
/// Loads the resources that ship with the game, by a path with forward slashes and no extension, in any letter case.
/// A path that names nothing gives null. Any thread.
/// </summary>
public static class Packaged
{
    public const string BytesExtension = ".bytes";

    // What each type of asset may be stored as. Any other type is a JSON record.
    private static readonly Format[] Formats =
    [
        new(typeof(Texture), TextureFile.Extension, TextureFile.Read),
        new(typeof(Texture), ".png", ReadPicture),
        new(typeof(Texture), ".jpg", ReadPicture),
        new(typeof(Mesh), MeshFile.Extension, MeshFile.Read),
        new(typeof(Material), MaterialRecord.Extension, MaterialRecord.Read),
        new(typeof(SoundClip), ClipFile.Extension, ClipFile.Read),
    ];

    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, WeakReference<Asset>> Loaded = [];
    private static Dictionary<string, string>? s_files;

    private sealed record Format(Type Type, string Extension, Func<byte[], string, Asset> Read);

    /// <summary>The folder of the packaged files. Setting it forgets what was listed and loaded.</summary>
    public static string Folder
    {
        get;
        set
        {
            lock (Gate)
            {
                field = value;
                s_files = null;
                Loaded.Clear();
            }
        }
    } = Path.Combine(Folders.Content, "packaged");

    /// <summary>Path with extension to file. Only listed files are opened, so no path leads out of the folder.</summary>
    private static Dictionary<string, string> Files
    {
        get
        {
            lock (Gate)
                return s_files ??= ListFiles();
        }
    }

    /// <summary>
    /// An asset, shared with everyone who loads it until it is unused or destroyed; or a JSON record, read afresh,
    /// in which an asset is written as its path.
    /// </summary>
    public static T? Load<T>(string path)
        where T : class => (T?)Load(typeof(T), path);

    /// <summary>Loads in the background and reports on the main thread, at the end of a frame.</summary>
    public static void LoadInBackground<T>(string path, Action<T?> loaded)
        where T : class
    {
        var loading = Task.Run(() => Load<T>(path));
        HostLoop.BeforeRender += ReportWhenDone;

        void ReportWhenDone()
        {
            if (!loading.IsCompleted)
                return;
            HostLoop.BeforeRender -= ReportWhenDone;
            loaded(loading.GetAwaiter().GetResult());
        }
    }

    /// <summary>Everything of one type in a folder and its subfolders, sorted by path.</summary>
    public static List<T> LoadAll<T>(string folder)
        where T : class => [.. List(folder).Select(Load<T>).OfType<T>()];

    /// <summary>The bytes of a raw resource or of a record.</summary>
    public static byte[]? LoadBytes(string path) =>
        FindRaw(path) is { } file ? Listed(File.ReadAllBytes(file), path, bytes => bytes.Length) : null;

    public static string? LoadText(string path) =>
        FindRaw(path) is { } file ? Listed(File.ReadAllText(file), path, text => text.Length * sizeof(char)) : null;

    public static bool Exists(string path) =>
        FindRaw(path) is not null || Formats.Any(format => Files.ContainsKey(path + format.Extension));

    /// <summary>The sorted paths of the resources in a folder and its subfolders.</summary>
    public static List<string> List(string folder) =>
        [
            .. Files
                .Keys.Where(key => key.StartsWith(folder.TrimEnd('/') + "/", StringComparison.OrdinalIgnoreCase))
                .Select(key => Path.ChangeExtension(key, null))
                .Distinct()
                .Order(StringComparer.Ordinal),
        ];

    internal static object? Load(Type type, string path)
    {
        if (!type.IsAssignableTo(typeof(Asset)))
        {
            if (!Files.TryGetValue(path + Json.Extension, out string? json))
                return null;
            byte[] bytes = File.ReadAllBytes(json);
            var record = Json.Read(bytes, type);
            AssetRegistry.Track(record, ObjectKind.Record, path, bytes.Length);
            return record;
        }

        foreach (var format in Formats)
        {
            if (format.Type == type && Files.TryGetValue(path + format.Extension, out string? file))
                return LoadShared(file, path[(path.LastIndexOf('/') + 1)..], format);
        }
        return null;
    }

    /// <summary>Lists a raw resource for the census while it is held.</summary>
    private static T Listed<T>(T loaded, string path, Func<T, long> bytes)
        where T : class
    {
        AssetRegistry.Track(loaded, ObjectKind.Text, path, bytes(loaded));
        return loaded;
    }

    private static Asset LoadShared(string file, string name, Format format)
    {
        lock (Gate)
        {
            if (FindLoaded(file) is { } known)
                return known;
        }

        // Read outside the lock, so that a background load never holds up a frame.
        var asset = format.Read(File.ReadAllBytes(file), name);
        if (asset is Texture texture)
            texture.ReloadsFrom(() => (Texture)format.Read(File.ReadAllBytes(file), name));
        if (asset is Mesh mesh)
            mesh.ReloadsFrom(() => (Mesh)format.Read(File.ReadAllBytes(file), name));
        lock (Gate)
        {
            asset = FindLoaded(file) ?? asset;
            Loaded[file] = new WeakReference<Asset>(asset);
            return asset;
        }
    }

    private static Asset? FindLoaded(string file) =>
        Loaded.TryGetValue(file, out var weak) && weak.TryGetTarget(out var asset) && !asset.IsDestroyed ? asset : null;

    private static string? FindRaw(string path) =>
        Files.GetValueOrDefault(path + BytesExtension) ?? Files.GetValueOrDefault(path + Json.Extension);

    private static Texture ReadPicture(byte[] bytes, string name)
    {
        var picture = ImageCodec.Decode(bytes)
            ?? throw new InvalidDataException($"'{name}' is not a readable picture.");
        var texture = picture.ToTexture(name);
        texture.Wrap = TextureWrap.Clamp;
        texture.IgnoresMipLimit = true;
        return texture;
    }

    private static Dictionary<string, string> ListFiles()
    {
        var files = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (!Directory.Exists(Folder))
            return files;

        foreach (string file in Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories))
            files[Path.GetRelativePath(Folder, file).Replace('\\', '/')] = file;
        return files;
    }
}
