/*
 * Tests how vehicles and resources are found in loose folders, zip archives and resource groups.
 * Most tests write their files first and then call LoadCache, which scans the asset folder into
 * entries that can be found, loaded, released and queried. Others skip the cache and ask
 * ResourceGroupManager directly. The text put into a file often doubles as its title or its
 * answer, so an assertion on that text tells which of several files was picked.
 */
using System.IO.Compression;
using Varnok.Game.Content;
using Varnok.Game.Content.Cache;
using Varnok.Game.Content.Materials;
using Varnok.Game.Sim.Records;
using Varnok.Host.Platform;
using Varnok.Lab.Fuzz;

namespace Varnok.Tests.Content;

public sealed class CacheTests : AssetFolder
{
    /// <summary>
    /// Case is ignored, and a loose file wins over a zipped one of the same name unless a bundle is
    /// named before the colon. An unknown bundle gives null even for a partial search, and a skin
    /// is not a vehicle. The partial "zebr" has to pick zebra.qorr, not a_zebra_too.qorr, whose
    /// title is "longer".
    /// </summary>
    [Theory]
    [InlineData("ZEBRA.qorr", false, "loose")]
    [InlineData("Herd.ZIP:zebra.qorr", false, "zipped")]
    [InlineData("barn:zebra.qorr", false, "loose")]
    [InlineData("-gnu.load", false, "tagged")]
    [InlineData("zebr", true, "loose")]
    [InlineData("zebr", false, null)]
    [InlineData("elsewhere:zebra.qorr", true, null)]
    [InlineData("stripes.skin", false, null)]
    public void A_vehicle_is_found_by_file_bundle_or_part_of_its_name(string name, bool partial, string? found)
    {
        Put("barn/a_zebra_too.qorr", "longer");
        // The byte order mark must be gone from the title, as the expected text is plain "loose".
        Put("barn/zebra.qorr", "\uFEFFloose");
        PutZip("herd.zip", ("in/zebra.qorr", "zipped"), ("12UID-gnu.load", "tagged"), ("stripes.skin", ""));

        Assert.Equal(found, Find(LoadCache(), name, partial)?.dname);
    }

    [Fact]
    public void A_zipped_bundle_is_summed_up_loaded_once_and_released_as_a_whole()
    {
        var preview = KeyValuePair.Create("sampler-mini.jpg", SampleBundle.Files["rgb.jpg"]);
        Put("broken.zip", "not an archive");
        Put("sampler.zip", SampleBundle.Zip(SampleBundle.Files.Append(preview).Append(new("second.load", []))));
        var cache = LoadCache();
        var (entry, sibling) = (Find(cache, "sampler.qorr")!, Find(cache, "second.load")!);

        cache.LoadResource(entry);
        // Only the other entry was loaded, yet this one has the group too, because the bundle is
        // loaded as a whole.
        string group = sibling.resource_group;

        Assert.Equal(
            ("Sampler", "van", "@second.load"),
            (entry.dname, Assert.Single(entry.sectionconfigs), sibling.dname)
        );
        Assert.Equal(
            (ActorType.TRUCK, 4, 3, 'c', 400),
            (entry.driveable, entry.wheelcount, entry.numgears, entry.enginetype, (int)entry.truckmass)
        );
        Assert.Equal(16, cache.LoadPreviewTexture(entry)!.Width);
        Assert.NotNull(MaterialManager.getByName("sampler/paint", group));
        Assert.Null(MaterialManager.getByName("sampler/paint", "General"));
        // The unreadable archive costs one logged problem and does not keep sampler.zip from being
        // listed.
        Assert.Contains("broken.zip", Assert.Single(Log.Problems));

        // The set names the groups still in use: with this group in it nothing is released, with
        // an empty set the one group goes.
        Assert.Equal(0, cache.ReleaseResourceGroups(new HashSet<string> { group }));
        Assert.Equal(1, cache.ReleaseResourceGroups(new HashSet<string>()));
        // Release clears the group of the sibling and the loaded definition, but keeps the
        // summary, so the vehicle can still be listed.
        Assert.Equal(("", null, "Sampler"), (sibling.resource_group, entry.actor_def, entry.dname));
        Assert.Null(MaterialManager.getByName("sampler/paint", "Autodetect"));
    }

    [Fact]
    public void A_name_cannot_lead_out_of_its_bundle()
    {
        // The folder name barn2 begins with barn, so a plain prefix test on the paths would take
        // this file for part of the bundle.
        string secret = Put("barn2/secret.txt", "no");
        Put("barn/zebra.qorr", "");
        Put("barn/deep/Hay.txt", "hay");
        var cache = LoadCache();
        var entry = Find(cache, "zebra.qorr")!;

        // A bare name finds a file in a subfolder, whatever its case.
        Assert.Equal("hay", cache.OpenResourceText(entry, "hay.TXT"));
        // Tried in turn: an absolute path, a direct step up, a step up by way of a real subfolder,
        // and a character no path may hold. Each must give null and not throw.
        Assert.All([secret, "../barn2/secret.txt", "deep/../../barn2/secret.txt", "\0"], name =>
            Assert.Null(cache.OpenResourceText(entry, name))
        );
    }

    [Fact]
    public void An_entry_that_unpacks_without_end_fails_alone()
    {
        // Zeros pack down to a small archive, while the entry unpacks to one byte over the limit.
        // The block closes the archive before the cache reads it.
        using (var archive = ZipFile.Open(Path.Combine(Folders.Streaming, "bomb.zip"), ZipArchiveMode.Create))
        using (var bomb = archive.CreateEntry("bomb.qorr", CompressionLevel.Fastest).Open())
            bomb.Write(new byte[ContentFiles.MaxFileBytes + 1]);

        // The vehicle stays listed, with an empty title.
        Assert.Equal("", Find(LoadCache(), "bomb.qorr")!.dname);
        Assert.Contains("larger than 128 MB", Assert.Single(Log.Problems));
    }

    /// <summary>Listing an archive once costed a walk of every entry per vehicle, which left this for many minutes.</summary>
    [Fact]
    public void A_pack_of_a_hundred_thousand_vehicles_is_listed_with_each_ones_own_preview()
    {
        const int vehicles = 100_000;
        var names = Enumerable.Range(0, vehicles).SelectMany(n => (string[])[$"v{n}.qorr", $"pictures/v{n}-mini.png"]);
        // Vehicles and previews alternate, so dropping each index with i % 4 == 3 takes the
        // preview from odd vehicles: v1-mini.png has index 3. The extra again/v7.qorr repeats a
        // file name within the archive.
        PutZip("crowd.zip", [.. names.Where((_, i) => i % 4 != 3).Append("again/v7.qorr").Select(name => (name, ""))]);
        Put("loose/l1.qorr", "");
        Put("loose/deep/L1-MINI.JPG", "");
        Put("loose/l2.qorr", "");

        var entries = LoadCache().GetEntries().Where(entry => entry.resource_bundle_type != QorContent.PACK_TYPE);

        // The two extra entries are l1 and l2; the repeated v7.qorr adds none.
        Assert.Equal(vehicles + 2, entries.Count());
        Assert.Equal(
            [("v0.qorr", "v0-mini.png"), ("v1.qorr", ""), ("v2.qorr", "v2-mini.png")],
            entries.Where(entry => entry.fname is "v0.qorr" or "v1.qorr" or "v2.qorr").Select(Preview)
        );
        Assert.Equal([("l1.qorr", "l1-mini.jpg"), ("l2.qorr", "")], entries.Where(IsLoose).Select(Preview));

        static (string, string) Preview(CacheEntry entry) => (entry.fname, entry.filecachename);
        static bool IsLoose(CacheEntry entry) => entry.resource_bundle_type == ResourceLocation.FOLDER_TYPE;
    }

    [Fact]
    public void Archives_whose_names_differ_only_in_case_stay_apart()
    {
        string lower = PutZip("herd.zip", ("name.txt", "lower"));
        string upper = PutZip("HERD.zip", ("name.txt", "upper"));
        // Where the file system ignores case, the second write has replaced the first and one file
        // with "upper" is left. Counting files finds this out without asking for the platform.
        bool twoFiles = Directory.GetFiles(Folders.Streaming).Length == 2;

        // The other archive is opened first, so a lookup that ignored case would hand its content
        // to the group "lower".
        ResourceGroupManager.addResourceLocation(upper, "Zip", "upper");
        ResourceGroupManager.addResourceLocation(lower, "Zip", "lower");

        Assert.Equal(twoFiles ? "lower" : "upper", ResourceGroupManager.openResourceText("name.txt", "lower"));
    }

    [Theory]
    [InlineData("both.txt", "private", "private")]
    [InlineData("any/folder/BOTH.txt", "General", "pool")]
    [InlineData("both.txt", "Autodetect", "private")]
    [InlineData("pooled.txt", "private", "pool")]
    [InlineData("own.txt", "pool", null)]
    public void A_private_group_sees_the_pool_and_not_the_other_way_round(string file, string asked, string? answers)
    {
        // Each file holds the name of its top folder, so the answer names the group that supplied
        // it.
        Array.ForEach(["private/both.txt", "private/own.txt", "pool/both.txt", "pool/pooled.txt"], path =>
            Put(path, path.Split('/')[0])
        );
        LoadGroup("private", "private");
        LoadGroup("pool", "pool", inGlobalPool: true);

        Assert.Equal(answers, ResourceGroupManager.openResourceText(file, asked));
    }

    [Fact]
    public void A_query_ranks_names_before_files_and_counts_before_it_filters()
    {
        Put("okapi.qorr", "Van");
        Put("b.car", "Big Okapi");
        Put("c.qorr", "Lorry");
        Put("okapi.boat", "Okapi");
        var query = new CacheQuery
        {
            cqy_filter_type = LoaderType.LT_Vehicle,
            cqy_filter_category_id = CacheCategories.Fresh,
            cqy_search_method = CacheSearchMethod.FULLTEXT,
            cqy_search_string = "OKAPI",
        };

        LoadCache().Query(query);

        // The title hit scores 4, the position of "Okapi" in "Big Okapi", and comes before the
        // file name hit with 100. okapi.boat matches the text but is not a vehicle.
        Assert.Equal(
            [("b.car", 4), ("okapi.qorr", 100)],
            query.cqy_results.Select(hit => (hit.cqr_entry.fname, hit.cqr_score))
        );
        // Counts okapi.qorr, b.car and c.qorr: the type filter has been applied, the search text
        // has not.
        Assert.Equal(3, query.cqy_res_category_usage[CacheCategories.Fresh]);
    }
}
