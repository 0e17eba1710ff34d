using System.Numerics;
using Varnok.Forge.Maps.Map3;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.World.Weather;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;
using Varnok.Lab.Lap;

namespace Varnok.Lab.Shots;

/// <summary>
/// A storm on the coast road: the car stands in the rain for some seconds, then drives on along the road, and a camera
/// of its own is aimed at it every frame; a shot that wants a bolt waits for one that strikes in view and is taken at
/// its first pulse. Main thread.
/// </summary>
internal abstract class StormShot(string name, float standSeconds, float driveSeconds, bool bolt) : IShot
{
    private const int SettleFrames = 60;
    private const int StrikeAttempts = 12;
    private const int LiveFrames = 60;
    private const int StrikeFrames = 120;

    /// <summary>Metres a second that the car is pushed up to: 72 km/h, where its tyres throw spray.</summary>
    private const float RunningSpeed = 20;

    /// <summary>Frames over which the push gets the car up to speed: 1 g.</summary>
    private const int PushFrames = 120;

    public string Name => name;

    public void Stage(Studio studio)
    {
        var game = studio.Game;
        game.Boot("Map3");
        var camera = Studio.OwnCamera();
        studio.Run(SettleFrames);
        Studio.HideInterface();
        var driver = new PathFollower(game, CoastTown.CoastPlan(), laneOffset: 1.75f);
        driver.PlaceAtStart();
        WeatherSystem.Set(game.Map, WeatherSystem.Storm);

        bool driving = false;
        void Frame()
        {
            if (driving)
                driver.Steer();
            Aim(studio, game.Player);
            studio.Run();
        }
        for (int frame = 0; frame < standSeconds * 60; frame++)
            Frame();
        driving = driveSeconds > 0;
        for (int frame = 0; frame < driveSeconds * 60; frame++)
        {
            if (frame < PushFrames)
                Push(game.Player, RunningSpeed / PushFrames);
            Frame();
        }
        if (bolt)
            StrikeInView(WeatherSystem.Instance!, camera, Frame);
        if (driving)
            driver.Steer();
        Aim(studio, game.Player);
        if (bolt)
            AimAtBolt(studio, WeatherSystem.Instance!.BoltFx!.Base);
    }

    /// <summary>Turns the camera, once the bolt has struck, for the picture; it stays as aimed at the car.</summary>
    /// <param name="bolt">Where the bolt meets the ground.</param>
    protected virtual void AimAtBolt(Studio studio, Vector3 bolt) { }

    /// <summary>Points the camera at this frame's place of the car.</summary>
    protected abstract void Aim(Studio studio, Actor car);

    /// <summary>Where the car is and which way it heads, in render space.</summary>
    protected static (Vector3 At, Vector3 Ahead, Vector3 Right) Frame(Actor car)
    {
        var at = QorSpace.ToRender(car.getPosition());
        var ahead = Vector3.Normalize(QorSpace.ToRender(car.getDirection()) with { Y = 0 });
        return (at, ahead, Vector3.Cross(Vector3.UnitY, ahead));
    }

    /// <summary>Adds to the car's speed along its heading, as a tow would, without a jolt to its body.</summary>
    private static void Push(Actor car, float metresPerSecond)
    {
        var gain = metresPerSecond * Vector3.Normalize(car.getDirection() with { Y = 0 });
        for (int i = 0; i < car.ar_num_nodes; i++)
            car.ar_nodes[i].Velocity += gain;
    }

    /// <summary>
    /// Strikes until a bolt lands within the middle of the view, and runs on to its first pulse; each strike is over
    /// in about a second.
    /// </summary>
    private static void StrikeInView(WeatherSystem storm, Camera camera, Action frame)
    {
        var bolt = storm.BoltFx!;
        for (int attempt = 0; attempt < StrikeAttempts; attempt++)
        {
            storm.DebugStrike();
            for (int i = 0; i < LiveFrames && !bolt.Live; i++)
                frame();
            var onScreen = camera.WorldToViewport(bolt.Base);
            if (onScreen.Z > 0 && onScreen.X is > 0.25f and < 0.75f)
                return;
            for (int i = 0; i < StrikeFrames && bolt.Live; i++)
                frame();
        }
    }
}

/// <summary>
/// Behind the driving car and above it, looking down the road past it: rain streaks and the veil, the wet road with
/// its puddles, spray off the wheels, drops on the rear window and on the lens, and a forked bolt ahead.
/// </summary>
internal sealed class WeatherStormShot() : StormShot("weather-storm", 0, 7, bolt: true)
{
    protected override void Aim(Studio studio, Actor car)
    {
        var (at, ahead, _) = Frame(car);
        studio.Aim(at - 7 * ahead + new Vector3(0, 2.4f, 0), at + 14 * ahead + Vector3.UnitY, fieldOfView: 60);
    }
}

/// <summary>A strike seen whole: once it has struck, the camera turns up towards the middle of the bolt and its forks.</summary>
internal sealed class WeatherStormBoltShot() : StormShot("weather-storm-bolt", 0, 5, bolt: true)
{
    /// <summary>How high up the bolt the camera looks, as a share of the way to it: about its middle.</summary>
    private const float MiddleRise = 0.3f;

    protected override void Aim(Studio studio, Actor car)
    {
        var (at, ahead, _) = Frame(car);
        studio.Aim(at - 7 * ahead + new Vector3(0, 2.4f, 0), at + 14 * ahead + Vector3.UnitY, fieldOfView: 60);
    }

    protected override void AimAtBolt(Studio studio, Vector3 bolt)
    {
        var eye = Camera.Main!.Owner.Position;
        var middle = bolt + Vector3.UnitY * (MiddleRise * Vector3.Distance(eye, bolt));
        studio.Aim(eye, middle, fieldOfView: 70);
    }
}

/// <summary>
/// Low over the road where the car stood, as it drives off: rain splashing on the road and in its puddles round the
/// camera, spray off the tyres, and drops gathered on the lens.
/// </summary>
internal sealed class WeatherStormRoadShot() : StormShot("weather-storm-road", 3, 2.6f, bolt: false)
{
    private Vector3? m_from;
    private Vector3 m_at;

    protected override void Aim(Studio studio, Actor car)
    {
        if (m_from is null)
        {
            var (at, ahead, right) = Frame(car);
            m_from = at - 4.5f * ahead + 0.9f * right + 0.3f * Vector3.UnitY;
            m_at = at + 20 * ahead + 1.2f * Vector3.UnitY;
        }
        studio.Aim(m_from.Value, m_at, fieldOfView: 60);
    }
}

/// <summary>Close to the standing car's windscreen from beside its bonnet: the drops on the glass.</summary>
internal sealed class WeatherStormGlassShot() : StormShot("weather-storm-glass", 7, 0, bolt: false)
{
    protected override void Aim(Studio studio, Actor car)
    {
        var (at, ahead, right) = Frame(car);
        studio.Aim(
            at + 2.6f * ahead + 1.3f * right + 1.1f * Vector3.UnitY,
            at + 0.4f * ahead + 0.7f * Vector3.UnitY,
            fieldOfView: 45
        );
    }
}

/// <summary>Fog on the dry country's highway, from above its south side, once the fog has settled. Main thread.</summary>
internal sealed class WeatherFogShot : IShot
{
    private const int SettleFrames = 60;
    private const int FogFrames = 150;
    private static readonly Vector3 From = new(640, 8, -1860);
    private static readonly Vector3 At = new(900, 2, -1500);

    public string Name => "weather-fog";

    public void Stage(Studio studio)
    {
        studio.Game.Boot("Map4");
        Studio.OwnCamera();
        studio.Run(SettleFrames);
        Studio.HideInterface();
        var ground = studio.Game.Context.GetTerrain()!;
        studio.Aim(
            From + Vector3.UnitY * ground.getHeightAt(From.X, -From.Z),
            At + Vector3.UnitY * ground.getHeightAt(At.X, -At.Z)
        );
        WeatherSystem.Set(studio.Game.Map, WeatherSystem.Fog);
        studio.Run(FogFrames);
    }
}
