using System.Numerics;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Traffic;
using Varnok.Lab.Harness;
using static Varnok.Game.Traffic.TrafficSystem;

namespace Varnok.Tests.Traffic;

public sealed class TrafficDrivingTests
{
    [Fact]
    public void Proxies_keep_their_lanes_follow_at_a_gap_and_stop_behind_a_car_that_stands_in_the_road()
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
                Assert.True(lane.Project(car.pos, out _, out _, out _) < 6, $"car {car.id} left its road");
                Assert.InRange(car.v, -2.4f, 1.25f * 105 / 3.6f);
                var player = QorSpace.ToRender(game.Player.m_avg_node_position);
                Assert.True(Vector3.Distance(car.pos, player) > 3, $"car {car.id} drove into the player");
                foreach (var other in proxies)
                {
                    if (other == car || other.lane != car.lane || MathF.Abs(other.lat - car.lat) > 1.5f)
                        continue;
                    float apart = MathF.Abs(lane.Delta(car.s, other.s));
                    Assert.True(apart > car.half_l + other.half_l, $"cars {car.id} and {other.id} overlap");
                }
            }
        }

        Assert.Equal(manager.m_target_cars, manager.m_cars.Count(car => car.state == PROXY));
        Assert.True(travelled.Values.Count(metres => metres > 200) >= 4, string.Join(", ", travelled.Values));
    }
}
