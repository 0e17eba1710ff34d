/*
 * Holds the data shapes that the rest of the catalogue passes around, with one car written out in
 * code. For looks in BuiltIn first, so a catalogue file row for that same car does not replace it
 * there. Other cars come in as the J classes, which Read turns into Car, Slot and Option records,
 * dropping rows without a file or id. Variants then builds Variant cards, and each card's mod_ref
 * leads through Config to a configuration string that ModRegistry can resolve back to a build.
 */
using Varnok.Host.Graphics;

namespace Varnok.Game.Garage.Catalog;

// The catalogue's records, and the game's own car with its part slots.
public static partial class ModCatalog
{
    /// <summary>The garage's own coupé: every option names part meshes and rims its vehicle file offers.</summary>
    private static readonly Car[] BuiltIn =
    [
        new(
            "vq_arden_c.qorr",
            [
                MakeSlot(
                    "bumper_f",
                    "FRONT BUMPER",
                    ("lip", "CARBON LIP"),
                    ("flaps", "AERO FLAPS"),
                    ("ducts", "CORNER DUCTS"),
                    ("canard", "CANARD LIP"),
                    ("race", "GT RACE"),
                    ("hex", "TWIN HEX")
                ),
                MakeSlot(
                    "bumper_r",
                    "REAR BUMPER",
                    ("cdiff", "CARBON DIFFUSER"),
                    ("finned", "FIN DIFFUSER"),
                    ("step", "STEP DIFFUSER"),
                    ("race", "GT RACE"),
                    ("cage", "OPEN CAGE"),
                    ("cdiffblk", "BLACK DIFFUSER")
                ),
                MakeSlot(
                    "skirts",
                    "SIDE SKIRTS",
                    ("blade", "CARBON BLADE"),
                    ("flick", "SIDE FLICKS"),
                    ("race", "RACE SILL"),
                    ("boltl", "BOLT-ON SILL"),
                    ("black", "BLACK BLADE")
                ),
                MakeSlot(
                    "fenders",
                    "FENDERS",
                    ("riveted", "RIVETED ARCHES"),
                    ("smooth", "SMOOTH ARCHES"),
                    ("molded", "MOLDED WIDE"),
                    ("louvres", "FENDER LOUVRES"),
                    ("gills", "FENDER GILLS"),
                    ("rivblack", "BLACK RIVETED")
                ),
                MakeSlot(
                    "hood",
                    "HOOD",
                    ("fullcarbon", "CARBON HOOD"),
                    ("nostril", "TWIN NOSTRIL"),
                    ("twinlouvre", "TWIN LOUVRES"),
                    ("field", "LOUVRE FIELD"),
                    ("bulge", "POWER BULGE"),
                    ("gloss", "GLOSS HOOD")
                ),
                MakeSlot(
                    "roof",
                    "ROOF",
                    ("carbon", "CARBON ROOF"),
                    ("black", "BLACK ROOF"),
                    ("satin", "SATIN ROOF"),
                    ("band", "CARBON BAND"),
                    ("race", "RACE ROOF")
                ),
                MakeSlot("spoiler", "SPOILER", ("ducktail", "DUCKTAIL"), ("gt", "GT WING")),
                MakeSlot("mirrors", "MIRRORS", ("carbon", "CARBON AERO")),
            ],
            Stock(
                ("forged", "FORGED"),
                ("concave", "CONCAVE"),
                ("mesh", "MESH"),
                ("turbo", "TURBOFAN"),
                ("star", "STAR 5"),
                ("dish", "DEEP DISH"),
                ("beadlock", "BEADLOCK")
            ),
            [
                MakeSlot(
                    "steering",
                    "STEERING WHEEL",
                    ("carbon_flat", "CARBON FLAT"),
                    ("led_flat", "LED FLAT"),
                    ("gt_round", "GT ROUND"),
                    ("sport_flat", "SPORT FLAT"),
                    ("race_suede", "RACE SUEDE")
                ),
            ]
        ),
    ];

    /// <summary>
    /// The options passed in leave out stock, which Stock puts in front, so a slot with one listed
    /// part, such as the mirrors, ends up with two options.
    /// </summary>
    private static Slot MakeSlot(string id, string label, params (string Id, string Label)[] options) =>
        new(id, label, Stock(options));

    /// <summary>
    /// Also makes the built-in rim list, where the stock entry comes on top of the seven named rims
    /// and gives eight.
    /// </summary>
    private static Option[] Stock(params (string Id, string Label)[] options) =>
        [new("stock", "STOCK"), .. options.Select(option => new Option(option.Id, option.Label))];

    /// <summary>
    /// Stock and New cards both carry an empty mod_ref, so the kind has to tell them apart.
    /// ForConfig matches only Preset and Slot.
    /// </summary>
    public enum VariantKind
    {
        Stock = 0,
        Preset = 1,
        Slot = 2,
        New = 3,
    }

    /// <summary>One way to fit a slot or the wheels.</summary>
    public sealed record Option(string id, string label);

    /// <summary>A part slot and its options, stock first.</summary>
    public sealed record Slot(string id, string label, Option[] options);

    /// <summary>A car's body slots, rim options and interior slots.</summary>
    public sealed record Car(string file, Slot[] slots, Option[] wheels, Slot[]? interior);

    /// <summary>One card of a car's variants list.</summary>
    public sealed class Variant(VariantKind kind, string title, string subtitle, string mod_ref)
    {
        public readonly VariantKind kind = kind;
        public readonly string title = title;
        public readonly string subtitle = subtitle;

        /// <summary>Empty, "preset:" and an id, or "slot:" and a number.</summary>
        public readonly string mod_ref = mod_ref;
        /// <summary>
        /// From 1 to MAX_SLOTS on a Slot card and 0 on the others. StartBuild loads the saved build
        /// by this number, not by parsing mod_ref.
        /// </summary>
        public int slot;
        public string preset_id = "";
        /// <summary>
        /// May be shared: a saved build without a usable thumbnail shows the same stock picture as
        /// the Stock card.
        /// </summary>
        public Texture? texture;

        /// <summary>The picture was made for this card: whoever drops the card destroys it.</summary>
        public bool owned_texture;

        /// <summary>
        /// Compose first strips any reference that the section carries: "a|mod:edit" with "slot:3"
        /// gives "a|mod:slot:3", and with an empty mod_ref just "a".
        /// </summary>
        public string Config(string? section) => Builds.ModRegistry.Compose(section, mod_ref);

        public void DropPicture()
        {
            // A shared picture is only let go, since other cards may still show it.
            if (owned_texture && texture is { IsDestroyed: false })
                texture.Destroy();
            texture = null;
            // Cleared with the texture, so that a second call does nothing and a shared picture
            // set later is not destroyed as if it were owned.
            owned_texture = false;
        }
    }

    /// <summary>The catalogue file.</summary>
    public sealed class JRoot
    {
        public int v;
        /// <summary>
        /// Null rows are skipped, and a null list gives no cars.
        /// </summary>
        public List<JCar?> cars = [];
    }

    public sealed class JCar
    {
        /// <summary>
        /// The key, lower-cased by Read. When two rows name the same car, the later one wins.
        /// </summary>
        public string file = "";
        public List<JSlot?> slots = [];
        /// <summary>
        /// If no usable row is left, Read puts in a lone stock option, which HasWheels does not
        /// count as a choice.
        /// </summary>
        public List<JOption?> wheels = [];
        public List<JSlot?> interior = [];
    }

    public sealed class JSlot
    {
        public string id = "";
        public string label = "";
        /// <summary>
        /// Slots drops a slot with fewer than two rows here. Unlike MakeSlot, it adds no stock
        /// entry of its own.
        /// </summary>
        public List<JOption?> options = [];
    }

    public sealed class JOption
    {
        public string id = "";
        /// <summary>
        /// When empty, the upper-case id is shown instead: "lip" becomes "LIP".
        /// </summary>
        public string label = "";
    }
}
