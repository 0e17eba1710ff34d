using System.Text.Json.Nodes;
using Varnok.Forge.Frame;
using Varnok.Forge.Maps;
using Varnok.Forge.Maps.Kit;

namespace Varnok.Forge.Ui;

/// <summary>
/// The catalogue of the maps that the menus offer, from the Forge's own list of maps, with the pictures that
/// <c>./lab shots</c> rendered and that are kept as JPEG files in "Ui/Pictures": a map's view from above and from the
/// ground, and the menu's backgrounds. The vehicles' catalogue comes from the vehicle generator, which uses the same
/// kept pictures for the vehicles' tiles.
/// </summary>
internal sealed class MenuCatalogs : IRecipe
{
    private const string PictureFolder = "Skelvig/Pictures/";

    public void Build(ForgeOutput output)
    {
        var maps = new JsonArray([.. MapList.All.Select(map => Map(output, map))]);
        output.WriteRecord("Skelvig/MapCatalog", new JsonObject { ["maps"] = maps });

        foreach (
            string background in Directory
                .GetFiles(output.SourcePath("Ui/Pictures/Backgrounds"), "*.jpg")
                .Order(StringComparer.Ordinal)
        )
            Picture(output, "Backgrounds", Path.GetFileNameWithoutExtension(background));
    }

    /// <summary>A map's entry as the menus read it: its names, its square from above and its travel points.</summary>
    private static JsonObject Map(ForgeOutput output, MapEntry map)
    {
        var entry = new JsonObject
        {
            ["scene"] = map.Scene,
            ["title"] = map.Title.ToUpperInvariant(),
            ["subtitle"] = map.Subtitle,
            ["worldMin"] = new JsonArray(map.WorldMin.X, map.WorldMin.Z),
            ["worldSize"] = map.WorldSize,
            ["points"] = new JsonArray([.. map.Points.Select(Point)]),
        };
        if (Picture(output, "TopDown", map.Scene) is { } topDown)
            entry["topDown"] = topDown;
        Picture(output, "Maps", map.Scene);
        return entry;
    }

    private static JsonObject Point(TravelPoint point) =>
        new()
        {
            ["title"] = point.Title,
            ["info"] = point.Info,
            ["tag"] = point.Tag,
            ["position"] = new JsonArray(point.Position.X, point.Position.Y, point.Position.Z),
            ["yaw"] = point.Yaw,
        };

    /// <summary>Packages a kept picture and gives its path, or null where there is none yet.</summary>
    public static string? Picture(ForgeOutput output, string kind, string name)
    {
        string source = output.SourcePath(Path.Combine("Ui", "Pictures", kind, name + ".jpg"));
        return File.Exists(source)
            ? output.WritePackaged(PictureFolder + kind + "/" + name, ".jpg", File.ReadAllBytes(source))
            : null;
    }
}
