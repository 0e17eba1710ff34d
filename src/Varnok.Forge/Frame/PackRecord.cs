namespace Varnok.Forge.Frame;

/// <summary>What a pack is for, named as in the game's content index.</summary>
internal enum PackKind
{
    Mod,
    Resources,
    Config,
}

/// <summary>What a pack file is stored as, named as in the game's content index.</summary>
internal enum PackFileType
{
    Text,
    Binary,
    Texture,
    Mesh,
    Audio,
}

internal sealed record PackFile(string name, string path, PackFileType type);

internal sealed record PackMaterial(string ogreName, string path);

/// <summary>A pack of the content index, or one recipe's share of it.</summary>
internal sealed record PackRecord(
    string name,
    PackKind kind,
    string folder,
    List<PackFile> files,
    List<PackMaterial> materials
)
{
    /// <summary>Sorted by name, so that the order in which threads wrote leaves no trace.</summary>
    public static PackRecord Join(IEnumerable<PackRecord> shares) =>
        shares.First() with
        {
            files = [.. shares.SelectMany(share => share.files).OrderBy(file => file.name, StringComparer.Ordinal)],
            materials =
            [
                .. shares
                    .SelectMany(share => share.materials)
                    .OrderBy(material => material.ogreName, StringComparer.Ordinal),
            ],
        };
}
