/*
 * Tests how a car's build is stored, referred to and found again: the JSON form and hash of
 * ModBuild, the configuration text and save slots of ModRegistry, and the kits of ModPresets. A
 * configuration is a section, then "|mod:" and a reference to a slot, a preset or the build being
 * edited, which ModRegistry resolves to a ModBuild. Each case has its own Workshop, whose log
 * shows the problems that the code reports instead of throwing. The registry's state is static, so
 * within a test the order of saves, resets and loads matters.
 */
using Varnok.Game.Garage.Builds;
using Varnok.Host.Assets;
using Varnok.Tests.Def;

namespace Varnok.Tests.Garage;

public sealed class BuildTests : IDisposable
{
    private const string Car = "Cart.qorr";

    private readonly Workshop m_shop = new();

    public void Dispose() => m_shop.Dispose();

    [Fact]
    public void The_stored_form_lists_every_field_in_order()
    {
        const string Stored =
            """{"v":1,"car":"","name":"","parts":[{"slot":"hood","option":"stock"}],"wheels":"stock","paint":{"custom":false,"color":{"r":0.74,"g":0.06,"b":0.09,"a":1},"finish":0,"flake":0.5},"rim":{"custom":false,"color":{"r":0.8,"g":0.8,"b":0.82,"a":1},"finish":0},"livery":{"id":"","color1":{"r":1,"g":1,"b":1,"a":1},"color2":{"r":0,"g":0,"b":0,"a":1}},"decals":[],"layers":[]}""";
        var build = new ModBuild();
        // The slot is stored in lower case and an empty option becomes stock, as the parts in the
        // expected text show.
        build.SetPart("Hood", "");

        Assert.Equal(Stored, build.ToJson());
        // A round trip has to give the same text to the letter, which pins field order and number
        // format for reading as well as writing.
        Assert.Equal(Stored, ModBuild.FromJson(Stored)!.ToJson());
    }

    [Fact]
    public void A_hash_ignores_the_name_and_nothing_else()
    {
        var plain = new ModBuild();

        Assert.Matches("^[0-9a-f]{8}$", plain.ContentHash());
        Assert.Equal(plain.ContentHash(), new ModBuild { name = "Mine" }.ContentHash());
        // One layer with nothing set in it is already enough to change the hash.
        Assert.NotEqual(plain.ContentHash(), new ModBuild { layers = [new ModLayer()] }.ContentHash());
    }

    [Fact]
    public void Reading_fills_in_what_is_missing_and_drops_what_is_null_or_too_much()
    {
        // One null and then 120 entries with a null id, more than either list keeps: 8 decals and
        // 100 layers are left.
        string many = "[null" + string.Concat(Enumerable.Repeat(""",{"id":null}""", 120)) + "]";

        var build = ModBuild.FromJson(
            $$"""{"parts":[null,{"slot":"Hood","option":"VENTED"}],"wheels":null,"paint":null,"decals":{{many}},"layers":{{many}}}"""
        )!;

        // Slot names match in any case and options are lowered, so Hood with VENTED answers to
        // HOOD as vented. Null wheels become stock, and a null paint becomes a default one with
        // flake 0.5.
        Assert.Equal(("vented", "stock", 0.5f), (build.Part("HOOD"), build.wheels, build.paint.flake));
        Assert.Equal((1, 8, 100), (build.parts.Count, build.decals.Count, build.layers.Count));
        // A null id turns into empty text, and an anchor that is not given becomes door.
        Assert.Equal(("", "door"), (build.decals[0].id, build.decals[0].anchor));
    }

    /// <summary>
    /// The cases are broken syntax, a wrong root, a wrong field type, half a surrogate pair and a
    /// null colour. A null paint is filled in with defaults, but a null colour inside a paint makes
    /// the whole text fail.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("[1]")]
    [InlineData("""{"name":5}""")]
    [InlineData("""{"name":"\ud800"}""")]
    [InlineData("""{"paint":{"color":null}}""")]
    public void Text_that_is_no_build_gives_none_and_a_warning(string json)
    {
        Assert.Null(ModBuild.FromJson(json));
        Assert.StartsWith("[Qor|Mods] bad build json: ", Assert.Single(m_shop.Log.Problems));
    }

    /// <summary>
    /// The slot number is parsed, so 03 means slot 3. Upper-case EDIT, slot 7 where nothing was
    /// saved, and text without the "|mod:" separator give no build.
    /// </summary>
    [Theory]
    [InlineData("van|mod:slot:03", "saved")]
    [InlineData("|mod:editall", "edited")]
    [InlineData("|mod:preset:a|mod:b", "cart.qorr/a|mod:b")]
    [InlineData("|mod:EDIT", null)]
    [InlineData("|mod:slot:7", null)]
    [InlineData("slot:3", null)]
    public void A_configuration_names_a_build(string config, string? name)
    {
        ModRegistry.SaveSlot(Car, 3, new ModBuild { name = "saved" }, null);
        ModRegistry.EditBuild = new ModBuild { name = "edited" };
        // The provider puts its arguments into the name, which shows that it gets the car in lower
        // case and the preset id uncut, even with a second "|mod:" in it.
        ModRegistry.PresetProvider = (car, id) => new ModBuild { name = $"{car}/{id}" };

        Assert.Equal(name, ModRegistry.ResolveConfig(Car, config)?.name);
    }

    /// <summary>
    /// The section in front is kept whatever the reference. An empty or null reference removes the
    /// separator too, so "|mod:edit" with null becomes empty text.
    /// </summary>
    [Theory]
    [InlineData("van|mod:slot:2", "preset:rally", "van|mod:preset:rally")]
    [InlineData("van", "", "van")]
    [InlineData("", "edit", "|mod:edit")]
    [InlineData("|mod:edit", null, "")]
    public void Composing_a_configuration_replaces_the_reference_it_carries(
        string config,
        string? reference,
        string composed
    )
    {
        Assert.Equal(composed, ModRegistry.Compose(config, reference));
    }

    [Fact]
    public void A_configuration_splits_at_its_first_separator()
    {
        Assert.Equal(("", "edit"), (ModRegistry.SectionOf("|mod:edit"), ModRegistry.RefOf("|mod:edit")));
        Assert.Equal(("van", ""), (ModRegistry.SectionOf("van"), ModRegistry.RefOf("van")));
        Assert.Equal(("a", "b|mod:c"), (ModRegistry.SectionOf("a|mod:b|mod:c"), ModRegistry.RefOf("a|mod:b|mod:c")));
    }

    /// <summary>
    /// On a phone both conditions must hold: 4500 MB is enough and 4499 is not, and a 4-byte
    /// pointer rules live parts out even with 8000 MB. Off a phone neither counts.
    /// </summary>
    [Theory]
    [InlineData(true, 4500, 8, true)]
    [InlineData(true, 4499, 8, false)]
    [InlineData(true, 8000, 4, false)]
    [InlineData(false, 512, 4, true)]
    public void Live_parts_need_memory_and_a_64_bit_process_on_a_phone(bool mobile, int mb, int pointer, bool live) =>
        Assert.Equal(live, ModRegistry.LivePartsFor(mobile, mb, pointer));

    /// <summary>
    /// The wide rim's id is the lower-case wheel id with "_w" added. It is fitted when the fenders
    /// option is exactly "wide" in any case and the car has that rim, so "wider" keeps the plain
    /// one.
    /// </summary>
    [Theory]
    [InlineData("wide", true, "forged_w")]
    [InlineData("wide", false, "forged")]
    [InlineData("WIDE", true, "forged_w")]
    [InlineData("wider", true, "forged")]
    [InlineData(null, true, "forged")]
    public void Wide_fenders_take_the_wide_rims_where_the_car_has_them(string? fenders, bool hasWide, string fitted)
    {
        var build = new ModBuild { wheels = "Forged" };
        // Added to the list directly, past SetPart, so the slot and option reach WheelsOption in
        // the letter case given here.
        if (fenders is not null)
            build.parts.Add(new ModPart { slot = "Fenders", option = fenders });

        Assert.Equal(fitted, build.WheelsOption(option => hasWide && option == "forged_w"));
    }

    [Fact]
    public void A_saved_build_outlives_the_run_and_deleting_it_frees_its_slot()
    {
        for (int slot = 1; slot <= ModRegistry.MAX_SLOTS; slot++)
            ModRegistry.SaveSlot(Car, slot, new ModBuild { name = $"No. {slot}" }, [1]);
        // Forgets what the registry holds in memory, so the loads below have to come from disk as
        // after a restart.
        ModRegistry.ResetStatics();

        // FreeSlot gives 0 when all slots are taken. Saving also writes the car's lower-case name
        // into the build, which had none.
        Assert.Equal(
            (0, "No. 4", "cart.qorr"),
            (ModRegistry.FreeSlot(Car), ModRegistry.LoadSlot(Car, 4)!.name, ModRegistry.LoadSlot(Car, 4)!.car)
        );
        ModRegistry.DeleteSlot(Car, 4);
        Assert.Equal((4, false), (ModRegistry.FreeSlot(Car), File.Exists(ModRegistry.SlotThumbPath(Car, 4))));
    }

    [Fact]
    public void A_save_fails_on_its_files_and_not_on_its_listeners()
    {
        int changes = 0;
        ModRegistry.SlotsChanged += _ => changes++;
        ModRegistry.SaveSlot(Car, 1, new ModBuild { name = "first" }, null);

        // The picture cannot be written: the new build file stays beside the old picture, and nothing hears of it.
        Directory.CreateDirectory(ModRegistry.SlotThumbPath(Car, 1));
        // A directory stands where the picture should go, so writing that file fails after the
        // build file has already been replaced.
        Assert.False(ModRegistry.SaveSlot(Car, 1, new ModBuild { name = "second" }, [1]));
        Assert.Contains("second", File.ReadAllText(ModRegistry.SlotJsonPath(Car, 1)));
        // LoadSlot answers from memory here: a failed save leaves the earlier build in place
        // there, although the file already holds the second.
        Assert.Equal(("first", 1), (ModRegistry.LoadSlot(Car, 1)!.name, changes));

        // The build file cannot be written: the one on disk stays.
        Directory.CreateDirectory(ModRegistry.SlotJsonPath(Car, 1) + ".tmp");
        // The build goes to a ".tmp" file first, so a directory of that name stops the save before
        // the real file is touched.
        Assert.False(ModRegistry.SaveSlot(Car, 1, new ModBuild { name = "third" }, null));
        Assert.Contains("second", File.ReadAllText(ModRegistry.SlotJsonPath(Car, 1)));

        // A listener that throws is logged, and the save that reached the disk still counts.
        ModRegistry.SlotsChanged += _ => throw new InvalidOperationException("listener");
        Assert.True(ModRegistry.SaveSlot(Car, 2, new ModBuild { name = "fourth" }, null));
        // The counting listener was added first and runs before the one that throws, so the count
        // still goes from 1 to 2.
        Assert.Equal(("fourth", 2), (ModRegistry.LoadSlot(Car, 2)!.name, changes));
        Assert.Equal(3, m_shop.Log.Problems.Count);
        Assert.All(m_shop.Log.Problems, problem => Assert.StartsWith("[Qor|Mods] save slot ", problem));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ torn")]
    public void An_unreadable_slot_is_logged_and_not_offered_as_free(string content)
    {
        Directory.CreateDirectory(ModRegistry.CarDir(Car));
        File.WriteAllText(ModRegistry.SlotJsonPath(Car, 1), content);

        // The slot holds no usable build, yet FreeSlot passes over it to 2, so a new save is not
        // led onto the damaged file.
        Assert.Equal((false, 2), (ModRegistry.HasSlot(Car, 1), ModRegistry.FreeSlot(Car)));
        Assert.StartsWith("[Qor|Mods] load slot 1 failed", m_shop.Log.Problems[^1]);
    }

    [Fact]
    public void A_thumbnail_is_read_back_and_a_spoilt_one_is_none()
    {
        ModRegistry.SaveSlot(Car, 1, new ModBuild(), ImageCodec.EncodeJpeg(new Picture(16, 9)));
        // A save without a picture keeps the one already there, so slot 1 still reads back as 16
        // by 9.
        ModRegistry.SaveSlot(Car, 1, new ModBuild(), jpeg: null);
        ModRegistry.SaveSlot(Car, 2, new ModBuild(), [1, 2, 3]);

        var thumb = ModRegistry.LoadSlotThumb(Car, 1)!;
        Assert.Equal((16, 9, 1), (thumb.Width, thumb.Height, thumb.MipCount));
        Assert.Null(ModRegistry.LoadSlotThumb(Car, 2));
    }

    [Fact]
    public void A_body_kit_is_found_in_any_case_and_handed_out_as_a_copy()
    {
        const string Coupe = "vq_arden_c.qorr";
        var kit = ModPresets.For(Coupe)[0];

        var worn = ModPresets.Find(Coupe.ToUpperInvariant(), kit.id.ToUpperInvariant())!;
        string hash = kit.build.ContentHash();
        // The changes touch both the parts list and the nested paint object. A copy that shared
        // either with the kit would change the kit's hash.
        worn.SetPart("hood", "vented");
        worn.paint.flake = 0.9f;

        Assert.Same(kit, ModPresets.Get(Coupe, kit.id.ToUpperInvariant()));
        Assert.Null(ModPresets.Get(Coupe, "no such kit"));
        Assert.Equal(hash, kit.build.ContentHash());
        Assert.NotSame(ModPresets.Find(Coupe, kit.id), ModPresets.Find(Coupe, kit.id));
    }

    [Fact]
    public void Presets_are_normalised_and_a_later_row_replaces_an_earlier_one()
    {
        // The two cart rows differ in letter case but are one car, and the later row wins
        // outright, so "old" is gone. The van has no presets left and does not appear at all.
        var cars = ModPresets.Read(
            """
            {"cars":[null, {"car":"cart.qorr","presets":[{"id":"old"}]}, {"car":"van.qorr","presets":null},
              {"car":"CART.qorr","presets":[null, {"id":""}, {"id":"void","build":null},
                {"id":"rally","name":"Rally","build":{"wheels":"","parts":[null]}}]}]}
            """
        );

        var build = Assert.Single(Assert.Single(cars).Value).build;
        // The build takes its car from the row and its name from the preset; empty wheels become
        // stock and the null part is dropped.
        Assert.Equal(("cart.qorr", "Rally", "stock", 0), (build.car, build.name, build.wheels, build.parts.Count));
    }
}
