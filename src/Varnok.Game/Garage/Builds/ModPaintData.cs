using System.Text.Json;
using Varnok.Host.Assets;
using Varnok.Host.Platform;

namespace Varnok.Game.Garage.Builds;

/// <summary>
/// Which cars carry a paint description, the content that tells where a car's body paint lies: only those can be
/// repainted. Each car's description is looked up once. Main thread.
/// </summary>
public static class ModPaintData
{
    public const string ROOT = "QorContent/ModPaint/";
    private const string VehicleExtension = ".qorr";

    private static readonly Dictionary<string, bool> s_cars = new(StringComparer.OrdinalIgnoreCase);

    public static void ResetStatics() => s_cars.Clear();

    /// <summary>Whether a car has a readable paint description; one that does not read is logged and counts as none.</summary>
    public static bool HasCar(string carFile)
    {
        if (carFile.Length == 0)
            return false;
        if (s_cars.TryGetValue(carFile, out bool known))
            return known;
        return s_cars[carFile] = Reads(carFile);
    }

    /// <summary>The resource of a car's paint description.</summary>
    public static string PathOf(string carFile)
    {
        string name = carFile.ToLowerInvariant();
        if (name.EndsWith(VehicleExtension, StringComparison.Ordinal))
            name = name[..^VehicleExtension.Length];
        return ROOT + "Cars/" + name;
    }

    private static bool Reads(string carFile)
    {
        if (Packaged.LoadText(PathOf(carFile)) is not { } text)
            return false;
        try
        {
            using var description = JsonDocument.Parse(text);
            return description.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException failure)
        {
            Log.Warning($"[Qor|Mods] car paint '{carFile}': {failure.Message}");
            return false;
        }
    }
}
