using System.Numerics;
using Varnok.Forge.Maps.Map3;
using Varnok.Forge.Maps.Map4;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Traffic;
using Varnok.Game.World.Weather;
using Varnok.Host.Graphics;
using Varnok.Lab.Lap;

namespace Varnok.Lab.Shots;

/// <summary>
/// Road traffic round the player's car: traffic is switched on, its set-up and pool are waited for, and the car
/// drives along its lane for a while before a camera behind and above it looks down the road. Main thread.
/// </summary>
/// <param name="places">
/// Cars placed round the player's car once it has driven, for the last second: a lane the player's way (the nearest
/// first) or against it, and how far ahead along the road, metres; none leaves the road to traffic's own population.
/// </param>
internal abstract class TrafficShot(
    string name,
    string scene,
    Func<List<Vector3>> road,
    float laneOffset,
    float driveSeconds,
    int weather,
    (bool With, int Rank, float Ahead)[]? places = null
) : IShot
{
    private const int SettleFrames = 60;
    private const float MostSetupSeconds = 30;

    /// <summary>How long the placed cars drive before the picture, seconds.</summary>
    private const float PlacedSeconds = 1.2f;

    public string Name => name;

    public void Stage(Studio studio)
    {
        var game = studio.Game;
        game.Boot(scene);
        Studio.OwnCamera();
        studio.Run(SettleFrames);
        Studio.HideInterface();
        if (weather != WeatherSystem.Clear)
            WeatherSystem.Set(game.Map, weather);
        TrafficSystem.SetUser(true, game.Map);
        game.RunUntil(() => !TrafficSystem.PoolPending, MostSetupSeconds);

        var driver = new PathFollower(game, road(), laneOffset);
        driver.PlaceAtStart();
        for (int frame = 0; frame < driveSeconds * 60; frame++)
        {
            driver.Steer();
            Aim(studio);
            studio.Run();
        }
        if (places is { Length: > 0 })
        {
            Place(game, places);
            for (int frame = 0; frame < PlacedSeconds * 60; frame++)
            {
                driver.Steer();
                Aim(studio);
                studio.Run();
            }
        }
        Aim(studio);
    }

    /// <summary>
    /// Takes traffic's own cars away and places one car of each model at each place; those the player's way keep its
    /// speed, the oncoming ones close in on it.
    /// </summary>
    internal static void Place(Varnok.Lab.Harness.HeadlessGame game, (bool With, int Rank, float Ahead)[] places)
    {
        var manager = TrafficSystem.Current!;
        foreach (var other in manager.m_cars)
            manager.Free(other);
        var lanes = manager.m_lanes.lanes;
        var fwd = manager.m_player_fwd;
        bool Along(int lane)
        {
            lanes[lane].Sample(manager.m_ps[lane], out _, out var tan, out _);
            return Vector3.Dot(tan, fwd) > 0;
        }
        for (int k = 0; k < places.Length && k < manager.m_models.Count; k++)
        {
            var (with, rank, ahead) = places[k];
            int lane = Enumerable
                .Range(0, lanes.Length)
                .Where(candidate => Along(candidate) == with)
                .OrderBy(candidate => manager.m_pdist[candidate])
                .ElementAt(rank);
            var road = lanes[lane];
            float s = road.Wrap(manager.m_ps[lane] + (with ? ahead : -ahead));
            road.Sample(s, out var at, out var tan, out float limit);
            manager.PlaceProxy(k, lane, s, at, tan, limit, ahead);
            if (with)
            {
                var car = manager.m_cars[^1];
                float speed = game.Player.getSpeed();
                (car.v, car.v_factor) = (speed, speed / limit);
            }
        }
    }

    /// <summary>
    /// Behind and above the player's car, looking past it at the nearest traffic car ahead within 120 m, or down the
    /// road when there is none.
    /// </summary>
    protected virtual void Aim(Studio studio)
    {
        var car = studio.Game.Player;
        var at = QorSpace.ToRender(car.getPosition());
        var ahead = Vector3.Normalize(QorSpace.ToRender(car.getDirection()) with { Y = 0 });
        var look = at + 30 * ahead;
        var nearest = TrafficSystem
            .Current?.m_cars.Where(other =>
                other.state == TrafficSystem.PROXY && Vector3.Dot(other.pos - at, ahead) > 8
            )
            .MinBy(other => Vector3.Distance(other.pos, at));
        if (nearest is not null && Vector3.Distance(nearest.pos, at) < 120)
            look = nearest.pos;
        studio.Aim(at - 9 * ahead + new Vector3(0, 3.2f, 0), look, fieldOfView: 55);
    }
}

/// <summary>The coast road with traffic both ways: cars ahead in the player's lane and oncoming ones.</summary>
internal sealed class TrafficCoastShot()
    : TrafficShot(
        "traffic-coast",
        "Map3",
        CoastTown.CoastPlan,
        1.75f,
        8,
        WeatherSystem.Clear,
        [(true, 0, 26), (true, 0, 70), (false, 0, 90), (false, 0, 140)]
    );

/// <summary>The interstate in the slow lane, with cars in both lanes each way.</summary>
internal sealed class TrafficInterstateShot()
    : TrafficShot(
        "traffic-interstate",
        "Map4",
        DryCountry.HighwayPlan,
        5.25f,
        8,
        WeatherSystem.Clear,
        [(true, 1, 14), (true, 0, 34), (true, 1, 58), (false, 0, 95), (false, 1, 120)]
    );

/// <summary>
/// The interstate in a storm, darkened to a night by the shot itself (the game has no night): headlamps and tail
/// lamps lit, brake lamps and signals where cars slow or change lanes. The camera stands ahead of the traffic car
/// nearest the player, looking back along the road at its lit headlamps with the traffic beyond: the player's car, two
/// more coming up behind it, and two oncoming cars that have just gone by on the far carriageway, their tail lamps lit.
/// </summary>
internal sealed class TrafficNightShot()
    : TrafficShot(
        "traffic-night",
        "Map4",
        DryCountry.HighwayPlan,
        5.25f,
        8,
        WeatherSystem.Storm,
        [(true, 1, 12), (true, 1, -28), (true, 0, -40), (false, 0, 8), (false, 1, -10)]
    )
{
    // Ahead of, beside and above the car, and how high on it the camera looks, metres.
    private const float Ahead = 11,
        Beside = 2.5f,
        Above = 1.8f,
        LookHeight = 0.7f;

    /// <summary>Traffic cars farther than this from the player leave the framing to the road view, metres.</summary>
    private const float Nearby = 150;

    protected override void Aim(Studio studio)
    {
        Darken();
        var at = QorSpace.ToRender(studio.Game.Player.getPosition());
        var nearest = TrafficSystem
            .Current?.m_cars.Where(car => car.state == TrafficSystem.PROXY && car.head.LengthSquared() > 0)
            .MinBy(car => Vector3.Distance(car.pos, at));
        if (nearest is null || Vector3.Distance(nearest.pos, at) > Nearby)
        {
            base.Aim(studio);
            return;
        }
        var heading = Vector3.Normalize(nearest.head with { Y = 0 });
        // Render space is left-handed: the left of +z is -x with y up.
        var left = new Vector3(-heading.Z, 0, heading.X);
        var eye = nearest.pos + Ahead * heading + Beside * left + Above * Vector3.UnitY;
        studio.Aim(eye, nearest.pos + LookHeight * Vector3.UnitY, fieldOfView: 50);
    }

    private static void Darken()
    {
        var lighting = SceneLighting.Current;
        if (lighting.Sun is { } sun)
            sun.Intensity = 0.02f;
        lighting.Exposure = 0.35f;
        lighting.AmbientSky = new Varnok.Host.Maths.Color(0.02f, 0.025f, 0.04f);
        lighting.AmbientEquator = new Varnok.Host.Maths.Color(0.015f, 0.015f, 0.02f);
        lighting.AmbientGround = new Varnok.Host.Maths.Color(0.01f, 0.01f, 0.01f);
    }
}

/// <summary>
/// A crate lost on the interstate's fast lane and the traffic car that came up behind it pulling round it through the
/// slow lane, its right-hand signal lit, seen from behind and above as it draws level. The player's car stands well
/// behind, and traffic keeps to this one car, so that nothing else is in its way.
/// </summary>
internal sealed class TrafficPassShot : IShot
{
    private const int SettleFrames = 60;
    private const float MostSetupSeconds = 30;

    // Where the car starts behind the crate, and where the crate lies ahead of the player, metres of arc.
    private const float CarBehind = 45,
        CrateAhead = 120;

    /// <summary>The longest the car takes to draw level with the crate, seconds.</summary>
    private const float MostSeconds = 30;

    public string Name => "traffic-pass";

    public void Stage(Studio studio)
    {
        var game = studio.Game;
        game.Boot("Map4");
        Studio.OwnCamera();
        studio.Run(SettleFrames);
        Studio.HideInterface();
        Varnok.Game.Sim.Tuning.EngineFixes.traffic_cars = 1;
        TrafficSystem.SetUser(true, game.Map);
        game.RunUntil(() => !TrafficSystem.PoolPending, MostSetupSeconds);
        var manager = TrafficSystem.Current!;
        manager.ClearCars();
        game.Run();
        foreach (var other in manager.m_cars)
            manager.Free(other);

        var lanes = manager.m_lanes.lanes;
        int fast = Array.FindIndex(lanes, lane => lane.name == "highway-along-inner");
        var road = lanes[fast];
        float crateS = road.Wrap(manager.m_ps[fast] + CrateAhead);
        road.Sample(crateS, out var spot, out var along, out _);
        var crate = Varnok.Game.Build.Catalog.PropCatalog.Instance!.Find("crate")!;
        Varnok.Game.Build.Layer.UserPropLayer.Current!.Add(
            crate,
            spot + Vector3.UnitY * (crate.size.Y / 2),
            Varnok.Host.Maths.Geometry.LookRotation(along) * Varnok.Host.Maths.Geometry.AngleAxis(20, Vector3.UnitY)
        );
        float carS = road.Wrap(crateS - CarBehind);
        road.Sample(carS, out var at, out var tan, out float limit);
        manager.PlaceProxy(0, fast, carS, at, tan, limit, CrateAhead - CarBehind);
        var car = manager.m_cars[^1];

        for (int frame = 0; frame < MostSeconds * 60 && road.Delta(car.s, crateS) > 1.5f; frame++)
            studio.Run();
        var right = TrafficSystem.Manager.RightOf(along);
        studio.Aim(spot - 14 * along + 2.5f * right + new Vector3(0, 4, 0), spot + 2 * right, fieldOfView: 50);
        // A frame with the signal lit.
        for (int frame = 0; frame < 40 && (car.lamp_state & TrafficSystem.LAMP_RIGHT) == 0; frame++)
            studio.Run();
    }
}

/// <summary>
/// The interstate in the afternoon as a player would share it: the player's car in the slow lane among seven traffic
/// cars, each of its own make and paint, in both lanes ahead and oncoming beyond the median, seen from behind and above
/// the player's car.
/// </summary>
internal sealed class TrafficRushShot()
    : TrafficShot(
        "traffic-rush",
        "Map4",
        DryCountry.HighwayPlan,
        5.25f,
        8,
        WeatherSystem.Clear,
        [(true, 1, 6), (true, 0, 18), (true, 1, 30), (true, 0, 44), (true, 1, 60), (false, 0, 100), (false, 1, 125)]
    )
{
    protected override void Aim(Studio studio)
    {
        var car = studio.Game.Player;
        var at = QorSpace.ToRender(car.getPosition());
        var ahead = Vector3.Normalize(QorSpace.ToRender(car.getDirection()) with { Y = 0 });
        studio.Aim(at - 10 * ahead + new Vector3(0, 4.5f, 0), at + 45 * ahead, fieldOfView: 55);
    }
}
