/*
 * Holds the scenario catalogue as fixed data: the modes, and the levels that belong to them. A
 * level points to its mode by text, its Mode being the mode's Id, and its own Id doubles as the
 * name of its scene. The same ids are passed to Begin where the scenes are built, so a level and
 * its scene stay together only while both spellings match. Both lists are filled once, when
 * ScenarioList is first used, and are exposed as read-only.
 */
namespace Varnok.Forge.Maps.Scenarios;

/// <summary>A mode of the scenarios, a tab of the select screen.</summary>
public sealed record ScenarioMode(string Id, string Title, string Description, bool Progression);

/// <summary>
/// One scenario as the catalogue lists it. Its scene has its id for a name. Score is the catalogue's number of the
/// score kind: 0 time, 1 distance, 2 damage, 3 count, 4 points. Gold and silver are in its unit.
/// </summary>
public sealed record ScenarioEntry(
    string Id,
    string Mode,
    string Title,
    string Place,
    string Description,
    int Score,
    float Gold,
    float Silver
)
{
    /// <summary>
    /// These numbers are the catalogue's own, so they cannot be renumbered to close the gap: 1 and
    /// 2 are distance and damage, which no level in the list scores by. As public constants they
    /// are copied into the assemblies that use them, which must be rebuilt if a value changes.
    /// </summary>
    public const int Time = 0,
        Count = 3,
        Points = 4;

    /// <summary>
    /// Derived from the id so that the two cannot drift apart. Renaming an id therefore renames the
    /// scene, and the call to Begin that builds it has to follow.
    /// </summary>
    public string Scene => Id;
}

/// <summary>The scenario modes and levels that the Forge builds, in the select screen's order.</summary>
public static class ScenarioList
{
    /// <summary>
    /// The order here is the order of the tabs. The first value is the key that levels repeat in
    /// their Mode; the compiler does not check it, so a changed id must be changed in each level of
    /// that mode too.
    /// </summary>
    public static IReadOnlyList<ScenarioMode> Modes { get; } =
    [
        new("race", "RACE", "Courses against the clock.", Progression: true),
        new("gauntlet", "GAUNTLET", "Get past the machines in one piece.", Progression: true),
        new("hunt", "HUNT", "Find every target against the clock.", Progression: true),
        new("smash", "SMASH", "Knock down as many crates as you can.", Progression: true),
        new("darts", "DARTS", "Jump and land on the bullseye.", Progression: true),
        new("derby", "DERBY", "Wreck the rivals and be the last car moving.", Progression: true),
        new("worlds", "WORLDS", "Big places to roam, with wrecks to find.", Progression: false),
    ];

    /// <summary>
    /// Levels are grouped by mode, in the order of Modes. For Time a lower score is better, so gold
    /// is below silver, as in 70 and 85; for Count and Points gold is the higher. Several golds
    /// follow from the scene and move with it: 3 in the derbies is the number of rivals, 100 in the
    /// single darts is the bullseye's points, and 220 over three jumps needs, for example, 100 + 60
    /// + 60. The worlds count one extra find for the full set, so ten places give 11 and twelve
    /// give 13.
    /// </summary>
    public static IReadOnlyList<ScenarioEntry> All { get; } =
    [
        new(
            "race_highway",
            "race",
            "HIGHWAY SPRINT",
            "Dry Country",
            "Flat out along the desert highway, round the big bend and down the long straight to the line.",
            ScenarioEntry.Time,
            70,
            85
        ),
        new(
            "race_ring",
            "race",
            "SERVICE RING",
            "Crash Test Ground",
            "One lap of the service road round the crash-test ground, through every gate.",
            ScenarioEntry.Time,
            125,
            155
        ),
        new(
            "gauntlet_alley",
            "gauntlet",
            "HAMMER RUN",
            "Crash Test Ground",
            "Down machine alley past the wrecking ball, the rotor, the press and the slider.",
            ScenarioEntry.Count,
            4,
            2
        ),
        new(
            "gauntlet_double",
            "gauntlet",
            "HAMMER RUN: DOUBLE TIME",
            "Crash Test Ground",
            "Six machines on one long lane, each one faster than the last.",
            ScenarioEntry.Count,
            6,
            3
        ),
        new(
            "hunt_beacons",
            "hunt",
            "BEACON HUNT",
            "Crash Test Ground",
            "Drive through every beacon on the ground. The marker shows the nearest.",
            ScenarioEntry.Time,
            75,
            110
        ),
        new(
            "hunt_stacks",
            "hunt",
            "STACK ATTACK",
            "Crash Test Ground",
            "Knock over every crate stack on the ground, as fast as you can.",
            ScenarioEntry.Time,
            70,
            105
        ),
        new(
            "smash_bowling",
            "smash",
            "CRATE BOWLING",
            "Crash Test Ground",
            "One run at the crates. Every crate that moves scores.",
            ScenarioEntry.Points,
            180,
            100
        ),
        new(
            "smash_triple",
            "smash",
            "THREE THROWS",
            "Crash Test Ground",
            "Three runs at five stacks. What falls stays down; a clean sweep earns a bonus.",
            ScenarioEntry.Points,
            360,
            220
        ),
        new(
            "darts_single",
            "darts",
            "SKY DARTS",
            "Crash Test Ground",
            "Off the kicker and onto the board. The bullseye is worth 100.",
            ScenarioEntry.Points,
            100,
            50
        ),
        new(
            "darts_triple",
            "darts",
            "TRIPLE DARTS",
            "Crash Test Ground",
            "Three jumps, one total. Land them all.",
            ScenarioEntry.Points,
            220,
            120
        ),
        new(
            "derby_pit",
            "derby",
            "PIT BRAWL",
            "Crash Test Ground",
            "A walled pit and up to three rivals. Last car moving wins.",
            ScenarioEntry.Count,
            3,
            2
        ),
        new(
            "derby_ring",
            "derby",
            "TYRE RING",
            "Crash Test Ground",
            "A wider ring with tyre stacks to hide behind. The rivals hit harder.",
            ScenarioEntry.Count,
            3,
            2
        ),
        new(
            "world_damdrop",
            "worlds",
            "DAM DROP",
            "Dam Drop",
            "A dam across a wooded valley, with tunnels, a spillway, a turbine hall and the lake behind it. Ten places to find, and an eleventh for finding them all.",
            ScenarioEntry.Count,
            11,
            6
        ),
        new(
            "world_skyframe",
            "worlds",
            "SKY FRAME",
            "Sky Frame",
            "A building site with ramps up a five-storey frame, a plank over the drop, cranes and a foam pit. Twelve finds, and a thirteenth for all of them.",
            ScenarioEntry.Count,
            13,
            7
        ),
    ];
}
