/*
 * Checks which parts, wheels and build cards a car is offered, and what the garage opens with when
 * a card is chosen. Each test runs on JSON written to a temporary folder that stands in for the
 * packaged content, with builds saved through ModRegistry where a test needs them. The catalogue,
 * paint data, presets and registry all keep static state, so they are reset on both sides of a
 * test, each time after the folder has been switched. Variants produces the cards, which
 * StartBuild and ModFlow then turn into a build, a request or a config.
 */
using Varnok.Game.Garage.Builds;
using Varnok.Game.Garage.Catalog;
using Varnok.Game.Garage.Screen;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Host.Assets;
using Varnok.Tests.Def;
using static Varnok.Game.Garage.Catalog.ModCatalog;

namespace Varnok.Tests.Garage;

/// <summary>What each car can change, and the ways a car is offered: stock, body kits, saved builds, a new build.</summary>
public sealed class PartCatalogTests : IDisposable
{
    private readonly Workshop m_shop = new();
    private readonly string m_usual_folder = Packaged.Folder;
    private readonly string m_folder = Directory.CreateTempSubdirectory("varnok-catalog-").FullName;

    public PartCatalogTests()
    {
        Packaged.Folder = m_folder;
        ResetAll();
        // An empty object is enough to make a car paintable. The kite has no such file, only
        // presets.
        Write("QorContent/ModPaint/Cars/van", "{}");
        Write("QorContent/ModPaint/Cars/vq_drover", "{}");
        Write("QorContent/ModPaint/Cars/truck", "{}");
        // The catalogue holds a null entry, a file name in capitals, a slot with nothing but stock
        // and an option without a label, all of which the reader must cope with.
        Write(
            "QorContent/ModPaint/catalog",
            """
            {"cars":[null,{"file":"TRUCK.qorr","slots":[{"id":"bed","options":[{"id":"stock"}]},
              {"id":"cab","options":[{"id":"stock","label":"STOCK"},{"id":"tall"}]}]}]}
            """
        );
        Write(
            ModPresets.PATH,
            """
            {"cars":[{"car":"kite.qorr","presets":[{"id":"rally","name":"RALLY"}]},
              {"car":"van.qorr","presets":[{"id":"work","name":"WORK","blurb":"for the yard","build":{"paint":{"custom":true}}}]}]}
            """
        );
        // Registering does not read the presets for good: the test that deletes their file
        // afterwards still sees the read fail.
        ModPresets.Register();
    }

    public void Dispose()
    {
        Packaged.Folder = m_usual_folder;
        ResetAll();
        Directory.Delete(m_folder, recursive: true);
        m_shop.Dispose();
    }

    [Fact]
    public void The_game_s_own_car_the_file_catalogue_and_paint_only_cars_are_found_in_any_case()
    {
        var own = For("VQ_ARDEN_C.QORR")!;
        // No file written here describes this car, so its slots, wheels and interior come from the
        // game's own catalogue.
        Assert.Equal((8, 8, "steering"), (own.slots.Length, own.wheels.Length, own.interior![0].id));
        // The stock option of each slot is left out of the count: 37 choices besides the 8 stock
        // ones.
        Assert.Equal(37, own.slots.Sum(slot => slot.options.Length - 1));

        var truck = For("truck.qorr")!;
        // The slot "bed" is dropped because it offers only stock, and "tall" takes its id in
        // capitals as label. The file lists no wheels, so the truck gets a single stock entry,
        // which HasWheels does not count.
        Assert.Equal(
            ("cab", "TALL", "stock"),
            (Assert.Single(truck.slots).id, truck.slots[0].options[1].label, Assert.Single(truck.wheels).id)
        );
        Assert.False(HasWheels(truck));

        var van = For("Van.qorr")!;
        // The entry made for a car with only a paint description is kept, so both spellings return
        // the same object.
        Assert.Same(van, For("van.qorr"));
        Assert.Equal(("van.qorr", false), (van.file, HasBody(van)));
        // A paint description alone yields an entry for the van but none for this car.
        Assert.Null(For("vq_drover.qorr"));
        Assert.Null(For("ghost.qorr"));
    }

    [Fact]
    public void A_paintable_car_lists_stock_its_kits_its_builds_and_a_new_build_while_another_lists_stock_and_kits()
    {
        ModRegistry.SaveSlot(
            "van.qorr",
            2,
            new ModBuild
            {
                name = "mine",
                paint = new ModPaint { custom = true },
            },
            null
        );

        var van = Variants("van.qorr", null);
        // Stock and new cards both carry an empty reference, so only their kind tells them apart.
        Assert.Equal(
            [
                (VariantKind.Stock, ""),
                (VariantKind.Preset, "preset:work"),
                (VariantKind.Slot, "slot:2"),
                (VariantKind.New, ""),
            ],
            van.Select(variant => (variant.kind, variant.mod_ref))
        );
        Assert.Equal(("FOR THE YARD", "MINE"), (van[1].subtitle, van[2].title));
        // The kite has a preset but no paint description, so it is offered neither saved builds
        // nor a new one.
        Assert.Equal(
            [VariantKind.Stock, VariantKind.Preset],
            Variants("kite.qorr", null).Select(variant => variant.kind)
        );

        // The reference after "|mod:" selects the card. A config without one, or naming a preset
        // that is gone, gives null rather than the stock card.
        Assert.Equal("mine", ForConfig("van.qorr", "|mod:slot:2", null)?.title.ToLowerInvariant());
        Assert.Null(ForConfig("van.qorr", "", null));
        Assert.Null(ForConfig("van.qorr", "|mod:preset:gone", null));
        // The name comes from the saved build as typed, not from the card's capitals, and the
        // car's file name is put in lower case.
        Assert.Equal(("mine", "van.qorr"), (StartBuild("VAN.qorr", van[2]).name, StartBuild("VAN.qorr", van[2]).car));
        Assert.Equal("", StartBuild("van.qorr", van[3]).name);
    }

    [Fact]
    public void A_garage_request_starts_from_the_saved_build_of_a_slot_and_from_a_new_build_for_any_other_card()
    {
        ModRegistry.SaveSlot("van.qorr", 2, new ModBuild { name = "mine" }, null);
        // The config already names slot 5, which was never saved. The requests must keep only
        // "base" and take their reference from the card.
        var entry = new VehicleInfo { file = "Van.qorr", config = "base|mod:slot:5" };
        var cards = Variants("van.qorr", null);
        Assert.Equal(
            [VariantKind.Stock, VariantKind.Preset, VariantKind.Slot, VariantKind.New],
            cards.Select(card => card.kind)
        );

        // The null in front stands for no card chosen and must behave like stock, so five rows are
        // expected for four cards.
        var requests = cards
            .Prepend(null)
            .Select(card => (card, request: ModFlow.MakeRequest(entry, card)))
            .Select(pair =>
                (
                    pair.request.source_slot,
                    pair.request.from_ref,
                    pair.request.start!.name,
                    pair.request.start.car,
                    ModFlow.VariantConfig(entry, pair.card)
                )
            );

        // A body kit is never edited as such: the garage opens on the stock car.
        Assert.Equal(
            [
                (0, "", "", "van.qorr", "base"),
                (0, "", "", "van.qorr", "base"),
                (0, "", "", "van.qorr", ModRegistry.Compose("base", "preset:work")),
                (2, "slot:2", "mine", "van.qorr", ModRegistry.Compose("base", "slot:2")),
                (0, "", "", "van.qorr", "base"),
            ],
            requests
        );
        // The request keeps the file name as the entry spells it, whereas the build inside it has
        // it in lower case.
        var request = ModFlow.MakeRequest(entry, cards[2]);
        Assert.Equal(("Van.qorr", "base", true, "game"), (request.file, request.section, request.repair, request.from));
    }

    /// <summary>
    /// A part's option counts as stock in any case or when empty, but the wheels must be exactly
    /// "stock" or empty: "Stock" makes the third row false.
    /// </summary>
    [Theory]
    [InlineData("STOCK", "stock", true)]
    [InlineData("", "", true)]
    [InlineData("stock", "Stock", false)]
    [InlineData("lip", "stock", false)]
    public void Stock_is_stock_parts_stock_wheels_and_no_paint_work(string option, string wheels, bool stock)
    {
        var build = new ModBuild { wheels = wheels };
        build.parts.Add(new ModPart { slot = "hood", option = option });

        Assert.Equal(stock, IsStock(build));
    }

    [Fact]
    public void A_resource_that_fails_to_read_is_logged_once_and_counts_as_missing()
    {
        // Asking before the files are deleted matters: they still count as present afterwards, so
        // reading them fails and is logged, whereas a file that was never there is passed over
        // silently.
        Assert.True(Packaged.Exists(ModPresets.PATH));
        foreach (string path in (string[])[ModPresets.PATH, ModCatalog.PATH, "QorContent/ModPaint/Cars/van"])
            File.Delete(Path.Combine(m_folder, path + ".json"));

        // The second round repeats every lookup without a new line in the log, so the total stays
        // at one problem for each deleted file.
        for (int call = 0; call < 2; call++)
        {
            Assert.False(ModPresets.HasPresets("van.qorr"));
            Assert.Null(ModPaintData.ForCar("van.qorr"));
            // The truck's own description is still there, but its slots came from the deleted
            // catalogue, so no body parts remain.
            Assert.False(HasBody(For("truck.qorr")));
        }
        Assert.Equal(3, m_shop.Log.Problems.Count);
    }

    /// <summary>
    /// These classes remember what they read, misses included, so without this a test would see the
    /// content of the one before.
    /// </summary>
    private void ResetAll()
    {
        ModCatalog.ResetStatics();
        ModPaintData.ResetStatics();
        ModPresets.ResetStatics();
        ModRegistry.ResetStatics();
    }

    private void Write(string path, string json)
    {
        string file = Path.Combine(m_folder, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }
}
