using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Varnok.Forge.Frame;

/// <summary>
/// Fingerprints the sources that a recipe is made of. Namespaces follow folders and files name their own usings, so
/// the folders that a recipe depends on can be read off its text. Any thread.
/// </summary>
internal sealed partial class SourceHashes(string sourceFolder)
{
    private const string Forge = "Varnok.Forge";

    private readonly ConcurrentDictionary<string, Lazy<Folder>> m_folders = [];

    private sealed record Folder(byte[] Hash, IReadOnlyList<string> Uses);

    public string ForgeFolder => Path.Combine(sourceFolder, Forge);

    public string Of(Type recipe)
    {
        var needed = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string folder in FoldersNamedIn($"{typeof(IRecipe).Namespace} {recipe.Namespace}"))
            Include(folder);
        return Convert.ToHexString(SHA256.HashData([.. needed.SelectMany(folder => Read(folder).Hash)]));

        void Include(string folder)
        {
            if (!needed.Add(folder))
                return;
            foreach (string used in Read(folder).Uses)
                Include(used);
        }
    }

    /// <summary>Of the host's graphics only the plain data shapes content; the renderer and its shaders do not.</summary>
    private static IEnumerable<string> FoldersNamedIn(string text) =>
        NamespaceMention()
            .Matches(text)
            .Select(match => $"{match.Groups[1]}/{match.Groups[2]}")
            .SelectMany(folder =>
                folder == "Varnok.Host/Graphics" ? [folder + "/Meshes", folder + "/Textures"] : new[] { folder }
            );

    [GeneratedRegex(@"(Varnok\.(?:Forge|Host))\.(\w+)")]
    private static partial Regex NamespaceMention();

    private Folder Read(string folder) => m_folders.GetOrAdd(folder, _ => new(() => Scan(folder))).Value;

    private Folder Scan(string folder)
    {
        string root = Path.Combine(sourceFolder, folder);
        string[] files = Directory.Exists(root) ? Directory.GetFiles(root, "*", SearchOption.AllDirectories) : [];
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var uses = new HashSet<string>();
        foreach (string file in files.Order(StringComparer.Ordinal))
        {
            byte[] bytes = File.ReadAllBytes(file);
            hash.AppendData(Encoding.UTF8.GetBytes($"{Path.GetRelativePath(root, file)}\n{bytes.Length}\n"));
            hash.AppendData(bytes);
            if (folder.StartsWith(Forge) && file.EndsWith(".cs"))
                uses.UnionWith(FoldersNamedIn(Encoding.UTF8.GetString(bytes)));
        }
        return new Folder(hash.GetHashAndReset(), [.. uses]);
    }
}
