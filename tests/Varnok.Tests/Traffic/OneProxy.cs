using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Tuning;
using Varnok.Lab.Harness;
using static Varnok.Game.Traffic.TrafficSystem;

namespace Varnok.Tests.Traffic;

/// <summary>
/// The interstate, or the map given, with traffic warmed up and one proxy of the first model placed this far ahead of
/// the player on the player's lane, or on a lane chosen from it, creeping when slow; the rest of the road is empty until
/// a test places more. The player's car drives itself at the speed given.
/// </summary>
internal sealed class OneProxy : IDisposable
{
    public readonly HeadlessGame Game;
    public readonly Manager Manager;
    public readonly Car Car;
    public readonly int Actors;

    /// <summary>The least speed a proxy drives at, m/s.</summary>
    public const float Creep = 3;

    /// <param name="lane">Picks the proxy's lane from the player's; the player's own when none.</param>
    /// <param name="parkAt">Picks an arc of the player's lane where its car is parked first.</param>
    public OneProxy(
        float ahead,
        float kmh,
        bool slow,
        Func<Manager, int, int>? lane = null,
        string map = "Map4",
        Func<Manager, int, float>? parkAt = null
    )
    {
        Game = new HeadlessGame().Boot(map);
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
        if (parkAt is not null)
            own = ParkThePlayer(own, parkAt(Manager, own));
        // The population may have placed its one car since the clearing.
        foreach (var car in Manager.m_cars)
            Manager.Free(car);
        Car = Place(0, lane?.Invoke(Manager, own) ?? own, ahead);
        if (slow)
            (Car.v, Car.v_factor) = (Creep, 0);
        Actors = Game.Context.GetActorManager()!.GetActors().Count;
    }

    /// <summary>Places a proxy of a model at its lane's speed this far of arc ahead of the player's projection.</summary>
    public Car Place(int model, int lane, float ahead)
    {
        var road = Manager.m_lanes.lanes[lane];
        float s = road.Wrap(Manager.m_ps[lane] + ahead);
        road.Sample(s, out var at, out var tan, out float limit);
        Manager.PlaceProxy(model, lane, s, at, tan, limit, MathF.Abs(ahead));
        return Manager.m_cars[^1];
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

    /// <summary>Puts the player's car on its lane at an arc, standing, and gives its lane there.</summary>
    private int ParkThePlayer(int lane, float s)
    {
        Manager.m_lanes.lanes[lane].Sample(s, out var at, out var tan, out _);
        StopThePlayer();
        Assert.True(Game.Map.PlaceCarAt(at, tan), "the player's car could not be placed");
        Game.RunSeconds(2);
        StopThePlayer();
        return PlayerLane();
    }

    public void StopThePlayer()
    {
        EngineFixes.diag_traffic_drive = 0;
        Game.Player.ar_parking_brake = true;
        Game.Player.ar_brake = 1;
    }

    public void Dispose() => Game.Dispose();
}
