/*
 * Checks the memory census by feeding it made-up objects, or the live process, and reading the
 * lines it logs. MemCensus.Dump keeps each census in static state and compares the next one with
 * it, so every test starts and ends with ResetStatics, and the delta tests dump twice and clear
 * the log in between. Kinds builds the object source that Dump asks, and Logged gives back the
 * census lines without their prefix.
 */
using System.Globalization;
using Varnok.Game.Diag;
using Varnok.Game.Diag.TestLab;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;

namespace Varnok.Tests.Diag;

/// <summary>The memory census's counting, its largest-object list and its round-to-round delta, and its totals line.</summary>
public sealed class MemCensusTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    /// <summary>
    /// A census left by another test would give the first dump here a delta.
    /// </summary>
    public MemCensusTests() => MemCensus.ResetStatics();

    public void Dispose()
    {
        MemCensus.ResetStatics();
        m_host.Dispose();
    }

    /// <summary>
    /// The number may follow spaces or tabs. The answer is -1 when the key is missing, when the
    /// text ends right after it, or when something other than a number follows.
    /// </summary>
    [Theory]
    [InlineData("Rss: 1\nPss:   1234 kB\n", "\nPss:", 1234)]
    [InlineData("Rss: 1\nPss:\t\t77 kB\n", "\nPss:", 77)]
    // The line feed keeps "Pss:" from matching inside "SwapPss:".
    [InlineData("Rss: 1\nSwapPss: 5 kB\nPss: 9 kB\n", "\nPss:", 9)]
    [InlineData("Rss: 1\nPss: none\n", "\nPss:", -1)]
    [InlineData("Rss: 1\nPss:", "\nPss:", -1)]
    [InlineData("Rss: 1\n", "\nRssAnon:", -1)]
    public void A_process_figure_is_the_number_after_its_key(string text, string key, long kb) =>
        Assert.Equal(kb, MemCensus.ProcKb(text, key));

    [Fact]
    public void Totals_read_this_processes_memory_and_the_hosts()
    {
        MemCensus.Process(out long pss, out long anon, out long swap);
        // The figures belong to the running process, so only their signs can be fixed: it surely
        // uses memory, but may have nothing swapped out.
        Assert.True(pss > 0 && anon > 0 && swap >= 0, $"{pss} {anon} {swap}");
        Assert.Matches(
            @"^pss \d+\.\d anon \d+\.\d swap \d+\.\d alloc \d+\.\d reserved .* gfx \d+\.\d MB$",
            MemCensus.Totals()
        );
        // A megabyte is 1,048,576 bytes here, so -1,572,864 bytes are -1.5; the sign is kept for
        // shrinks.
        Assert.Equal("-1.5", MemCensus.Mb(-1572864));
    }

    [Fact]
    public void The_memory_figures_count_committed_memory_and_rise_with_an_allocation()
    {
        const long Block = 256L << 20;
        var before = Census.Memory();
        double menuMb = double.Parse(TestLabLoop.MemMb(), CultureInfo.InvariantCulture);
        byte[] block = GC.AllocateUninitializedArray<byte>((int)Block);
        // Writing to the whole block makes the system back its pages with real memory, which an
        // array left uninitialised need not have.
        Array.Fill(block, (byte)1);
        var after = Census.Memory();
        double laterMb = double.Parse(TestLabLoop.MemMb(), CultureInfo.InvariantCulture);
        // Without this the collector could free the block before the second reading.
        GC.KeepAlive(block);

        // The address space that the managed heap maps up front would hide the block.
        Assert.InRange(after.Reserved - before.Reserved, Block * 9 / 10, long.MaxValue);
        // The same margin of a tenth as above: nine tenths of 256 MB are 230.4.
        Assert.InRange(laterMb - menuMb, 230, double.MaxValue);
        Assert.Equal(after.Reserved, after.Allocated + after.ReservedUnused);
    }

    [Fact]
    public void Objects_of_one_name_share_a_key_and_only_those_of_256_KiB_or_more_are_largest()
    {
        // The two textures lie on either side of the limit: 256 KiB are 262,144 bytes, and the
        // other has one byte less.
        var objects = Kinds(
            (ObjectKind.Mesh, "wheel", 1000),
            (ObjectKind.Mesh, "wheel", 500),
            (ObjectKind.Texture, "big", 262_144),
            (ObjectKind.Texture, "almost", 262_143)
        );

        MemCensus.Dump("one", top: 5, objects);

        var lines = Logged();
        // Both wheels count under Mesh, and their 1,500 bytes round to 0.0 MB. The textures add up
        // to 524,287 bytes, which round to 0.5.
        Assert.Contains(lines, line => line.StartsWith("one types") && line.Contains(" | Mesh 2 0.0 | "));
        Assert.Contains(" | Texture 2 0.5 | ", lines.Single(line => line.StartsWith("one types")));
        // Five rows were allowed, but only one object is large enough. Its 0.25 MB are printed as
        // 0.3.
        Assert.Equal(["one top 0.3 MB Texture 'big'"], lines.Where(line => line.Contains(" top ")));
        // The first census of a process has nothing to compare with.
        Assert.DoesNotContain(lines, line => line.Contains(" delta"));
    }

    [Fact]
    public void The_delta_lists_what_came_went_or_moved_64_KiB_growth_first_then_the_largest_shrinks()
    {
        MemCensus.Dump(
            "a",
            0,
            Kinds((ObjectKind.Mesh, "same", 1000), (ObjectKind.Mesh, "moved", 1000), (ObjectKind.Mesh, "gone", 2048))
        );
        // Drops the lines of the first census, which is needed only as the base of the comparison.
        m_host.Log.Clear();
        // "same" grows by 65,535 bytes, one short of 64 KiB, and gets no row; "moved" grows by
        // 65,536 and gets one. "new" and "gone" are listed for their changed counts, however few
        // their bytes.
        MemCensus.Dump(
            "b",
            0,
            Kinds(
                (ObjectKind.Mesh, "same", 1000 + 65_535),
                (ObjectKind.Mesh, "moved", 1000 + 65_536),
                (ObjectKind.Texture, "new", 10),
                (ObjectKind.Texture, "new", 10),
                (ObjectKind.Texture, "new", 10)
            )
        );

        Assert.Equal(
            [
                "b delta +0 x 0.1 MB Mesh 'moved'",
                "b delta +3 x 0.0 MB Texture 'new'",
                "b delta -1 x -0.0 MB Mesh 'gone'",
                "b delta rows 3",
            ],
            Logged().Where(line => line.StartsWith("b delta"))
        );
    }

    [Fact]
    public void With_a_hundred_rows_the_first_28_and_the_last_12_are_listed_and_all_counted()
    {
        // An empty census still counts as one to compare with, so every object of the next is new.
        MemCensus.Dump("a", 0, Kinds());
        m_host.Log.Clear();
        // Row i grows by i x 100 KiB, so that the order is fixed.
        var grown = Enumerable.Range(1, 100).Select(i => (ObjectKind.Mesh, $"m{i:000}", (long)i * 102_400)).ToArray();
        MemCensus.Dump("b", 0, Kinds(grown));

        // The last word of a row is the quoted name, which is enough to check the order.
        var rows = Logged().Where(line => line.StartsWith("b delta +")).Select(line => line.Split(' ')[^1]).ToList();
        // Growth falls from m100 to m073 in the first 28 rows. The last 12 are the smallest
        // growths, listed from m001 upwards, and the 60 rows between them are left out but still
        // counted.
        string[] expected =
        [
            .. Enumerable.Range(0, 28).Select(i => $"'m{100 - i:000}'"),
            .. Enumerable.Range(0, 12).Select(i => $"'m{1 + i:000}'"),
        ];
        Assert.Equal(expected, rows);
        Assert.Contains("b delta rows 100", Logged());
    }

    [Fact]
    public void A_texture_that_leaks_between_two_censuses_shows_as_one_more()
    {
        // With no source given, Dump counts the objects that really exist in the host.
        MemCensus.Dump("before", 0);
        var leaked = new Texture("leaked-diag-texture", 64, 64, mipCount: 1);
        m_host.Log.Clear();
        MemCensus.Dump("after", 0);

        Assert.Contains("after delta +1 x 0.0 MB Texture 'leaked-diag-texture'", Logged());
        leaked.Destroy();
    }

    /// <summary>
    /// The prefix is 10 characters long, and whatever the log puts before it is cut off too.
    /// </summary>
    private List<string> Logged() =>
        [
            .. m_host
                .Log.Lines.Where(line => line.Contains("[Qor|Mem] "))
                .Select(line => line[(line.IndexOf("[Qor|Mem] ") + 10)..]),
        ];

    /// <summary>
    /// Dump asks for one kind at a time; a kind with no objects gets an empty list.
    /// </summary>
    private static Func<ObjectKind, List<CensusEntry>> Kinds(
        params (ObjectKind Kind, string Name, long Bytes)[] objects
    ) => kind => [.. objects.Where(item => item.Kind == kind).Select(item => new CensusEntry(item.Name, item.Bytes))];
}
