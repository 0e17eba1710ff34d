using System.Numerics;
using System.Text.Json.Nodes;
using Varnok.Forge.Frame;
using Varnok.Forge.Maps;
using Varnok.Forge.Maps.Scenarios;
using Varnok.Forge.Maps.Worlds;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Ui;

/// <summary>
/// The minimap's prepared pictures of the scenario scenes, which the menus' map catalogue does not list: each scene
/// from straight above with its own pieces on it, as <c>./lab shots</c> renders it and "Ui/Pictures/Minimap" keeps it,
/// with the square of ground that the picture covers. One thread.
/// </summary>
internal sealed class MinimapPictures : IRecipe
{
    private const string TablePath = "Skelvig/MinimapImages";
    private const string PicturePrefix = "Skelvig/Minimap/";

    public void Build(ForgeOutput output)
    {
        var entries = new JsonArray();
        foreach (var scenario in ScenarioList.All)
        {
            string kept = output.SourcePath(Path.Combine("Ui", "Pictures", "Minimap", scenario.Scene + ".jpg"));
            if (!File.Exists(kept))
                continue;
            output.WritePackaged(PicturePrefix + scenario.Scene, ".jpg", File.ReadAllBytes(kept));
            var (corner, side) = SquareOf(scenario);
            entries.Add(
                new JsonObject
                {
                    ["scene"] = scenario.Scene,
                    ["worldMin"] = new JsonArray(corner.X, corner.Z),
                    ["worldSize"] = side,
                }
            );
        }
        output.WriteRecord(TablePath, new JsonObject { ["entries"] = entries });
    }

    /// <summary>
    /// The square of ground that a scenario's scene covers, by its corner with the least x and z and its side in
    /// metres: that of the map whose ground it borrows, or a world's own square east and south of the origin.
    /// </summary>
    public static (Vector3 Corner, float Side) SquareOf(ScenarioEntry scenario)
    {
        if (MapList.All.FirstOrDefault(map => map.Title == scenario.Place) is { } borrowed)
            return (borrowed.WorldMin, borrowed.WorldSize);
        float side = scenario.Scene switch
        {
            DamDrop.Scene => DamDrop.Side,
            SkyFrame.Scene => SkyFrame.Side,
            _ => throw new InvalidDataException($"The scenario '{scenario.Id}' lies on no known ground."),
        };
        return (At(0, side), side);
    }
}
