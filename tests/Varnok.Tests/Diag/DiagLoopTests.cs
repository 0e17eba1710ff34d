using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Varnok.Game.Diag;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Diag;

/// <summary>The soak driver, switched on and fed through the tuning override file as a tester would.</summary>
public sealed class DiagLoopTests
{
    [Fact]
    public void Each_change_of_the_census_switch_asks_for_one_census_and_a_leaked_texture_shows_as_one_more()
    {
        using var game = new HeadlessGame();
        WriteFixFile("diag_mem_census=3", minutesAgo: 10);
        game.BootOnFlatGround();
        game.RunSeconds(2.5f);
        Assert.Equal(["census 3 Flat | "], Censuses(game));

        var leaked = new Texture("leaked-by-a-test", 32, 32, mipCount: 1);
        WriteFixFile("diag_mem_census=3", minutesAgo: 8);
        game.RunSeconds(2.5f);
        WriteFixFile("diag_mem_census=0", minutesAgo: 6);
        game.RunSeconds(2.5f);
        Assert.Single(Censuses(game));

        WriteFixFile("diag_mem_census=3", minutesAgo: 4);
        game.RunSeconds(2.5f);
        Assert.Equal(2, Censuses(game).Count);
        Assert.Contains(game.Log.Lines, line =>
            line.EndsWith("census 3 Flat delta +1 x 0.0 MB Texture 'leaked-by-a-test'")
        );
        leaked.Destroy();
    }

    public static TheoryData<int, int, string[]> Loops =>
        new()
        {
            // Map and menu, one round from a count below 1, with the collection and alive counts at every mark.
            {
                6,
                0,
                [
                    "mark 0 menu gc | ",
                    "mark 1 Map5 | ",
                    "mark 1 Map5 gc | ",
                    "alive terrain 1/1",
                    "mark 1 menu gc | ",
                    "loop 6 round 1 types",
                ]
            },
            // Weather: every preset in turn, then clear again.
            { 5, 1, ["loop 5 loaded types", "mark 1 storm | ", "mark 1 clear | ", "loop 5 round 1 types"] },
            // The garage opened from the menu and left again.
            { 1, 1, ["mark 0 menu | ", "mark 1 garage | ", "mark 1 menu | ", "loop 1 round 1 types"] },
            // The three maps in turn.
            { 2, 1, ["mark 1 Map5 | ", "mark 1 Map3 | ", "mark 1 Map4 | ", "loop 2 round 1 types"] },
            // The crash-test ground restarted.
            { 3, 1, ["mark 0 Map5 | ", "loop 3 loaded types", "mark 1 restart | ", "loop 3 round 1 types"] },
            // Traffic off and on again on the coast map.
            {
                4,
                1,
                ["mark 0 Map3 traffic | ", "mark 1 traffic off | ", "mark 1 traffic on | ", "loop 4 round 1 types"]
            },
        };

    [Theory, MemberData(nameof(Loops))]
    public void A_soak_loop_runs_its_rounds_from_the_menu_unattended_and_logs_a_census_between_them(
        int loop,
        int rounds,
        string[] expected
    )
    {
        using var game = new HeadlessGame();
        int gc = rounds == 0 ? 1 : 0;
        WriteFixFile($"diag_loop={loop}\ndiag_loop_n={rounds}\ndiag_loop_gc={gc}", minutesAgo: 10);
        game.Boot("MainMenu");

        Assert.True(game.RunUntil(() => game.Log.Lines.Any(line => line.Contains("DONE loop")), seconds: 600));
        var lines = game.Log.Lines.Where(line => line.Contains("[Qor|Loop] ") || line.Contains("[Qor|Mem] ")).ToList();
        Assert.Contains(lines, line => line.Contains($"START loop {loop} rounds 1 gc {gc} | "));
        Assert.DoesNotContain(lines, line => line.Contains("TIMEOUT"));
        int at = 0;
        foreach (string step in expected)
        {
            int found = lines.FindIndex(at, line => line.Contains(step));
            Assert.True(found >= 0, $"'{step}' is missing after line {at}:\n{string.Join('\n', lines)}");
            at = found;
        }
        Assert.Contains(lines, line => line.Contains($"loop {loop} end delta rows "));
    }

    [Fact]
    public void A_wait_counts_at_most_half_a_second_a_frame_and_its_timeout_does_not_stop_the_caller()
    {
        using var game = new HeadlessGame(step: 2);
        game.BootOnFlatGround();
        bool after = false;
        var owner = new SceneObject("Waiter").Add<RoutineOwner>();
        owner.StartRoutine(WaitThenGoOn());
        game.Run(6);
        Assert.False(after);
        game.Run(2);
        Assert.True(after);
        Assert.Contains(game.Log.Lines, line => line.EndsWith("[Qor|Loop] TIMEOUT nothing"));

        System.Collections.IEnumerator WaitThenGoOn()
        {
            yield return DiagLoop.WaitFor(() => false, limit: 3, "nothing");
            after = true;
        }
    }

    [Fact]
    public void Alive_counts_each_tracked_object_once_per_kind_in_the_order_first_seen_and_not_once_it_is_gone()
    {
        DiagLoop.ResetStatics();
        var kept = new Texture("kept-by-a-test", 4, 4, mipCount: 1);
        var destroyed = new Texture("destroyed-by-a-test", 4, 4, mipCount: 1);
        var held = new object();
        DiagLoop.TrackOne(kept, "texture");
        DiagLoop.TrackOne(held, "actor");
        DiagLoop.TrackOne(kept, "texture");
        DiagLoop.TrackOne(destroyed, "texture");
        DiagLoop.TrackOne(null, "actor");
        // The same object under a second kind is an entry of that kind too.
        DiagLoop.TrackOne(kept, "asset");
        TrackGarbage("actor");
        destroyed.Destroy();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        GC.WaitForPendingFinalizers();

        Assert.Equal("alive texture 1/2 actor 1/2 asset 1/1", DiagLoop.Alive());
        GC.KeepAlive(held);
        kept.Destroy();
        DiagLoop.ResetStatics();
    }

    /// <summary>Tracks an object that nothing else holds, as a map change leaves a freed actor.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void TrackGarbage(string kind) => DiagLoop.TrackOne(new object(), kind);

    private static List<string> Censuses(HeadlessGame game) =>
        [
            .. game
                .Log.Lines.Where(line => Regex.IsMatch(line, @"\[Qor\|Mem\] census \d+ \S+ \| (pss|alloc) "))
                .Select(Tail),
        ];

    private static string Tail(string line)
    {
        string text = line[(line.IndexOf("[Qor|Mem] ") + 10)..];
        return text[..(text.IndexOf(" | ") + 3)];
    }

    /// <summary>Writes the override file with a write time of its own, so that each write is seen as a change.</summary>
    private static void WriteFixFile(string text, int minutesAgo)
    {
        string path = Path.Combine(Folders.Data, "qor_fix.txt");
        File.WriteAllText(path, text + "\n");
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-minutesAgo));
    }

    /// <summary>A component that does nothing, to own a routine.</summary>
    private sealed class RoutineOwner : Component;
}
