using System.Text.Json.Nodes;
using Varnok.Forge.Frame;

namespace Varnok.Forge.Ui;

/// <summary>
/// The catalogue of the maps that the menus offer, from the readable list in "Ui/Catalogs", with the pictures that
/// <c>./lab shots</c> rendered and that are kept as JPEG files in "Ui/Pictures": a map's view from above and from the
/// ground, and the menu's backgrounds. The vehicles' catalogue comes from the vehicle generator, which uses the same
/// kept pictures for the vehicles' tiles.
/// </summary>
internal sealed class MenuCatalogs : IRecipe
{
    private const string PictureFolder = "Skelvig/Pictures/";

    public void Build(ForgeOutput output)
    {
        var maps = Read(output, "maps.json");
        foreach (var map in maps["maps"]!.AsArray())
        {
            string scene = (string)map!["scene"]!;
            if (Picture(output, "TopDown", scene) is { } topDown)
                map["topDown"] = topDown;
            Picture(output, "Maps", scene);
        }
        output.WriteRecord("Skelvig/MapCatalog", maps);

        foreach (
            string background in Directory
                .GetFiles(output.SourcePath("Ui/Pictures/Backgrounds"), "*.jpg")
                .Order(StringComparer.Ordinal)
        )
            Picture(output, "Backgrounds", Path.GetFileNameWithoutExtension(background));
    }

    private static JsonNode Read(ForgeOutput output, string file) =>
        JsonNode.Parse(File.ReadAllText(output.SourcePath(Path.Combine("Ui", "Catalogs", file))))!;

    /// <summary>Packages a kept picture and gives its path, or null where there is none yet.</summary>
    public static string? Picture(ForgeOutput output, string kind, string name)
    {
        string source = output.SourcePath(Path.Combine("Ui", "Pictures", kind, name + ".jpg"));
        return File.Exists(source)
            ? output.WritePackaged(PictureFolder + kind + "/" + name, ".jpg", File.ReadAllBytes(source))
            : null;
    }
}
