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
internal abstract class TrafficShot(
    string name,
    string scene,
    Func<List<Vector3>> road,
    float laneOffset,
    float driveSeconds,
    int weather
) : IShot
{
    private const int SettleFrames = 60;
    private const float MostSetupSeconds = 30;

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
        Aim(studio);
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
    : TrafficShot("traffic-coast", "Map3", CoastTown.CoastPlan, 1.75f, 25, WeatherSystem.Clear);

/// <summary>The interstate in the slow lane, with cars in both lanes each way.</summary>
internal sealed class TrafficInterstateShot()
    : TrafficShot("traffic-interstate", "Map4", DryCountry.HighwayPlan, 5.25f, 8, WeatherSystem.Clear);

/// <summary>
/// The interstate in a storm, darkened to a night by the shot itself (the game has no night): headlamps and tail
/// lamps lit, brake lamps and signals where cars slow or change lanes. The camera stands ahead of the traffic car
/// nearest the player, looking back along the road at its lit headlamps with the traffic beyond.
/// </summary>
internal sealed class TrafficNightShot()
    : TrafficShot("traffic-night", "Map4", DryCountry.HighwayPlan, 5.25f, 8, WeatherSystem.Storm)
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
internal sealed class TrafficRushShot : IShot
{
    private const int SettleFrames = 60;
    private const float MostSetupSeconds = 60;
    private const float SlowLane = 5.25f;

    /// <summary>How long the player drives before the traffic is placed round it, and after, seconds.</summary>
    private const float DriveSeconds = 8,
        AfterSeconds = 1.2f;

    /// <summary>
    /// Where each car is placed: its lane and how far ahead of the player along the road, metres. The cars the player's
    /// way keep its speed; the oncoming ones close in on it while the shot runs.
    /// </summary>
    private static readonly (string Lane, float Ahead)[] Places =
    [
        ("highway-along-inner", 6),
        ("highway-along-outer", 18),
        ("highway-along-inner", 30),
        ("highway-along-outer", 44),
        ("highway-along-inner", 60),
        ("highway-against-inner", 100),
        ("highway-against-outer", 125),
    ];

    public string Name => "traffic-rush";

    public void Stage(Studio studio)
    {
        var game = studio.Game;
        game.Boot("Map4");
        Studio.OwnCamera();
        studio.Run(SettleFrames);
        Studio.HideInterface();
        TrafficSystem.SetUser(true, game.Map);
        game.RunUntil(() => !TrafficSystem.PoolPending, MostSetupSeconds);
        var manager = TrafficSystem.Current!;
        Varnok.Game.Sim.Tuning.EngineFixes.traffic_cars = Places.Length;
        manager.ClearCars();

        var driver = new PathFollower(game, DryCountry.HighwayPlan(), SlowLane);
        driver.PlaceAtStart();
        for (int frame = 0; frame < DriveSeconds * 60; frame++)
        {
            driver.Steer();
            studio.Run();
        }
        foreach (var other in manager.m_cars)
            manager.Free(other);

        var lanes = manager.m_lanes.lanes;
        for (int k = 0; k < Places.Length && k < manager.m_models.Count; k++)
        {
            var (name, ahead) = Places[k];
            int lane = Array.FindIndex(lanes, candidate => candidate.name == name);
            var road = lanes[lane];
            // The lanes against the player's run the other way round the loop.
            float along = name.Contains("against") ? -ahead : ahead;
            float s = road.Wrap(manager.m_ps[lane] + along);
            road.Sample(s, out var at, out var tan, out float limit);
            manager.PlaceProxy(k, lane, s, at, tan, limit, ahead);
            if (along > 0)
            {
                var car = manager.m_cars[^1];
                float speed = game.Player.getSpeed();
                (car.v, car.v_factor) = (speed, speed / limit);
            }
        }

        for (int frame = 0; frame < AfterSeconds * 60; frame++)
        {
            driver.Steer();
            Aim(studio);
            studio.Run();
        }
        Aim(studio);
    }

    private static void Aim(Studio studio)
    {
        var car = studio.Game.Player;
        var at = QorSpace.ToRender(car.getPosition());
        var ahead = Vector3.Normalize(QorSpace.ToRender(car.getDirection()) with { Y = 0 });
        studio.Aim(at - 10 * ahead + new Vector3(0, 4.5f, 0), at + 45 * ahead, fieldOfView: 55);
    }
}
