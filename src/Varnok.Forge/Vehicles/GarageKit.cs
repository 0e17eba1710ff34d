namespace Varnok.Forge.Vehicles;

/// <summary>
/// The garage options that a car's vehicle file carries, slot by slot, and their labels. The coupé's are the ones the
/// game lists itself; any other car's go to the part catalogue file. Immutable.
/// </summary>
public sealed record GarageKit(
    IReadOnlyList<string> Hoods,
    IReadOnlyList<string> Spoilers,
    IReadOnlyList<string> Mirrors,
    IReadOnlyList<string> Rims
)
{
    /// <summary>The front and rear bumper kits.</summary>
    public IReadOnlyList<string> FrontBumpers { get; init; } = [];

    public IReadOnlyList<string> RearBumpers { get; init; } = [];

    /// <summary>The side skirts.</summary>
    public IReadOnlyList<string> Skirts { get; init; } = [];

    /// <summary>The flares and vents that the wheel arches and wings can wear.</summary>
    public IReadOnlyList<string> Fenders { get; init; } = [];

    /// <summary>The skins that the roof can wear.</summary>
    public IReadOnlyList<string> Roofs { get; init; } = [];

    /// <summary>The steering wheels that the cabin can fit.</summary>
    public IReadOnlyList<string> SteeringWheels { get; init; } = [];

    /// <summary>The car whose slots the game lists itself.</summary>
    public const string GameListedCar = "vq_arden_c.qorr";

    /// <summary>Every option that the Forge can make.</summary>
    public static GarageKit Full { get; } =
        new(
            ["fullcarbon", "nostril", "twinlouvre", "field", "bulge", "gloss"],
            ["ducktail", "gt"],
            ["carbon"],
            ["forged", "concave", "mesh", "turbo", "star", "dish", "beadlock"]
        )
        {
            SteeringWheels = ["carbon_flat", "led_flat", "gt_round", "sport_flat", "race_suede"],
            FrontBumpers = ["lip", "flaps", "ducts", "canard", "race", "hex"],
            RearBumpers = ["cdiff", "finned", "step", "race", "cage", "cdiffblk"],
            Roofs = ["carbon", "black", "satin", "band", "race"],
            Skirts = ["blade", "flick", "race", "boltl", "black"],
            Fenders = ["riveted", "smooth", "molded", "louvres", "gills", "rivblack"],
        };

    /// <summary>What the garage shows on each option's card.</summary>
    public static IReadOnlyDictionary<string, string> Labels { get; } =
        new Dictionary<string, string>
        {
            ["stock"] = "STOCK",
            ["lip"] = "CARBON LIP",
            ["flaps"] = "AERO FLAPS",
            ["ducts"] = "CORNER DUCTS",
            ["canard"] = "CANARD LIP",
            ["race"] = "GT RACE",
            ["hex"] = "TWIN HEX",
            ["cdiff"] = "CARBON DIFFUSER",
            ["finned"] = "FIN DIFFUSER",
            ["step"] = "STEP DIFFUSER",
            ["cage"] = "OPEN CAGE",
            ["cdiffblk"] = "BLACK DIFFUSER",
            ["fullcarbon"] = "CARBON HOOD",
            ["nostril"] = "TWIN NOSTRIL",
            ["twinlouvre"] = "TWIN LOUVRES",
            ["field"] = "LOUVRE FIELD",
            ["bulge"] = "POWER BULGE",
            ["gloss"] = "GLOSS HOOD",
            ["ducktail"] = "DUCKTAIL",
            ["gt"] = "GT WING",
            ["carbon"] = "CARBON AERO",
            ["forged"] = "FORGED",
            ["concave"] = "CONCAVE",
            ["mesh"] = "MESH",
            ["turbo"] = "TURBOFAN",
            ["star"] = "STAR 5",
            ["dish"] = "DEEP DISH",
            ["beadlock"] = "BEADLOCK",
            ["carbon_flat"] = "CARBON FLAT",
            ["led_flat"] = "LED FLAT",
            ["gt_round"] = "GT ROUND",
            ["sport_flat"] = "SPORT FLAT",
            ["race_suede"] = "RACE SUEDE",
        };

    /// <summary>The car's row of the part catalogue file.</summary>
    public object CatalogueRow(string file) =>
        new
        {
            file,
            slots = Slots()
                .Select(slot => new
                {
                    id = slot.Slot,
                    label = slot.Label,
                    options = slot.Options.Select(option => Option(slot.Slot, option)),
                }),
            wheels = Rims.Prepend("stock").Select(option => Option("wheels", option)),
            interior = SteeringWheels.Count == 0
                ? []
                : new[]
                {
                    new
                    {
                        id = "steering",
                        label = "STEERING WHEEL",
                        options = SteeringWheels.Prepend("stock").Select(option => Option("steering", option)),
                    },
                },
        };

    private static object Option(string slot, string id) => new { id, label = Label(slot, id) };

    /// <summary>An option's label, where a slot names an option id of another slot otherwise.</summary>
    public static string Label(string slot, string id) => SlotLabels.GetValueOrDefault((slot, id)) ?? Labels[id];

    private static readonly Dictionary<(string Slot, string Id), string> SlotLabels = new()
    {
        [("roof", "carbon")] = "CARBON ROOF",
        [("roof", "black")] = "BLACK ROOF",
        [("roof", "satin")] = "SATIN ROOF",
        [("roof", "band")] = "CARBON BAND",
        [("roof", "race")] = "RACE ROOF",
        [("skirts", "blade")] = "CARBON BLADE",
        [("skirts", "flick")] = "SIDE FLICKS",
        [("skirts", "race")] = "RACE SILL",
        [("skirts", "boltl")] = "BOLT-ON SILL",
        [("skirts", "black")] = "BLACK BLADE",
        [("fenders", "riveted")] = "RIVETED ARCHES",
        [("fenders", "smooth")] = "SMOOTH ARCHES",
        [("fenders", "molded")] = "MOLDED WIDE",
        [("fenders", "louvres")] = "FENDER LOUVRES",
        [("fenders", "gills")] = "FENDER GILLS",
        [("fenders", "rivblack")] = "BLACK RIVETED",
    };

    /// <summary>The body slots with their options, stock first, as the garage's catalogue lists them.</summary>
    public IEnumerable<(string Slot, string Label, IReadOnlyList<string> Options)> Slots()
    {
        if (FrontBumpers.Count > 0)
            yield return ("bumper_f", "FRONT BUMPER", ["stock", .. FrontBumpers]);
        if (RearBumpers.Count > 0)
            yield return ("bumper_r", "REAR BUMPER", ["stock", .. RearBumpers]);
        if (Skirts.Count > 0)
            yield return ("skirts", "SIDE SKIRTS", ["stock", .. Skirts]);
        if (Fenders.Count > 0)
            yield return ("fenders", "FENDERS", ["stock", .. Fenders]);
        if (Hoods.Count > 0)
            yield return ("hood", "HOOD", ["stock", .. Hoods]);
        if (Roofs.Count > 0)
            yield return ("roof", "ROOF", ["stock", .. Roofs]);
        if (Spoilers.Count > 0)
            yield return ("spoiler", "SPOILER", ["stock", .. Spoilers]);
        if (Mirrors.Count > 0)
            yield return ("mirrors", "MIRRORS", ["stock", .. Mirrors]);
    }
}
