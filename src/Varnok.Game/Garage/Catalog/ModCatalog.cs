using Varnok.Game.Garage.Builds;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;

namespace Varnok.Game.Garage.Catalog;

/// <summary>
/// What can be changed on each car, and the ways a car can be driven: the stock car, its body kits, the player's
/// saved builds and a new build. Main thread.
/// </summary>
public static partial class ModCatalog
{
    public const string PATH = ModPaintData.ROOT + "catalog";

    /// <summary>A car whose paint description alone would make it paintable, but which is never offered so.</summary>
    public const string NEVER_PAINT_ONLY = "vq_drover.qorr";

    public static readonly string[] PaintFinishes = ["GLOSS", "METALLIC", "PEARL", "SATIN", "MATTE", "CHROME"];
    public static readonly string[] RimFinishes = ["GLOSS", "SATIN", "MATTE", "CHROME", "BRUSHED"];
    public static readonly string[] DecalCategories = ["ALL", "BRAND", "SPONSOR", "TEXT", "NUMBER", "FLAG", "SHAPE"];

    /// <summary>The paint colours offered first, as the player sees them (sRGB).</summary>
    public static readonly Color[] Swatches =
    [
        new(0.95f, 0.95f, 0.94f),
        new(0.78f, 0.79f, 0.8f),
        new(0.46f, 0.47f, 0.49f),
        new(0.2f, 0.21f, 0.22f),
        new(0.05f, 0.05f, 0.06f),
        new(0.74f, 0.06f, 0.09f),
        new(0.86f, 0.1f, 0.06f),
        new(0.42f, 0.04f, 0.07f),
        new(0.98f, 0.4f, 0.05f),
        new(0.98f, 0.76f, 0.05f),
        new(0.8f, 0.92f, 0.1f),
        new(0.12f, 0.62f, 0.22f),
        new(0.05f, 0.3f, 0.17f),
        new(0.36f, 0.42f, 0.24f),
        new(0.1f, 0.7f, 0.66f),
        new(0.4f, 0.74f, 0.95f),
        new(0.1f, 0.33f, 0.85f),
        new(0.06f, 0.24f, 0.7f),
        new(0.05f, 0.1f, 0.32f),
        new(0.42f, 0.16f, 0.72f),
        new(0.9f, 0.3f, 0.6f),
        new(0.97f, 0.66f, 0.72f),
        new(0.83f, 0.66f, 0.3f),
        new(0.55f, 0.36f, 0.2f),
        new(0.85f, 0.8f, 0.68f),
    ];

    private static Dictionary<string, Car>? s_json;

    public static void ResetStatics() => s_json = null;

    /// <summary>The car's catalogue record: built in, from the catalogue file, or paint only; none otherwise.</summary>
    public static Car? For(string? carFile)
    {
        if (string.IsNullOrEmpty(carFile))
            return null;
        if (
            BuiltIn.FirstOrDefault(car => string.Equals(car.file, carFile, StringComparison.OrdinalIgnoreCase)) is
            { } own
        )
            return own;
        if (Json().TryGetValue(carFile, out var listed))
            return listed;
        if (
            string.Equals(carFile, NEVER_PAINT_ONLY, StringComparison.OrdinalIgnoreCase)
            || !ModPaintData.HasCar(carFile)
        )
            return null;

        var paintOnly = new Car(ModRegistry.Norm(carFile), [], [new Option(ModBuild.Stock, "STOCK")], null);
        return s_json![paintOnly.file] = paintOnly;
    }

    public static bool HasBody(Car? car) => car is { slots.Length: > 0 };

    public static bool HasWheels(Car? car) => car is { wheels.Length: > 1 };

    public static bool HasInterior(Car? car) => car is { interior.Length: > 0 };

    /// <summary>Only such cars open in the garage.</summary>
    public static bool CanModify(string? carFile) => For(carFile) is not null && ModPaintData.HasCar(carFile ?? "");

    public static bool HasVariants(string? carFile) => CanModify(carFile) || ModPresets.HasPresets(carFile);

    /// <summary>The stock car, its body kits, then (for a car the garage opens) its saved builds and a new one.</summary>
    public static List<Variant> Variants(string? carFile, Texture? stockPicture)
    {
        var variants = new List<Variant>
        {
            new(VariantKind.Stock, "STOCK", "FACTORY CAR", "") { texture = stockPicture },
        };
        foreach (var preset in ModPresets.For(carFile))
        {
            string subtitle = preset.blurb.Length > 0 ? preset.blurb.ToUpperInvariant() : "BODY KIT";
            variants.Add(
                new Variant(VariantKind.Preset, preset.name, subtitle, ModRegistry.PRESET + preset.id)
                {
                    preset_id = preset.id,
                    texture = ModPresets.Thumb(preset),
                }
            );
        }
        if (!CanModify(carFile))
            return variants;

        for (int slot = 1; slot <= ModRegistry.MAX_SLOTS; slot++)
        {
            if (ModRegistry.LoadSlot(carFile, slot) is not { } build)
                continue;
            var picture = ModRegistry.LoadSlotThumb(carFile, slot);
            string title = build.name.Length > 0 ? build.name.ToUpperInvariant() : "BUILD " + slot;
            variants.Add(
                new Variant(VariantKind.Slot, title, "YOUR BUILD", ModRegistry.SLOT + slot)
                {
                    slot = slot,
                    texture = picture ?? stockPicture,
                    owned_texture = picture is not null,
                }
            );
        }
        variants.Add(new Variant(VariantKind.New, "NEW BUILD", "OPEN THE GARAGE", ""));
        return variants;
    }

    /// <summary>The body kit or saved build that a configuration drives, or none; other pictures made are let go.</summary>
    public static Variant? ForConfig(string? carFile, string? config, Texture? stockPicture)
    {
        string reference = ModRegistry.RefOf(config);
        if (reference.Length == 0 || string.IsNullOrEmpty(carFile))
            return null;

        Variant? found = null;
        try
        {
            foreach (var variant in Variants(ModRegistry.Norm(carFile), stockPicture))
            {
                bool match =
                    found is null
                    && variant.kind is VariantKind.Preset or VariantKind.Slot
                    && variant.mod_ref == reference;
                if (match)
                    found = variant;
                else
                    variant.DropPicture();
            }
        }
        catch (Exception failure)
        {
            Log.Warning($"[Qor|Mods] build card: {failure.Message}");
        }
        return found;
    }

    /// <summary>A copy of the saved build a slot variant stands for, or a new build; either is this car's.</summary>
    public static ModBuild StartBuild(string carFile, Variant? variant)
    {
        string car = ModRegistry.Norm(carFile);
        if (variant is { kind: VariantKind.Slot } && ModRegistry.LoadSlot(car, variant.slot) is { } saved)
        {
            var copy = saved.Clone();
            copy.car = car;
            return copy;
        }
        return new ModBuild { car = car };
    }

    /// <summary>No parts, no rims and no paint work: the car as the factory made it.</summary>
    public static bool IsStock(ModBuild? build)
    {
        if (build is null)
            return true;
        bool stockParts = build.parts.TrueForAll(part =>
            part.option.Length == 0 || string.Equals(part.option, ModBuild.Stock, StringComparison.OrdinalIgnoreCase)
        );
        bool stockWheels = build.wheels.Length == 0 || build.wheels == ModBuild.Stock;
        return stockParts && stockWheels && !build.HasMaterialWork;
    }

    /// <summary>The catalogue file's cars by lower-case file, read on the first call whatever comes of it.</summary>
    public static IReadOnlyDictionary<string, Car> Json() => s_json ??= Read(() => Packaged.LoadText(PATH));

    /// <summary>The cars of a catalogue file's text; a text that does not read gives what was read before the fault.</summary>
    internal static Dictionary<string, Car> Read(string? text) => Read(() => text);

    /// <summary>The cars of a text that may fail to load, which counts as a file that does not read.</summary>
    private static Dictionary<string, Car> Read(Func<string?> load)
    {
        var cars = new Dictionary<string, Car>(StringComparer.OrdinalIgnoreCase);
        try
        {
            if (load() is not { } text || ModJson.Read<JRoot>(text)?.cars is not { } rows)
                return cars;
            foreach (var row in rows)
            {
                if (row is not { file.Length: > 0 })
                    continue;
                var wheels = Options(row.wheels);
                if (wheels.Length == 0)
                    wheels = [new Option(ModBuild.Stock, "STOCK")];
                string file = ModRegistry.Norm(row.file);
                cars[file] = new Car(file, Slots(row.slots), wheels, Slots(row.interior));
            }
        }
        catch (Exception failure)
        {
            Log.Warning($"[Qor|Mods] catalog.json: {failure.Message}");
        }
        return cars;
    }

    public static Option[] Options(List<JOption?>? rows) =>
        [
            .. (rows ?? [])
                .OfType<JOption>()
                .Where(row => row.id.Length > 0)
                .Select(row => new Option(row.id, LabelOf(row.label, row.id))),
        ];

    public static Slot[] Slots(List<JSlot?>? rows) =>
        [
            .. (rows ?? [])
                .OfType<JSlot>()
                .Where(row => row.id.Length > 0 && row.options is { Count: >= 2 })
                .Select(row => new Slot(row.id, LabelOf(row.label, row.id), Options(row.options))),
        ];

    private static string LabelOf(string label, string id) => label.Length > 0 ? label : id.ToUpperInvariant();
}
