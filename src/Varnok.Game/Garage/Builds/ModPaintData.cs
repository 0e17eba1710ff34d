using System.Numerics;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;

namespace Varnok.Game.Garage.Builds;

/// <summary>
/// The paint content that a build does not carry: the liveries and stickers there are, and for each customisable car
/// how its body paint is recognised, where a livery lies and where stickers may sit. Each car's description is read
/// once; textures are shared and never destroyed by callers. Main thread.
/// </summary>
public static class ModPaintData
{
    public const string ROOT = "QorContent/ModPaint/";
    public const string INDEX_PATH = ROOT + "paint_index";
    public const string LIVERY_ROOT = ROOT + "Liveries/";
    public const string ATLAS_PATH = ROOT + "decal_atlas";
    private const string VehicleExtension = ".qorr";

    /// <summary>The built-in catalogue car keeps its description in its own content folder.</summary>
    public const string BUILT_IN_CAR = "vq_arden_c.qorr";
    public const string BUILT_IN_PAINT_PATH = "QorContent/QorMods/vq_arden_c/paint";

    private static readonly Dictionary<string, string> s_car_paths = new(StringComparer.OrdinalIgnoreCase)
    {
        [BUILT_IN_CAR] = BUILT_IN_PAINT_PATH,
    };

    private static Index? s_index;
    private static bool s_index_tried;
    private static readonly Dictionary<string, CarPaint?> s_cars = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, Texture?> s_liveries = new(StringComparer.OrdinalIgnoreCase);
    private static Texture? s_atlas;

    public static void ResetStatics()
    {
        s_index = null;
        s_index_tried = false;
        s_cars.Clear();
        s_liveries.Clear();
        s_atlas = null;
    }

    /// <summary>The paint index, read on the first call only.</summary>
    public static Index? GetIndex()
    {
        if (s_index is not null || s_index_tried)
            return s_index;
        s_index_tried = true;
        try
        {
            if (Packaged.LoadText(INDEX_PATH) is { } text)
                s_index = ModJson.Read<Index>(text);
        }
        catch (Exception failure)
        {
            Log.Warning($"[Qor|Mods] paint index: {failure.Message}");
        }
        if (s_index is null)
            Log.Warning("[Qor|Mods] no paint index (QorContent/ModPaint/paint_index.json)");
        return s_index;
    }

    public static IReadOnlyList<LiveryRow> Liveries() => GetIndex()?.liveries ?? [];

    public static IReadOnlyList<DecalRow> Decals() => GetIndex()?.decals ?? [];

    public static DecalRow? FindDecal(string? id) =>
        string.IsNullOrEmpty(id)
            ? null
            : Decals().FirstOrDefault(row => string.Equals(row?.id, id, StringComparison.OrdinalIgnoreCase));

    public static bool HasCar(string carFile) => ForCar(carFile) is not null;

    /// <summary>The car's paint description, or none when it has none or it does not read; cached either way.</summary>
    public static CarPaint? ForCar(string? carFile)
    {
        if (string.IsNullOrEmpty(carFile))
            return null;
        if (s_cars.TryGetValue(carFile, out var cached))
            return cached;

        return s_cars[carFile] = Read(carFile, () => Packaged.LoadText(PathOf(carFile)));
    }

    /// <summary>A paint description from its text, made whole; none when there is no text or it does not read.</summary>
    internal static CarPaint? Read(string carFile, string? text) => Read(carFile, () => text);

    /// <summary>A paint description whose text may fail to load, which counts as a text that does not read.</summary>
    private static CarPaint? Read(string carFile, Func<string?> load)
    {
        CarPaint? description = null;
        try
        {
            if (load() is { } text)
                description = ModJson.Read<CarPaint>(text);
        }
        catch (Exception failure)
        {
            Log.Warning($"[Qor|Mods] car paint '{carFile}': {failure.Message}");
            description = null;
        }
        description?.Normalise();
        return description;
    }

    /// <summary>The resource of a car's paint description.</summary>
    public static string PathOf(string carFile)
    {
        if (s_car_paths.TryGetValue(carFile, out string? path))
            return path;
        string name = carFile.ToLowerInvariant();
        if (name.EndsWith(VehicleExtension, StringComparison.Ordinal))
            name = name[..^VehicleExtension.Length];
        return ROOT + "Cars/" + name;
    }

    /// <summary>A livery's texture; a missing one is looked for again on the next call.</summary>
    public static Texture? Livery(string? id)
    {
        if (string.IsNullOrEmpty(id))
            return null;
        if (s_liveries.GetValueOrDefault(id) is { IsDestroyed: false } kept)
            return kept;
        var texture = Packaged.Load<Texture>(LIVERY_ROOT + id);
        if (texture is null)
            Log.Warning($"[Qor|Mods] livery '{id}' not found");
        return s_liveries[id] = texture;
    }

    /// <summary>The sticker atlas; a missing one is looked for again on every call.</summary>
    public static Texture? Atlas() =>
        s_atlas is { IsDestroyed: false } ? s_atlas : s_atlas = Packaged.Load<Texture>(ATLAS_PATH);

    /// <summary>The paint index.</summary>
    public sealed class Index
    {
        public int v;
        public List<LiveryRow> liveries = [];
        public List<DecalRow> decals = [];
    }

    /// <summary>A livery: its id names its texture.</summary>
    public sealed class LiveryRow
    {
        public string id = "";
        public string name = "";
    }

    /// <summary>A sticker of the atlas.</summary>
    public sealed class DecalRow
    {
        public const string TINT = "tint";

        public string id = "";
        public string name = "";

        /// <summary>"tint" takes the sticker's colour; anything else keeps the artwork's own colours.</summary>
        public string kind = "full";
        public string category = "";

        /// <summary>Width over height.</summary>
        public float aspect = 1;

        /// <summary>x, y, width and height in the atlas, 0 to 1.</summary>
        public float[] rect = [0, 0, 0, 0];

        public bool Tint => kind == TINT;
    }

    /// <summary>How one car's body paint is found and where its artwork lies, in metres of the car's own frame.</summary>
    public sealed class CarPaint
    {
        public const string TAG = "tag";

        public int v;

        /// <summary>The factory paint in the albedo textures, sRGB 0 to 255.</summary>
        public int[] paint_srgb = [188, 16, 22];
        public float paint_tol = 0.22f;
        public string mask = "color";
        public LiveryFrame livery = new();
        public List<Anchor> anchors = [];

        public bool TagMask => string.Equals(mask, TAG, StringComparison.OrdinalIgnoreCase);

        public Anchor? FindAnchor(string? id) =>
            anchors.FirstOrDefault(anchor => string.Equals(anchor.id, id, StringComparison.OrdinalIgnoreCase));

        internal void Normalise()
        {
            paint_srgb ??= [];
            livery ??= new LiveryFrame();
            anchors = [.. (anchors ?? []).OfType<Anchor>()];
        }
    }

    /// <summary>The box round the car that a livery is laid over.</summary>
    public sealed class LiveryFrame
    {
        public float x0 = -2.3f;
        public float x1 = 2.5f;
        public float ztop = 1.4f;
        public float zbot = 0.1f;

        /// <summary>Half the car's width.</summary>
        public float ymax = 1.1f;
    }

    /// <summary>A named spot for stickers.</summary>
    public sealed class Anchor
    {
        public const string TOP = "top";
        public const string REAR = "rear";

        public string id = "";
        public string label = "";

        /// <summary>"top", "rear", or else a side.</summary>
        public string kind = "side";
        public float[] pos = [0, 0, 0];
        public float[] n = [0, 0, 0];
        public float[] u = [0, 0, 0];
        public float[] v = [0, 0, 0];

        /// <summary>Metres across a sticker of scale 1.</summary>
        public float width = 0.4f;
        public bool mirror = true;

        public Vector3 Pos => Vector(pos);
        public Vector3 N => Vector(n);
        public Vector3 U => Vector(u);
        public Vector3 Vv => Vector(v);

        public string Label => label.Length > 0 ? label : id.ToUpperInvariant();

        private static Vector3 Vector(float[]? numbers) =>
            numbers is { Length: >= 3 } ? new Vector3(numbers[0], numbers[1], numbers[2]) : Vector3.Zero;
    }
}
