/*
 * Keeps one table of category ids and English names, and hands it out as a dictionary of
 * translated names. The ids that stand for queries are rows of the table too, so they get a
 * display name like the rest. Only a comparison with FirstPseudo tells the two kinds apart.
 */
using Varnok.Game.Shell;

namespace Varnok.Game.Content.Cache;

/// <summary>The categories that content is filed under. Constant.</summary>
public static class CacheCategories
{
    /// <summary>Ids from here on are not categories of their own but ways to query.</summary>
    public const int FirstPseudo = 9001;
    public const int Unsorted = 9990;
    public const int All = 9991;
    public const int Fresh = 9992;
    public const int Hidden = 9993;

    /// <summary>
    /// Ids must be unique, since TranslatedNames throws on a duplicate key. The name is also the
    /// text given to the translation lookup, so rewording one changes what is looked up.
    /// </summary>
    private static readonly (int Id, string Name)[] Table =
    [
        (108, "Other Land Vehicles"),
        (146, "Street Cars"),
        (147, "Light Racing Cars"),
        (148, "Offroad Cars"),
        (149, "Fantasy Cars"),
        (150, "Bikes"),
        (155, "Crawlers"),
        (152, "Towercranes"),
        (153, "Mobile Cranes"),
        (154, "Other cranes"),
        (107, "Buses"),
        (151, "Tractors"),
        (156, "Forklifts"),
        (159, "Fantasy Trucks"),
        (160, "Transport Trucks"),
        (161, "Racing Trucks"),
        (162, "Offroad Trucks"),
        (110, "Boats"),
        (113, "Helicopters"),
        (114, "Aircraft"),
        (117, "Trailers"),
        (118, "Other Loads"),
        (129, "Addon Terrains"),
        (859, "Container"),
        (875, "Submarine"),
        (200, "Dashboards - Generic"),
        (201, "Dashboards - Truck"),
        (202, "Dashboards - Boat"),
        (203, "Dashboards - RTT"),
        (300, "Gadgets - Generic"),
        (301, "Gadgets - Actor"),
        (302, "Gadgets - Terrain"),
        (5000, "Official Terrains"),
        (5001, "Night Terrains"),
        (8000, "Projects"),
        (8001, "Tuneups"),
        (Unsorted, "Unsorted"),
        (All, "All"),
        (Fresh, "Fresh"),
        (Hidden, "Hidden"),
    ];

    /// <summary>
    /// Looks the names up anew on each call and returns a fresh dictionary, so a caller can change
    /// its own without touching the table.
    /// </summary>
    internal static Dictionary<int, string> TranslatedNames() =>
        Table.ToDictionary(row => row.Id, row => Language._LC("ModCategory", row.Name));
}
