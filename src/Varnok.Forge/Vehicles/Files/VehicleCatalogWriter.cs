using System.Text.Json.Nodes;
using Varnok.Forge.Frame;
using Varnok.Forge.Ui;

namespace Varnok.Forge.Vehicles.Files;

/// <summary>
/// Writes the catalogue of vehicles that the menus offer: one row per car of the roster, in roster order, with the
/// figures the vehicle browser shows and the tile that <c>./lab shots</c> took of it. Any thread.
/// </summary>
internal static class VehicleCatalogWriter
{
    public const string Resource = "Skelvig/VehicleCatalog";

    public static void Write(ForgeOutput output, IEnumerable<CarDesign> cars)
    {
        var rows = new JsonArray();
        foreach (var design in cars)
            rows.Add(Row(output, design));
        output.WriteRecord(Resource, new JsonObject { ["vehicles"] = rows });
    }

    private static JsonObject Row(ForgeOutput output, CarDesign design)
    {
        var row = new JsonObject
        {
            ["file"] = design.File,
            ["title"] = design.Title.ToUpperInvariant(),
            ["vehicleClass"] = design.Class.ToString(),
            ["drivetrain"] = design.DrivetrainLabel,
            ["massKg"] = design.Chassis.Mass,
            ["torqueNm"] = design.Power.Torque,
            ["gears"] = design.Power.Gears.Length,
            ["wheels"] = 4,
        };
        string name = Path.GetFileNameWithoutExtension(design.File);
        if (MenuCatalogs.Picture(output, "Vehicles", name) is { } thumbnail)
            row["thumbnail"] = thumbnail;
        return row;
    }
}
