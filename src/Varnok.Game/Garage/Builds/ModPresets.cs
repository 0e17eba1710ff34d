using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;

namespace Varnok.Game.Garage.Builds;

/// <summary>The body kits that ship with the game: ready-made builds, by car. Main thread.</summary>
public static class ModPresets
{
    public const string PATH = "QorContent/ModPaint/presets";

    private static readonly Dictionary<string, Texture?> s_thumbs = [];
    private static Dictionary<string, List<Preset>>? s_cars;

    /// <summary>Each car's presets in file order, by car file in any case. Read once, whatever comes of it.</summary>
    public static IReadOnlyDictionary<string, List<Preset>> Cars => s_cars ??= Read(() => Packaged.LoadText(PATH));

    public static void ResetStatics()
    {
        s_cars = null;
        s_thumbs.Clear();
    }

    public static void Register() => ModRegistry.PresetProvider = Find;

    public static IReadOnlyList<Preset> For(string? carFile) => Cars.GetValueOrDefault(carFile ?? "") ?? [];

    public static bool HasPresets(string? carFile) => For(carFile).Count > 0;

    public static Preset? Get(string? carFile, string? id) =>
        For(carFile).FirstOrDefault(preset => string.Equals(preset.id, id, StringComparison.OrdinalIgnoreCase));

    /// <summary>A copy of a preset's build.</summary>
    public static ModBuild? Find(string? carFile, string? id) => Get(carFile, id)?.build.Clone();

    /// <summary>The configuration string that drives a preset.</summary>
    public static string Config(string? section, string id) => ModRegistry.Compose(section, ModRegistry.PRESET + id);

    /// <summary>The preset's picture. It is shared: never destroy it.</summary>
    public static Texture? Thumb(Preset? preset)
    {
        if (preset is not { thumb: { Length: > 0 } path })
            return null;
        if (s_thumbs.GetValueOrDefault(path) is { IsDestroyed: false } kept)
            return kept;
        return s_thumbs[path] = Packaged.Load<Texture>(path);
    }

    internal static Dictionary<string, List<Preset>> Read(string? json) => Read(() => json);

    /// <summary>The presets of a text that may fail to load, which counts as a file that does not read.</summary>
    private static Dictionary<string, List<Preset>> Read(Func<string?> load)
    {
        var cars = new Dictionary<string, List<Preset>>(StringComparer.OrdinalIgnoreCase);
        try
        {
            string? json = load();
            var rows = json is null ? null : ModJson.Read<FileRoot>(json)?.cars;
            if (rows is null)
                Log.Warning("[Qor|Mods] no presets (QorContent/ModPaint/presets.json)");

            foreach (var row in rows ?? [])
            {
                if (row is { car.Length: > 0, presets: not null })
                    cars[row.car] = row.presets.FindAll(preset => TryNormalise(preset, row.car));
            }
        }
        catch (Exception failure)
        {
            Log.Warning($"[Qor|Mods] presets: {failure.Message}");
        }

        return cars;
    }

    private static bool TryNormalise(Preset? preset, string carFile)
    {
        if (
            preset is not { id.Length: > 0, build: not null }
            || ModBuild.FromJson(preset.build.ToJson()) is not { } build
        )
            return false;

        build.car = ModRegistry.Norm(carFile);
        if (build.name.Length == 0)
            build.name = preset.name;
        preset.build = build;
        return true;
    }

    /// <summary>The presets file.</summary>
    public sealed class FileRoot
    {
        public int v;
        public List<CarRow> cars = [];
    }

    /// <summary>The presets of one vehicle file.</summary>
    public sealed class CarRow
    {
        public string car = "";
        public List<Preset> presets = [];
    }

    /// <summary>One body kit, with what the vehicle list shows of it.</summary>
    public sealed class Preset
    {
        public string id = "";
        public string name = "";
        public string blurb = "";

        /// <summary>The path of a packaged texture.</summary>
        public string thumb = "";
        public ModBuild build = new();
    }
}
