/*
 * Checks the solid pieces and drips that the crash hub throws: glass shards, debris and leaking
 * fluid. Each test starts from reset statics and a fresh headless host, and most then fetch the
 * hub and run one frame before they emit. The counts come from the hub's live totals or from the
 * emitters on its named child objects. The quality level set in GameSettings limits how much is
 * thrown, so tests that depend on it set it themselves.
 */
using System.Numerics;
using Varnok.Game.Damage.Paint;
using Varnok.Game.Fx;
using Varnok.Game.Sessions;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Particles;
using Varnok.Host.Scene;

namespace Varnok.Tests.Fx;

public sealed class CrashPiecesTests : IDisposable
{
    private readonly HeadlessHost m_host;

    public CrashPiecesTests()
    {
        GameBoot.ResetStatics();
        m_host = new HeadlessHost();
    }

    public void Dispose() => m_host.Dispose();

    [Theory]
    [InlineData("Qor/Particle")]
    [InlineData("Qor/GlassShard")]
    [InlineData("Qor/Debris")]
    public void The_effect_shaders_are_found_by_name(string name)
    {
        Assert.Equal(name, Shader.Find(name)?.Name);
    }

    [Fact]
    public void Thrown_shards_fall_tumble_and_come_to_rest_on_the_floor()
    {
        var hub = CrashFx.Get();
        m_host.Run();
        Vector3[] points = [new(0, 1.2f, 0), new(0.3f, 1.3f, 0), new(-0.3f, 1.1f, 0.1f)];
        Vector3[] velocities = [new(2, 0, 0), new(2, 0, 0), new(2, 0, 0)];
        hub.EmitGlassShards(points, velocities, 3, cubes: true, Vector3.UnitZ, floor: 0.2f, 40, Color.White);

        var shards = ShardSystem(hub, 0);
        Assert.Equal(40, shards.Count);
        // Mesh indices 0 and 1 are the shards thrown with cubes on; with cubes off they are 2 and
        // 3.
        Assert.All(shards.Live.ToArray(), p => Assert.InRange(p.MeshIndex, 0, 1));
        m_host.RunSeconds(4);

        Assert.Equal(40, shards.Count);
        foreach (var shard in shards.Live)
        {
            // The floor passed to the throw is 0.2, not 0, so this also shows that the shards land
            // on the given height; 3 cm above it is left for a shard's own size.
            Assert.InRange(shard.Position.Y, 0.2f, 0.23f);
            Assert.True(shard.Velocity.Length() < 0.05f, $"still moving at {shard.Velocity}");
        }
    }

    [Fact]
    public void A_small_throw_still_makes_three_shards_and_splinters_for_laminated_glass()
    {
        // At quality 0 a throw of 4 comes out as 3 shards, the least that a small throw may shrink
        // to.
        GameSettings.Set(SettingKey.Quality, 0);
        var hub = CrashFx.Get();
        m_host.Run();
        hub.EmitGlassShards([new(0, 1, 0)], [Vector3.Zero], 1, cubes: false, Vector3.UnitZ, 0, 4, Color.White);

        var shards = ShardSystem(hub, 0);
        Assert.Equal(3, shards.Count);
        Assert.All(shards.Live.ToArray(), p => Assert.InRange(p.MeshIndex, 2, 3));
    }

    [Fact]
    public void Throws_share_a_system_only_on_the_same_floor_and_the_oldest_system_moves_when_all_are_busy()
    {
        var hub = CrashFx.Get();
        m_host.Run();
        // Floors 1.00 and 1.05 are close enough to share system 0, which then holds 20 shards.
        // 1.15 is too far from it and takes system 1, and floors 2 and 3 take the last two.
        Throw(hub, 1.00f);
        Throw(hub, 1.05f);
        Assert.Equal(20, hub.LiveShards(0));

        Throw(hub, 1.15f);
        Throw(hub, 2);
        Throw(hub, 3);
        Assert.Equal([20, 10, 10, 10], Enumerable.Range(0, 4).Select(hub.LiveShards));

        m_host.Run();
        // Floor 1.15 finds its system again, but 4 matches none and all four are busy, so the
        // oldest, system 0, moves to floor 4. Its 20 shards stay alive beside the 10 new ones,
        // which makes 30.
        Throw(hub, 1.15f);
        Throw(hub, 4);
        Assert.Equal(4, hub.ShardFloor(0));
        Assert.Equal(30, hub.LiveShards(0));
    }

    /// <summary>
    /// The rows give a budget of live pieces for each level: 60 at 0, 160 at 2 and 220 at 3. With
    /// 150 live at level 2, a throw of 30 gets the 10 that are left, and with 160 live it gets
    /// none.
    /// </summary>
    [Theory]
    [InlineData(2, 150, 30, 10)]
    [InlineData(0, 0, 200, 60)]
    [InlineData(3, 0, 300, 220)]
    [InlineData(2, 160, 5, 0)]
    public void Debris_keeps_to_the_budget_of_the_quality_level(int level, int live, int asked, int thrown)
    {
        GameSettings.Set(SettingKey.Quality, 2);
        var hub = CrashFx.Get();
        m_host.Run();
        // The live pieces are made at level 2 in throws of ten, 1 m apart, so the wanted number
        // must be a multiple of ten within that level's budget. Only then is the level under test
        // set.
        for (int made = 0; made < live; made += 10)
            hub.EmitDebris(10, new Vector3(made * 0.1f, 1, 0), Vector3.Zero, Vector3.UnitX, 0, Color.White);
        Assert.Equal(live, hub.LiveDebris);
        GameSettings.Set(SettingKey.Quality, level);
        m_host.Run();

        hub.EmitDebris(asked, new Vector3(0, 1, 0), Vector3.Zero, Vector3.UnitX, 0, Color.White);

        Assert.Equal(live + thrown, hub.LiveDebris);
    }

    [Fact]
    public void Debris_carries_the_body_colour_on_paint_flakes_and_the_same_sequence_every_run()
    {
        var hub = CrashFx.Get();
        m_host.Run();
        var red = new Color(0.8f, 0.1f, 0.1f);
        hub.EmitDebris(60, new Vector3(0, 1, 0), Vector3.Zero, Vector3.UnitX, 0, red);
        var first = AllDebris(hub);
        // Paint flakes are told from the other pieces by their alpha, between 80 and 100. The body
        // colour has eight times as much red as green, so asking for four times leaves room for
        // shading.
        var flakes = first.Where(p => p.Color.A is > 80 and < 100).ToArray();

        Assert.InRange(flakes.Length, 20, 45);
        Assert.All(flakes, p => Assert.True(p.Color.R > 4 * p.Color.G, $"flake {p.Color} is not red"));

        // Resetting the statics gives a new hub whose random sequence starts over, so the same
        // throw must give equal places and meshes in the same order.
        GameBoot.ResetStatics();
        var again = CrashFx.Get();
        m_host.Run();
        again.EmitDebris(60, new Vector3(0, 1, 0), Vector3.Zero, Vector3.UnitX, 0, red);
        Assert.Equal(
            first.Select(p => (p.Position, p.MeshIndex)),
            AllDebris(again).Select(p => (p.Position, p.MeshIndex))
        );
    }

    [Fact]
    public void Debris_sphere_points_stay_inside_the_unit_ball()
    {
        for (int i = 0; i < 10000; i++)
            Assert.True(CrashFx.DebrisInSphere().LengthSquared() <= 1);
    }

    [Fact]
    public void Paint_debris_lands_on_the_painter_floor_when_no_map_is_loaded()
    {
        EngineFixes.crash_debris = true;
        var hub = CrashFx.Get();
        m_host.Run();
        var thrown = new CarPaintDamage.DebrisThrow(
            8,
            new Vector3(0, 1, 0),
            Vector3.Zero,
            Vector3.UnitY,
            0,
            Color.White
        );
        CrashFx.OnPaintDebris(thrown);

        Assert.Equal(8, hub.LiveDebris);
        Assert.Equal(0, hub.Owner.Find("DebrisFloor0")!.Position.Y);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 32)]
    [InlineData(3, 96)]
    public void Drips_are_limited_by_the_quality_level(int level, int most)
    {
        GameSettings.Set(SettingKey.Quality, level);
        var hub = CrashFx.Get();
        m_host.Run();
        // Drips need PrewarmLeak first: this one is dropped. Afterwards 100 are asked for with no
        // frame between, so none can die before the count, and the tested levels let through 32
        // times the level.
        hub.EmitDrip(Vector3.One, Vector3.Zero, 1, 0.01f, Color.Black);
        Assert.Equal(0, hub.LiveDrips);

        hub.PrewarmLeak(Vector3.One);
        for (int i = 0; i < 100; i++)
            hub.EmitDrip(Vector3.One, Vector3.Zero, 1, 0.01f, Color.Black);
        Assert.Equal(most, hub.LiveDrips);
    }

    private static void Throw(CrashFx hub, float floor) =>
        hub.EmitGlassShards([new(0, 2, 0)], [Vector3.Zero], 1, cubes: true, Vector3.UnitZ, floor, 10, Color.White);

    private static ParticleEmitter ShardSystem(CrashFx hub, int index) =>
        hub.Owner.Find("GlassShards" + index)!.Get<ParticleEmitter>()!;

    /// <summary>
    /// Debris is spread over two emitters, joined here in a fixed order so that two runs can be
    /// compared piece by piece.
    /// </summary>
    private static Particle[] AllDebris(CrashFx hub) =>
        [
            .. hub.Owner.Find("CrashDebris0")!.Get<ParticleEmitter>()!.Live.ToArray(),
            .. hub.Owner.Find("CrashDebris1")!.Get<ParticleEmitter>()!.Live.ToArray(),
        ];
}
