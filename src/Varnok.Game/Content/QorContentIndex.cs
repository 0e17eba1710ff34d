namespace Varnok.Game.Content;

/// <summary>The packaged list of everything that ships with the game, pack by pack. Read-only once loaded.</summary>
public sealed class QorContentIndex
{
    public const string RESOURCES_PATH = "QorContent/QorContentIndex";

    public List<QorContentPackInfo> packs = [];
}

/// <summary>Mod packs hold vehicles, Resources packs stand in for base folders, Config packs are asked for by name.</summary>
public enum QorContentPackKind
{
    Mod,
    Resources,
    Config,
}

/// <summary>What kind of packaged asset stands behind a pack file.</summary>
public enum QorContentFileType
{
    Text,
    Binary,
    Texture,
    Mesh,
    Audio,
}

/// <summary>One pack of the content index.</summary>
public sealed class QorContentPackInfo
{
    public string name = "";
    public QorContentPackKind kind;
    public string folder = "";
    public string thumbnail = "";
    public List<QorContentFile> files = [];
    public List<QorContentMaterial> materials = [];
}

/// <summary>A file of a pack: the name it is asked for by, and the packaged path of its asset.</summary>
public sealed class QorContentFile
{
    public string name = "";
    public string path = "";
    public QorContentFileType type;
}

/// <summary>A ready-made material that replaces the script material of the same name.</summary>
public sealed class QorContentMaterial
{
    public string ogreName = "";
    public string path = "";
}
