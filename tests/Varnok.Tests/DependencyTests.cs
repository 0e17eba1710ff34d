using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Varnok.Tests;

/// <summary>
/// Holds the game's folders to the directions in which they may use one another, read from the using lines of
/// src/Varnok.Game. An edge outside the matrix fails, so that no folder starts to lean the wrong way by accident.
/// </summary>
public sealed partial class DependencyTests
{
    // What a subsystem that drives bodies in the world usually needs: the simulation and its contact, the vehicle
    // files, the visuals, the maps, the content, the App globals and the player's settings.
    private static readonly string[] k_WorldSubsystem =
    [
        "Sim",
        "Collision",
        "Def",
        "Gfx",
        "World",
        "Content",
        "Shell",
        "Sessions",
    ];

    /// <summary>
    /// A row per top folder of src/Varnok.Game: the other top folders that its files may name in a using line. The
    /// host lies under every row and is never listed. A new folder gets its row before its first file lands.
    /// </summary>
    private static readonly Dictionary<string, string[]> k_Allowed = new()
    {
        ["Sim"] = ["Audio", "Collision", "Content", "Def", "Garage", "Gfx", "Props", "Shell", "World"],
        ["Collision"] = ["Content", "Def", "Sim"],
        ["Props"] = ["Collision", "Sim", "World"],
        ["Def"] = ["Audio", "Content", "Damage", "Garage", "Gfx", "Shell", "Sim"],
        ["Content"] = ["Audio", "Def", "Shell", "Sim", "World"],
        ["Garage"] = [.. k_WorldSubsystem, "Damage", "Dummy", "Services", "Ui"],
        ["Audio"] = ["Content", "Gfx", "Shell", "Sim"],
        ["Gfx"] = ["Audio", "Collision", "Content", "Damage", "Def", "Fx", "Garage", "Shell", "Sim", "World"],
        ["Damage"] = ["Content", "Def", "Fx", "Garage", "Gfx", "Sessions", "Shell", "Sim", "World"],
        ["Fx"] = ["Audio", "Collision", "Damage", "Gfx", "Sessions", "Shell", "Sim", "World"],
        ["World"] =
        [
            "Build",
            "Collision",
            "Content",
            "Damage",
            "Def",
            "Dummy",
            "Fx",
            "Gfx",
            "Props",
            "Sessions",
            "Shell",
            "Sim",
            "Traffic",
            "Ui",
        ],
        ["Sessions"] =
        [
            "Audio",
            "Build",
            "Content",
            "Dummy",
            "Garage",
            "Props",
            "Services",
            "Shell",
            "Sim",
            "Traffic",
            "Ui",
            "World",
        ],
        ["Ui"] =
        [
            "Build",
            "Content",
            "Damage",
            "Def",
            "Dummy",
            "Garage",
            "Gfx",
            "Services",
            "Sessions",
            "Shell",
            "Sim",
            "Traffic",
            "World",
        ],
        ["Scenes"] = ["Build", "Sessions", "Ui", "World"],
        ["Services"] = ["Sessions", "Shell", "Sim", "Ui"],
        ["Shell"] =
        [
            "Audio",
            "Build",
            "Collision",
            "Content",
            "Damage",
            "Def",
            "Diag",
            "Dummy",
            "Fx",
            "Garage",
            "Gfx",
            "Props",
            "Scenes",
            "Services",
            "Sessions",
            "Sim",
            "Traffic",
            "Ui",
            "World",
        ],
        ["Shaders"] = [],
        ["Build"] = ["Collision", "Content", "Dummy", "Props", "Services", "Sessions", "Shell", "Sim", "Ui", "World"],
        ["Dummy"] = k_WorldSubsystem,
        ["Diag"] = [.. k_WorldSubsystem, "Damage", "Fx", "Garage", "Props", "Scenes", "Services", "Traffic", "Ui"],
        ["Traffic"] = [.. k_WorldSubsystem, "Build", "Damage", "Garage"],
    };

    /// <summary>
    /// Edges that were turned round on purpose: the simulation and its contact publish through records and interfaces
    /// of their own, and the effects, the HUD and the session subscribe. No row may take them back.
    /// </summary>
    private static readonly (string From, string To)[] k_Never =
    [
        ("Sim", "Fx"),
        ("Sim", "Ui"),
        ("Sim", "Sessions"),
        ("Sim", "Scenes"),
        ("Sim", "Dummy"),
        ("Sim", "Traffic"),
        ("Sim", "Diag"),
        ("Collision", "Fx"),
        ("Collision", "Ui"),
        ("Collision", "Sessions"),
    ];

    [Fact]
    public void Every_using_line_of_the_game_follows_the_matrix()
    {
        string game = GameSource();
        var wrong = new List<string>();
        foreach (string file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(game, file).Replace('\\', '/');
            if (relative.StartsWith("obj/") || relative.StartsWith("bin/") || !relative.Contains('/'))
                continue;
            wrong.AddRange(WrongEdges(relative, File.ReadLines(file)));
        }

        Assert.True(wrong.Count == 0, "Edges outside the matrix:\n" + string.Join('\n', wrong));
    }

    [Fact]
    public void Every_top_folder_of_the_game_has_a_row()
    {
        var folders = Directory
            .EnumerateDirectories(GameSource())
            .Select(Path.GetFileName)
            .Where(name => name is not ("obj" or "bin"))
            .ToList();

        Assert.DoesNotContain(folders, folder => !k_Allowed.ContainsKey(folder!));
    }

    [Fact]
    public void No_row_takes_back_an_edge_that_was_turned_round()
    {
        Assert.DoesNotContain(k_Never, edge => k_Allowed[edge.From].Contains(edge.To));
    }

    [Theory]
    [InlineData("Sim/Loop/A.cs", "using Varnok.Game.Fx;", false)]
    [InlineData("Sim/Loop/A.cs", "using static Varnok.Game.Ui.Hud.HudController;", false)]
    [InlineData("Collision/A.cs", "using Fx = Varnok.Game.Fx.CrashFx;", false)]
    [InlineData("Sim/Loop/A.cs", "using Varnok.Game.Sim.Records;", true)]
    [InlineData("Sim/Loop/A.cs", "using Varnok.Game.Collision.Cabs;", true)]
    [InlineData("Ui/A.cs", "using Varnok.Host.Scene;", true)]
    [InlineData("Sim/A.cs", "// using Varnok.Game.Fx;", true)]
    public void A_using_line_is_judged_by_its_folder_and_its_target(string file, string line, bool allowed)
    {
        Assert.Equal(allowed, !WrongEdges(file, [line]).Any());
    }

    private static IEnumerable<string> WrongEdges(string relative, IEnumerable<string> lines)
    {
        string from = relative[..relative.IndexOf('/')];
        string[] allowed = k_Allowed.GetValueOrDefault(from, []);
        foreach (string line in lines)
        {
            Match match = UsingLine().Match(line);
            if (!match.Success)
                continue;
            string to = match.Groups["folder"].Value;
            if (to != from && !allowed.Contains(to))
                yield return $"{relative}: {line.Trim()}  ({from} -> {to})";
        }
    }

    [GeneratedRegex(@"^\s*(global\s+)?using\s+(static\s+)?(\w+\s*=\s*)?Varnok\.Game\.(?<folder>\w+)")]
    private static partial Regex UsingLine();

    private static string GameSource([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "src", "Varnok.Game"));
}
