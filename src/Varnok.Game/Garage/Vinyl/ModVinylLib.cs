using Varnok.Game.Garage.Builds;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Ui;

namespace Varnok.Game.Garage.Vinyl;

/// <summary>
/// The pictures a player can put on a car as vinyl layers, and the fonts of text layers: an index read once, picture
/// pages and fonts loaded when first asked for and kept. Nothing is written back. Main thread.
/// </summary>
public static class ModVinylLib
{
    public const string DIR = "QorContent/ModPaint/Vinyl/";
    public const string INDEX_PATH = DIR + "vinyl_index";
    public const string PAGE_PATH = DIR + "vinyl_";
    public const string FONT_DIR = DIR + "Fonts/";

    /// <summary>Pixels at which text is drawn into the glyph atlas and measured.</summary>
    public const int FONT_PX = 96;

    public static readonly string[] FontNames = ["CONDENSED", "SANS", "THIN"];
    private static readonly string[] k_FontFiles = ["RobotoCondensed-Bold", "Roboto-Bold", "RobotoCondensed-Light"];

    private static Root? s_root;
    private static Dictionary<string, Item> s_by_id = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The pages loaded so far, by number; only those asked for, whatever count the index claims.</summary>
    private static Dictionary<int, Texture?> s_pages = [];
    private static UiFont?[]? s_fonts;

    public static void ResetStatics()
    {
        s_root = null;
        s_by_id = new(StringComparer.OrdinalIgnoreCase);
        s_pages = [];
        s_fonts = null;
    }

    /// <summary>The library index, read on the first call; empty when it is missing or unreadable.</summary>
    public static Root Data() => s_root ?? Use(() => Packaged.LoadText(INDEX_PATH));

    /// <summary>Makes the index of a text the library's, as the packaged one is on the first call.</summary>
    internal static Root Use(string? text) => Use(() => text);

    /// <summary>Makes the index that a loader gives the library's; a loader that fails leaves the library empty.</summary>
    internal static Root Use(Func<string?> load)
    {
        var root = Read(load);
        s_by_id = new(StringComparer.OrdinalIgnoreCase);
        foreach (var item in root.items!)
        {
            if (item is { id.Length: > 0 })
                s_by_id[item.id] = item;
        }
        s_pages = [];
        return s_root = root;
    }

    /// <summary>
    /// The index that a loader gives, with its lists always there; empty when it is missing, or does not load or read
    /// (which is logged).
    /// </summary>
    private static Root Read(Func<string?> load)
    {
        var root = new Root();
        try
        {
            if (load() is { } text && ModJson.Read<Root>(text) is { items: not null } read)
                root = read;
        }
        catch (Exception failure)
        {
            Log.Warning($"[Qor|Mods] vinyl index: {failure.Message}");
        }
        root.items ??= [];
        root.categories ??= [];
        return root;
    }

    public static IReadOnlyList<Item> Items() => Data().items!;

    public static IReadOnlyList<string> Categories() => Data().categories!;

    /// <summary>The item of that id in any letter case; the later of two with one id.</summary>
    public static Item? Find(string? id)
    {
        Data();
        return string.IsNullOrEmpty(id) ? null : s_by_id.GetValueOrDefault(id);
    }

    /// <summary>A picture page; a missing one is looked for again on the next call.</summary>
    public static Texture? Page(int page)
    {
        if (page < 0 || page >= Math.Max(Data().pages, 1))
            return null;
        if (s_pages.GetValueOrDefault(page) is not { IsDestroyed: false })
            s_pages[page] = Packaged.Load<Texture>(PAGE_PATH + page);
        return s_pages[page];
    }

    /// <summary>
    /// The font of a text layer, its index held to the list; a missing one is looked for again on the next call.
    /// </summary>
    public static UiFont? GetFont(int font)
    {
        s_fonts ??= new UiFont?[k_FontFiles.Length];
        int slot = Math.Clamp(font, 0, k_FontFiles.Length - 1);
        return s_fonts[slot] ??= LoadFont(k_FontFiles[slot]);
    }

    /// <summary>A font resource names the face it is drawn from and, for a variable face, its weight and width.</summary>
    private static UiFont? LoadFont(string file)
    {
        if (Packaged.Load<FontFile>(FONT_DIR + file) is not { face.Length: > 0 } font)
            return null;
        if (Packaged.LoadBytes(font.face) is not { } bytes)
            return null;
        return UiFont.FromBytes(file, bytes, font.weight, font.width);
    }

    /// <summary>The library index.</summary>
    public sealed class Root
    {
        public int v;
        public int pages;
        public string[]? categories;
        public List<Item>? items = [];
    }

    /// <summary>One picture of the library.</summary>
    public sealed class Item
    {
        public string id = "";
        public string name = "";
        public string category = "";

        /// <summary>Drawn in the layer's colour rather than its own.</summary>
        public bool tint;
        public int page;

        /// <summary>x, y, width and height in the page's texture coordinates, from its bottom left.</summary>
        public float[]? rect;

        /// <summary>Width over height.</summary>
        public float aspect = 1;

        /// <summary>Not offered in the panel; layers that name it are still drawn.</summary>
        public bool hidden;

        public (float X, float Y, float W, float H) Uv =>
            rect is [var x, var y, var w, var h, ..] ? (x, y, w, h) : (0, 0, 1, 1);
    }

    /// <summary>
    /// A font resource: the packaged bytes of its face, with the weight (100 to 900) and width (per cent of normal)
    /// of the instance to draw.
    /// </summary>
    public sealed class FontFile
    {
        public string face = "";
        public float weight = 400;
        public float width = 100;
    }
}
