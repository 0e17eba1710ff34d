/*
 * Exercises the storage of prop layouts as files: writing, reading, resolving a wanted layout,
 * setting the last build aside and deleting. The static Folders.Data is pointed at a temporary
 * folder for each test and restored afterwards, so these calls touch real files without reaching
 * the usual data. Sources are plain numbers: 1 to 6 are the player's slots, 0 is the empty map and
 * -1 is the last build. Layouts are mostly compared by their Signature, a text made from the
 * props' ids, positions and rotations.
 */
using System.Globalization;
using System.Numerics;
using Varnok.Game.Build.Layer;
using Varnok.Game.Build.Layouts;
using Varnok.Game.Shell;
using Varnok.Host.Platform;

namespace Varnok.Tests.Build;

/// <summary>The layout files on disk: slots, the last build, its set-aside copy, and a write left in its temporary file.</summary>
public sealed class PropSlotsTests : IDisposable
{
    private const string Map = "Map5";
    /// <summary>
    /// Field initializers run before the constructor's body, so this captures the folder before the
    /// constructor replaces it.
    /// </summary>
    private readonly string m_usualData = Folders.Data;
    private readonly DirectoryInfo m_data = Directory.CreateTempSubdirectory("varnok-slots-");

    public PropSlotsTests()
    {
        GameBoot.ResetStatics();
        Folders.Data = m_data.FullName;
    }

    public void Dispose()
    {
        Folders.Data = m_usualData;
        GameBoot.ResetStatics();
        m_data.Delete(recursive: true);
    }

    [Fact]
    public void A_written_layout_reads_back_with_the_same_signature_and_its_time()
    {
        var layout = Layout(("ramp", 1.25f), ("crate", -3.5f));
        layout.props[1]!.rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        Assert.True(PropSlots.WriteLayout(Map, 2, layout));

        var read = PropSlots.ReadLayout(Map, 2)!;
        Assert.Equal(PropSlots.Signature(layout), PropSlots.Signature(read));
        Assert.Equal(Map, read.map);
        var info = PropSlots.Read(Map, 2);
        Assert.True(info.Usable);
        // The lower bound of zero means that the stored time may not be later than now, and
        // comparing with DateTime.Now requires it to come back as local time.
        Assert.InRange(DateTime.Now - info.time, TimeSpan.Zero, TimeSpan.FromMinutes(1));
        // Checks the raw text as well, which fixes the version number and the order of the first
        // header fields, something that a round trip through the same reader and writer could not
        // show.
        Assert.StartsWith("{\"v\":2,\"map\":\"Map5\",\"time\":", File.ReadAllText(PropSlots.JsonPath(Map, 2)!));
    }

    [Theory]
    [InlineData(0, "0 PROPS")]
    [InlineData(1, "1 PROP")]
    [InlineData(3, "3 PROPS")]
    public void A_card_counts_the_props_and_shows_when_they_were_saved(int count, string head)
    {
        var time = new DateTime(2026, 3, 7, 14, 5, 0, DateTimeKind.Local);
        // An existing layout with no props reads "0 PROPS", while one that does not exist reads
        // "EMPTY SLOT" and ignores the time. One prop takes the singular, and the day has no
        // leading zero.
        Assert.Equal(head + "  -  7 MAR 14:05", PropSlots.Describe(new PropSlots.Info(1, true, count, 0, time, false)));
        Assert.Equal("EMPTY SLOT", PropSlots.Describe(new PropSlots.Info(1, false, 0, 0, time, false)));
    }

    /// <summary>
    /// The wanted source wins if it has props, then the last build (-1), then the empty map (0).
    /// Wanting 3 while it is empty gives -1 with a last build and 0 without. Slot 7 is out of range
    /// and falls back the same way. Wanting -1 without a last build gives 0 even though slot 3 has
    /// props: another slot is not picked instead. Wanting 0 stays 0.
    /// </summary>
    [Theory]
    [InlineData(3, false, true, -1)]
    [InlineData(3, false, false, 0)]
    [InlineData(3, true, true, 3)]
    [InlineData(7, true, true, -1)]
    [InlineData(0, true, true, 0)]
    [InlineData(-1, true, false, 0)]
    public void A_wanted_layout_resolves_to_one_that_has_props(int want, bool slotHasProps, bool lastHasProps, int got)
    {
        // Slot 3 is written in either case, so "no props" here means a file with an empty list.
        PropSlots.WriteLayout(Map, 3, slotHasProps ? Layout(("cone", 0)) : Layout());
        if (lastHasProps)
            PropSlots.WriteLayout(Map, PropSlots.LastBuild, Layout(("crate", 0)));
        Assert.Equal(got, PropSlots.Resolve(Map, want));
    }

    [Fact]
    public void The_next_load_choice_matches_its_scene_in_any_case_and_is_used_once()
    {
        PropSlots.SetNextLoad("Map5", 2);
        Assert.Equal(-1, PropSlots.TakeNextLoad("Map4"));
        // Set again, so that the next check does not depend on whether asking for another scene
        // discards the choice.
        PropSlots.SetNextLoad("Map5", 2);
        Assert.Equal(2, PropSlots.TakeNextLoad("map5"));
        Assert.Equal(-1, PropSlots.TakeNextLoad("Map5"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc")]
    [InlineData("")]
    [InlineData(" Map5")]
    public void A_scene_name_that_could_leave_the_props_folder_gets_no_file(string scene)
    {
        Assert.Null(PropSlots.JsonPath(scene, 1));
        Assert.Null(PropSlots.ThumbPath(scene, PropSlots.LastBuild));
        Assert.False(PropSlots.WriteLayout(scene, PropSlots.LastBuild, Layout(("crate", 0))));
        // WriteThumb reports nothing, so the search below is what shows that it wrote no file.
        // That search also lists directories, so a folder created before the name was refused
        // would fail the test too.
        PropSlots.WriteThumb(scene, 1, [1, 2, 3]);
        Assert.Empty(Directory.EnumerateFileSystemEntries(m_data.FullName, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_layout_left_only_in_its_temporary_file_is_read_and_survives_the_next_write()
    {
        var old = Layout(("ramp", 1));
        PropSlots.WriteLayout(Map, PropSlots.LastBuild, old);
        string path = PropSlots.JsonPath(Map, PropSlots.LastBuild)!;
        // Imitates a write that stopped before its last step: the finished text exists only under
        // the temporary name. Reading must fall back to it, and the next write must replace it and
        // leave no temporary file behind.
        File.Move(path, path + ".tmp");

        Assert.Equal(PropSlots.Signature(old), PropSlots.Signature(PropSlots.ReadLayout(Map, PropSlots.LastBuild)!));
        var next = Layout(("loop", 2));
        Assert.True(PropSlots.WriteLayout(Map, PropSlots.LastBuild, next));
        Assert.Equal(PropSlots.Signature(next), PropSlots.Signature(PropSlots.ReadLayout(Map, PropSlots.LastBuild)!));
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// The values are a fraction where a whole number is expected, numbers too large for 32 or 64
    /// bits, and a negative time. A bad header value must not cost the player the props that follow
    /// it.
    /// </summary>
    [Theory]
    [InlineData("\"v\":2.5")]
    [InlineData("\"v\":3000000000")]
    [InlineData("\"time\":1.5e30")]
    [InlineData("\"time\":-4.2")]
    [InlineData("\"physics\":1e12")]
    public void A_layout_with_an_unusable_number_in_its_header_still_loads_its_props(string header)
    {
        WriteRaw("{" + header + ",\"props\":[{\"id\":\"ramp\",\"pos\":{\"x\":1,\"y\":2,\"z\":3},\"rot\":{\"w\":1}}]}");

        var layout = PropSlots.ReadLayout(Map, 2);
        Assert.NotNull(layout);
        // Positions are written to three decimals and rotations to four. The JSON gives only w for
        // the rotation, so x, y and z read as zero.
        Assert.Equal("ramp|1.000|2.000|3.000|0.0000|0.0000|0.0000|1.0000", PropSlots.Signature(layout));
        Assert.True(PropSlots.Read(Map, 2).Usable);
    }

    [Fact]
    public void The_last_build_is_set_aside_in_a_kept_slot_before_a_free_one_and_never_in_the_slot_in_use()
    {
        var earlier = Layout(("ramp", 1));
        PropSlots.WriteLayout(Map, PropSlots.LastBuild, earlier);
        PropSlots.WriteThumb(Map, PropSlots.LastBuild, [0xFF, 0xD8, 7]);
        PropSlots.WriteLayout(Map, 2, Layout(("cone", 9)));

        // Slots 6, 5 and 4 are free, but 6 is in use: the copy goes to 5, with the picture.
        Assert.True(PropSlots.KeepLastBuild(Map, Layout(("crate", 4)), slotInUse: 6));
        var kept = PropSlots.ReadLayout(Map, 5)!;
        Assert.True(kept.kept);
        Assert.Equal(PropSlots.Signature(earlier), PropSlots.Signature(kept));
        Assert.Equal([0xFF, 0xD8, 7], File.ReadAllBytes(PropSlots.ThumbPath(Map, 5)!));

        // A newer last build replaces that earlier copy rather than taking another free slot.
        var newer = Layout(("barrel", 3));
        PropSlots.WriteLayout(Map, PropSlots.LastBuild, newer);
        // With no slot in use, 6 is free as well, but the copy already marked as kept in slot 5 is
        // preferred. Otherwise repeated set-asides would use up the player's free slots one by
        // one.
        Assert.True(PropSlots.KeepLastBuild(Map, null, slotInUse: 0));
        Assert.Equal(PropSlots.Signature(newer), PropSlots.Signature(PropSlots.ReadLayout(Map, 5)!));
        Assert.Null(PropSlots.ReadLayout(Map, 6));
    }

    [Fact]
    public void With_every_slot_the_players_the_last_build_goes_to_a_prev_file_that_a_later_one_replaces()
    {
        // Layouts written this way are not marked as kept, so none of these slots may be reused
        // for the copy.
        for (int slot = 1; slot <= PropSlots.Count; slot++)
            PropSlots.WriteLayout(Map, slot, Layout(("cone", slot)));
        foreach (float x in (float[])[1, 2])
        {
            PropSlots.WriteLayout(Map, PropSlots.LastBuild, Layout(("ramp", x)));
            Assert.True(PropSlots.KeepLastBuild(Map, Layout(("crate", 0)), slotInUse: 0));
            string prev = Path.Combine(PropSlots.Root, Map + ".prev.json");
            Assert.Contains("\"x\":" + x.ToString(CultureInfo.InvariantCulture), File.ReadAllText(prev));
        }

        // No slot has turned into a kept copy, so the player's own layouts were not taken over.
        Assert.All(Enumerable.Range(1, 6), slot => Assert.False(PropSlots.ReadLayout(Map, slot)!.kept));
    }

    [Fact]
    public void A_set_aside_that_cannot_be_written_reports_failure_so_the_only_copy_is_kept()
    {
        for (int slot = 1; slot <= PropSlots.Count; slot++)
            PropSlots.WriteLayout(Map, slot, Layout(("cone", slot)));
        PropSlots.WriteLayout(Map, PropSlots.LastBuild, Layout(("ramp", 1)));
        // A directory with the file's name makes writing it fail. With the slots full, this was
        // the last place where the copy could go, and the false result tells the caller not to
        // overwrite the last build.
        Directory.CreateDirectory(Path.Combine(PropSlots.Root, Map + ".prev.json"));

        Assert.False(PropSlots.KeepLastBuild(Map, Layout(("crate", 0)), slotInUse: 0));
    }

    [Fact]
    public void Deleting_the_last_build_is_refused_and_a_slot_goes_with_its_picture()
    {
        PropSlots.WriteLayout(Map, PropSlots.LastBuild, Layout(("ramp", 1)));
        PropSlots.WriteLayout(Map, 4, Layout(("ramp", 1)));
        PropSlots.WriteThumb(Map, 4, [1]);
        PropSlots.Delete(Map, PropSlots.LastBuild);
        PropSlots.Delete(Map, 4);

        Assert.NotNull(PropSlots.ReadLayout(Map, PropSlots.LastBuild));
        Assert.False(PropSlots.Read(Map, 4).exists);
        Assert.False(File.Exists(PropSlots.ThumbPath(Map, 4)));
    }

    private static void WriteRaw(string json)
    {
        // Bypasses WriteLayout to store text that it would not produce. The folder is created
        // first because no layout has been written yet.
        string path = PropSlots.JsonPath(Map, 2)!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    /// <summary>
    /// Only the id and x vary, so two layouts built here differ in signature exactly when those do.
    /// </summary>
    private static PropSlots.Layout Layout(params (string Id, float X)[] props)
    {
        var layout = new PropSlots.Layout();
        foreach (var (id, x) in props)
            layout.props.Add(new UserPropLayer.Rec { id = id, pos = new Vector3(x, 0.5f, -2) });
        return layout;
    }
}
