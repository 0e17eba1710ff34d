using System.Text.Json.Nodes;
using Varnok.Forge.Frame;
using Varnok.Forge.Maps.Scenarios;

namespace Varnok.Forge.Ui;

/// <summary>
/// The catalogue of the scenarios that the select screen offers, from the Forge's own list, each with the preview that
/// <c>./lab shots</c> rendered of its scene and that is kept as a JPEG file in "Ui/Pictures/Scenarios".
/// </summary>
internal sealed class ScenarioCatalogs : IRecipe
{
    public void Build(ForgeOutput output)
    {
        var modes = new JsonArray([
            .. ScenarioList.Modes.Select(mode => new JsonObject
            {
                ["id"] = mode.Id,
                ["title"] = mode.Title,
                ["description"] = mode.Description,
                ["progression"] = mode.Progression,
            }),
        ]);
        var scenarios = new JsonArray([.. ScenarioList.All.Select(scenario => Scenario(output, scenario))]);
        output.WriteRecord("Skelvig/ScenarioCatalog", new JsonObject { ["modes"] = modes, ["scenarios"] = scenarios });
    }

    private static JsonObject Scenario(ForgeOutput output, ScenarioEntry scenario)
    {
        var entry = new JsonObject
        {
            ["id"] = scenario.Id,
            ["mode"] = scenario.Mode,
            ["title"] = scenario.Title,
            ["place"] = scenario.Place,
            ["description"] = scenario.Description,
            ["scene"] = scenario.Scene,
            ["score"] = scenario.Score,
            ["goldTime"] = scenario.Gold,
            ["silverTime"] = scenario.Silver,
        };
        if (MenuCatalogs.Picture(output, "Scenarios", scenario.Id) is { } preview)
            entry["preview"] = preview;
        return entry;
    }
}
