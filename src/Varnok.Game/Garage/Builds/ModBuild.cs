using System.Text.Json;
using Varnok.Host.Platform;

namespace Varnok.Game.Garage.Builds;

/// <summary>One customised car: its parts, rims, paint and artwork, as the garage edits and saves it. Main thread.</summary>
public sealed class ModBuild
{
    public const int MAX_DECALS = 8;
    public const int MAX_LAYERS = 100;

    /// <summary>The option of a slot, or of the wheels, that was left as the factory made it.</summary>
    public const string Stock = "stock";

    private const uint FnvOffsetBasis = 2166136261;
    private const uint FnvPrime = 16777619;

    /// <summary>The format version.</summary>
    public int v = 1;

    /// <summary>The vehicle file, in lower case.</summary>
    public string car = "";
    public string name = "";
    public List<ModPart> parts = [];
    public string wheels = Stock;
    public ModPaint paint = new();
    public ModRim rim = new();
    public ModLivery livery = new();
    public List<ModDecal> decals = [];

    /// <summary>In drawing order.</summary>
    public List<ModLayer> layers = [];

    public bool HasMaterialWork =>
        paint.custom || rim.custom || livery.id.Length > 0 || decals.Count > 0 || layers.Count > 0;

    /// <summary>A complete build within the limits, or none; text that is no build is logged.</summary>
    public static ModBuild? FromJson(string? json)
    {
        if (string.IsNullOrEmpty(json))
            return null;

        try
        {
            var build = ModJson.Read<ModBuild>(json);
            build?.Normalise();
            return build;
        }
        catch (Exception failure) when (failure is JsonException or ArgumentException)
        {
            Log.Warning($"[Qor|Mods] bad build json: {failure.Message}");
            return null;
        }
    }

    public string ToJson() => ModJson.Write(this);

    public ModBuild Clone() => ModJson.Read<ModBuild>(ToJson())!;

    /// <summary>The option fitted in a slot, in lower case.</summary>
    public string Part(string slot) =>
        OptionOrStock(parts.Find(part => string.Equals(part.slot, slot, StringComparison.OrdinalIgnoreCase))?.option);

    public string EffectivePart(string slot) => Part(slot);

    public void SetPart(string slot, string? option)
    {
        slot = slot.ToLowerInvariant();
        var part = parts.Find(fitted => fitted.slot == slot);
        if (part is null)
            parts.Add(part = new ModPart { slot = slot });
        part.option = OptionOrStock(option);
    }

    /// <summary>The rim option to fit: its wide variant under wide fenders, if the car <paramref name="has"/> one.</summary>
    public string WheelsOption(Func<string, bool> has)
    {
        string option = OptionOrStock(wheels);
        return Part("fenders") == "wide" && has(option + "_w") ? option + "_w" : option;
    }

    /// <summary>Eight hexadecimal digits that tell whether two builds are the same car, whatever they are called.</summary>
    public string ContentHash()
    {
        var unnamed = Clone();
        unnamed.name = "";

        uint hash = FnvOffsetBasis;
        foreach (char unit in unnamed.ToJson().Replace(",\"layers\":[]", ""))
            hash = (hash ^ unit) * FnvPrime;
        return hash.ToString("x8");
    }

    private static string OptionOrStock(string? option) =>
        string.IsNullOrEmpty(option) ? Stock : option.ToLowerInvariant();

    private static List<T> Present<T>(List<T>? entries, int limit = int.MaxValue) =>
        [.. (entries ?? []).OfType<T>().Take(limit)];

    private void Normalise()
    {
        parts = Present(parts);
        paint ??= new ModPaint();
        rim ??= new ModRim();
        livery ??= new ModLivery();
        decals = Present(decals, MAX_DECALS);
        layers = Present(layers, MAX_LAYERS);
        if (wheels.Length == 0)
            wheels = Stock;
    }
}
