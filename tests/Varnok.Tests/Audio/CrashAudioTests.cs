using System.Numerics;
using Varnok.Game.Audio;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.World.Maps;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;
using Varnok.Lab.Listen;
using Varnok.Tests.Sim.Driving;

namespace Varnok.Tests.Audio;

public sealed class CrashAudioTests : IDisposable
{
    private const string Vehicle = "buggy.qorr";
    private const float WallFace = 249;

    /// <summary>A bumper ahead of the front wheels, so that the body meets the wall first.</summary>
    private const string Bumper = "nodes\n100, -1.75, 0.45, 0\nbeams\n100, 4\n100, 5\n100, 6\n100, 7\n";

    private readonly HeadlessGame m_game = new HeadlessGame().WithVehicle(Vehicle, TestCar.Definition() + Bumper);
    private readonly List<(float Time, string Clip, float Volume)> m_played = [];

    public CrashAudioTests()
    {
        m_game.BootOnFlatGround(Vehicle, BuildWall);
        CrashAudio.s_on_play = (clip, volume) => m_played.Add((Clock.Time, clip, volume));
    }

    public void Dispose()
    {
        CrashAudio.s_on_play = null;
        m_game.Dispose();
    }

    /// <summary>A concrete block across the road, 50 m ahead of the start.</summary>
    private static void BuildWall(SceneMap map)
    {
        var wall = new SceneObject("Wall", map.Owner) { Position = new Vector3(WallFace + 1, 2, -1000) };
        wall.LocalScale = new Vector3(2, 4, 30);
        wall.Add<SceneMapCollision>().collisionMesh = Shapes.Cube();
    }

    [Fact]
    public void Driving_into_a_wall_sounds_a_heavy_impact_then_a_crunch_then_the_debris()
    {
        var player = m_game.Player;
        TouchVehicleInput.Acceleration = 1;
        bool Touching() => player.Nodes.ToArray().Max(node => node.AbsPosition.X) >= WallFace - 0.05f;
        Assert.True(m_game.RunUntil(Touching, seconds: 10));
        float contact = Clock.Time;
        TouchVehicleInput.Acceleration = 0;
        m_game.RunSeconds(1.2f);

        Assert.True(m_played.Count >= 3, string.Join(", ", m_played));
        var (impact, crunch, debris) = (Find("ImpactHeavy"), Find("Crunch"), Find("Debris"));
        // A frame passes before the body is seen at the wall and another before the jolt tells; then the hit is
        // weighed for its window.
        float frame = Clock.FixedStep!.Value;
        Assert.InRange(impact - contact, CrashAudio.IMPACT_GATHER_TIME, CrashAudio.IMPACT_GATHER_TIME + 2.5f * frame);
        Assert.InRange(crunch - impact, CrashAudio.CRUNCH_DELAY_MIN - 0.02f, CrashAudio.CRUNCH_DELAY_MAX + 0.02f);
        Assert.InRange(debris - impact, CrashAudio.DEBRIS_DELAY_MIN - 0.02f, CrashAudio.DEBRIS_DELAY_MAX + 0.02f);
        Assert.StartsWith(" ImpactHeavy:", CrashAudio.s_stat_log);
    }

    /// <summary>
    /// A car is jolted backwards in one frame, with a beam break to tell of the hit. After more than a second at rest
    /// a jolt needs twice the light threshold to be heard; a harder one sounds its tier with its tails.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 3, "", 0, "")]
    [InlineData(0.5f, 3, "ImpactLight", 1.2f / 2.7f, "")]
    [InlineData(1.5f, 5, "ImpactMedium", 0.2f, "Crunch")]
    [InlineData(1.5f, 10, "ImpactHeavy", 3f / 7, "Crunch Debris")]
    public void A_jolt_to_a_standing_car_is_heard_by_its_strength(
        float standSeconds,
        float metresPerSecond,
        string impact,
        float strength,
        string tails
    )
    {
        var car = m_game.Player;
        m_game.RunSeconds(standSeconds);
        Assert.Empty(m_played);

        float jolted = Clock.Time;
        Jolt(car, metresPerSecond, breaks: 1);
        m_game.RunSeconds(1.2f);

        var heard = m_played.Select(play => Category(play.Clip)).ToList();
        Assert.Equal(string.Join(" ", new[] { impact, tails }.Where(text => text != "")), string.Join(" ", heard));
        Assert.All(m_played.Take(1), hit =>
            Assert.InRange(hit.Time - jolted, CrashAudio.IMPACT_GATHER_TIME, CrashAudio.IMPACT_GATHER_TIME + 0.04f)
        );

        // Every sound of the hit is as loud as its strength, its category and, for a medium hit's crunch, its share.
        float level = 0.75f + 0.25f * strength;
        float Share(CrashAudio.Category category) =>
            category == CrashAudio.Category.Crunch && impact == "ImpactMedium" ? 0.55f : 1;
        Assert.All(m_played, play =>
        {
            var category = Enum.Parse<CrashAudio.Category>(Category(play.Clip));
            Assert.Equal(level * CrashAudio.CATEGORY_GAIN[(int)category] * Share(category), play.Volume, 0.001f);
        });
    }

    /// <summary>
    /// Beams that break after a hit are heard once the hit has had 0.75 s to itself, at most one a second, and only in
    /// the two seconds after it.
    /// </summary>
    [Fact]
    public void Breaks_after_a_hit_are_heard_once_it_has_died_down_and_then_only_one_a_second()
    {
        var car = m_game.Player;
        m_game.RunSeconds(1.5f);
        Jolt(car, metresPerSecond: 5, breaks: 1);
        Assert.True(m_game.RunUntil(() => m_played.Count > 0, seconds: 0.5f));
        float hit = m_played[0].Time;

        var breaks = new List<float>();
        foreach (float after in new[] { 0.5f, 0.9f, 1.4f, 2.1f })
        {
            m_game.RunSeconds(hit + after - Clock.Time);
            breaks.Add(Clock.Time - hit);
            Jolt(car, metresPerSecond: 0, breaks: 1);
            m_game.Run();
        }

        var partBreaks = m_played.Where(play => Category(play.Clip) == "PartBreak").ToList();
        var heard = Assert.Single(partBreaks);
        Assert.InRange(heard.Time - hit, breaks[1], breaks[1] + 0.05f);
        Assert.Equal(
            (0.75f + 0.25f / 6) * CrashAudio.CATEGORY_GAIN[(int)CrashAudio.Category.PartBreak],
            heard.Volume,
            0.001f
        );
    }

    /// <summary>A reset car's own jolt is no impact, and for half a second after it no hit is heard.</summary>
    [Fact]
    public void A_reset_silences_impacts_for_half_a_second()
    {
        var car = m_game.Player;
        m_game.RunSeconds(1.5f);
        car.reset(keep_position: true);
        m_game.Run();
        Jolt(car, metresPerSecond: 5, breaks: 1);
        m_game.RunSeconds(0.3f);
        Assert.Empty(m_played);

        // Still rolling back from the first jolt, the car is sent back twice as fast.
        m_game.RunSeconds(0.5f);
        Jolt(car, metresPerSecond: 10, breaks: 1);
        m_game.RunSeconds(0.3f);
        Assert.Single(m_played, play => play.Clip.StartsWith("Impact"));
    }

    /// <summary>
    /// Two cars jolted in the same frame, the player's first: close by, the second is heard only when it is the harder
    /// hit; far apart, both are heard.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 4, "ImpactMedium")]
    [InlineData(10, 5, 4, "ImpactHeavy")]
    [InlineData(5, 10, 4, "ImpactMedium ImpactHeavy")]
    [InlineData(5, 5, 20, "ImpactMedium ImpactMedium")]
    public void Hits_close_in_time_and_place_are_heard_once_unless_the_later_is_harder(
        float first,
        float second,
        float metresApart,
        string heard
    )
    {
        var other = m_game.Context.SpawnActor(
            new ActorSpawnRequest
            {
                asr_filename = Vehicle,
                asr_position = QorSpace.FromRender(HeadlessGame.FlatStart + new Vector3(0, 0.3f, metresApart)),
                asr_rotation = SceneMap.ActorRotation(Vector3.UnitX),
                asr_origin = ActorSpawnRequest.Origin.CONFIG_FILE,
            }
        )!;
        other.ar_state = ActorState.LOCAL_SIMULATED;
        m_game.RunSeconds(0.5f);
        m_played.Clear();

        Jolt(m_game.Player, first, breaks: 1);
        Jolt(other, second, breaks: 1);
        m_game.RunSeconds(0.3f);

        var impacts = m_played.Select(play => Category(play.Clip)).Where(name => name.StartsWith("Impact"));
        Assert.Equal(heard, string.Join(" ", impacts));
    }

    /// <summary>Adds a backward velocity to every node and beam breaks for crash audio to count.</summary>
    private static void Jolt(Actor car, float metresPerSecond, int breaks)
    {
        if (metresPerSecond > 0)
            Stunts.Send(car, -Vector3.Normalize(car.getDirection() with { Y = 0 }) * metresPerSecond);
        System.Threading.Interlocked.Add(ref car.m_crash_break_count, breaks);
    }

    private static string Category(string clip) => clip.Split('_')[0];

    private float Find(string category) => m_played.First(play => play.Clip.StartsWith(category)).Time;
}
