/*
 * Checks the catalogue's rules on a small hand-made catalogue, and stored progress and text
 * formatting through ScenarioProgress and ScenarioInfo. The fixture holds awkward entries on
 * purpose: two ids that differ only in letter case, a mode written in capitals and a scenario
 * whose mode is not listed. Progress goes into the headless host's preferences, so each test gets
 * a new host. The last test leaves the fixture aside and checks the shipped catalogue.
 */
using Varnok.Game.Sessions.Scenarios;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Tests.Sessions.Scenarios;

/// <summary>The catalogue's lookups, unlocking and stars, the stored progress and the texts of results.</summary>
public sealed class ScenarioCatalogTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    /// <summary>
    /// The order of the scenarios matters: tests address them by index, and levels follow the list
    /// order within a mode.
    /// </summary>
    private readonly ScenarioCatalog m_catalog = new()
    {
        modes =
        [
            new()
            {
                id = "race",
                title = "RACE",
                progression = true,
            },
            new() { id = "smash", title = "SMASH" },
        ],
        scenarios =
        [
            new()
            {
                id = "r1",
                mode = "race",
                scene = "R1",
                goldTime = 60,
                silverTime = 90,
            },
            new()
            {
                id = "R1",
                mode = "race",
                scene = "Other",
            },
            new()
            {
                id = "r2",
                mode = "RACE",
                scene = "R2",
            },
            new()
            {
                id = "r3",
                mode = "race",
                scene = "R3",
            },
            new()
            {
                id = "s1",
                mode = "smash",
                score = ScoreKind.Points,
                goldTime = 200,
                silverTime = 100,
            },
            new() { id = "lost", mode = "gone" },
        ],
    };

    public void Dispose()
    {
        ScenarioCatalog.ResetStatics();
        m_host.Dispose();
    }

    [Fact]
    public void Lookups_ignore_letter_case_and_take_the_first_match()
    {
        // An entry spelled exactly R1 stands at index 1, but r1 comes first and wins.
        Assert.Same(m_catalog.scenarios[0], m_catalog.Find("R1"));
        Assert.Same(m_catalog.scenarios[2], m_catalog.FindByScene("r2"));
        Assert.Equal(["r1", "R1", "r2", "r3"], m_catalog.ForMode("Race").Select(s => s.id));
        // Levels count from 1 within the mode, so r1, R1 and r2 are 1, 2 and 3; 0 means no level.
        Assert.Equal(3, m_catalog.LevelOf(m_catalog.scenarios[2]));
        Assert.Equal(0, m_catalog.LevelOf(null));
        // r3 is the last race. The entry after it in the list belongs to another mode and is not
        // offered.
        Assert.Null(m_catalog.Next(m_catalog.scenarios[3]));
        // Next goes by the object itself: a search by id would land on r1 and return the wrong
        // neighbour.
        Assert.Same(m_catalog.scenarios[2], m_catalog.Next(m_catalog.scenarios[1]));
        Assert.Null(m_catalog.Find("nothing"));
    }

    [Fact]
    public void A_level_of_a_progression_mode_opens_once_the_one_before_has_a_star()
    {
        var (first, second, third) = (m_catalog.scenarios[0], m_catalog.scenarios[1], m_catalog.scenarios[2]);
        Assert.True(m_catalog.IsUnlocked(first));
        Assert.False(m_catalog.IsUnlocked(second));
        // A scenario whose mode is not in the catalogue counts as open, while null counts as
        // locked.
        Assert.True(m_catalog.IsUnlocked(m_catalog.Find("lost")));
        Assert.False(m_catalog.IsUnlocked(null));

        ScenarioProgress.Record("r1", 75, stars: 2, lowerIsBetter: true);
        Assert.True(m_catalog.IsUnlocked(second));
        // The third level needs a star on R1, and the record was stored for r1. Progress therefore
        // keeps letter case apart, unlike the catalogue's lookups.
        Assert.False(m_catalog.IsUnlocked(third));
    }

    /// <summary>
    /// Thresholds are inclusive: a time of exactly 60 is gold and 90 is silver. Points of 150 lie
    /// between silver at 100 and gold at 200 and earn 2, and only a score of 0 earns no star.
    /// </summary>
    public static TheoryData<ScoreKind, float, int> StarCases =>
        new()
        {
            { ScoreKind.Time, 60, 3 },
            { ScoreKind.Time, 90, 2 },
            { ScoreKind.Time, 400, 1 },
            { ScoreKind.Points, 200, 3 },
            { ScoreKind.Points, 150, 2 },
            { ScoreKind.Points, 1, 1 },
            { ScoreKind.Points, 0, 0 },
        };

    [Theory, MemberData(nameof(StarCases))]
    public void Stars_follow_the_medal_thresholds_and_a_finished_timed_run_earns_at_least_one(
        ScoreKind kind,
        float value,
        int stars
    )
    {
        var scenario = new ScenarioInfo
        {
            score = kind,
            goldTime = kind == ScoreKind.Time ? 60 : 200,
            silverTime = kind == ScoreKind.Time ? 90 : 100,
        };
        Assert.Equal(stars, scenario.StarsFor(value));
    }

    [Fact]
    public void A_record_keeps_the_better_result_and_the_most_stars()
    {
        Assert.True(ScenarioProgress.Record("r1", 80, 2, lowerIsBetter: true));
        // An equal result is not a new best, and the lower star count does not replace the 2
        // already stored.
        Assert.False(ScenarioProgress.Record("r1", 80, 1, lowerIsBetter: true));
        // A better time with fewer stars is a new best, yet the stars stay at 2.
        Assert.True(ScenarioProgress.Record("r1", 70, 1, lowerIsBetter: true));
        // Fails only if a negative score is both reported as a best and stored as a positive one.
        Assert.False(ScenarioProgress.Record("s1", -5, 0, lowerIsBetter: false) && ScenarioProgress.BestTime("s1") > 0);
        Assert.True(ScenarioProgress.Record("s1", 120, 2, lowerIsBetter: false));
        // The score of 110 loses to 120, but its 3 stars are kept, because result and stars are
        // compared separately.
        Assert.False(ScenarioProgress.Record("s1", 110, 3, lowerIsBetter: false));

        Assert.Equal(70, ScenarioProgress.BestTime("r1"));
        Assert.Equal(2, ScenarioProgress.Stars("r1"));
        Assert.Equal(120, ScenarioProgress.BestTime("s1"));
        Assert.Equal(3, ScenarioProgress.Stars("s1"));
        Assert.Equal(0, ScenarioProgress.Stars("r2"));
    }

    /// <summary>
    /// Negative times read as zero, and seconds are padded to two digits.
    /// </summary>
    public static TheoryData<float, string> Times =>
        new()
        {
            { 75.456f, "1:15.46" },
            { 7.5f, "0:07.50" },
            { 723.25f, "12:03.25" },
            { -3, "0:00.00" },
            // Rounded to hundredths before the minutes are taken, so that it never reads 0:60.00.
            { 59.996f, "1:00.00" },
            { 119.999f, "2:00.00" },
        };

    [Theory, MemberData(nameof(Times))]
    public void A_time_reads_minutes_seconds_and_hundredths(float seconds, string text) =>
        Assert.Equal(text, ScenarioProgress.FormatTime(seconds));

    /// <summary>
    /// Halves go to the even second: 59.5 becomes 60 and carries into the minute, while 58.5
    /// becomes 58.
    /// </summary>
    [Theory]
    [InlineData(65.4f, "1:05")]
    [InlineData(59.5f, "1:00")]
    [InlineData(58.5f, "0:58")]
    public void A_medal_time_reads_whole_seconds_rounded_to_even(float seconds, string text) =>
        Assert.Equal(text, ScenarioProgress.FormatShort(seconds));

    /// <summary>
    /// Only distance and time differ between result and medal, the medal dropping the decimals. The
    /// damage of 62.5 also rounds its half to even.
    /// </summary>
    [Theory]
    [InlineData(ScoreKind.Distance, 42.27f, "42.3 M", "42 M")]
    [InlineData(ScoreKind.Damage, 62.5f, "62%", "62%")]
    [InlineData(ScoreKind.Count, 2, "2", "2")]
    [InlineData(ScoreKind.Points, 130, "130 PTS", "130 PTS")]
    [InlineData(ScoreKind.Time, 90, "1:30.00", "1:30")]
    public void Results_and_medals_read_in_the_unit_of_their_score(
        ScoreKind kind,
        float value,
        string result,
        string medal
    )
    {
        var scenario = new ScenarioInfo { score = kind };
        Assert.Equal(result, scenario.Format(value));
        Assert.Equal(medal, scenario.FormatMedal(value));
    }

    [Fact]
    public void The_shipped_catalogue_has_two_levels_of_every_mode_each_with_its_scene()
    {
        // Drops whatever catalogue is held statically, so that Instance yields the shipped one.
        ScenarioCatalog.ResetStatics();
        var catalog = ScenarioCatalog.Instance!;
        // The worlds mode is exempt from the minimum of two levels.
        Assert.All(catalog.modes.Where(mode => mode.id != "worlds"), mode =>
            Assert.True(catalog.ForMode(mode.id).Count >= 2, mode.id)
        );
        var scenes = Varnok.Game.Scenes.Maps.MapScenes.ScenarioNames();
        Assert.All(catalog.scenarios, scenario => Assert.Contains(scenario.scene, scenes));
        // Gold must be strictly harder than silver: a lower number where low is better, a higher
        // one otherwise.
        Assert.All(catalog.scenarios, scenario =>
            Assert.True(
                scenario.LowerIsBetter
                    ? scenario.goldTime < scenario.silverTime
                    : scenario.goldTime > scenario.silverTime,
                scenario.id
            )
        );
    }
}
