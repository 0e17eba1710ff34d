using System.Numerics;
using Varnok.Game.Sim.Maths;
using Varnok.Game.World.Weather;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;

namespace Varnok.Lab.Shots;

/// <summary>
/// A map under one weather through a camera of its own, once the rain has built up; a storm is taken at the first
/// pulse of a lightning strike in view. Main thread.
/// </summary>
internal abstract class WeatherShot(string name, string scene, int weather) : IShot
{
    private const int SettleFrames = 60;
    private const int RainFrames = 150;
    private const int StrikeAttempts = 12;

    public string Name => name;

    public void Stage(Studio studio)
    {
        studio.Game.Boot(scene);
        Studio.OwnCamera();
        studio.Run(SettleFrames);
        Studio.HideInterface();
        Aim(studio);
        WeatherSystem.Set(studio.Game.Map, WeatherSystem.Resolve(weather));
        studio.Run(RainFrames);
        if (WeatherSystem.Instance is { BoltFx: { } bolt } storm)
            StrikeInView(studio, storm, bolt, Camera.Main!);
        studio.Run();
    }

    /// <summary>Points the shot camera once the map has settled.</summary>
    protected abstract void Aim(Studio studio);

    /// <summary>Looks along the road over the player's car, which stands at the map's first travel point.</summary>
    protected static void AimPast(Studio studio)
    {
        var car = QorSpace.ToRender(studio.Game.Player.getPosition());
        var point = studio.Game.Map.GetSpawnPoints()[0].Owner;
        var ahead = point.Forward with { Y = 0 };
        ahead = Vector3.Normalize(ahead);
        var right = Vector3.Cross(Vector3.UnitY, ahead);
        studio.Aim(car - 6.5f * ahead + 1.8f * right + new Vector3(0, 2.2f, 0), car + 14 * ahead, fieldOfView: 60);
    }

    /// <summary>Strikes until a bolt lands within the middle of the view; each strike is over in about a second.</summary>
    private static void StrikeInView(Studio studio, WeatherSystem storm, WeatherLightning bolt, Camera camera)
    {
        for (int attempt = 0; attempt < StrikeAttempts; attempt++)
        {
            storm.DebugStrike();
            studio.Game.RunUntil(() => bolt.Live, seconds: 1);
            var onScreen = camera.WorldToViewport(bolt.Base);
            if (onScreen.Z > 0 && onScreen.X is > 0.2f and < 0.8f)
                return;
            studio.Game.RunUntil(() => !bolt.Live, seconds: 2);
        }
    }
}

/// <summary>A storm on the coast road: rain, a wet road with puddles, drops on the car, and a forked bolt.</summary>
internal sealed class WeatherStormShot() : WeatherShot("weather-storm", "Map3", WeatherSystem.Storm)
{
    protected override void Aim(Studio studio) => AimPast(studio);
}

/// <summary>Fog on the dry country's highway, from above its south side.</summary>
internal sealed class WeatherFogShot() : WeatherShot("weather-fog", "Map4", WeatherSystem.Fog)
{
    private static readonly Vector3 From = new(640, 8, -1860);
    private static readonly Vector3 At = new(900, 2, -1500);

    protected override void Aim(Studio studio)
    {
        var ground = studio.Game.Context.GetTerrain()!;
        studio.Aim(
            From + Vector3.UnitY * ground.getHeightAt(From.X, -From.Z),
            At + Vector3.UnitY * ground.getHeightAt(At.X, -At.Z)
        );
    }
}
