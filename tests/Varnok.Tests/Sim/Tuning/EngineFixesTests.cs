/*
 * Checks how the engine's static switches get their values: from an override file in the data
 * folder, from a thread profile, or from the platform's defaults. Each test first puts the
 * switches or the file into a known state, makes the call, then reads the static fields back. What
 * the file parser accepted or refused is read from the host's log.
 */
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;
using Varnok.Tests.Sim.Loop;

namespace Varnok.Tests.Sim.Tuning;

public sealed class EngineFixesTests : LoopTest
{
    private static string FixFile => Path.Combine(Folders.Data, "qor_fix.txt");

    [Fact]
    public void The_override_file_sets_live_switches_and_names_the_lines_it_cannot_use()
    {
        // A switch may appear twice, and the last line wins: split_margin ends at 0.5. Only 1
        // turns a flag on here; the word True leaves traffic_sound off.
        File.WriteAllLines(
            FixFile,
            [
                "split_team = 1 # on",
                "traffic_sound=True",
                "split_margin=0.25",
                "split_parts=",
                "= 3",
                "just words",
                "sleep_time=1",
                "split_nothing=1",
                "thread_profile=9",
                "split_margin = 0.5",
            ]
        );

        EngineFixes.ApplyFixFile();

        Assert.Equal(
            (true, false, 0.5f),
            (EngineFixes.split_team, EngineFixes.traffic_sound, EngineFixes.split_margin)
        );
        Assert.Equal((4, 4f), (EngineFixes.split_parts, EngineFixes.sleep_time));
        // The file asks for profile 9 but the field ends at 6, while the log line below still
        // shows the 9 that was read.
        Assert.Equal((6, 3), (EngineFixes.thread_profile, EngineFixes.thread_pool_workers));
        // The name stands between the first pair of single quotes in each problem. The lines "= 3"
        // and "just words" are passed over without one.
        Assert.Equal(
            ["split_parts=", "sleep_time", "split_nothing"],
            Host.Log.Problems.Select(line => line.Split('\'')[1])
        );
        Assert.Equal(
            "[Qor] qor_fix.txt applied: split_team=True traffic_sound=False split_margin=0.25 thread_profile=9 split_margin=0.5",
            Host.Log.Lines[^1]
        );
    }

    [Fact]
    public void The_poll_applies_the_file_from_its_second_write_on()
    {
        File.WriteAllText(FixFile, "beam_split=3");
        EngineFixes.PollFixFile();
        // A repeated poll of an unchanged file must not apply it either.
        EngineFixes.PollFixFile();
        Assert.Equal(0, EngineFixes.beam_split);

        // Only the write time changes, not the text; a whole hour makes the difference plain
        // however coarse the file system's clock.
        File.SetLastWriteTimeUtc(FixFile, DateTime.UtcNow.AddHours(1));
        EngineFixes.PollFixFile();
        Assert.Equal(3, EngineFixes.beam_split);
    }

    /// <summary>
    /// Starting from profile 0, the team switched on by hand survives profile 2; starting from
    /// profile 5, profile 2 switches it off.
    /// </summary>
    [Theory, InlineData(0, true), InlineData(5, false)]
    public void A_profile_takes_the_helper_team_away_only_if_a_profile_gave_it(int firstProfile, bool keepsTeam)
    {
        EngineFixes.split_team = true;
        foreach (int profile in new[] { firstProfile, 2 })
        {
            EngineFixes.thread_profile = profile;
            EngineFixes.ApplyThreadProfile();
        }

        Assert.Equal(keepsTeam, EngineFixes.split_team);
    }

    [Fact]
    public void The_defaults_are_those_of_the_platform_and_spare_the_graphics_overrides()
    {
        // Moves the switches to their legacy values first, so that the defaults found below must
        // come from SetDefaults.
        EngineFixes.SetAllLegacy();
        EngineFixes.diag_render_scale = 0.5f;
        Device.Platform = PlatformKind.Android;

        EngineFixes.SetDefaults();

        Assert.Equal(
            (6, true, 50),
            (EngineFixes.contact_mode, EngineFixes.rest_skip_after_build, EngineFixes.worker_spin_us)
        );
        Assert.Equal(0.5f, EngineFixes.diag_render_scale);
    }
}
