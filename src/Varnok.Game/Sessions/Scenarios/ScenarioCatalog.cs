using System.Globalization;
using System.Text.Json.Serialization;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;

namespace Varnok.Game.Sessions.Scenarios;

/// <summary>What a scenario measures, and so which results are better.</summary>
public enum ScoreKind
{
    /// <summary>Seconds; lower is better.</summary>
    Time = 0,

    /// <summary>Metres.</summary>
    Distance = 1,

    /// <summary>Per cent.</summary>
    Damage = 2,

    /// <summary>Items: wrecks, stations passed.</summary>
    Count = 3,
    Points = 4,
}

/// <summary>One mode of the scenarios: a tab of the select screen. Read-only after loading.</summary>
public sealed class ScenarioModeInfo
{
    /// <summary>"worlds" and "derby" have behaviour of their own, compared exactly.</summary>
    public string id = "";
    public string title = "";
    public string description = "";
    public bool comingSoon;

    /// <summary>The levels unlock in order and are labelled by number.</summary>
    public bool progression;
}

/// <summary>One scenario: a level of a mode, played on its own map scene. Read-only after loading.</summary>
public sealed class ScenarioInfo
{
    public string id = "";
    public string mode = "";
    public string title = "";
    public string place = "";
    public string description = "";

    /// <summary>The map scene that plays it; "" cannot be started.</summary>
    public string scene = "";

    /// <summary>The packaged path of its preview picture.</summary>
    [JsonPropertyName("preview")]
    public string previewPath = "";

    /// <summary>Its preview picture, loaded when a menu asks for it and shared while something shows it.</summary>
    [JsonIgnore]
    public Texture? preview => Packaged.Load<Texture>(previewPath);

    public ScoreKind score;

    /// <summary>Three stars, in the unit of <see cref="score"/>.</summary>
    public float goldTime;

    /// <summary>Two stars, in the unit of <see cref="score"/>.</summary>
    public float silverTime;

    /// <summary>The vehicle file the scenario is made for, or "".</summary>
    public string vehicle = "";

    public bool LowerIsBetter => score == ScoreKind.Time;

    public int StarsFor(float value)
    {
        if (LowerIsBetter)
            return value <= goldTime ? 3
                : value <= silverTime ? 2
                : 1;
        return value >= goldTime ? 3
            : value >= silverTime ? 2
            : value > 0 ? 1
            : 0;
    }

    public string Format(float value) =>
        score switch
        {
            ScoreKind.Time => ScenarioProgress.FormatTime(value),
            ScoreKind.Distance => value.ToString("F1", CultureInfo.InvariantCulture) + " M",
            ScoreKind.Damage => Rounded(value) + "%",
            ScoreKind.Points => Rounded(value) + " PTS",
            _ => Rounded(value),
        };

    public string FormatMedal(float value) =>
        score switch
        {
            ScoreKind.Time => ScenarioProgress.FormatShort(value),
            ScoreKind.Distance => Rounded(value) + " M",
            _ => Format(value),
        };

    private static string Rounded(float value) =>
        Math.Round(value, MidpointRounding.ToEven).ToString("F0", CultureInfo.InvariantCulture);
}

/// <summary>
/// The scenario challenges: the modes in display order and the scenarios in catalogue order, the levels of a mode
/// being its scenarios in that order. One instance per process, loaded from the packaged record on first use. Main
/// thread.
/// </summary>
public sealed class ScenarioCatalog
{
    public const string RESOURCES_PATH = "Skelvig/ScenarioCatalog";

    private static ScenarioCatalog? s_instance;

    public List<ScenarioModeInfo> modes = [];
    public List<ScenarioInfo> scenarios = [];

    /// <summary>The catalogue, or null while the resource is missing; a missing one is looked for again next time.</summary>
    public static ScenarioCatalog? Instance => s_instance ??= Packaged.Load<ScenarioCatalog>(RESOURCES_PATH);

    public static void ResetStatics() => s_instance = null;

    /// <summary>Uses this catalogue in place of the packaged one.</summary>
    public static void Use(ScenarioCatalog? catalog) => s_instance = catalog;

    public ScenarioInfo? Find(string? id) => scenarios.Find(scenario => Same(scenario.id, id));

    public ScenarioInfo? FindByScene(string? scene) => scenarios.Find(scenario => Same(scenario.scene, scene));

    public List<ScenarioInfo> ForMode(string? mode) => scenarios.FindAll(scenario => Same(scenario.mode, mode));

    public ScenarioModeInfo? Mode(string? id) => modes.Find(mode => Same(mode.id, id));

    public int LevelOf(ScenarioInfo? scenario) => scenario is null ? 0 : ForMode(scenario.mode).IndexOf(scenario) + 1;

    public bool IsUnlocked(ScenarioInfo? scenario)
    {
        if (scenario is null)
            return false;
        if (Mode(scenario.mode) is not { progression: true })
            return true;

        var levels = ForMode(scenario.mode);
        int index = levels.IndexOf(scenario);
        return index <= 0 || ScenarioProgress.Stars(levels[index - 1].id) > 0;
    }

    public ScenarioInfo? Next(ScenarioInfo? scenario)
    {
        if (scenario is null)
            return null;

        var levels = ForMode(scenario.mode);
        int index = levels.IndexOf(scenario);
        return index >= 0 && index + 1 < levels.Count ? levels[index + 1] : null;
    }

    private static bool Same(string a, string? b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
}
