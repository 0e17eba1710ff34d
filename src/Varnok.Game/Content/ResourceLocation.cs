using System.IO.Compression;

namespace Varnok.Game.Content;

/// <summary>
/// A content pack, archive or folder, indexed by plain file name in any letter case. Of two files of one name in
/// different folders only the first can be reached. Main thread.
/// </summary>
public sealed class ResourceLocation
{
    public const string ZIP_TYPE = "Zip";
    public const string FOLDER_TYPE = "FileSystem";

    public readonly string path;
    public readonly string type;
    public readonly QorContentPackInfo? pack;

    private readonly ZipArchive? zip;

    // Plain file name to the name it is stored under, in indexing order.
    private readonly OrderedDictionary<string, string> index = new(StringComparer.OrdinalIgnoreCase);

    public ResourceLocation(string path, string type, bool recursive)
    {
        this.path = path;
        this.type = type;
        if (type == QorContent.PACK_TYPE)
        {
            pack = QorContent.FindPack(path)
                ?? throw new FileNotFoundException(
                    $"Cannot open resource location: content pack '{path}' is not in the content index"
                );
            foreach (var file in pack.files)
                index.TryAdd(file.name, file.name);
        }
        else if (type == ZIP_TYPE)
        {
            zip = ContentFiles.OpenZip(path);
            foreach (var entry in zip.Entries.Where(entry => entry.Name.Length > 0))
                index.TryAdd(entry.Name, entry.FullName);
        }
        else
        {
            if (!Directory.Exists(path))
                throw new DirectoryNotFoundException("Cannot open resource location: " + path);
            foreach (string file in ContentFiles.List(path, recursive))
                index.TryAdd(Path.GetFileName(file), file);
        }
    }

    public IReadOnlyList<string> file_names => index.Keys;

    public bool Contains(string filename) => index.ContainsKey(ContentFiles.FileName(filename));

    /// <summary>The bytes of an indexed file. A pack's textures, meshes and clips have none.</summary>
    public byte[]? ReadBytes(string filename)
    {
        string stored = index[ContentFiles.FileName(filename)];
        if (pack is not null)
            return QorContent.LoadBytes(QorContent.FindFile(pack, stored));
        return zip is null ? ContentFiles.Read(stored) : ContentFiles.Read(zip.GetEntry(stored)!);
    }
}
