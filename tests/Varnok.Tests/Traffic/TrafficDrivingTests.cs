using System.Numerics;
using Varnok.Game.Build.Layer;
using Varnok.Game.Damage.Lamps;
using Varnok.Game.Traffic;
using Varnok.Game.World.Weather;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Lab.Harness;
using static Varnok.Game.Traffic.TrafficSystem;

namespace Varnok.Tests.Traffic;

public sealed class TrafficDrivingTests
{
    [Fact]
    public void Proxies_keep_their_lanes_follow_at_a_gap_and_stop_behind_or_pass_a_car_that_stands_in_the_road()
    {
        using var game = new HeadlessGame().Boot("Map4");
        TrafficSystem.SetUser(true, game.Map);
        Assert.True(game.RunUntil(() => !TrafficSystem.PoolPending, 20));
        var manager = TrafficSystem.Current!;
        var lanes = manager.m_lanes.lanes;
        var travelled = new Dictionary<Car, float>();

        // The player's car stands in its lane at the interstate's travel point all the while.
        for (int second = 0; second < 40; second++)
        {
            var before = manager.m_cars.Where(car => car.state == PROXY).ToDictionary(car => car, car => car.s);
            game.RunSeconds(1);
            var proxies = manager.m_cars.Where(car => car.state == PROXY).ToList();
            foreach (var car in proxies)
            {
                var lane = lanes[car.lane];
                if (before.TryGetValue(car, out float s))
                    travelled[car] = travelled.GetValueOrDefault(car) + MathF.Abs(lane.Delta(s, car.s));
                // A car passes standing things at most this far beside its lane's line, where the road allows.
                const float widestPass = 9.5f;
                float off = lane.Project(car.pos, out _, out _, out _);
                Assert.True(off < widestPass, $"car {car.id} left its road: {off} m off in pass {car.pass}");
                Assert.InRange(car.v, -2.4f, 1.25f * 105 / 3.6f);
                Assert.False(TouchesPlayer(manager, car), $"car {car.id} drove into the player");
                foreach (var other in proxies)
                {
                    if (other == car || other.lane != car.lane || MathF.Abs(other.lat - car.lat) > 1.5f)
                        continue;
                    float apart = MathF.Abs(lane.Delta(car.s, other.s));
                    Assert.True(apart > car.half_l + other.half_l, $"cars {car.id} and {other.id} overlap");
                }
            }
        }

        // A car that draws up to the standing player, or passes it close, may be a soft body by then: every model
        // is on the road, and whatever is not a proxy stands by the player, or limps on along its lane after it
        // brushed the player.
        var player = manager.m_player_pos;
        Assert.Equal(manager.m_target_cars, manager.m_cars.Count(car => car.state != FREE));
        Assert.All(manager.m_cars.Where(car => car.state is not (PROXY or FREE)), car =>
            Assert.True(
                Vector3.Distance(car.pos, player) < 12 || car is { state: WRECK, limp: true },
                $"car {car.id} is {car.state} far away"
            )
        );
        Assert.True(travelled.Values.Count(metres => metres > 200) >= 4, string.Join(", ", travelled.Values));
    }

    /// <summary>Whether a proxy's body, seen from above, overlaps the box of the player's car.</summary>
    private static bool TouchesPlayer(Manager manager, Car car)
    {
        var fwd = manager.m_player_fwd;
        var player = new UserPropLayer.Box(
            manager.m_player_pos + fwd * manager.m_player_centre_f,
            Geometry.LookRotation(fwd),
            new Vector3(manager.m_player_half_w, 10, manager.m_player_half_l)
        );
        var body = new UserPropLayer.Box(
            car.pos with
            {
                Y = player.Centre.Y,
            },
            Geometry.LookRotation(Manager.FlatUnit(car.head)),
            new Vector3(car.half_w, 10, car.half_l)
        );
        return UserPropLayer.ObbOverlap(player, body);
    }

    [Theory]
    [InlineData(WeatherSystem.Rain, true)]
    [InlineData(WeatherSystem.Clear, false)]
    public void Proxies_light_their_lamps_in_rain_and_not_in_clear_weather(int weather, bool lit)
    {
        using var game = new HeadlessGame().Boot("Map4");
        TrafficSystem.SetUser(true, game.Map);
        Assert.True(game.RunUntil(() => !TrafficSystem.PoolPending, 20));
        // The weather is set once traffic runs, so that nothing of its set-up stands between the two.
        WeatherSystem.Set(game.Map, weather);
        game.RunSeconds(1);
        Assert.Equal(weather, WeatherSystem.Active);
        var manager = TrafficSystem.Current!;
        var proxies = manager.m_cars.Where(car => car.state == PROXY && car.renderer is not null).ToList();
        Assert.NotEmpty(proxies);

        foreach (var car in proxies)
        {
            Assert.Equal(lit, (car.lamp_state & LAMP_LIGHTS) != 0);
            // What the lamp shader reads: the texel that each tagged lamp vertex picks in its material's state.
            var model = manager.m_models[car.model];
            var mesh = model.body_mesh!;
            var lampUvs = mesh.GetUvs4(6);
            float glow = 0;
            for (int k = 0; k < mesh.SubmeshCount; k++)
            {
                if (car.renderer!.Materials[k]?.GetTexture(Manager.ID_LAMP_STATE) is not { } state)
                    continue;
                var texels = state.GetPixels();
                foreach (int v in mesh.Indices(k))
                {
                    if (lampUvs[v].Y != LampGlowData.UV6_TAG)
                        continue;
                    var texel = texels[(int)(lampUvs[v].X * texels.Length)];
                    glow += texel.R + texel.G + texel.B + texel.A;
                }
            }
            // In clear weather only a car that brakes, backs or signals lights a lamp.
            if (lit || car.lamp_state == 0)
                Assert.True(lit == glow > 0, $"{model.id} in lamp state {car.lamp_state}: lamp glow {glow}");
        }
    }
}
