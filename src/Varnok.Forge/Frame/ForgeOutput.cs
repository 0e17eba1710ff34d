using System.Collections.Concurrent;
using System.Text;
using Varnok.Host.Assets;
using Varnok.Host.Audio;
using Varnok.Host.Graphics;

namespace Varnok.Forge.Frame;

/// <summary>
/// Where one recipe writes. Paths are those of <see cref="Packaged"/>, without an extension, and each writer returns
/// its path for other records to refer to. Any thread.
/// </summary>
public sealed class ForgeOutput(string forgeFolder, string contentFolder)
{
    internal const string StreamingFolder = "streaming";

    private readonly ConcurrentDictionary<string, bool> m_files = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentDictionary<string, PackWriter> m_packs = [];

    internal List<string> Files => [.. m_files.Keys.Order(StringComparer.Ordinal)];

    internal List<PackRecord> Packs => [.. m_packs.Values.Select(pack => pack.Record)];

    /// <summary>The full path of a data file or folder among the Forge's sources, such as "Packs/Config".</summary>
    public string SourcePath(string relativePath) => Path.Combine(forgeFolder, relativePath);

    public string WriteBytes(string path, ReadOnlySpan<byte> bytes) =>
        WritePackaged(path, Packaged.BytesExtension, bytes);

    public string WriteText(string path, string text) => WriteBytes(path, Encoding.UTF8.GetBytes(text));

    /// <summary>Any object whose members are named as those of the game's record; an anonymous one will do.</summary>
    public string WriteRecord(string path, object record) => WritePackaged(path, Json.Extension, Json.Write(record));

    public string WriteTexture(string path, Texture texture) =>
        WritePackaged(path, TextureFile.Extension, TextureFile.Write(texture));

    /// <summary>A mesh in render space.</summary>
    public string WriteMesh(string path, Mesh mesh) => WritePackaged(path, MeshFile.Extension, MeshFile.Write(mesh));

    public string WriteMaterial(string path, MaterialRecord material) =>
        WritePackaged(path, MaterialRecord.Extension, Json.Write(material));

    public string WriteClip(string path, SoundClip clip) =>
        WritePackaged(path, ClipFile.Extension, ClipFile.Write(clip));

    /// <summary>A file in a format that <see cref="Packaged"/> knows by its extension, such as ".jpg".</summary>
    public string WritePackaged(string path, string extension, ReadOnlySpan<byte> bytes)
    {
        WriteFile($"packaged/{path}{extension}", bytes);
        return path;
    }

    /// <summary>A loose file in the folder to which players add their own vehicles.</summary>
    public void WriteStreaming(string relativeFile, ReadOnlySpan<byte> bytes) =>
        WriteFile($"{StreamingFolder}/{relativeFile}", bytes);

    /// <summary>The pack of one vehicle or family of vehicles.</summary>
    public PackWriter ModPack(string name) => Pack(name, PackKind.Mod, name, "QorContent/QorMods/");

    /// <summary>A base pack such as "sounds" or "textures". Several recipes may add to the same one.</summary>
    public PackWriter ResourcePack(string folder) =>
        Pack("resources/" + folder, PackKind.Resources, folder, "QorContent/QorResources/");

    public PackWriter ConfigPack(string name) => Pack(name, PackKind.Config, name, "QorContent/QorConfig/");

    internal void WriteFile(string relativeFile, ReadOnlySpan<byte> bytes)
    {
        if (!m_files.TryAdd(relativeFile, true))
            throw new InvalidOperationException($"{relativeFile} is written twice.");

        string file = Path.Combine(contentFolder, relativeFile);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    private PackWriter Pack(string name, PackKind kind, string folder, string root) =>
        m_packs.GetOrAdd(name, _ => new PackWriter(this, new PackRecord(name, kind, folder, [], []), root + folder));
}
