using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Tuning;
using Varnok.Lab.Harness;
using static Varnok.Game.Traffic.TrafficSystem;

namespace Varnok.Tests.Traffic;

/// <summary>
/// The interstate with traffic warmed up and one proxy of the first model placed this far ahead of the player on the
/// player's lane, or on a lane chosen from it, creeping when slow; the rest of the road is empty. The player's car
/// drives itself at the speed given.
/// </summary>
internal sealed class OneProxy : IDisposable
{
    public readonly HeadlessGame Game = new HeadlessGame().Boot("Map4");
    public readonly Manager Manager;
    public readonly Car Car;
    public readonly int Actors;

    /// <summary>The least speed a proxy drives at, m/s.</summary>
    public const float Creep = 3;

    /// <param name="lane">Picks the proxy's lane from the player's; the player's own when none.</param>
    public OneProxy(float ahead, float kmh, bool slow, Func<Manager, int, int>? lane = null)
    {
        Game.RunSeconds(0.5f);
        EngineFixes.diag_traffic_drive = 1;
        EngineFixes.diag_traffic_drive_kmh = kmh;
        SetUser(true, Game.Map);
        Assert.True(Game.RunUntil(() => !PoolPending, 30), "the pool never got ready");
        Manager = Current!;
        EngineFixes.traffic_cars = 1;
        Manager.ClearCars();
        Game.Run();

        int own = PlayerLane();
        int chosen = lane?.Invoke(Manager, own) ?? own;
        var road = Manager.m_lanes.lanes[chosen];
        float s = road.Wrap(Manager.m_ps[chosen] + ahead);
        road.Sample(s, out var at, out var tan, out float limit);
        // The population may have placed its one car since the clearing.
        foreach (var car in Manager.m_cars)
            Manager.Free(car);
        Manager.PlaceProxy(0, chosen, s, at, tan, limit, ahead);
        Car = Manager.m_cars[^1];
        if (slow)
            (Car.v, Car.v_factor) = (Creep, 0);
        Actors = Game.Context.GetActorManager()!.GetActors().Count;
    }

    public Model Model => Manager.m_models[Car.model];

    public Actor Body => Model.actor!;

    public int ActorCount => Game.Context.GetActorManager()!.GetActors().Count;

    /// <summary>The lane nearest the player that runs the player's way.</summary>
    private int PlayerLane()
    {
        var lanes = Manager.m_lanes.lanes;
        int best = -1;
        for (int l = 0; l < lanes.Length; l++)
        {
            lanes[l].Sample(Manager.m_ps[l], out _, out var along, out _);
            if (
                Vector3.Dot(along, Manager.m_player_fwd) > 0
                && (best < 0 || Manager.m_pdist[l] < Manager.m_pdist[best])
            )
                best = l;
        }
        Assert.True(best >= 0 && Manager.m_pdist[best] < 2, "the player does not stand on a lane");
        return best;
    }

    /// <summary>Runs until the car is promoted, checking at every frame that it was a proxy up to then.</summary>
    public void RunToPromotion(float seconds)
    {
        Assert.True(Game.RunUntil(() => Car.state != PROXY, seconds), "the proxy was never promoted");
        Assert.Equal(PROMOTED, Car.state);
    }

    public void StopThePlayer()
    {
        EngineFixes.diag_traffic_drive = 0;
        Game.Player.ar_parking_brake = true;
        Game.Player.ar_brake = 1;
    }

    public void Dispose() => Game.Dispose();
}
