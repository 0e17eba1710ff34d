using System.IO.Compression;
using System.Text;

namespace Varnok.Game.Content;

/// <summary>
/// Reads the loose files and archives that players add. No size that a file claims is trusted, and listings are
/// sorted, so that duplicate names resolve alike on every machine. Main thread.
/// </summary>
internal static class ContentFiles
{
    /// <summary>Enough for an uncompressed texture of 4096 by 4096 with its mip chain.</summary>
    public const int MaxFileBytes = 128 << 20;

    private static readonly Dictionary<string, ZipArchive> s_open_zips = [];
    private static readonly Dictionary<ZipArchive, ZipIndex> s_zip_indices = [];

    /// <summary>The text after the last forward slash.</summary>
    public static string FileName(string path) => path[(path.LastIndexOf('/') + 1)..];

    public static bool HasExtension(string name, string extension) =>
        name.EndsWith(extension, StringComparison.OrdinalIgnoreCase);

    public static bool SameName(string a, string b) => a.Equals(b, StringComparison.OrdinalIgnoreCase);

    public static IEnumerable<string> List(string folder, bool recursive) =>
        Directory
            .EnumerateFiles(
                folder,
                "*",
                new EnumerationOptions { RecurseSubdirectories = recursive, AttributesToSkip = 0 }
            )
            .Order(StringComparer.OrdinalIgnoreCase)
            .ThenBy(path => path, StringComparer.Ordinal);

    /// <summary>Each archive is opened once and stays open for the run.</summary>
    public static ZipArchive OpenZip(string path)
    {
        if (!s_open_zips.TryGetValue(path, out var archive))
            s_open_zips[path] = archive = ZipFile.OpenRead(path);
        return archive;
    }

    /// <summary>The open archive's entries by name, made once, so that a lookup does not walk the whole archive.</summary>
    public static ZipIndex IndexOf(ZipArchive archive)
    {
        if (!s_zip_indices.TryGetValue(archive, out var index))
            s_zip_indices[archive] = index = new ZipIndex(archive);
        return index;
    }

    public static byte[] Read(string path) => ReadCapped(File.OpenRead(path), Path.GetFileName(path));

    public static byte[] Read(ZipArchiveEntry entry) => ReadCapped(entry.Open(), entry.FullName);

    /// <summary>A byte-order mark stays, as the first character.</summary>
    public static string Utf8(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    /// <summary>UTF-8, or the encoding that a byte-order mark names; the mark is dropped.</summary>
    public static string? DecodeText(byte[]? bytes)
    {
        if (bytes is null)
            return null;
        using var reader = new StreamReader(new MemoryStream(bytes));
        return reader.ReadToEnd();
    }

    public static void ResetStatics()
    {
        foreach (var archive in s_open_zips.Values)
            archive.Dispose();
        s_open_zips.Clear();
        s_zip_indices.Clear();
    }

    private static byte[] ReadCapped(Stream opened, string name)
    {
        using var source = opened;
        using var bytes = new MemoryStream();
        Span<byte> block = stackalloc byte[16 << 10];
        for (int count; (count = source.Read(block)) > 0; )
        {
            if (bytes.Length + count > MaxFileBytes)
                throw new InvalidDataException($"'{name}' is larger than {MaxFileBytes >> 20} MB");
            bytes.Write(block[..count]);
        }
        return bytes.ToArray();
    }
}

/// <summary>
/// An archive's entries by full name and by file-name part, in any letter case; where names repeat, the first entry in
/// archive order stands for them. Main thread.
/// </summary>
internal sealed class ZipIndex
{
    private readonly Dictionary<string, ZipArchiveEntry> m_by_full_name = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, ZipArchiveEntry> m_by_file_name = new(StringComparer.OrdinalIgnoreCase);

    public ZipIndex(ZipArchive archive)
    {
        foreach (var entry in archive.Entries)
        {
            m_by_full_name.TryAdd(entry.FullName, entry);
            m_by_file_name.TryAdd(entry.Name, entry);
        }
    }

    /// <summary>The entry of exactly that path, else the first whose file-name part is the path's.</summary>
    public ZipArchiveEntry? Find(string path) =>
        m_by_full_name.GetValueOrDefault(path) ?? m_by_file_name.GetValueOrDefault(ContentFiles.FileName(path));
}
