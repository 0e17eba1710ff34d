/*
 * Builds the list of achievements from two tables and keeps one stored flag for each, under a key
 * made from its id. The list and its index by id are made together on the first read of All and
 * kept until ResetStatics. Unlock checks the id against that index, stores the flag and then
 * raises Unlocked, while the counts read the flags afresh on each call.
 */
using Varnok.Host.Platform;

namespace Varnok.Game.Sessions.Scenarios;

/// <summary>One achievement of the list.</summary>
public sealed record Achievement(string id, string title, string description, string group);

/// <summary>
/// The game's achievements, with their unlocked flags in the stored preferences: the general ones, then for each
/// collectible world one per hidden target and one for finding them all. Main thread.
/// </summary>
public static class Achievements
{
    public const string GROUP_GENERAL = "VARNOK";
    private const string KeyPrefix = "zt.achievement.";

    /// <summary>A collectible world: its scenario id, its shown name and its targets' labels.</summary>
    public sealed record World(string id, string name, string[] targets);

    /// <summary>
    /// A label is part of the stored key, as in "zt.achievement.world_damdrop/BIG SPLASH", so
    /// renaming one loses the player's flag for it. Labels must also be unique within their world,
    /// or Build throws.
    /// </summary>
    public static readonly World[] k_Worlds =
    [
        new(
            "world_damdrop",
            "DAM DROP",
            [
                "BIG SPLASH",
                "BOAT YARD",
                "CREST CRANE",
                "EAST TUNNEL",
                "OLD BRIDGE",
                "SERVICE GALLERY",
                "SPILLWAY GATE",
                "TRANSFORMER YARD",
                "TURBINE HALL",
                "WEST TUNNEL",
            ]
        ),
        new(
            "world_skyframe",
            "SKY FRAME",
            [
                "ANNEX PALLETS",
                "BLOCK WALL",
                "BRICK PALLETS",
                "CONCRETE PLANT",
                "FOAM PIT",
                "LIFT SHAFT",
                "PLANK BRIDGE",
                "SKIP BINS",
                "SKY JUMP",
                "SKY PLANK",
                "TILE PALLETS",
                "TOPPING OUT",
            ]
        ),
    ];

    /// <summary>
    /// These ids hold no slash, which keeps them out of the counts of CountWorld. They are stored
    /// in the preferences, so a changed id starts locked.
    /// </summary>
    private static readonly (string Id, string Title, string Description)[] k_General =
    [
        ("first_finish", "FIRST FINISH", "Finish any scenario"),
        ("three_stars", "PERFECT RUN", "Earn three stars on a scenario"),
        ("hammers_all", "THROUGH THE HAMMERS", "Pass every machine on a Hammer Run map"),
        ("derby_win", "LAST CAR MOVING", "Win a Derby"),
        ("derby_three", "ONE AGAINST THREE", "Win a Derby against three rivals"),
        ("speed_200", "200 CLUB", "Reach 200 km/h"),
        ("speed_300", "300 CLUB", "Reach 300 km/h"),
        ("flight", "FLIGHT TIME", "Get 40 metres above the ground"),
        ("car_swap", "NEW RIDE", "Change your car in the middle of a map"),
    ];

    /// <summary>
    /// Build sets this and s_by_id together and ResetStatics clears both; Unlock relies on one
    /// being there when the other is.
    /// </summary>
    private static List<Achievement>? s_all;
    private static Dictionary<string, Achievement>? s_by_id;

    /// <summary>Raised with the achievement once its flag is stored.</summary>
    public static event Action<Achievement>? Unlocked;

    public static IReadOnlyList<Achievement> All => s_all ?? Build();

    public static string TargetId(string world, string label) => world + "/" + label;

    /// <summary>
    /// The achievement for finding everything in a world. Unlocking the last target does not unlock
    /// it; the caller must pass this id to Unlock.
    /// </summary>
    public static string WorldId(string world) => world + "/all";

    public static string Key(string id) => KeyPrefix + id;

    public static bool IsUnlocked(string id) => Prefs.GetInt(Key(id)) != 0;

    public static void Unlock(string id)
    {
        // Read only for its side effect: it runs Build if needed, which fills s_by_id for the next
        // line.
        _ = All;
        // An unknown id is ignored, and one already unlocked returns here, so that listeners hear
        // of it only when the flag is first set.
        if (!s_by_id!.TryGetValue(id, out var achievement) || IsUnlocked(id))
            return;

        // Saved before the event, so that a listener that counts includes this one and a listener
        // that throws does not cost the player the flag.
        Prefs.SetInt(Key(id), 1);
        Prefs.Save();
        Unlocked?.Invoke(achievement);
    }

    public static int CountUnlocked() => All.Count(achievement => IsUnlocked(achievement.id));

    /// <summary>Over the world's targets and its own achievement.</summary>
    public static (int Found, int Total) CountWorld(string world)
    {
        // The slash ends the world's id, so that a world whose id merely begins with this one is
        // not counted. For world_damdrop the total is 10 targets + 1 = 11; an unknown world gives
        // 0 of 0.
        string prefix = world + "/";
        var own = All.Where(achievement => achievement.id.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        return (own.Count(achievement => IsUnlocked(achievement.id)), own.Count);
    }

    /// <summary>
    /// The stored flags stay; only the list, its index and the listeners are dropped.
    /// </summary>
    public static void ResetStatics()
    {
        s_all = null;
        s_by_id = null;
        Unlocked = null;
    }

    private static List<Achievement> Build()
    {
        var all = k_General
            .Select(general => new Achievement(general.Id, general.Title, general.Description, GROUP_GENERAL))
            .ToList();
        foreach (var world in k_Worlds)
        {
            all.AddRange(
                world.targets.Select(target => new Achievement(
                    TargetId(world.id, target),
                    target,
                    "Found on " + world.name,
                    world.name
                ))
            );
            all.Add(
                new Achievement(
                    WorldId(world.id),
                    world.name + " WRECKED",
                    "Find everything on " + world.name,
                    world.name
                )
            );
        }
        // Throws on a duplicate id, before s_all is set, so a faulty table fails at the first use
        // of the list.
        s_by_id = all.ToDictionary(achievement => achievement.id);
        s_all = all;
        return all;
    }
}
