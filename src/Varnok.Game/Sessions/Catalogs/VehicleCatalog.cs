using Varnok.Host.Assets;

namespace Varnok.Game.Sessions.Catalogs;

/// <summary>
/// The vehicles that the menus offer, in display order. Read-only, loaded from the packaged record on first use.
/// Main thread.
/// </summary>
public sealed class VehicleCatalog
{
    public const string RESOURCES_PATH = "Skelvig/VehicleCatalog";

    private static VehicleCatalog? s_instance;

    public List<VehicleInfo> vehicles = [];

    /// <summary>The catalogue, or null while the resource is missing; a missing one is looked for again next time.</summary>
    public static VehicleCatalog? Instance => s_instance ??= Packaged.Load<VehicleCatalog>(RESOURCES_PATH);

    public static void ResetStatics() => s_instance = null;

    /// <summary>The first vehicle of that file name in any letter case; null for an empty name.</summary>
    public VehicleInfo? Find(string? file) =>
        string.IsNullOrEmpty(file)
            ? null
            : vehicles.Find(vehicle => string.Equals(vehicle.file, file, StringComparison.OrdinalIgnoreCase));
}
